/*
 * Covers the lobby: naming rooms, listing and joining them, which client loads the level and when,
 * and what the screen says if a join or the connection fails. LobbyTests works against a running
 * room service, and some of its tests hand OnRoomListChanged a list of their own to control
 * exactly what the lobby sees. LobbyConnectionTests takes the service away, in mid-lobby or from
 * the start. Each test has its own LauncherFixture; input goes in through Do, and RunUntil steps
 * the harness until the effect shows.
 */
using System.Text.RegularExpressions;
using Holdout.Engine;
using Holdout.Game.Tests.Harness;
using Holdout.Realtime.Client;

namespace Holdout.Game.Tests.Frontend;

public sealed class LobbyTests : IDisposable
{
    private readonly LauncherFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The defaults describe a room that can be joined, with one of four places taken, so a test
    /// names only what differs.
    /// </summary>
    private static RoomEntry Room(string name, bool open = true, bool visible = true, bool removed = false, int members = 1) =>
        new(name, open, visible, removed, members, 4);

    [Theory]
    [InlineData("Bunker", "Bunker")]
    [InlineData("", "")]
    [InlineData("  Barn  ", "Barn")]
    public void A_created_room_is_named_by_the_typed_text_and_a_number_from_0_to_999(string typed, string prefix)
    {
        var c = f.Launch("host");
        c.Do(() =>
        {
            LauncherFixture.Lobby(c).roomName!.text = typed;
            LauncherFixture.Lobby(c).CreateNewRoom();
        });
        f.H.RunUntil(() => c.Client.InRoom, "the room exists");
        // The pattern is anchored at both ends, so an empty text must give a name of digits alone,
        // and "  Barn  " must lose its spaces. Escape keeps the typed text from acting as a
        // pattern.
        var m = Regex.Match(c.Client.CurrentRoom!.Name, "^" + Regex.Escape(prefix) + "([0-9]{1,3})$");
        Assert.True(m.Success, $"room name '{c.Client.CurrentRoom.Name}'");
        Assert.InRange(int.Parse(m.Groups[1].Value), 0, 999);
        Assert.Equal(4, c.Client.CurrentRoom.MaxMembers);
    }

    /// <summary>
    /// The characters are a bell, a line feed and the right-to-left override. They are dropped, not
    /// replaced, so the halves join up as "Bunker"; a text of nothing else becomes empty.
    /// </summary>
    [Theory]
    [InlineData("Bun\u0007ker\n\u202E", "Bunker")]
    [InlineData("\t\r\n", "")]
    public void Control_and_formatting_characters_never_reach_a_room_name(string typed, string expected) =>
        Assert.Equal(expected, TandemLobby.CleanRoomName(typed));

    [Fact]
    public void An_absurdly_long_name_is_cut_before_it_is_sent()
    {
        Assert.Equal(TandemLobby.MaxTypedRoomName, TandemLobby.CleanRoomName(new string('x', 100_000)).Length);
        var c = f.Launch("host");
        // Set the name behind the input field's own limit: the lobby still cuts it.
        c.Do(() =>
        {
            var lobby = LauncherFixture.Lobby(c);
            lobby.roomName!.characterLimit = InputField.HardLimit;
            lobby.roomName.text = new string('y', 500);
            lobby.CreateNewRoom();
        });
        f.H.RunUntil(() => c.Client.InRoom, "the room exists");
        // 500 typed letters become 24 and the number adds one to three digits, so the name has at
        // most 27 characters.
        Assert.Matches("^y{24}[0-9]{1,3}$", c.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void Later_lists_update_the_cache_and_every_update_rebuilds_every_button()
    {
        var c = f.Launch("viewer");
        var lobby = LauncherFixture.Lobby(c);
        c.Do(() => lobby.OnRoomListChanged(new[] { Room("A"), Room("B"), Room("C"), Room("D"), Room("E") }));
        Assert.Equal(new[] { "A", "B", "C", "D", "E" }, lobby.cachedRoomList.Keys);
        // A copy, because the next update changes the lobby's list and these old buttons are
        // checked afterwards.
        var first = lobby.buttonText.ToList();
        // The list's y axis points up (100, 40, -20, ...): the engine's rectangle holds the negated value.
        Assert.Equal(new[] { 100f, 40f, -20f, -80f, -140f }, first.Select(b => -b.GetComponent<RectTransform>()!.anchoredPosition.Y));
        Assert.Equal(new[] { "A", "B", "C", "D", "E" }, first.Select(b => b.GetComponent<ButtonJoinRoom>()!.nameRoom!.text));

        c.Do(() => lobby.OnRoomListChanged(new[]
        {
            Room("B", open: false), Room("C", visible: false), Room("D", removed: true),
            Room("X", open: false),           // not cached, not joinable: nothing
            Room("A", members: 3),            // the later state of A replaces the earlier one, in place
        }));
        // B is closed, C hidden and D removed, so they go. E is missing from the second list and
        // still stays: an update carries changes, not the whole state.
        Assert.Equal(new[] { "A", "E" }, lobby.cachedRoomList.Keys);
        Assert.Equal(3, lobby.cachedRoomList["A"].MemberCount);
        Assert.All(first, b => Assert.True(b.IsDestroyed, "an old button survived the rebuild"));
        Assert.Equal(2, lobby.buttonText.Count);
        Assert.Equal("3/4", lobby.buttonText[0].GetComponent<ButtonJoinRoom>()!.membersText!.text);
        // Rows are 60 apart from 100 down, so E moves up from the fifth place (-140) to the second
        // (40).
        Assert.Equal(40f, -lobby.buttonText[1].GetComponent<RectTransform>()!.anchoredPosition.Y);
    }

    [Fact]
    public void A_rooms_button_joins_it_and_the_member_follows_the_host_into_the_running_match()
    {
        var host = f.Launch("host");
        var member = f.Launch("member");
        // The level is chosen before battle is pressed, as that press leads straight to a room and
        // its level.
        host.Do(() => LauncherFixture.Lobby(host).OnSelectLvl("Level2"));
        host.Do(() => LauncherFixture.Lobby(host).OnBattleButtonClick());
        // The first room of a fresh client: the host loads the level at once, alone.
        f.H.RunUntil(() => host.SceneName == "Level2", "the host is in the match");
        // With no room open, the random join fails first and the lobby then makes a room. The log
        // texts must match as they stand, spelling included.
        Assert.True(host.Logged("Tried to join a Random game but field. There must be no open game available"));
        Assert.True(host.Logged("We are now in a Room"));
        Assert.True(LauncherFixture.IsLoad(host));
        string room = host.Client.CurrentRoom!.Name;
        Assert.Matches("^Room[0-9]{1,3}$", room);
        Assert.Equal(4, host.Client.CurrentRoom.MaxMembers);

        // "The Market" is the name shown for "Level2", so the wait below ends only when the host's
        // choice of level has reached the member's list.
        var lobby = LauncherFixture.Lobby(member);
        // The button names the room, its level and its members.
        f.H.RunUntil(() => lobby.buttonText.Count == 1 && lobby.buttonText[0].GetComponent<ButtonJoinRoom>()!.levelText!.text == "The Market",
            "the member's list shows the room and its level");
        Assert.Equal("1/4", lobby.buttonText[0].GetComponent<ButtonJoinRoom>()!.membersText!.text);
        member.Do(() => lobby.buttonText[0].GetComponent<Button>()!.Click());
        // Checked before any further step: the click itself puts up the loading panel.
        Assert.True(lobby.loadingPanel!.activeSelf);
        f.H.RunUntil(() => member.SceneName == "Level2", "the member follows into the match");
        Assert.Equal(room, member.Client.CurrentRoom!.Name);
        Assert.True(LauncherFixture.IsLoad(member));
        Assert.True(member.Logged("Succesesfull Connect"));
    }

    [Fact]
    public void Back_from_a_match_the_battle_host_waits_for_the_next_member_to_load_the_level()
    {
        var a = f.Launch("a");
        var b = f.Launch("b");
        a.Do(() => LauncherFixture.Lobby(a).OnBattleButtonClick());
        f.H.RunUntil(() => a.SceneName == "SampleScene", "a is in the first match");
        b.Do(() => LauncherFixture.Lobby(b).OnBattleButtonClick());
        f.H.RunUntil(() => b.SceneName == "SampleScene", "b joined the first match");
        // Battle from the lobby does not clear isLoad: b joined without handling a match start.
        f.BackToLauncher(a);
        f.BackToLauncher(b);
        // isLoad is still set after the scene change and the new launcher, and it is what makes
        // the host wait below.
        Assert.True(LauncherFixture.IsLoad(a));

        a.Do(() => LauncherFixture.Lobby(a).OnBattleButtonClick());
        f.H.RunUntil(() => a.Client.InRoom, "a made a new room");
        // A load that must not happen cannot be waited for, so half a second is stepped to give it
        // the chance.
        f.H.Step(0.5f);
        Assert.Equal("Launcher", a.SceneName);

        // b enters from the list (which clears b's flag): a, still in the launcher, loads the level now.
        var lobbyB = LauncherFixture.Lobby(b);
        f.H.RunUntil(() => lobbyB.buttonText.Count == 1, "b sees a's room");
        b.Do(() => lobbyB.buttonText[0].GetComponent<Button>()!.Click());
        // b's entry sets off a's load, so both arriving shows that the waiting host reacted and
        // that b followed.
        f.H.RunUntil(() => a.SceneName == "SampleScene" && b.SceneName == "SampleScene", "both are in the second match");
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
    }

    [Fact]
    public void A_room_that_fills_between_the_list_and_the_join_says_so_and_frees_the_screen()
    {
        var host = f.Launch("host");
        var late = f.Launch("late");
        // With a limit of one, the host alone fills the room.
        host.Do(() => host.Client.CreateRoom("Small1", new RoomSettings { MaxMembers = 1 }));
        // A full room is no longer listed; the late client still has the button from before.
        late.Do(() => LauncherFixture.Lobby(late).OnRoomListChanged(new[] { new RoomEntry("Small1", true, true, false, 0, 1) }));
        f.H.RunUntil(() => host.Client.InRoom, "the host is in the room");
        var lobby = LauncherFixture.Lobby(late);
        // The button comes from the hand-made entry, which says 0 of 1 places are taken, so the
        // lobby tries the join and the service refuses it.
        late.Do(() => lobby.buttonText[0].GetComponent<Button>()!.Click());
        f.H.RunUntil(() => lobby.statusText!.text.StartsWith("Could not join", StringComparison.Ordinal), "the failure is shown");
        // The click put the loading panel up; after a failure it must go and the battle button
        // return, or the player could not try another room.
        Assert.False(lobby.loadingPanel!.activeSelf);
        Assert.True(lobby.battleButton!.activeSelf);
        Assert.Equal("Launcher", late.SceneName);
    }
}

public sealed class LobbyConnectionTests : IDisposable
{
    private readonly LauncherFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_service_that_drops_mid_lobby_is_reported_with_a_retry_and_the_retry_reconnects()
    {
        var c = f.Launch("player");
        var lobby = LauncherFixture.Lobby(c);
        // Read before the server is disposed, because the replacement must listen on the same
        // port.
        int port = f.H.Server.Port;
        f.H.Server.Dispose();
        f.H.RunUntil(() => lobby.retryButton!.activeSelf, "the lobby offers to retry");
        Assert.StartsWith("The room service cannot be reached", lobby.statusText!.text);
        Assert.False(lobby.battleButton!.activeSelf);
        // The listed rooms belonged to the lost connection, so their buttons go too.
        Assert.Empty(lobby.buttonText);
        // The account screen is still there and still answers.
        Assert.True(c.Do(() => Register.register) is { IsDestroyed: false, isActiveAndEnabled: true });

        // The retry is given no address and goes where the client connected before, so the new
        // service has to take over the old port and be started first.
        using var again = new Holdout.Realtime.Server.RoomServer(new Holdout.Realtime.Server.RoomServerOptions { Port = port });
        again.Start();
        c.Do(() => lobby.OnRetryButtonClick());
        f.H.RunUntil(() => c.Client.InLobby && lobby.battleButton.activeSelf, "the lobby is back");
        Assert.False(lobby.retryButton!.activeSelf);
    }

    [Fact]
    public void An_unreachable_service_is_said_on_screen_not_thrown()
    {
        // AddClient is used instead of Launch, which would wait for a lobby that this client can't
        // reach.
        var c = f.H.AddClient("offline");
        // Nothing listens there; a short time-out keeps the test quick.
        var client = new RoomClient(new RoomClientSettings { Port = 9, DisconnectTimeoutMs = 300 });
        // The client is replaced in both places before the launcher loads, because the lobby
        // starts to connect from there.
        c.World.SetService(client);
        c.Net.Client = client;
        c.World.Scenes.LoadNow("Launcher");
        var lobby = LauncherFixture.Lobby(c);
        // The transport gives up after its time-out, in real time.
        f.H.RunUntil(() => lobby.retryButton!.activeSelf, "the lobby offers to retry", maxSeconds: 600);
        Assert.StartsWith("The room service cannot be reached", lobby.statusText!.text);
        Assert.Equal("Launcher", c.SceneName);
        // The test made this client itself, so it also disposes it.
        client.Dispose();
    }
}

/*
 * Runs two client worlds through one long scenario against a live account backend and room
 * service, so that state left over from one match would show in the next. InitializeAsync starts
 * the backend first, because its address goes into the client settings, and registers a match
 * level built in code. The test registers two accounts, picks characters and calls PlayOneMatch
 * twice, each call going from the battle button back to the lobby; a last part leaves a running
 * match and rejoins it. Steps that depend on messages or logins wait with RunUntil, as the number
 * of frames they take varies.
 */
using Holdout.Engine;
using Holdout.Game.Tests.Accounts;
using Holdout.Game.Tests.Harness;
using Holdout.Game.Tests.Match;

namespace Holdout.Game.Tests.Frontend;

/// <summary>
/// The whole scene flow with the real launcher (account screen, lobby, character choice), the real
/// backend, the real avatars and a small match: registration to the leaderboard and back, twice.
/// </summary>
public sealed class FlowTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled in InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private BackendHost backend = null!;
    private Harness.Harness h = null!;

    public async Task InitializeAsync()
    {
        backend = await BackendHost.StartAsync();
        // Set so high that the room service's message limit plays no part here.
        h = new Harness.Harness(o => o.MaxMessagesPerSecond = 1_000_000);
        h.ConfigureSettings = s =>
        {
            s.BackendUrl = backend.Url.ToString();
            s.CredentialStore = "file";
        };
        // The code runs for each client that loads the level, on every load, so both worlds get
        // their own objects in both rounds.
        h.RegisterScene("SampleScene", _ =>
        {
            // Two entries for the two waves that PlayOneMatch fights through.
            MatchFixture.Build(new[] { 1, 1 });
            // As in the game's match scenes: one countdown, a scene object of the room, on the HUD.
            var countdown = new SceneObject("Countdown");
            // Kept inactive until the view number, panel and text are set, so that the countdown
            // does not start half built.
            countdown.SetActive(false);
            // Each client builds the level with this same code, so the fixed number makes their
            // countdowns the same network object.
            countdown.AddComponent<NetIdentity>().ViewNumber = 6;
            var timer = countdown.AddComponent<TandemTImer>();
            // The panel is not a child of the countdown, so hiding it leaves the component
            // running.
            timer.counterTimer = new SceneObject("CountdownPanel");
            timer.timerGame = new SceneObject("Figure", countdown.World, timer.counterTimer.transform).AddComponent<Text>();
            countdown.SetActive(true);
            // These lines reach the managers through their static fields, so they must come after
            // Build has created them.
            foreach (var row in EnemyManager.enemyManager!.EnemyProperties) row.name = "ZombieWalker";
            WavesManager.wavesManager!.countTimer = 2;
        });
    }

    public async Task DisposeAsync()
    {
        // The clients go before the backend they talk to.
        h.Dispose();
        await backend.DisposeAsync();
    }

    /// <summary>
    /// Fills in and submits the account form, then waits for the login that follows. The name and
    /// the log line are both needed: one shows who is logged in, the other that the login is
    /// through.
    /// </summary>
    private void Register(HarnessClient c, string name)
    {
        c.Do(() =>
        {
            // The full name is needed because inside this class plain Register means this method,
            // not the game's type.
            var screen = Holdout.Game.Register.register!;
            screen.userNameInput!.text = name;
            screen.passwordInput!.text = "secret-" + name;
            screen.CreateAccount();
        });
        // The backend answers in real time while the frames are simulated, hence the wide limit.
        h.RunUntil(() => c.Do(() => LedgerAuth.ledgerAuth!.userNameId) == name && c.Logged("Login In Ledger"), $"{c.Name} registered and logged in", maxSeconds: 600);
    }

    /// <summary>
    /// The countdown is one scene object per world here, not one per member, so Single also checks
    /// that no second one is left over.
    /// </summary>
    private static TandemTImer Countdown(HarnessClient c) => c.FindAll<TandemTImer>().Single();

    /// <summary>
    /// Plays a whole match and ends with both clients in the lobby, ready for another call. The
    /// round number goes into the messages and decides which scene the host should be in while it
    /// is alone.
    /// </summary>
    private void PlayOneMatch(HarnessClient a, HarnessClient b, int round)
    {
        a.Do(() => LauncherFixture.Lobby(a).OnBattleButtonClick());
        h.RunUntil(() => a.Client.InRoom, $"round {round}: the host made a room", maxSeconds: 60);
        // A fresh host loads the level at once; back from a match (isLoad still set) it waits for the member.
        h.Step(0.5f);
        Assert.Equal(round == 1 ? "SampleScene" : "Launcher", a.SceneName);
        b.Do(() => LauncherFixture.Lobby(b).OnBattleButtonClick());
        h.RunUntil(() => a.SceneName == "SampleScene" && b.SceneName == "SampleScene", $"round {round}: both are in the match", maxSeconds: 60);
        // Before a registry exists the count is null, and null == 2 is false, so the wait goes on.
        h.RunUntil(() => new[] { a, b }.All(c => MatchFixture.Registry(c)?.playersInGame.Count(p => p is { IsDestroyed: false }) == 2),
            $"round {round}: both registries list both avatars", maxSeconds: 60);
        Assert.Equal(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        // Nothing of the first match is left: one registry, two avatars, a fresh wave table.
        foreach (var c in new[] { a, b })
        {
            // Inactive objects are searched as well, since the registry outlives its scene and a
            // hidden one from the first match would otherwise be missed.
            Assert.Single(c.World.Scenes.Walk(activeOnly: false), o => o.GetComponent<NetworkController>() is { IsDestroyed: false });
            Assert.Equal(2, c.FindAll<TandemPlayer>().Count);
            Assert.Equal(1, MatchFixture.Waves(c).orderWave);
            Assert.Empty(MatchFixture.Alive(c));
        }
        // Each wears the character picked in the launcher.
        Assert.NotNull(MatchFixture.Avatar(a)!.transform.Find("Body")!.FindDeep("Beard"));
        Assert.NotNull(MatchFixture.Avatar(b)!.transform.Find("Body")!.FindDeep("Ponytail"));

        // The room's countdown runs on the host, which starts wave 1; the member shows none rather than a frozen one.
        Assert.False(Countdown(b).counterTimer!.activeSelf);
        h.RunUntil(() => Countdown(a).isStartGame, $"round {round}: the host's countdown ended", maxSeconds: 60);
        Assert.Equal("0", Countdown(a).timerGame!.text);
        Assert.False(Countdown(a).counterTimer!.activeSelf);
        // The member's copy has still not ended after the host's has.
        Assert.False(Countdown(b).isStartGame);
        for (int wave = 1; wave <= 2; wave++)
        {
            h.RunUntil(() => MatchFixture.Alive(b).Any(e => e.waveOrder == wave), $"round {round}: wave {wave} has its enemy on the member", maxSeconds: 60);
            // The member does the killing although the host runs the waves. ToList takes a
            // snapshot, as Kill may change the set being walked.
            foreach (var e in MatchFixture.Alive(b).Where(e => e.waveOrder == wave).ToList()) MatchFixture.Kill(b, e);
        }
        h.RunUntil(() => MatchFixture.Waves(a).isGameOver && MatchFixture.Waves(b).isGameOver, $"round {round}: game over", maxSeconds: 60);
        h.RunUntil(() => MatchFixture.Hud(a).leaderBoard!.activeSelf && MatchFixture.Hud(b).leaderBoard!.activeSelf, $"round {round}: the leaderboard shows", maxSeconds: 60);
        // Nobody presses an exit: the match returns both to the launcher. InLobby is part of the
        // wait because the next round starts with the battle button.
        h.RunUntil(() => a.SceneName == "Launcher" && b.SceneName == "Launcher" && a.Client.InLobby && b.Client.InLobby,
            $"round {round}: both are back in the lobby", maxSeconds: 60);
    }

    [Fact]
    public void Two_players_go_from_registration_to_the_leaderboard_and_back_twice_then_one_leaves_and_comes_back()
    {
        var a = h.AddClient("a");
        var b = h.AddClient("b");
        foreach (var c in new[] { a, b }) c.World.Scenes.LoadNow("Launcher");
        h.RunUntil(() => a.Client.InLobby && b.Client.InLobby, "both lobbies are connected");
        Register(a, "hank");
        Register(b, "maya");
        // Picked once, before the loop, so the model check in round 2 also shows that the pick
        // outlasts a match.
        a.Do(() => a.World.Scenes.FindFirst<MenuController>()!.OnClickCharacterPick(1));
        b.Do(() => b.World.Scenes.FindFirst<MenuController>()!.OnClickCharacterPick(2));

        for (int round = 1; round <= 2; round++)
        {
            // The log keeps growing, so only a rise above this count proves a new login.
            int logins = a.Log.Count(l => l == "Login In Ledger");
            PlayOneMatch(a, b, round);
            // Back in the launcher the account screen logs in again, which refreshes the figures.
            h.RunUntil(() => a.Log.Count(l => l == "Login In Ledger") > logins, $"round {round}: the account screen logged in again", maxSeconds: 600);
            foreach (var c in new[] { a, b })
            {
                // The registry and the item manager survive a scene change, so loading the
                // launcher alone would not remove them.
                Assert.Equal(0, c.World.Scenes.Walk(activeOnly: false).Count(o => o.GetComponent<NetworkController>() is { IsDestroyed: false }));
                Assert.Equal(0, c.World.Scenes.Walk(activeOnly: false).Count(o => o.GetComponent<ItemsManager>() is { IsDestroyed: false }));
                Assert.Empty(c.FindAll<TandemPlayer>());
            }
        }
        // The same static gives two names because Do reads it inside each client's own world.
        Assert.Equal(("hank", "maya"), (a.Do(() => LedgerAuth.ledgerAuth!.userNameId), b.Do(() => LedgerAuth.ledgerAuth!.userNameId)));

        // A third match: the member uses the exit control, then comes back into the running match from the list.
        a.Do(() => LauncherFixture.Lobby(a).OnBattleButtonClick());
        h.RunUntil(() => a.Client.InRoom, "the host made a third room", maxSeconds: 60);
        b.Do(() => LauncherFixture.Lobby(b).OnBattleButtonClick());
        h.RunUntil(() => a.SceneName == "SampleScene" && b.SceneName == "SampleScene" && a.FindAll<TandemPlayer>().Count == 2, "both are in the third match", maxSeconds: 60);
        string room = a.Client.CurrentRoom!.Name;
        b.Do(() => MatchFixture.Avatar(b)!.GetComponent<PlayerController>()!.OnClickExit());
        h.RunUntil(() => b.SceneName == "Launcher" && b.Client.InLobby && a.FindAll<TandemPlayer>().Count == 1, "the member left to the launcher", maxSeconds: 60);
        // Fetched again after the return, since the launcher was loaded anew and has a new lobby
        // object.
        var lobbyB = LauncherFixture.Lobby(b);
        h.RunUntil(() => lobbyB.cachedRoomList.ContainsKey(room), "the member lists the running room", maxSeconds: 60);
        b.Do(() => lobbyB.OnJoinCreatedRoom(room));
        // The host was down to one avatar, so a count of two on both sides means the member has a
        // new avatar and sees the host's.
        h.RunUntil(() => b.SceneName == "SampleScene" && a.FindAll<TandemPlayer>().Count == 2 && b.FindAll<TandemPlayer>().Count == 2,
            "the member is back in the running match", maxSeconds: 60);
    }
}

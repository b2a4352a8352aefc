/*
 * Plays out room behaviour between a real server and several clients on loopback: listing,
 * joining, host succession, clock sync, streams, replayed calls and properties. Each test builds
 * its own TestNet, makes clients act, and waits with Until, which polls the clients while it
 * waits. What a client was told is then read from the records its TestClient keeps. Actor numbers
 * follow the order of joining, with 1 for the creator, so tests that rely on a number let one join
 * finish before the next begins.
 */
using Holdout.Realtime.Protocol;
using Holdout.Realtime.Client;

namespace Holdout.Realtime.Tests;

public class RoomsTests
{
    [Fact]
    public void Room_list_reports_closed_hidden_and_removed_rooms_so_a_cache_drops_them()
    {
        using var net = new TestNet();
        var watcher = net.Connected("watcher");
        watcher.Client.JoinLobby();
        net.Until(() => watcher.Saw("lobby"), "the watcher is in the lobby");

        // The watcher is already in the lobby before a room exists, so it hears of each one
        // through updates.
        var a = net.Connected("a");
        var b = net.Connected("b");
        var c = net.Connected("c");
        a.Client.CreateRoom("A");
        b.Client.CreateRoom("B");
        c.Client.CreateRoom("C");
        net.Until(() => a.Client.InRoom && b.Client.InRoom && c.Client.InRoom, "three rooms exist");
        // Counts distinct names because a room may be reported more than once. Waiting here makes
        // sure each room is known to the watcher before it changes.
        net.Until(() => watcher.RoomUpdates.Select(u => u.Name).Distinct().Count() == 3, "the watcher hears of three rooms");

        // Each room breaks one part of the cache rule: A is closed but visible, B is open but
        // hidden, and C goes away because its only member leaves.
        a.Client.SetRoomFlags(open: false, visible: true);
        b.Client.SetRoomFlags(open: true, visible: false);
        c.Client.LeaveRoom();
        net.Until(() => watcher.RoomUpdates.Any(u => u.Name == "C" && u.Removed)
                        && watcher.RoomUpdates.Any(u => u.Name == "A" && !u.IsOpen)
                        && watcher.RoomUpdates.Any(u => u.Name == "B" && !u.IsVisible), "the changes reach the lobby");

        // The lobby's cache rule: keep an entry only while it is open, visible and not removed; the later update wins.
        var cache = new Dictionary<string, RoomEntry>();
        // Replays the updates in arrival order, which matters: A's open entry is stored first and
        // its closed one then removes it. In the other order A would stay in the cache.
        foreach (var u in watcher.RoomUpdates)
            if (u.IsOpen && u.IsVisible && !u.Removed) cache[u.Name] = u;
            else cache.Remove(u.Name);
        Assert.Empty(cache);
        // An empty cache would also result if no room had ever been listed as open, so the number
        // of reports is checked too.
        Assert.True(watcher.RoomUpdates.Count(u => u.Name == "A") >= 2, "room A was reported twice (created, then closed)");
        net.Until(() => c.Saw("left") && c.Client.State == ClientState.Connected, "the leaver is back on the master connection");
    }

    [Fact]
    public void Joining_and_creating_fail_with_callbacks()
    {
        using var net = new TestNet();
        var a = net.Connected("a");
        // No room exists yet, so a random join has nothing to pick.
        a.Client.JoinRandom();
        net.Until(() => a.Saw("join random failed"), "join random with no room fails");
        Assert.False(a.Client.InRoom);

        // Two places decide the rest of the test: a takes the first, b's random join takes the
        // second, and c is then refused because the room is full.
        a.Client.CreateRoom("Bunker", new RoomSettings { MaxMembers = 2 });
        net.Until(() => a.Client.InRoom, "a creates Bunker");
        Assert.True(a.Saw("created"));
        Assert.True(a.Client.IsHost);

        var b = net.Connected("b");
        b.Client.CreateRoom("Bunker");
        net.Until(() => b.Saw("create failed"), "creating a taken name fails");
        // The refused creation must leave b able to join. Bunker is the only room, so the random
        // choice can only fall on it.
        b.Client.JoinRandom();
        net.Until(() => b.Client.InRoom, "b joins Bunker at random");
        Assert.Equal(new[] { 1, 2 }, b.Client.CurrentRoom!.Members.Select(m => m.ActorNumber));
        net.Until(() => a.Saw("entered 2"), "a hears b enter");

        var c = net.Connected("c");
        c.Client.JoinRoom("Bunker");
        // Matches only the callback's prefix and the word "full", so the rest of the server's
        // wording can change without breaking the test.
        net.Until(() => c.Events.Any(e => e.StartsWith("join failed: ", StringComparison.Ordinal) && e.Contains("full")), "a full room refuses");
        c.Client.JoinRoom("Nowhere");
        net.Until(() => c.Events.Any(e => e.Contains("does not exist")), "an unknown room refuses");
        Assert.False(c.Client.InRoom);
    }

    [Fact]
    public void When_the_host_leaves_the_lowest_actor_becomes_host_for_everyone()
    {
        using var net = new TestNet();
        var a = net.Connected("a");
        a.Client.CreateRoom("R");
        net.Until(() => a.Client.InRoom, "a is in R");
        var b = net.Connected("b");
        var c = net.Connected("c");
        var d = net.Connected("d");
        // Waiting for each join before starting the next fixes the numbers: b is 2, c is 3 and d
        // is 4.
        foreach (var x in new[] { b, c, d }) { x.Client.JoinRoom("R"); net.Until(() => x.Client.InRoom, "joined"); }
        // b (actor 2) leaves first, so after the host drops the lowest remaining is c (actor 3).
        b.Client.LeaveRoom();
        // Once c and d have heard this, the server has already taken b out, so the next host can
        // only be chosen from 3 and 4.
        net.Until(() => c.Saw("member left 2") && d.Saw("member left 2"), "b's departure is known");
        // The host drops its connection instead of leaving the room, so succession is tested for a
        // lost member.
        a.Client.Disconnect();
        net.Until(() => c.Saw("host 3") && d.Saw("host 3"), "everyone hears the new host");
        Assert.True(c.Client.IsHost);
        Assert.False(d.Client.IsHost);
        Assert.Equal(3, d.Client.Host!.ActorNumber);
        // Compares order as well as content: the members must be listed by rising actor number,
        // with 1 and 2 gone.
        Assert.Equal(new[] { 3, 4 }, d.Client.CurrentRoom!.Members.Select(m => m.ActorNumber));
    }

    [Fact]
    public void Server_clocks_of_three_clients_agree_within_10_ms()
    {
        using var net = new TestNet();
        var cs = new[] { net.Connected("a"), net.Connected("b"), net.Connected("c") };
        net.Until(() => cs.All(c => c.Client.IsTimeSynced), "all clocks are synced");
        // Let a few more samples arrive.
        var until = DateTime.UtcNow.AddMilliseconds(1200);
        // Waits through Until and not with a plain sleep, because the clients must go on being
        // polled to take in further time samples.
        net.Until(() => DateTime.UtcNow > until, "more samples");
        // The clocks are read one right after another with no polling between, so the spread is
        // almost wholly the difference between the clients' estimates. Times are in seconds, so
        // 0.010 is 10 ms.
        var times = cs.Select(c => c.Client.ServerTime).ToArray();
        double server = net.Server.Time;
        Assert.True(times.Max() - times.Min() < 0.010, $"clocks differ by {(times.Max() - times.Min()) * 1000:0.0} ms");
        Assert.True(Math.Abs(times[0] - server) < 0.010, $"client and server differ by {(times[0] - server) * 1000:0.0} ms");
    }

    [Fact]
    public void Streams_reach_the_other_members_only_from_the_owner_of_the_object()
    {
        using var net = new TestNet();
        var a = net.Connected("a");
        a.Client.CreateRoom("S");
        net.Until(() => a.Client.InRoom, "a is in S");
        var b = net.Connected("b");
        var c = net.Connected("c");
        b.Client.JoinRoom("S");
        c.Client.JoinRoom("S");
        net.Until(() => b.Client.InRoom && c.Client.InRoom, "b and c are in S");
        // An object's view id is taken from its owner's own block, which starts at ViewBase. That
        // is how this id belongs to a and not to b.
        int view = a.Client.ViewBase + 1;
        a.Client.SendSpawn(view, false, "Items/Gold", default, System.Numerics.Quaternion.Identity);
        net.Until(() => b.Saw($"spawn {view} Items/Gold") && c.Saw($"spawn {view} Items/Gold"), "b and c see the object");
        // Counts whole event texts, so a repeated stream shows as a higher number, which Saw could
        // not tell.
        int Streams(TestClient x) => x.Events.Count(e => e == $"stream {view}");

        a.Client.SendStream(view, new byte[] { 1, 2, 3 });
        net.Until(() => Streams(b) == 1 && Streams(c) == 1, "the owner's stream reaches b and c");
        // Not b's object: dropped as a rule break, and relayed to nobody.
        b.Client.SendStream(view, new byte[] { 4 });
        // Waiting for the counter proves that the server has handled b's stream. Without it, a
        // missing relay could just mean that the packet was still on its way.
        net.Until(() => net.Server.Counters.RuleBreaks == 1, "b's stream counts as a rule break");
        a.Client.SendStream(view, new byte[] { 5 });
        net.Until(() => Streams(b) == 2 && Streams(c) == 2, "the owner's next stream arrives");
        // The owner gets no echo of its own streams, and b's refused one did not reach it either.
        // Had that one been relayed, c would have counted 3 and not 2.
        Assert.Equal(0, Streams(a));
        Assert.Equal(2, Streams(c));
    }

    [Fact]
    public void A_stream_overtaken_by_a_newer_one_of_its_view_is_dropped_and_each_sender_and_view_counts_on_its_own()
    {
        using var net = new TestNet();
        var a = net.Connected("a");
        a.Client.CreateRoom("O");
        net.Until(() => a.Client.InRoom, "a is in O");
        var b = net.Connected("b");
        var c = net.Connected("c");
        b.Client.JoinRoom("O");
        // b must be in before c joins, so that b is actor 2 and takes over as host when a leaves.
        net.Until(() => b.Client.InRoom, "b is in O");
        c.Client.JoinRoom("O");
        net.Until(() => c.Client.InRoom, "c is in O");
        int view = a.Client.ViewBase + 1;
        // A view that nobody spawned and that lies in no member's block; the host streams it,
        // first a and later b.
        const int scene = 7;
        a.Client.SendSpawn(view, false, "Items/Gold", default, System.Numerics.Quaternion.Identity);
        net.Until(() => c.Saw($"spawn {view} Items/Gold"), "c sees a's object");

        // Sent reliably, so the server gets them in this order: 3 comes after 5 and is dropped; the
        // scene view's 2 is not compared with the other view's numbers.
        var w = new PacketWriter();
        // Each stream carries its own sequence number as its only byte, so the recorded first byte
        // tells which ones got through: 5, 6 and the scene view's 2.
        foreach (var (v, sequence) in new[] { (view, 5), (view, 3), (view, 6), (scene, 2) })
            a.Client.SendRaw(StreamMsg.Write(w, v, (ushort)sequence, [(byte)sequence]).Span);
        net.Until(() => c.Streams.Count == 3, "c gets a's streams");
        Assert.Equal([(1, view, (byte)5), (1, view, (byte)6), (1, scene, (byte)2)], c.Streams);

        // The next host streams the scene view numbered from its own start, below a's last.
        a.Client.LeaveRoom();
        net.Until(() => c.Saw("host 2"), "b is the host");
        // SendStream numbers the stream itself, unlike the raw messages above. It must arrive
        // although a's last number for this view was 2, because the sender is now another member.
        b.Client.SendStream(scene, [9]);
        net.Until(() => c.Streams.Count == 4, "c gets b's stream of the scene view");
        Assert.Equal((2, scene, (byte)9), c.Streams[^1]);
    }

    [Fact]
    public void A_late_joiner_gets_creations_and_kept_calls_in_order_without_those_of_destroyed_objects()
    {
        using var net = new TestNet();
        var a = net.Connected("a");
        a.Client.CreateRoom("R");
        net.Until(() => a.Client.InRoom, "a is in R");
        // v1 lives on until the late joiner comes, while v2 is destroyed before that, so the
        // replay must hold everything of the one and nothing of the other.
        int v1 = a.Client.ViewBase + 1, v2 = a.Client.ViewBase + 2;
        a.Client.SendSpawn(v1, false, "Items/Gold", default, System.Numerics.Quaternion.Identity);
        a.Client.SendCall(v1, CallTarget.AllBuffered, "DisableTandemItem", Array.Empty<object?>());
        a.Client.SendSpawn(v2, false, "Items/Gold", default, System.Numerics.Quaternion.Identity);
        a.Client.SendCall(v2, CallTarget.AllBuffered, "MoveItemRpc", new object?[] { new System.Numerics.Vector3(1, 2, 3) });
        a.Client.SendCall(5, CallTarget.AllBuffered, "TandemShowText", new object?[] { "7" });
        // Sent to All without buffering, so it goes only to those present and must be missing from
        // the replay.
        a.Client.SendCall(5, CallTarget.All, "RpcEndTitle", Array.Empty<object?>());
        // Calls to OthersBuffered are kept as well. As the last kept call, it also marks the end
        // of the replay for b below.
        a.Client.SendCall(v1, CallTarget.OthersBuffered, "RpcShowName", Array.Empty<object?>());
        a.Client.SendDestroy(v2);
        // The destruction, sent last, takes the moved item's call out of the kept four.
        net.Until(() => net.Server.Counters.BufferedCalls == 3, "the server has handled all of a's messages");

        var b = net.Connected("b");
        b.Client.JoinRoom("R");
        net.Until(() => b.Events.Contains($"call {v1} RpcShowName()"), "b receives the replay");
        // Drops everything up to and including the "joined" line, which leaves just the replayed
        // events in the order they came.
        var replay = b.Events.SkipWhile(e => !e.StartsWith("joined", StringComparison.Ordinal)).Skip(1).ToList();
        Assert.Equal(new[]
        {
            $"spawn {v1} Items/Gold",
            $"call {v1} DisableTandemItem()",
            "call 5 TandemShowText(7)",
            $"call {v1} RpcShowName()",
        }, replay);
    }

    [Fact]
    public void Nicknames_and_properties_set_in_the_lobby_or_the_room_reach_every_member()
    {
        using var net = new TestNet();
        var a = net.Connected("a");
        // Set before a is in any room, so the values have to travel with a into the room and on to
        // b, who joins later.
        a.Client.LocalParticipant.SetProperties(new Dictionary<string, object?> { ["playerName"] = "Ann", ["xpPlayer"] = 40 });
        a.Client.CreateRoom("R");
        net.Until(() => a.Client.InRoom, "a in R");
        var b = net.Connected("b");
        b.Client.JoinRoom("R");
        net.Until(() => b.Client.InRoom, "b in R");
        // This one object is held and read again after the changes, so the client must update a
        // member in place and not replace it.
        var annOnB = b.Client.CurrentRoom!.GetMember(1)!;
        Assert.Equal("a", annOnB.Nickname);
        Assert.Equal(40, annOnB.Properties["xpPlayer"]);

        a.Client.Nickname = "Ann";
        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["StartTime"] = 1234.5678901234 });
        // A null value removes the key; the others are added or overwritten, and keys not named
        // stay.
        a.Client.LocalParticipant.SetProperties(new Dictionary<string, object?> { ["kills"] = 3, ["xpPlayer"] = null });
        net.Until(() => annOnB.Properties.ContainsKey("kills") && b.Client.CurrentRoom!.Properties.ContainsKey("StartTime"), "the changes arrive");
        Assert.Equal("Ann", annOnB.Nickname); // sent before the properties, so already there
        // The removal came in the same message as "kills", so it has taken effect once that key is
        // there.
        Assert.False(annOnB.Properties.ContainsKey("xpPlayer"));
        // Compared without a tolerance: the value must cross the wire as a full double, since a
        // float would lose its last digits.
        Assert.Equal(1234.5678901234, (double)b.Client.CurrentRoom!.Properties["StartTime"]!);
        Assert.Equal(3, a.Client.LocalParticipant.Properties["kills"]);
    }

    [Fact]
    public void A_member_leaving_with_many_kept_calls_takes_them_along_and_the_room_carries_on()
    {
        using var net = new TestNet();
        var a = net.Connected("a");
        a.Client.CreateRoom("R");
        net.Until(() => a.Client.InRoom, "a is in R");
        var b = net.Connected("b");
        b.Client.JoinRoom("R");
        net.Until(() => b.Client.InRoom, "b is in R");
        int view = b.Client.ViewBase + 1;
        b.Client.SendSpawn(view, false, "TandemTemplates/PlayerWoman", default, System.Numerics.Quaternion.Identity);
        // More kept calls than the log compacts at once, all for the leaver's own object.
        for (int i = 0; i < 150; i++) b.Client.SendCall(view, CallTarget.AllBuffered, "RpcDamagePlayer", new object?[] { i / 150f });
        // Made by a on a view that is not b's, so it is the one kept call that must outlive b: 150
        // + 1 = 151 before the departure.
        a.Client.SendCall(5, CallTarget.AllBuffered, "TandemShowText", new object?[] { "9" });
        net.Until(() => a.Events.Count(e => e.StartsWith($"call {view}", StringComparison.Ordinal)) == 150 && net.Server.Counters.BufferedCalls == 151, "the calls are kept");

        b.Client.LeaveRoom();
        net.Until(() => a.Saw("member left 2"), "a sees b leave");
        // Read without waiting, so the server must have dropped the leaver's 150 calls by the time
        // it tells others of the departure: 151 - 150 = 1.
        Assert.Equal(1, net.Server.Counters.BufferedCalls);
        var c = net.Connected("c");
        c.Client.JoinRoom("R");
        net.Until(() => c.Saw("call 5 TandemShowText(9)"), "a later joiner still gets the room's own kept call");
        // Looks for the view number in any event text, so a replayed spawn would fail this as well
        // as a replayed call.
        Assert.DoesNotContain(c.Events, e => e.Contains(view.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }
}

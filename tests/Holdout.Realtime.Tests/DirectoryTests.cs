/*
 * Checks that room nodes sharing one Redis behave as a single service, whichever node a client
 * connects to. Each test builds a NodeCluster, hosts rooms through it and waits with
 * cluster.Until, which polls the clients until a condition holds or time runs out. The results are
 * read from the events and room updates the clients recorded, from the node a client ended up on
 * and from the log the nodes share. One test writes bad entries straight into Redis under the
 * cluster's prefix, and another brings up a Redis of its own only after the nodes are running.
 */
using Holdout.Realtime.Client;
using Holdout.Realtime.Protocol;
using Holdout.Tests.Shared;
using StackExchange.Redis;

namespace Holdout.Realtime.Tests;

/// <summary>Several room nodes acting as one service through the directory on Redis.</summary>
public sealed class DirectoryTests
{
    /// <summary>
    /// Works the list out afresh from the updates the client has kept, so it can be asked again on
    /// each turn of Until. Order is lost, so compare the result as a set.
    /// </summary>
    private static HashSet<string> Listed(TestClient c)
    {
        // Replays the updates as the lobby's cache does: the last state of a name wins.
        var rooms = new Dictionary<string, RoomEntry>();
        // Alpha open, Bravo open, then Alpha removed leaves only Bravo. Closed and hidden rooms
        // drop out the same way, and removing a name that was never listed does nothing.
        foreach (var e in c.RoomUpdates)
            if (e.IsOpen && e.IsVisible && !e.Removed) rooms[e.Name] = e;
            else rooms.Remove(e.Name);
        return rooms.Keys.ToHashSet();
    }

    [RedisFact]
    public async Task The_lobby_of_any_node_lists_every_nodes_rooms_and_a_join_by_name_crosses_to_the_rooms_node()
    {
        await using var cluster = new NodeCluster(3);
        cluster.WaitForMesh();
        var (n1, n2, n3) = (cluster.Nodes[0], cluster.Nodes[1], cluster.Nodes[2]);
        // One room per node, so dave's list on n1 is complete only if the directory brought in the
        // other two.
        cluster.Host(n1, "alice", "Alpha");
        cluster.Host(n2, "bob", "Bravo");
        var carol = cluster.Host(n3, "carol", "Charlie");
        Assert.Same(n3, cluster.NodeOf(carol)); // within the placement slack a room stays where it is asked for

        var dave = cluster.Client(n1, "dave");
        dave.Client.JoinLobby();
        cluster.Until(() => Listed(dave).SetEquals(["Alpha", "Bravo", "Charlie"]), "dave's lobby on n1 lists the rooms of all three nodes");

        // Set while dave is still on n1 and in no room, so the value has to travel with him; carol
        // reading 30 on n3 shows that it did.
        dave.Client.LocalParticipant.SetProperties(new Dictionary<string, object?> { ["bullets"] = 30 });
        dave.Client.JoinRoom("Charlie");
        // Sent while the join is under way: it reaches the room whichever node it was sent to.
        dave.Client.LocalParticipant.SetProperties(new Dictionary<string, object?> { ["ready"] = true });
        // carol created the room, so dave is the second to enter and has member number 2 in the
        // checks below.
        cluster.Until(() => dave.Saw("joined Charlie") && carol.Saw("entered 2"), "dave joins Charlie on n3");
        cluster.Until(() => carol.Client.CurrentRoom!.GetMember(2)?.Properties.GetValueOrDefault("ready") is true, "carol sees dave's ready flag");
        Assert.Same(n3, cluster.NodeOf(dave));
        // n1 sent dave straight to the node that holds Charlie, and he was not passed on again.
        Assert.Equal(1, dave.Client.Redirects);
        // The hop is invisible to the game: connected and lobby once, then the join.
        Assert.Equal(["connected", "lobby", "joined Charlie"], dave.Events);
        Assert.Equal(30, carol.Client.CurrentRoom!.GetMember(2)!.Properties["bullets"]);
        Assert.Equal("dave", carol.Client.CurrentRoom.GetMember(2)!.Nickname);

        // Leaving there, dave is back in a lobby (n3's) that lists every node's rooms but his old one.
        dave.RoomUpdates.Clear();
        // The updates from n1's lobby have just been cleared, so the list checked below is built
        // only from what n3 sends. Charlie is still in it because carol has not left.
        dave.Client.LeaveRoom();
        cluster.Until(() => dave.Saw("left") && dave.Client.State == ClientState.Connected, "dave leaves");
        dave.Client.JoinLobby();
        cluster.Until(() => Listed(dave).SetEquals(["Alpha", "Bravo", "Charlie"]), "n3's lobby lists the rooms of all three nodes");
    }

    [RedisFact]
    public async Task Join_random_goes_to_a_node_with_an_open_room_and_create_to_the_least_loaded_node_with_names_unique_across_nodes()
    {
        // With no slack, a new room goes to a less loaded node instead of staying where it was
        // asked for. The default of 4 would let Fresh stay on n1.
        await using var cluster = new NodeCluster(3, placementSlack: 0);
        cluster.WaitForMesh();
        var (n1, n2, n3) = (cluster.Nodes[0], cluster.Nodes[1], cluster.Nodes[2]);

        // n1 and n2 each hold a room; n3 holds none, so a room created from n1 goes to n3.
        var full = cluster.Host(n1, "alice", "Full", max: 1);
        cluster.Host(n2, "bob", "Open");
        // News of a room on another node takes time to arrive. Without this wait erin's random
        // join could reach n1 before it knows of any room with space, since alice alone fills
        // Full.
        cluster.Until(() => n1.Server.RemoteRooms.Any(r => r.Name == "Open"), "n1 knows of Open");
        var erin = cluster.Client(n1, "erin");
        erin.Client.JoinRandom();
        cluster.Until(() => erin.Saw("joined Open"), "erin's random join from n1 lands in Open on n2");
        Assert.Same(n2, cluster.NodeOf(erin));

        var frank = cluster.Client(n1, "frank");
        frank.Client.CreateRoom("Fresh");
        cluster.Until(() => frank.Saw("joined Fresh"), "frank's room is created");
        Assert.Same(n3, cluster.NodeOf(frank));
        // Moving from n1 to n3 adds no second "connected", and the creator gets "created" before
        // "joined".
        Assert.Equal(["connected", "created", "joined Fresh"], frank.Events);

        // A name held on another node is refused, whether already listed here or still being created.
        var gina = cluster.Client(n2, "gina");
        gina.Client.CreateRoom("Full");
        cluster.Until(() => gina.Saw("create failed"), "Full cannot be created again on n2");
        var racers = new[] { cluster.Client(n1, "r1"), cluster.Client(n2, "r2"), cluster.Client(n3, "r3") };
        // The three requests go out with no wait between them, each through a different node, so
        // they compete for the name.
        foreach (var r in racers) r.Client.CreateRoom("Race");
        cluster.Until(() => racers.All(r => r.Saw("joined Race") || r.Saw("create failed")), "every racer has an answer");
        // "created" marks the one racer who made the room; with three racers, the other two must
        // have been refused.
        Assert.Single(racers, r => r.Saw("created"));
        Assert.Equal(2, racers.Count(r => r.Saw("create failed")));

        // A room too new for n1 to have listed is still found by name.
        full.Client.LeaveRoom();
        var late = cluster.Host(n2, "hank", "JustMade");
        var ivy = cluster.Client(n1, "ivy");
        // Host returned as soon as hank was in his room, and nothing here waits for n1 to list it.
        ivy.Client.JoinRoom("JustMade");
        cluster.Until(() => ivy.Saw("joined JustMade"), "ivy finds JustMade on n2");
        Assert.True(late.Saw("entered 2"));
    }

    [RedisFact]
    public async Task A_node_that_stops_renewing_leaves_every_lobby_and_its_room_names_are_free_again()
    {
        await using var cluster = new NodeCluster(3);
        cluster.WaitForMesh();
        var (n1, n2, n3) = (cluster.Nodes[0], cluster.Nodes[1], cluster.Nodes[2]);
        cluster.Host(n3, "carol", "Doomed");
        var watcher = cluster.Client(n1, "walt");
        watcher.Client.JoinLobby();
        // Needed before the node is abandoned: otherwise the check that Doomed is gone would pass
        // at once on a list that never held it.
        cluster.Until(() => Listed(watcher).Contains("Doomed"), "n1's lobby lists Doomed");

        await n3.Directory.AbandonAsync(); // as if the process had been killed: no goodbye to Redis
        // NodeCluster gives a lease of 900 ms and a refresh of 100 ms, so 5 s is ample. The
        // default limit of 30 s would let a far slower expiry pass.
        cluster.Until(() => !Listed(watcher).Contains("Doomed"), "Doomed leaves n1's lobby within the lease", 5);
        cluster.Until(() => n2.Server.RemoteRooms.All(r => r.Name != "Doomed"), "n2 forgets Doomed too", 5);
        var again = cluster.Client(n2, "bob");
        again.Client.CreateRoom("Doomed");
        // Vanishing from the lists is not enough: a name still held by another node would make
        // this create fail.
        cluster.Until(() => again.Saw("joined Doomed"), "the name Doomed can be used again", 5);
    }

    [RedisFact]
    public async Task Malformed_entries_and_unusable_or_silent_nodes_are_skipped_with_one_log_line()
    {
        await using var cluster = new NodeCluster(2);
        cluster.WaitForMesh();
        cluster.Host(cluster.Nodes[1], "bob", "Good");
        int silentPort;
        // Takes a free UDP port from the system and closes it at once, which leaves a valid port
        // number with no socket of this test behind it.
        using (var unused = new System.Net.Sockets.UdpClient(0)) silentPort = ((System.Net.IPEndPoint)unused.Client.LocalEndPoint!).Port;
        await using (var redis = await ConnectionMultiplexer.ConnectAsync(RedisEndpoint(cluster.RedisUrl)))
        {
            var db = redis.GetDatabase();
            // Junk is not JSON. Huge is, but claims 900 members in a room for 4. Both sit in the
            // same hash as the valid room Good, which must survive them.
            await db.HashSetAsync(cluster.Prefix + "rooms:n2", [new HashEntry("Junk", "{not json"), new HashEntry("Huge", """{"members":900,"max":4,"open":true,"visible":true}""")]);
            // The rooms were edited directly in Redis, so n2's gen counter is raised by hand as
            // well.
            await db.HashIncrementAsync(cluster.Prefix + "node:n2", "gen");
            // Described first, then given a lease: a node is read whole.
            await db.HashSetAsync(cluster.Prefix + "node:ghost", [new HashEntry("addr", "no port here"), new HashEntry("gen", "1")]);
            // Phantom itself is a valid entry, so only its node's address can keep it out of the
            // lobby.
            await db.HashSetAsync(cluster.Prefix + "rooms:ghost", "Phantom", """{"members":1,"max":4,"open":true,"visible":true}""");
            // The score is the time the lease ends, in Unix milliseconds. Five minutes ahead,
            // ghost cannot simply expire during the test.
            await db.SortedSetAddAsync(cluster.Prefix + "nodes", "ghost", DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeMilliseconds());
            // A well-formed node whose address nobody answers at.
            await db.HashSetAsync(cluster.Prefix + "node:silent", [new HashEntry("addr", "127.0.0.1:" + silentPort), new HashEntry("gen", "1")]);
            await db.HashSetAsync(cluster.Prefix + "rooms:silent", "Lost", """{"members":1,"max":4,"open":true,"visible":true}""");
            await db.SortedSetAddAsync(cluster.Prefix + "nodes", "silent", DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeMilliseconds());
        }
        var dave = cluster.Client(cluster.Nodes[0], "dave");
        dave.Client.JoinLobby();
        cluster.Until(() => Listed(dave).Contains("Good"), "the lobby still lists Good");
        cluster.Until(() => cluster.LogText.Contains("node silent (127.0.0.1:" + silentPort + ") does not answer"), "n1 notices that node silent does not answer");
        Thread.Sleep(400); // several refreshes, each of which would log again
        // A condition that is already true still polls each client once, which takes in updates
        // that arrived during the sleep before the list is checked.
        cluster.Until(() => true, "pump");
        Assert.Equal(["Good"], Listed(dave));
        string log = cluster.LogText;
        // Each line must appear exactly as often as given. The zero for n2 guards against
        // reporting a node that does answer.
        foreach (var (line, times) in new[]
        {
            ("room 'Junk' on node n2 is malformed", 1), ("room 'Huge' on node n2 is malformed", 1),
            ("node ghost gives an address that cannot be used", 1),
            ("node silent (127.0.0.1:" + silentPort + ") does not answer at its address", 1),
            ("node n2 (127.0.0.1:" + cluster.Nodes[1].Server.Port + ") does not answer", 0),
        })
            Assert.True(Lines(log, "n1 ", line) == times, $"expected '{line}' {times} time(s) in n1's log:\n{log}");
        // The bad entries must not stop n1 from passing a join on to a healthy node.
        dave.Client.JoinRoom("Good");
        cluster.Until(() => dave.Saw("joined Good"), "dave still joins Good");
    }

    [RedisServerFact]
    public async Task Without_Redis_a_node_serves_and_lists_its_own_rooms_and_registers_them_when_Redis_is_back()
    {
        using var redis = new PrivateRedis();
        // PrivateRedis starts stopped, so both nodes come up with nothing at their Redis address.
        // WaitForMesh is left out because they cannot see each other yet.
        await using var cluster = new NodeCluster(2, redis.Url);
        var n1 = cluster.Nodes[0];
        var alice = cluster.Host(n1, "alice", "Alone");
        var bob = cluster.Client(n1, "bob");
        bob.Client.JoinLobby();
        cluster.Until(() => Listed(bob).Contains("Alone"), "n1 lists its own room without Redis");
        bob.Client.JoinRoom("Alone");
        cluster.Until(() => bob.Saw("joined Alone"), "bob joins the local room without Redis");
        cluster.Until(() => Lines(cluster.LogText, "n1 ", "Room directory unreachable") == 1, "n1 logs that the directory is unreachable");
        Thread.Sleep(300); // refreshes keep failing; the line is not repeated

        redis.Start();
        // n2 also started without Redis, so it too has to recover before it can list a room of n1.
        var n2 = cluster.Nodes[1];
        var carol = cluster.Client(n2, "carol");
        carol.Client.JoinLobby();
        cluster.Until(() => Listed(carol).Contains("Alone"), "once Redis is back, n2's lobby lists n1's room", 15);
        cluster.Until(() => cluster.LogText.Contains("n1 Warning Room directory reachable again: node n1 registered its 1 rooms again"), "n1 logs that it is back");
        // Counted again at the end, because refreshes went on failing until Redis was up.
        Assert.Equal(1, Lines(cluster.LogText, "n1 ", "Room directory unreachable"));
        Assert.True(alice.Saw("entered 2"));
    }

    /// <summary>
    /// Nodes share one log and start each entry with their id and a space, so the prefix "n1 "
    /// picks out n1 and would not match "n10 ".
    /// </summary>
    private static int Lines(string log, string prefix, string text) =>
        log.Split('\n').Count(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(text, StringComparison.Ordinal));

    private static string RedisEndpoint(string url)
    {
        // The Redis client is given host:port here, so the scheme and anything else in the URL are
        // dropped. The URL must name its port, as Uri has no default for redis and would give -1.
        var u = new Uri(url);
        return u.Host + ":" + u.Port;
    }
}

/*
 * Keeps one node's view of a room directory shared through Redis. RoomChanged and RoomClosed only
 * record changes in memory; a single background loop, begun by Start, carries them to Redis. Each
 * tick renews the lease, registers or publishes this node's rooms, sweeps dead nodes and then
 * swaps in a new Snapshot, from which PlaceNewRoom, FindOpenRoom and Locate answer. LookupAsync
 * and ClaimAsync ask Redis directly. A failed tick goes through GoDown, which empties the picture
 * and makes the next tick register in full. DisposeAsync waits for the loop to end before it
 * leaves the directory.
 */
using System.Globalization;
using System.Text.Json;
using Holdout.Realtime.Server;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using StackExchange.Redis;

namespace Holdout.Realtime.Redis;

/// <summary>
/// The room directory on Redis. Every refresh the node renews its lease, writes the rooms that changed
/// since the last one and reads the rooms of the nodes whose rooms changed; the server's questions are
/// answered from that picture, in memory. A node that stops renewing (killed, cut off) drops out of
/// every list when its lease ends, and a living node then frees its room names. When Redis cannot be
/// reached the node logs it once, lists and serves only its own rooms, and registers them again when
/// Redis is back.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory, IAsyncDisposable
{
    private readonly RedisDirectoryOptions options;
    private readonly ILogger logger;
    private readonly ConfigurationOptions redisConfig;
    /// <summary>
    /// Tells two processes with the same node id apart. The Renew script refuses a live lease held
    /// under another instance, so a process restarted after a crash is refused until the old lease
    /// ends, 3 seconds by default.
    /// </summary>
    private readonly string instance = Guid.NewGuid().ToString("N");
    /// <summary>
    /// Guards local, dirty, placedOnNode and sentToRoom, which server calls and the refresh loop
    /// both touch. It is held only for work in memory, never across an await.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, DirectoryRoom> local = new(StringComparer.Ordinal);
    /// <summary>
    /// Changes not yet written to Redis, by room name; null means the room closed. Only the last
    /// change per name is kept, so ten member changes between two refreshes cost one write.
    /// </summary>
    private readonly Dictionary<string, DirectoryRoom?> dirty = new(StringComparer.Ordinal);
    /// <summary>
    /// Rooms sent to each node since the last refresh, added to the member count that node
    /// published. RefreshAsync clears it when new counts arrive.
    /// </summary>
    private readonly Dictionary<string, int> placedOnNode = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> sentToRoom = new(StringComparer.Ordinal);
    // Read and written by the refresh loop only.
    private readonly Dictionary<string, (string Gen, Dictionary<string, DirectoryRoom> Rooms)> nodeRooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys of the warnings already logged. It has its own lock, because LookupAsync can report a
    /// bad address while the refresh loop is decoding entries.
    /// </summary>
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    /// <summary>
    /// One probe per live node, keyed by node id. The dictionary is its own lock, since
    /// ProbeAnswered looks through it while the loop adds and removes entries.
    /// </summary>
    private readonly Dictionary<string, Probe> probes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Replaced as a whole and not changed after it is published, so readers take the reference
    /// once and need no lock for its dictionaries.
    /// </summary>
    private volatile Snapshot snapshot = Snapshot.Empty;
    private ConnectionMultiplexer? redis;
    private IDirectoryHost? host;
    private Task? loop;
    /// <summary>
    /// Becomes true only after a complete tick and false on any failed one. While it is false the
    /// server's questions get the answers of a node that is alone.
    /// </summary>
    private volatile bool up;
    /// <summary>
    /// Both belong to the refresh loop. register asks for a full write instead of a publish, and
    /// stays true until RegisterAsync has run to its end.
    /// </summary>
    private bool downReported, register = true;
    private long operations;

    /// <summary>
    /// Checks the URL, public address and node id here, so bad settings throw at construction
    /// instead of failing inside the background loop. No connection is made yet.
    /// </summary>
    public RedisRoomDirectory(RedisDirectoryOptions options, ILogger? logger = null)
    {
        this.options = options;
        this.logger = logger ?? NullLogger.Instance;
        redisConfig = options.ToRedisConfiguration();
        if (!RedisDirectoryOptions.TryParseAddress(options.PublicAddress, out _, out _))
            throw new ArgumentException($"Realtime:PublicAddress must be HOST:PORT, not '{options.PublicAddress}'");
        // The id becomes part of Redis keys such as "node:ID" and of the client name, so ':' and
        // spaces are among the characters refused.
        if (options.NodeId.Length is 0 or > 64 || options.NodeId.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')))
            throw new ArgumentException("Realtime:NodeId has 1 to 64 letters, digits, '-', '_' or '.'");
    }

    /// <summary>True while Redis answers.</summary>
    public bool IsConnected => up;

    /// <summary>Redis commands sent since start (scripts count as one).</summary>
    public long Operations => Interlocked.Read(ref operations);

    /// <summary>The nodes (other than this one) seen at the last refresh that answer probes.</summary>
    public IReadOnlyCollection<string> OtherNodes => snapshot.Nodes.Keys;

    /// <summary>Starts registering this node and following the others; returns at once (Redis may not answer yet).</summary>
    public void Start(IDirectoryHost host)
    {
        if (loop is not null) throw new InvalidOperationException("already started");
        this.host = host;
        loop = Task.Run(RunAsync);
    }

    // ---- what the server asks, from memory ----

    public void RoomChanged(DirectoryRoom room)
    {
        lock (gate)
        {
            local[room.Name] = room;
            dirty[room.Name] = room;
        }
    }

    /// <summary>
    /// The null left in dirty makes the next publish run the Release script, which removes the
    /// entry and frees the name. Removing the room from local alone would leave it listed on the
    /// other nodes.
    /// </summary>
    public void RoomClosed(string name)
    {
        lock (gate)
        {
            local.Remove(name);
            dirty[name] = null;
        }
    }

    /// <summary>
    /// Picks the least loaded other node, or returns null to open the room here. With the default
    /// slack of 4 and 10 members here, a node with 5 is chosen (5 + 4 &lt; 10), while one with 6 is
    /// not (6 + 4 = 10).
    /// </summary>
    public NodeEndpoint? PlaceNewRoom()
    {
        var s = snapshot;
        if (!up || s.Nodes.Count == 0) return null;
        lock (gate)
        {
            int mine = 0;
            foreach (var r in local.Values) mine += r.Members;
            NodeView? best = null;
            int bestLoad = int.MaxValue;
            foreach (var n in s.Nodes.Values)
            {
                int load = n.Members + placedOnNode.GetValueOrDefault(n.Endpoint.NodeId);
                if (load < bestLoad) { best = n; bestLoad = load; }
            }
            if (best is null || bestLoad + options.PlacementSlack >= mine) return null; // ties stay here
            // Until the next refresh shows it, count the room this member will open there.
            placedOnNode[best.Endpoint.NodeId] = placedOnNode.GetValueOrDefault(best.Endpoint.NodeId) + 1;
            return best.Endpoint;
        }
    }

    /// <summary>
    /// Returns the node of the first open, visible room with space left, counting members already
    /// sent there since the last refresh. A room published with 7 of 8 members takes one more; the
    /// next call sees 7 + 1 = 8 and passes over it.
    /// </summary>
    public NodeEndpoint? FindOpenRoom()
    {
        var s = snapshot;
        if (!up) return null;
        lock (gate)
        {
            foreach (var (name, (room, node)) in s.Rooms)
            {
                if (!room.Open || !room.Visible) continue;
                int sent = sentToRoom.GetValueOrDefault(name);
                if (room.Members + sent >= room.MaxMembers) continue;
                sentToRoom[name] = sent + 1;
                return node.Endpoint;
            }
        }
        return null;
    }

    /// <summary>
    /// Knows only rooms seen at the last refresh on nodes that answer probes; LookupAsync also
    /// finds names claimed since then.
    /// </summary>
    public NodeEndpoint? Locate(string roomName) =>
        up && snapshot.Rooms.TryGetValue(roomName, out var found) ? found.Node.Endpoint : null;

    /// <summary>
    /// Null means that no other node is known to hold the name: it is free, its holder's lease has
    /// ended, this node holds it, its address is unusable, or Redis cannot be asked.
    /// </summary>
    public async Task<NodeEndpoint?> LookupAsync(string roomName)
    {
        if (!up || redis is null) return null;
        try
        {
            Interlocked.Increment(ref operations);
            var result = await redis.GetDatabase().ScriptEvaluateAsync(DirectoryScripts.Lookup, values: [options.Prefix, roomName]);
            // The Lookup script returns false when there is no live holder, which Redis delivers
            // as a null reply and not as an array.
            if (result.IsNull || result.Resp2Type != ResultType.Array) return null;
            var parts = (RedisResult[])result!;
            string node = (string)parts[0]!, addr = (string)parts[1]!;
            if (node == options.NodeId) return null;
            return Endpoint(node, addr);
        }
        catch (Exception e) when (IsStoreFailure(e)) { return null; }
    }

    /// <summary>
    /// True lets this node open the room; false means another live node holds the name. While the
    /// directory is down it returns true without asking, and RegisterAsync claims the name later
    /// and logs any clash.
    /// </summary>
    public async Task<bool> ClaimAsync(string roomName)
    {
        if (!up || redis is null) return true;
        try
        {
            Interlocked.Increment(ref operations);
            var owner = (string?)await redis.GetDatabase().ScriptEvaluateAsync(DirectoryScripts.Claim, values: [options.Prefix, roomName, options.NodeId]);
            return string.IsNullOrEmpty(owner);
        }
        // Redis went away meanwhile: this node serves the room alone; the name is claimed on re-registering.
        catch (Exception e) when (IsStoreFailure(e)) { return true; }
    }

    /// <summary>
    /// Matches by nonce alone. A probe keeps its nonce when it is sent again, so a late answer to
    /// an earlier send still counts, dated by its arrival. Unknown nonces are ignored.
    /// </summary>
    public void ProbeAnswered(long nonce)
    {
        long now = Environment.TickCount64;
        lock (probes)
            foreach (var p in probes.Values)
                if (p.Nonce == nonce) { p.AnsweredAt = now; return; }
    }

    /// <summary>
    /// A node is listed once it answers at the address players would use, and skipped (with one log
    /// line) while it has not answered for the probe timeout.
    /// </summary>
    private bool Reachable(NodeEndpoint node)
    {
        // With the default refresh of 500 ms the timeout is 2000 ms; for refreshes under 375 ms
        // the floor of 1500 ms applies.
        long now = Environment.TickCount64, timeout = (long)Math.Max(1500, options.Refresh.TotalMilliseconds * 4);
        Probe p;
        bool answered;
        lock (probes)
        {
            // A node that comes back with another address starts over with a new nonce, so answers
            // from the old address do not vouch for the new one.
            if (!probes.TryGetValue(node.NodeId, out p!) || p.Endpoint != node)
                probes[node.NodeId] = p = new Probe(node, Random.Shared.NextInt64(), now);
            answered = p.AnsweredAt != 0 && now - p.AnsweredAt <= timeout;
        }
        // An unanswered probe is sent again at every refresh; once answered, at most every 500 ms.
        // A new node is therefore not listed on the refresh that first sees it, because its answer
        // can only count at a later one.
        if (now - p.SentAt >= 500 || p.AnsweredAt == 0)
        {
            p.SentAt = now;
            host?.SendProbe(node, p.Nonce);
        }
        if (answered && p.ReportedDown)
        {
            p.ReportedDown = false;
            logger.LogWarning("Room directory: node {Node} answers again; its rooms are listed", node);
        }
        else if (!answered && !p.ReportedDown && now - p.Since > timeout)
        {
            // Set with the warning, so each outage is logged once; the branch above clears it when
            // the node answers again.
            p.ReportedDown = true;
            logger.LogWarning("Room directory: node {Node} does not answer at its address; its rooms are skipped", node);
        }
        return answered;
    }

    private sealed class Probe(NodeEndpoint endpoint, long nonce, long since)
    {
        public NodeEndpoint Endpoint { get; } = endpoint;
        public long Nonce { get; } = nonce;
        public long Since { get; } = since;
        /// <summary>
        /// Tick counts in milliseconds. AnsweredAt is 0 until the first answer, and is written and
        /// read under the probes lock; SentAt is used by the refresh loop only.
        /// </summary>
        public long SentAt, AnsweredAt;
        public bool ReportedDown;
    }

    // ---- the refresh loop ----

    private async Task RunAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // With AbortOnConnectFail off, this can return a multiplexer that has no
                // connection yet. The first script then fails and the tick counts as down, while
                // the same object reconnects by itself and is reused.
                redis ??= await ConnectionMultiplexer.ConnectAsync(redisConfig);
                await TickAsync();
                if (!up)
                {
                    up = true;
                    if (downReported) logger.LogWarning("Room directory reachable again: node {Node} registered its {Rooms} rooms again", options.NodeId, LocalCount());
                    else logger.LogInformation("Room directory: node {Node} registered as {Address}", options.NodeId, options.PublicAddress);
                    downReported = false;
                }
            }
            catch (Exception e) when (IsStoreFailure(e))
            {
                if (stop.IsCancellationRequested) break;
                GoDown(e);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                // A fault of ours must not end the loop: the node would fall out of the directory.
                logger.LogError(e, "Room directory refresh failed");
                GoDown(e);
            }
            // Stopping cuts only this wait short. The cancellation is swallowed and the loop
            // condition then ends the loop, so awaiting it does not throw for a normal stop.
            try { await Task.Delay(options.Refresh, stop.Token); }
            catch (OperationCanceledException) { }
        }
    }

    private void GoDown(Exception e)
    {
        if (!downReported)
        {
            downReported = true;
            logger.LogWarning("Room directory unreachable ({Reason}): node {Node} lists and serves only its own rooms until it is back", Reason(e), options.NodeId);
        }
        bool wasUp = up;
        up = false;
        register = true;
        // Forgets the known generations too, so that every node's rooms are read again once Redis
        // is back, even where the generation has not moved.
        nodeRooms.Clear();
        // Tells the server that all remote rooms are gone. Repeated failures find the picture
        // already empty and skip this.
        if (wasUp || snapshot.Rooms.Count > 0) Replace(Snapshot.Empty);
    }

    private static string Reason(Exception e) => e switch
    {
        RedisServerException s when s.Message.Contains("NODEID_IN_USE", StringComparison.Ordinal) => "another live node has this node id",
        // The client's messages run to a paragraph of diagnostics after the first clause.
        _ => e.GetType().Name + ": " + e.Message.Split(" - ")[0],
    };

    private static bool IsStoreFailure(Exception e) => e is RedisException or TimeoutException or System.Net.Sockets.SocketException or ObjectDisposedException;

    private int LocalCount() { lock (gate) return local.Count; }

    private async Task TickAsync()
    {
        var db = redis!.GetDatabase();
        int members;
        lock (gate)
        {
            members = 0;
            foreach (var r in local.Values) members += r.Members;
        }
        Interlocked.Increment(ref operations);
        var renewed = (RedisResult[])(await db.ScriptEvaluateAsync(DirectoryScripts.Renew, values:
            [options.Prefix, options.NodeId, (long)options.Lease.TotalMilliseconds, options.PublicAddress, members, instance]))!;
        // The script reports 1 when the lease had lapsed or was never held. Another node may have
        // swept this node's rooms and names by then, so publishing only the changes would leave
        // the rest missing.
        if ((int)renewed[2] == 1) register = true;
        if (register) await RegisterAsync(db);
        else await PublishAsync(db);

        // Several living nodes can see the same dead one. The script checks the lease again, so
        // one of them frees the names and the others get -1 and log nothing.
        foreach (var dead in (string[])renewed[1]!)
        {
            Interlocked.Increment(ref operations);
            int freed = (int)await db.ScriptEvaluateAsync(DirectoryScripts.Sweep, values: [options.Prefix, dead]);
            if (freed >= 0) logger.LogInformation("Room directory: node {Node} stopped renewing its lease; {Names} room names freed", dead, freed);
        }
        await RefreshAsync(db, (RedisResult[])renewed[0]!);
    }

    /// <summary>Writes every room of this node afresh and claims their names (first start, or after the directory was lost).</summary>
    private async Task RegisterAsync(IDatabase db)
    {
        List<DirectoryRoom> rooms;
        lock (gate)
        {
            rooms = local.Values.ToList();
            // The full write below covers the pending changes. If it fails, register is still true
            // and the next tick writes everything from local again.
            dirty.Clear();
        }
        string roomsKey = options.Prefix + "rooms:" + options.NodeId;
        // The transaction deletes, rewrites and raises "gen" as one step, so no other node reads
        // the hash while it is empty or half written.
        var tx = db.CreateTransaction();
        _ = tx.KeyDeleteAsync(roomsKey);
        if (rooms.Count > 0) _ = tx.HashSetAsync(roomsKey, rooms.Select(r => new HashEntry(r.Name, Encode(r))).ToArray());
        _ = tx.HashIncrementAsync(options.Prefix + "node:" + options.NodeId, "gen");
        Interlocked.Add(ref operations, 3);
        await tx.ExecuteAsync();
        foreach (var r in rooms)
        {
            Interlocked.Increment(ref operations);
            // Claims come after the rooms are written, one script per room. A non-empty reply
            // names the live node that keeps the name; this node's room stays listed under its own
            // entry.
            var owner = (string?)await db.ScriptEvaluateAsync(DirectoryScripts.Claim, values: [options.Prefix, r.Name, options.NodeId]);
            if (!string.IsNullOrEmpty(owner))
                logger.LogWarning("Room {Room} of node {Node} has the name of a room on node {Other}, created while the directory was unreachable; both stay, joins by name go to the other", r.Name, options.NodeId, owner);
        }
        register = false;
    }

    private async Task PublishAsync(IDatabase db)
    {
        List<KeyValuePair<string, DirectoryRoom?>> changes;
        lock (gate)
        {
            if (dirty.Count == 0) return;
            changes = dirty.ToList();
            dirty.Clear();
        }
        string roomsKey = options.Prefix + "rooms:" + options.NodeId;
        var batch = db.CreateBatch();
        var sets = changes.Where(c => c.Value is not null).Select(c => new HashEntry(c.Key, Encode(c.Value!.Value))).ToArray();
        var tasks = new List<Task>();
        if (sets.Length > 0) tasks.Add(batch.HashSetAsync(roomsKey, sets));
        foreach (var (name, room) in changes)
            if (room is null) tasks.Add(batch.ScriptEvaluateAsync(DirectoryScripts.Release, values: [options.Prefix, name, options.NodeId]));
        // Queued last, because other nodes fetch rooms only when "gen" differs from the one they
        // know. Raised before the writes, it could let a node store old rooms under the new
        // generation and not look again.
        tasks.Add(batch.HashIncrementAsync(options.Prefix + "node:" + options.NodeId, "gen"));
        Interlocked.Add(ref operations, tasks.Count);
        batch.Execute();
        try { await Task.WhenAll(tasks); }
        catch
        {
            // Written again at the next refresh (or in full when the directory is back).
            lock (gate) foreach (var (name, room) in changes) dirty.TryAdd(name, room);
            throw;
        }
    }

    private async Task RefreshAsync(IDatabase db, RedisResult[] live)
    {
        var nodes = new Dictionary<string, NodeView>(StringComparer.Ordinal);
        var fetches = new List<(string Id, string Gen, Task<HashEntry[]> Rooms)>();
        var liveIds = new HashSet<string>(StringComparer.Ordinal);
        // The Renew script returns a flat list of four values per node: id, address, members and
        // generation.
        for (int i = 0; i + 3 < live.Length; i += 4)
        {
            string id = (string)live[i]!, addr = (string)live[i + 1]!, membersText = (string)live[i + 2]!, gen = (string)live[i + 3]!;
            liveIds.Add(id);
            var endpoint = Endpoint(id, addr);
            if (endpoint is null || !Reachable(endpoint)) continue;
            int.TryParse(membersText, NumberStyles.None, CultureInfo.InvariantCulture, out int members);
            nodes[id] = new NodeView(endpoint, members);
            // Rooms are read only for a new node or a changed generation. That generation was read
            // before this fetch, so the rooms may be newer than it but not older; a later change
            // shows as another generation at the next refresh.
            if (!nodeRooms.TryGetValue(id, out var known) || known.Gen != gen)
                fetches.Add((id, gen, db.HashGetAllAsync(options.Prefix + "rooms:" + id)));
        }
        Interlocked.Add(ref operations, fetches.Count);
        // The fetches were all sent before the first is awaited, so they share the round trip
        // instead of each waiting for the one before.
        foreach (var (id, gen, task) in fetches)
        {
            var entries = await task;
            var rooms = new Dictionary<string, DirectoryRoom>(StringComparer.Ordinal);
            foreach (var e in entries)
                if (Decode(id, e.Name!, e.Value!) is { } room) rooms[room.Name] = room;
            nodeRooms[id] = (gen, rooms);
        }
        // Drops nodes that left or do not answer, so a returning node is read in full. The
        // nodes[id] lookup below also relies on this: each id left in nodeRooms has a view.
        foreach (var id in nodeRooms.Keys.ToList()) if (!nodes.ContainsKey(id)) nodeRooms.Remove(id);
        // Goes by live ids and not by listed nodes: a live node that does not answer must keep its
        // probe, or its nonce and its time of silence would start again at every refresh.
        lock (probes)
            foreach (var id in probes.Keys.ToList())
                if (!liveIds.Contains(id)) probes.Remove(id);

        var all = new Dictionary<string, (DirectoryRoom, NodeView)>(StringComparer.Ordinal);
        foreach (var (id, (_, rooms)) in nodeRooms)
            foreach (var room in rooms.Values)
                all.TryAdd(room.Name, (room, nodes[id]));
        lock (gate)
        {
            placedOnNode.Clear();
            sentToRoom.Clear();
        }
        Replace(new Snapshot(nodes, all));
    }

    /// <summary>Swaps the picture and tells the server what appeared, changed and went.</summary>
    private void Replace(Snapshot next)
    {
        var before = snapshot;
        // Swapped before the host is told, so a question the host asks from RemoteRoomsChanged
        // already gets the new picture. The flag in each change is true for a room that is gone.
        snapshot = next;
        var changes = new List<(DirectoryRoom, bool)>();
        foreach (var (name, (room, _)) in next.Rooms)
            if (!before.Rooms.TryGetValue(name, out var old) || old.Room != room) changes.Add((room, false));
        foreach (var (name, (room, _)) in before.Rooms)
            if (!next.Rooms.ContainsKey(name)) changes.Add((room, true));
        if (changes.Count > 0) host?.RemoteRoomsChanged(changes);
    }

    private NodeEndpoint? Endpoint(string node, string addr)
    {
        if (RedisDirectoryOptions.TryParseAddress(addr, out var h, out var port)) return new NodeEndpoint(node, h, port);
        ReportOnce("addr|" + node + "|" + addr, () => logger.LogWarning("Room directory: node {Node} gives an address that cannot be used ('{Address}'); its rooms are skipped", node, addr));
        return null;
    }

    private void ReportOnce(string key, Action log)
    {
        lock (reported)
        {
            // Bounds the memory, since keys contain text written by other nodes. After a clear, an
            // old problem may be logged once more.
            if (reported.Count > 10_000) reported.Clear();
            if (!reported.Add(key)) return;
        }
        log();
    }

    // ---- entries ----

    private sealed record Entry(string? Level, int Members, int Max, bool Open, bool Visible);

    /// <summary>
    /// The room name is not in the value, because it is the field name in the hash.
    /// </summary>
    private static string Encode(DirectoryRoom r) => JsonSerializer.Serialize(new Entry(r.Level, r.Members, r.MaxMembers, r.Open, r.Visible), EntryJson.Options);

    /// <summary>
    /// Accepts names of 1 to 64 characters, 0 to 255 members and a maximum of 1 to 255. Anything
    /// else, a JSON null or broken JSON skips that one room and leaves the node's others listed.
    /// </summary>
    private DirectoryRoom? Decode(string node, string name, string value)
    {
        try
        {
            var e = JsonSerializer.Deserialize<Entry>(value, EntryJson.Options);
            if (e is not null && name.Length is > 0 and <= 64 && e.Members is >= 0 and <= 255 && e.Max is >= 1 and <= 255)
                return new DirectoryRoom(name, e.Level ?? "", e.Members, e.Max, e.Open, e.Visible);
        }
        catch (JsonException) { }
        ReportOnce("room|" + node + "|" + name + "|" + value, () => logger.LogWarning("Room directory: the entry of room '{Room}' on node {Node} is malformed; skipped", name, node));
        return null;
    }

    private static class EntryJson
    {
        public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web);
    }

    private sealed record NodeView(NodeEndpoint Endpoint, int Members);

    private sealed class Snapshot(Dictionary<string, NodeView> nodes, Dictionary<string, (DirectoryRoom Room, NodeView Node)> rooms)
    {
        /// <summary>
        /// Shared by all instances of the directory, so nothing may be added to its dictionaries.
        /// </summary>
        public static readonly Snapshot Empty = new(new(), new());
        public Dictionary<string, NodeView> Nodes { get; } = nodes;
        public Dictionary<string, (DirectoryRoom Room, NodeView Node)> Rooms { get; } = rooms;
    }

    // ---- stopping ----

    /// <summary>Stops renewing without leaving the directory, as a killed node would (tests).</summary>
    internal async Task AbandonAsync()
    {
        // The lease then runs out by itself and another node sweeps the names. A later
        // DisposeAsync returns at once, because stop is already cancelled.
        stop.Cancel();
        if (loop is not null) await loop;
        if (redis is not null) await redis.DisposeAsync();
    }

    /// <summary>Leaves the directory (its rooms and names go at once) and closes the connection.</summary>
    public async ValueTask DisposeAsync()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        // The loop must have ended before Leave runs: a Renew after it would put the node back in
        // the directory until its lease ended.
        if (loop is not null) await loop;
        if (redis is not null)
        {
            // When Redis is down, or Leave fails, the rooms and names stay until the lease ends
            // and another node sweeps them.
            if (up)
            {
                try { await redis.GetDatabase().ScriptEvaluateAsync(DirectoryScripts.Leave, values: [options.Prefix, options.NodeId]); }
                catch (Exception e) when (IsStoreFailure(e)) { }
            }
            await redis.DisposeAsync();
        }
        stop.Dispose();
    }
}

/*
 * Measures the realtime workload over several room nodes that share a Redis directory. RunAsync
 * acts as the parent or, given --node-child, as one node. For each member count the parent starts
 * new NodeProcess children, gives them and itself separate cores, and calls Run. Run builds the
 * members, deals them out to threads running Pump, and waits through joining, warm-up and
 * measuring while it reads each node's running totals by lines on standard input and output. The
 * phase integer ends the pumps, and each member's Measuring flag decides what is recorded. The
 * threads are joined before the members' results are read, because those fields have no lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Holdout.Realtime;
using Holdout.Realtime.Auth;
using Holdout.Realtime.Client;
using Holdout.Realtime.Protocol;
using Holdout.Realtime.Redis;
using Holdout.Realtime.Server;
using StackExchange.Redis;

namespace Holdout.Bench;

/// <summary>
/// `realtime --nodes N --directory redis://…`: the realtime workload (rooms of 4, 10 Hz pose streams,
/// 2 buffered calls per second per member) over N room nodes, each a child process on cores of its own,
/// joined through the lobby of whichever node a member connected to. The first member of a room
/// creates it (the directory places it on the least-loaded node); the others join it by name through
/// their own node, which sends them on when the room is elsewhere.
/// </summary>
internal static class NodesBench
{
    /// <summary>
    /// The nodes check tokens with this value and Run signs the members' tokens with it, so both
    /// sides have to use the same constant or no member gets past authentication.
    /// </summary>
    private const string Secret = "bench-secret-0123456789-abcdefghijklmnop";

    /// <summary>
    /// Returns the argument after the first occurrence of the name, or the fallback when the name
    /// is absent or stands last. The value itself is not looked at, so a following option name
    /// would be returned as the value and fail in the caller's Parse.
    /// </summary>
    private static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static async Task<int> RunAsync(string[] args)
    {
        // Tested before anything else, because a child's command line also carries --nodes and
        // --directory; without this return it would go on to start nodes of its own.
        if (args.Contains("--node-child")) return await NodeChildAsync(args);
        int nodes = int.Parse(Option(args, "--nodes", "3"), CultureInfo.InvariantCulture);
        string directory = Option(args, "--directory", Environment.GetEnvironmentVariable("HOLDOUT_TEST_REDIS") ?? "");
        if (directory.Length == 0) { Console.Error.WriteLine("--nodes needs --directory redis://HOST:PORT (or HOLDOUT_TEST_REDIS)"); return 2; }
        var counts = Option(args, "--members", "1500,3000,6000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        double seconds = double.Parse(Option(args, "--seconds", "6"), CultureInfo.InvariantCulture);
        int threads = int.Parse(Option(args, "--threads", "6"), CultureInfo.InvariantCulture);
        int cores = Environment.ProcessorCount;
        // Half the machine is shared among the nodes by integer division, with one core as the
        // least: 16 cores and 3 nodes give 16 / 2 / 3 = 2 each, which leaves 10 for the generator.
        // The default is computed even when the option is given, so the node count must not be
        // zero.
        int perNode = int.Parse(Option(args, "--cores-per-node", Math.Max(1, cores / 2 / nodes).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        Console.WriteLine($"realtime over {nodes} room nodes (directory {Redact(directory)}): rooms of 4, pose stream 10 Hz, 2 buffered calls/s per member; " +
                          $"{seconds:0} s measured; each node on {perNode} core(s) of its own, the generator ({threads} threads) on the remaining {cores - perNode * nodes}");
        Console.WriteLine($"{"members",8} {"joins/s",8} {"join p50",9} {"join p99",9} {"redirected",10} {"lat p50",8} {"lat p99",8} {"lat p999",9} {"lost",6} {"dir ops/s",10} {"node CPU",9}");
        foreach (int n in counts)
        {
            // Room names start again at R0 for each count, so each count gets a prefix of its own
            // and does not meet rooms an earlier one left in the directory.
            string prefix = "bench" + Guid.NewGuid().ToString("N")[..8] + ":";
            // ToList starts the children here and once only; a lazy sequence would start new
            // processes each time it was walked. Node i takes the cores from i * perNode, so with
            // 2 per node they are 0-1, 2-3 and 4-5.
            var children = Enumerable.Range(0, nodes).Select(i => NodeProcess.Start(directory, "n" + (i + 1), prefix, Enumerable.Range(i * perNode, perNode).ToArray())).ToList();
            try
            {
                SetAffinity(Process.GetCurrentProcess(), Enumerable.Range(nodes * perNode, Math.Max(1, cores - nodes * perNode)).ToArray());
                await Task.Run(() => Run(children, directory, n, seconds, threads));
            }
            finally
            {
                // Reached when Run throws as well, so the nodes end with their count. The parent's
                // own mask is widened again because a new child starts with the mask of its
                // parent.
                foreach (var c in children) c.Dispose();
                SetAffinity(Process.GetCurrentProcess(), Enumerable.Range(0, cores).ToArray());
            }
        }
        return 0;
    }

    /// <summary>
    /// Only scheme, host and port are put back together, so a user name or password in the
    /// directory's URL does not reach the console.
    /// </summary>
    private static string Redact(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? $"{u.Scheme}://{u.Host}:{u.Port}" : "(invalid)";

    /// <summary>
    /// Builds a bit mask with one bit per CPU, so CPUs 0 and 2 give 5. An empty mask is not applied
    /// and leaves the process as it was; on systems other than Linux and Windows nothing is done.
    /// </summary>
    private static void SetAffinity(Process p, int[] cpus)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsWindows())) return;
        long mask = 0;
        // CPUs from 63 up are left out: bit 63 is the sign bit, and C# takes a long's shift count
        // modulo 64, so CPU 64 would wrongly set bit 0.
        foreach (int c in cpus) if (c < 63) mask |= 1L << c;
        if (mask != 0) p.ProcessorAffinity = (nint)mask;
    }

    // ---- a node child: a room server with its directory, answering "stats" on standard input ----

    private static async Task<int> NodeChildAsync(string[] args)
    {
        // Port 0 lets the system pick a free port, so several nodes fit on one machine. The
        // message and buffered call limits are set far above what the workload needs, so that they
        // do not shape the result.
        var options = new RoomServerOptions
        {
            Port = 0, RequireToken = true, TokenSecret = Secret, MaxMessagesPerSecond = 100_000, MaxBufferedCalls = 1_000_000,
            DisconnectTimeoutMs = 15000, Listeners = int.Parse(Option(args, "--listeners", "2"), CultureInfo.InvariantCulture),
        };
        using var server = new RoomServer(options);
        server.Start();
        // Built after the server has started, because the public address needs the port the system
        // chose. Being declared later, it is also disposed before the server.
        await using var directory = new RedisRoomDirectory(new RedisDirectoryOptions
        {
            Url = Option(args, "--directory", ""), NodeId = Option(args, "--node-id", "n"), Prefix = Option(args, "--prefix", "bench:"),
            PublicAddress = "127.0.0.1:" + server.Port,
        });
        server.UseDirectory(directory);
        directory.Start(server);
        while (!directory.IsConnected) await Task.Delay(20);
        // Printed only once the directory is connected. The parent blocks on this line in
        // NodeProcess.Start, so no member connects to a node that can't yet see the directory.
        Console.WriteLine("ready " + server.Port);
        string? line;
        // ReadLine returns null when the parent closes the pipe, and that is how a node is told to
        // end. Lines other than "stats" get no answer.
        while ((line = Console.ReadLine()) is not null)
        {
            if (line != "stats") continue;
            var p = Process.GetCurrentProcess();
            var (inTotal, outTotal) = server.MessageTotals;
            // NodeProcess.Stats reads these fields by position, so order and count must change on
            // both sides together. The invariant culture keeps the decimal point out of the
            // machine's locale.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stats {p.TotalProcessorTime.TotalMilliseconds} {inTotal} {outTotal} {directory.Operations} {server.Counters.ConnectedMembers} {directory.OtherNodes.Count}"));
        }
        return 0;
    }

    /// <summary>
    /// The parent's end of one node. Each request is a line written and a line read, with no lock,
    /// so two threads must not ask the same node at once.
    /// </summary>
    private sealed class NodeProcess : IDisposable
    {
        private readonly Process process;
        public int Port { get; }
        private NodeProcess(Process p, int port) { process = p; Port = port; }

        public static NodeProcess Start(string directory, string id, string prefix, int[] cpus)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, which needs the assembly
            // as its first argument to run this program again.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(NodesBench).Assembly.Location);
            foreach (var a in new[] { "realtime", "--nodes", "1", "--node-child", "--directory", directory, "--node-id", id, "--prefix", prefix }) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_gcServer"] = "1";
            psi.Environment["DOTNET_GCHeapCount"] = "2";
            // A child inherits the parent's environment, so a first-generation budget set for the
            // generator is taken out here and does not reach the nodes.
            psi.Environment.Remove("DOTNET_GCgen0size");
            var p = Process.Start(psi)!;
            SetAffinity(p, cpus);
            // A null line means the child closed its output before it was ready. Otherwise the
            // second word of the line is the port.
            var ready = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("a node child did not start");
            return new NodeProcess(p, int.Parse(ready.Split(' ')[1], CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// Word 0 of the answer is "stats", so the figures start at 1. CPU time, messages and
        /// directory operations are running totals, which Run turns into rates by subtracting two
        /// readings; members and peers are the counts at that moment.
        /// </summary>
        public (double CpuMs, long In, long Out, long DirOps, int Members, int Peers) Stats()
        {
            process.StandardInput.WriteLine("stats");
            var f = process.StandardOutput.ReadLine()!.Split(' ');
            return (double.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture), long.Parse(f[3], CultureInfo.InvariantCulture),
                long.Parse(f[4], CultureInfo.InvariantCulture), int.Parse(f[5], CultureInfo.InvariantCulture), int.Parse(f[6], CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            // Closing the input ends the child's read loop, so it can dispose its directory and
            // server; after 3 seconds it is killed instead. An InvalidOperationException on the
            // way is passed over so that the process object is still released.
            try { process.StandardInput.Close(); if (!process.WaitForExit(3000)) process.Kill(); }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    // ---- the generator ----

    private sealed class Member : IRoomCallbacks, IRoomObjectEvents
    {
        public required RoomClient Client;
        public required int Room;
        public bool First;
        /// <summary>
        /// Stopwatch ticks, with 0 as a state of its own: JoinStarted 0 means no request is under
        /// way, and Joined 0 means not yet in a room. Pump asks for a room only when both are 0.
        /// </summary>
        public long JoinStarted, Joined;
        public bool Spawned;
        /// <summary>
        /// Seconds on the scale of Now, not ticks.
        /// </summary>
        public double NextPose, NextCall, RetryAt;
        /// <summary>
        /// CallsSent counts calls sent while measuring, and CallsReceived counts only arrivals that
        /// carry the sender's mark, so the two can be compared for loss.
        /// </summary>
        public int CallsSent, CallsReceived;
        public readonly List<double> Latency = new();
        public bool Measuring;

        void IRoomCallbacks.OnRoomJoined() => Joined = Stopwatch.GetTimestamp();
        void IRoomCallbacks.OnRoomCreateFailed(int code, string message) => Console.Error.WriteLine("create failed: " + message);
        void IRoomCallbacks.OnRoomJoinFailed(int code, string message)
        {
            // The room is not created yet: asked again shortly.
            JoinStarted = 0;
            // The next attempt waits 50 ms. As JoinStarted is set anew then, the reported join
            // time covers the last attempt and not the wait for the room to exist.
            RetryAt = Now() + 0.05;
        }
        void IRoomObjectEvents.OnSpawned(int ownerActor, int viewId, bool roomObject, string template, Vector3 position, Quaternion rotation) { }
        void IRoomObjectEvents.OnDestroyed(int viewId) { }
        void IRoomObjectEvents.OnCall(int senderActor, int viewId, CallTarget target, string name, object?[] args)
        {
            // The first argument is the sender's clock reading. All members live in this process,
            // so one clock serves both ends and the difference is the one-way time.
            if (args.Length < 2 || args[0] is not double sent) return;
            // Goes by the sender's mark and not by Measuring, so a call sent inside the window
            // that arrives after it still counts as received.
            if (args[1] is 1) CallsReceived++;
            if (Measuring) Latency.Add((Now() - sent) * 1000);
        }
        void IRoomObjectEvents.OnStream(int senderActor, int viewId, ReadOnlySpan<byte> data)
        {
            if (!Measuring) return;
            var r = new PacketReader(data);
            // Pump writes the send time as the first value of a pose, so the position and rotation
            // behind it need not be read.
            if (r.Value() is double sent) Latency.Add((Now() - sent) * 1000);
        }
        void IRoomObjectEvents.OnLevel(string scene) { }
        void IRoomObjectEvents.OnMemberLeaving(int actor) { }
        void IRoomObjectEvents.OnRoomChanged() { }
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void Run(List<NodeProcess> nodes, string directory, int count, double seconds, int threads)
    {
        var members = new Member[count];
        for (int i = 0; i < count; i++)
        {
            // Members go round the nodes in turn while rooms are blocks of four: with 3 nodes,
            // room 0 connects to nodes 0, 1, 2 and 0. Wherever the room is placed, some of its
            // members have to be sent on.
            var node = nodes[i % nodes.Count];
            var c = new RoomClient(new RoomClientSettings { Port = node.Port, ManualMode = true, NativeSockets = true, DisconnectTimeoutMs = 15000 }) { Nickname = "m" + i };
            var auth = new CustomAuth();
            auth.Add("username", "m" + i);
            auth.Add("token", RealtimeToken.Create(Secret, "m" + i, "holdout", DateTimeOffset.UtcNow, TimeSpan.FromHours(1)));
            c.CustomAuth = auth;
            members[i] = new Member { Client = c, Room = i / 4, First = i % 4 == 0 };
            c.AddCallbackTarget(members[i]);
            c.ObjectEvents = members[i];
        }
        // Member i belongs to thread i % threads, so one thread alone drives a given client.
        var slices = Enumerable.Range(0, threads).Select(t => members.Where((_, i) => i % threads == t).ToArray()).ToArray();
        var before = nodes.Select(n => n.Stats()).ToList();
        var redisBefore = RedisCommands(directory);
        var phaseClock = Stopwatch.StartNew();
        int phase = 0; // 0 joining, 1 warm-up, 2 measuring, 3 done
        double measureFrom = 0, measureTo = 0;
        var workers = slices.Select(slice => new Thread(() => Pump(slice, ref phase)) { IsBackground = true }).ToArray();
        foreach (var w in workers) w.Start();

        // Joining: members connect in waves; a room's first member creates it, the others join it by name once it exists.
        var joinClock = Stopwatch.StartNew();
        while (members.Any(m => m.Joined == 0) && joinClock.Elapsed.TotalSeconds < 120) Thread.Sleep(50);
        // The loop above looks every 50 ms, so this can exceed the true time by about that much;
        // it ends near 120 when some members never join.
        double joinSeconds = joinClock.Elapsed.TotalSeconds;
        int joined = members.Count(m => m.Joined != 0);
        Thread.Sleep(1500); // warm-up: spawns land, streams start
        // Baseline for the node figures. They are totals since each node started, so without it
        // the joins and the warm-up would count into the window.
        var mid = nodes.Select(n => n.Stats()).ToList();
        var redisMid = RedisCommands(directory);
        measureFrom = Now();
        foreach (var m in members) m.Measuring = true;
        Volatile.Write(ref phase, 2);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        foreach (var m in members) m.Measuring = false;
        measureTo = Now();
        var after = nodes.Select(n => n.Stats()).ToList();
        var redisAfter = RedisCommands(directory);
        Thread.Sleep(500); // calls in flight arrive
        Volatile.Write(ref phase, 3);
        // The latency lists and counters are written by the pump threads without a lock, so the
        // threads have to end before they are read below.
        foreach (var w in workers) w.Join();

        var joins = members.Where(m => m.Joined != 0).Select(m => (m.Joined - m.JoinStarted) * 1000.0 / Stopwatch.Frequency).ToList();
        var (j50, j99) = Stats.Summarise(joins);
        var lat = members.SelectMany(m => m.Latency).ToList();
        lat.Sort();
        double l50 = Stats.Percentile(lat, 50), l99 = Stats.Percentile(lat, 99), l999 = Stats.Percentile(lat, 99.9);
        long sent = members.Sum(m => (long)m.CallsSent), received = members.Sum(m => (long)m.CallsReceived);
        int redirected = members.Sum(m => m.Client.Redirects);
        double window = measureTo - measureFrom;
        // Redis counts the commands of all its clients, so other users of the same instance, and
        // this bench's own readings, are included.
        double dirOps = (redisAfter - redisMid) / window;
        // CPU time over wall time gives cores in use: 3000 ms spent in a 6 s window is 0.5, summed
        // over the nodes.
        double cpu = nodes.Select((_, i) => (after[i].CpuMs - mid[i].CpuMs) / 1000 / window).Sum();
        // A call goes to the three others of a full room, so 100 calls sent and 298 received show
        // 2 lost. The figure is held at 0 or above.
        Console.WriteLine($"{count,8} {joined / joinSeconds,8:0} {j50,7:0.0}ms {j99,7:0.0}ms {redirected,10} {l50,6:0.0}ms {l99,6:0.0}ms {l999,7:0.0}ms {Math.Max(0, sent * 3 - received),6} {dirOps,10:0} {cpu,7:0.00}c");
        Console.WriteLine($"         per node: members {string.Join(" / ", after.Select(a => a.Members))}; messages in {string.Join(" / ", after.Select((a, i) => ((a.In - mid[i].In) / window).ToString("0", CultureInfo.InvariantCulture)))} per s; " +
                          $"directory commands by the nodes {string.Join(" / ", after.Select((a, i) => ((a.DirOps - mid[i].DirOps) / window).ToString("0", CultureInfo.InvariantCulture)))} per s; during the joins {(redisMid - redisBefore) / joinSeconds:0} Redis commands per s");
        if (joined < count) Console.WriteLine($"         {count - joined} members did not join within 120 s");
        foreach (var m in members) m.Client.Dispose();
        _ = before;
    }

    /// <summary>Commands Redis has processed in all (INFO stats).</summary>
    private static long RedisCommands(string url)
    {
        var u = new Uri(url);
        // Uses a connection of its own for each reading, to the host and port of the URL. The
        // client library treats INFO as an admin command, hence AllowAdmin.
        using var redis = ConnectionMultiplexer.Connect(new ConfigurationOptions { EndPoints = { { u.Host, u.Port } }, AllowAdmin = true });
        var info = redis.GetServer(u.Host, u.Port).Info("stats").SelectMany(g => g).First(kv => kv.Key == "total_commands_processed");
        return long.Parse(info.Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Drives one slice until the phase reaches 3: each pass connects up to 8 more members, then
    /// updates and polls each client and sends what is due. The volatile read makes sure the change
    /// made by Run is seen.
    /// </summary>
    private static void Pump(Member[] slice, ref int phase)
    {
        var last = Stopwatch.GetTimestamp();
        var values = new PacketWriter(64);
        int connecting = 0;
        while (Volatile.Read(ref phase) < 3)
        {
            long nowTicks = Stopwatch.GetTimestamp();
            // In manual mode the client's timers advance by what they are told, so the real time
            // since the last pass is handed over in milliseconds.
            float elapsed = (float)((nowTicks - last) * 1000.0 / Stopwatch.Frequency);
            last = nowTicks;
            double now = Now();
            // Connect a few at a time, as players arrive, not all in one burst.
            for (int k = 0; k < 8 && connecting < slice.Length; k++) slice[connecting++].Client.Connect();
            foreach (var m in slice)
            {
                var c = m.Client;
                c.ManualUpdate(elapsed);
                c.Poll();
                if (c.State == ClientState.Connected && m.Joined == 0 && m.JoinStarted == 0 && now >= m.RetryAt)
                {
                    // Set before the request, so the next pass does not ask again while the answer
                    // is on its way.
                    m.JoinStarted = Stopwatch.GetTimestamp();
                    if (m.First) c.CreateRoom("R" + m.Room, new RoomSettings { MaxMembers = 4 });
                    else c.JoinRoom("R" + m.Room); // a failure (room not created yet) resets JoinStarted: tried again
                }
                if (!c.InRoom) continue;
                if (!m.Spawned)
                {
                    m.Spawned = true;
                    c.SendSpawn(c.ViewBase + 1, false, "Bench/Avatar", Vector3.Zero, Quaternion.Identity);
                    // Random first times spread the members over the 0.1 s and 0.5 s periods;
                    // otherwise those that join together would send in the same pass.
                    m.NextPose = now + Random.Shared.NextDouble() * 0.1;
                    m.NextCall = now + Random.Shared.NextDouble() * 0.5;
                }
                if (now >= m.NextPose)
                {
                    // Advances from the due time and not from now, so a late pass does not lower
                    // the average rate; a member that has fallen behind sends one pose per pass
                    // until it has caught up.
                    m.NextPose += 0.1;
                    values.Clear();
                    // Reads the clock again instead of using the pass's time, so the work done for
                    // members earlier in the pass is not counted as latency.
                    values.Value(Now()).Value(new Vector3(1, 2, 3)).Value(Quaternion.Identity);
                    c.SendStream(c.ViewBase + 1, values.Span);
                }
                if (now >= m.NextCall)
                {
                    m.NextCall += 0.5;
                    // Read once, because Run can change the flag at any moment; the count and the
                    // mark inside the call must agree or a call would look lost.
                    bool counted = m.Measuring;
                    if (counted) m.CallsSent++;
                    c.SendCall(c.ViewBase + 1, CallTarget.OthersBuffered, "Ping", [Now(), counted ? 1 : 0]);
                }
            }
            Thread.Sleep(1);
        }
    }
}

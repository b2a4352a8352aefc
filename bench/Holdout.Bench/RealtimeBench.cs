using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Holdout.Realtime;
using Holdout.Realtime.Auth;
using Holdout.Realtime.Client;
using Holdout.Realtime.Protocol;
using Holdout.Realtime.Server;

namespace Holdout.Bench;

/// <summary>
/// Load on the room server: simulated members in rooms of 4 stream a pose at 10 Hz and send 2 buffered
/// calls per second. The server runs in a child process so its CPU and memory are its own; the
/// members run in this process on a few threads, their transports pumped by hand.
/// </summary>
public sealed class RealtimeBench : IBenchmark
{
    public string Name => "realtime";
    public string Description => "room server: latency, throughput, CPU and memory per member, joins/s, late-join catch-up";

    private static bool Native, GeneratorNative, AllocProfile, ServerGc, SelectSockets;
    private static int SocketBuffer, ServerGen0Mb;
    private static int Listeners = 1;
    private static string? ServerCpus, GeneratorCpus;
    private const string Secret = "bench-secret-0123456789-abcdefghijklmnop";

    public async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--serve-child")) return ServeChild(args);
        // Thousands of simulated transports make a large, busy heap: a single-threaded collector pauses
        // every generator thread for tens of milliseconds per collection, which shows up as latency.
        // Run the members under the parallel collector unless told otherwise.
        ServerCpus = OptionOrNull(args, "--server-cpus");
        GeneratorCpus = OptionOrNull(args, "--generator-cpus");
        if (!args.Contains("--relaunched") && (GeneratorCpus is not null || !System.Runtime.GCSettings.IsServerGC && !args.Contains("--generator-workstation-gc"))) return RelaunchWithServerGc(args);
        var counts = Option(args, "--members", "1000,4000,10000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        double seconds = double.Parse(Option(args, "--seconds", "8"), CultureInfo.InvariantCulture);
        int threads = int.Parse(Option(args, "--threads", "8"), CultureInfo.InvariantCulture);
        int updateMs = int.Parse(Option(args, "--server-update-ms", "1"), CultureInfo.InvariantCulture);
        Native = !args.Contains("--server-managed-sockets");
        GeneratorNative = !args.Contains("--generator-managed-sockets");
        AllocProfile = args.Contains("--alloc-profile");
        // Thousands of members need the parallel collector on the server as well (see bench/README.md).
        ServerGc = !args.Contains("--server-workstation-gc");
        SelectSockets = !args.Contains("--generator-poll-each");
        ServerGen0Mb = int.Parse(Option(args, "--server-gen0-mb", "0"), CultureInfo.InvariantCulture);
        SocketBuffer = int.Parse(Option(args, "--server-socket-buffer", (8 * 1024 * 1024).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        Listeners = int.Parse(Option(args, "--server-listeners", "4"), CultureInfo.InvariantCulture);
        Console.WriteLine($"realtime: rooms of 4, pose stream 10 Hz, 2 buffered calls/s per member; {seconds:0} s measured per run; {threads} generator threads; server update {updateMs} ms, {Listeners} listener(s){(Native ? ", native sockets" : "")}{(args.Contains("--server-flush") ? ", flush on send" : "")}; collectors: generator {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")}, server {(ServerGc ? "server (2 heaps)" : "workstation")}{(ServerGen0Mb > 0 ? $", server gen0 budget {ServerGen0Mb} MB" : "")}; server cpus {ServerCpus ?? "any"}, generator cpus {GeneratorCpus ?? "any"}");
        bool flush = args.Contains("--server-flush");

        foreach (int n in counts)
        {
            using var server = ServerProcess.Start(updateMs, flush);
            await Task.Run(() => RunLoad(server, n, seconds, threads));
        }
        using (var server = ServerProcess.Start(updateMs, flush)) LateJoin(server, 1000);
        return 0;
    }

    private static int RelaunchWithServerGc(string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(RealtimeBench).Assembly.Location);
        psi.ArgumentList.Add("realtime");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--relaunched");
        Pin(psi, OptionOrNull(args, "--generator-cpus"));
        if (args.Contains("--generator-workstation-gc")) { using var w = Process.Start(psi)!; w.WaitForExit(); return w.ExitCode; }
        psi.Environment["DOTNET_gcServer"] = "1";
        psi.Environment["DOTNET_GCHeapCount"] = "4";
        psi.Environment["DOTNET_GCNoAffinitize"] = "1";
        // A large first-generation budget, and a collection just before the load: the generator's
        // ~200 MB/s at 10,000 members (mostly inside the transport library) then do not stop it
        // during a measured window of a few seconds.
        psi.Environment["DOTNET_GCgen0size"] = "0x60000000";
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string? OptionOrNull(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Runs the process on the given CPUs ("0-7", "8,9,10"): through taskset, so every thread it starts inherits them.</summary>
    private static void Pin(ProcessStartInfo psi, string? cpus)
    {
        if (cpus is null) return;
        if (!File.Exists("/usr/bin/taskset")) throw new InvalidOperationException("--server-cpus and --generator-cpus need taskset (util-linux)");
        psi.ArgumentList.Insert(0, psi.FileName);
        psi.ArgumentList.Insert(0, cpus);
        psi.ArgumentList.Insert(0, "-c");
        psi.FileName = "/usr/bin/taskset";
    }

    private static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    // ---- the server child ----

    private static int ServeChild(string[] args)
    {
        var options = new RoomServerOptions
        {
            Port = 0,
            RequireToken = true,
            TokenSecret = Secret,
            MaxMessagesPerSecond = 100_000,
            MaxBufferedCalls = 1_000_000,
            MaxObjectsPerRoom = 100_000,
            UpdateTimeMs = int.Parse(Option(args, "--update-ms", "1"), CultureInfo.InvariantCulture),
            DisconnectTimeoutMs = 15000,
            FlushOnSend = args.Contains("--flush"),
            NativeSockets = args.Contains("--native"),
            SocketBufferBytes = int.Parse(Option(args, "--socket-buffer", (8 * 1024 * 1024).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture),
            Listeners = int.Parse(Option(args, "--listeners", "1"), CultureInfo.InvariantCulture),
        };
        using var server = new RoomServer(options);
        server.Start();
        using var sampler = args.Contains("--alloc-profile") ? new AllocationSampler() : null;
        Console.Error.WriteLine($"server socket receive buffer granted: {server.SocketBufferBytes / 1024} KB");
        Console.WriteLine("ready " + string.Join(' ', server.Ports));
        string? line;
        var since = Stopwatch.StartNew();
        while ((line = Console.ReadLine()) is not null)
        {
            if (line == "allocs-begin") { sampler?.Begin(); since.Restart(); continue; }
            if (line == "allocs")
            {
                Console.WriteLine("allocs " + (sampler?.Top(12, since.Elapsed.TotalSeconds) ?? "  (not sampled)").Replace("\n", "\t", StringComparison.Ordinal));
                continue;
            }
            if (line == "threads") { Console.WriteLine("threads " + ThreadCpu()); continue; }
            // "stats" collects first (memory of idle members); "stats-live" does not, as a
            // full collection in the middle of a measured window would show up as latency.
            if (line != "stats" && line != "stats-live") continue;
            // GC figures first: the full collection below would count as a pause.
            long allocated = GC.GetTotalAllocatedBytes();
            double pauses = GC.GetTotalPauseDuration().TotalMilliseconds;
            int gen0 = GC.CollectionCount(0);
            var p = Process.GetCurrentProcess();
            var (inTotal, outTotal) = server.MessageTotals;
            Console.WriteLine("stats " + JsonSerializer.Serialize(new ServerStats(
                GC.GetTotalMemory(forceFullCollection: line == "stats"), p.WorkingSet64, p.TotalProcessorTime.TotalMilliseconds,
                inTotal, outTotal, server.Counters.ConnectedMembers, server.Counters.BufferedCalls,
                allocated, pauses, gen0, server.HandlerAllocatedBytes, server.PooledPackets, server.LockSeconds.Wait, server.LockSeconds.Held)));
        }
        return 0;
    }

    /// <summary>CPU seconds per thread name (Linux: from /proc), so the transport's update and receive threads show apart from the rest.</summary>
    private static string ThreadCpu()
    {
        if (!Directory.Exists("/proc/self/task")) return "";
        var byName = new Dictionary<string, double>();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                double cpu = (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
                // Names are cut to 15 characters; group the numbered ones.
                string key = name.StartsWith("ReceiveThread", StringComparison.Ordinal) ? "receive" : name.StartsWith("LogicThread", StringComparison.Ordinal) ? "update" : name.Contains("GC", StringComparison.Ordinal) || name.StartsWith(".NET SVR GC", StringComparison.Ordinal) ? "gc" : "other";
                byName[key] = byName.GetValueOrDefault(key) + cpu;
            }
            catch (IOException) { }
        }
        return string.Join(',', byName.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value.ToString("0.00", CultureInfo.InvariantCulture)}"));
    }

    public sealed record ServerStats(long Heap, long WorkingSet, double CpuMs, long In, long Out, int Members, int Buffered, long Allocated, double GcPauseMs, int Gen0, long HandleAllocated, int Pooled, double LockWait, double LockHeld);

    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;
        public int Port { get; }

        private ServerProcess(Process p, int[] ports) { process = p; Ports = ports; Port = ports[0]; }
        public int[] Ports { get; }
        /// <summary>Members spread over the listeners.</summary>
        public int PortFor(int index) => Ports[index % Ports.Length];

        public static ServerProcess Start(int updateMs, bool flush)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // Run through "dotnet" when this program itself was started that way.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(RealtimeBench).Assembly.Location);
            foreach (var a in new[] { "realtime", "--serve-child", "--update-ms", updateMs.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            if (flush) psi.ArgumentList.Add("--flush");
            // The server's collector is its own choice, not the generator's.
            psi.Environment.Remove("DOTNET_GCgen0size");
            if (ServerGen0Mb > 0) psi.Environment["DOTNET_GCgen0size"] = "0x" + ((long)ServerGen0Mb << 20).ToString("X", CultureInfo.InvariantCulture);
            psi.Environment["DOTNET_gcServer"] = ServerGc ? "1" : "0";
            if (ServerGc) { psi.Environment["DOTNET_GCHeapCount"] = "2"; psi.Environment["DOTNET_GCNoAffinitize"] = "1"; }
            else { psi.Environment.Remove("DOTNET_GCHeapCount"); psi.Environment.Remove("DOTNET_GCNoAffinitize"); }
            if (Native) psi.ArgumentList.Add("--native");
            if (AllocProfile) psi.ArgumentList.Add("--alloc-profile");
            psi.ArgumentList.Add("--socket-buffer");
            psi.ArgumentList.Add(SocketBuffer.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--listeners");
            psi.ArgumentList.Add(Listeners.ToString(CultureInfo.InvariantCulture));
            Pin(psi, ServerCpus);
            var p = Process.Start(psi)!;
            var ready = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server child did not start");
            var ports = ready.Split(' ').Skip(1).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            return new ServerProcess(p, ports);
        }

        public ServerStats Stats(bool collect = true)
        {
            process.StandardInput.WriteLine(collect ? "stats" : "stats-live");
            process.StandardInput.Flush();
            string line;
            do line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server child ended");
            while (!line.StartsWith("stats ", StringComparison.Ordinal));
            return JsonSerializer.Deserialize<ServerStats>(line[6..])!;
        }

        /// <summary>CPU seconds so far by thread kind.</summary>
        public Dictionary<string, double> Threads()
        {
            process.StandardInput.WriteLine("threads");
            process.StandardInput.Flush();
            string line;
            do line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server child ended");
            while (!line.StartsWith("threads ", StringComparison.Ordinal));
            return line[8..].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(x => x.Split('='))
                .ToDictionary(x => x[0], x => double.Parse(x[1], CultureInfo.InvariantCulture));
        }

        public void AllocationsBegin() { process.StandardInput.WriteLine("allocs-begin"); process.StandardInput.Flush(); }

        public string Allocations()
        {
            process.StandardInput.WriteLine("allocs");
            process.StandardInput.Flush();
            string line;
            do line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server child ended");
            while (!line.StartsWith("allocs ", StringComparison.Ordinal));
            return line[7..].Replace("\t", "\n", StringComparison.Ordinal);
        }

        public void Dispose()
        {
            try { process.StandardInput.Close(); process.WaitForExit(5000); }
            catch (IOException) { }
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    // ---- simulated members ----

    private sealed class SimMember : IRoomObjectEvents
    {
        public readonly RoomClient Client;
        public readonly int Index;
        public int View;
        public int CallsSent;
        public double NextStream, NextCall;
        public readonly Dictionary<int, int> LastSeqFrom = new();
        public long Gaps, Received;
        public List<double>? Latencies;
        public bool Measure;
        private readonly byte[] pose;

        public SimMember(int index, int port)
        {
            Index = index;
            Client = new RoomClient(new RoomClientSettings { Port = port, ManualMode = true, DisconnectTimeoutMs = 15000, NativeSockets = GeneratorNative });
            Client.ObjectEvents = this;
            Client.CustomAuth = new CustomAuth();
            string id = "p" + index;
            Client.CustomAuth.Add("username", id);
            Client.CustomAuth.Add("token", RealtimeToken.Create(Secret, id, "holdout", DateTimeOffset.UtcNow, TimeSpan.FromHours(1)));
            pose = new PacketWriter().Value(0.0).Value(new Vector3(index, 0, 1)).Value(Quaternion.Identity).ToArray();
        }

        // Stamped when the member actually sends, not when its pass began: later members of a long
        // pass would otherwise carry the pass's own duration as latency.
        public void SendStream()
        {
            // The send time travels first, then position and rotation.
            System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(pose.AsSpan(1, 8), Now());
            Client.SendStream(View, pose);
        }

        public void SendCall() =>
            Client.SendCall(View, CallTarget.AllBuffered, "RpcDamagePlayer", new object?[] { Now(), ++CallsSent });

        public void OnCall(int senderActor, int viewId, CallTarget target, string name, object?[] args)
        {
            if (args.Length != 2 || args[0] is not double sent || args[1] is not int seq) return;
            Received++;
            int last = LastSeqFrom.GetValueOrDefault(senderActor);
            if (seq != last + 1) Gaps += Math.Abs(seq - last - 1);
            LastSeqFrom[senderActor] = seq;
            if (Measure) Latencies?.Add(Now() - sent);
        }

        public void OnStream(int senderActor, int viewId, ReadOnlySpan<byte> data)
        {
            if (!Measure || Latencies is null || data.Length < 9) return;
            Latencies.Add(Now() - System.Buffers.Binary.BinaryPrimitives.ReadDoubleLittleEndian(data.Slice(1, 8)));
        }

        public void OnSpawned(int ownerActor, int viewId, bool roomObject, string template, Vector3 position, Quaternion rotation) { }
        public void OnDestroyed(int viewId) { }
        public void OnLevel(string scene) { }
        public void OnMemberLeaving(int actor) { }
        public void OnRoomChanged() { }
    }

    private static readonly double tickSeconds = 1.0 / Stopwatch.Frequency;
    private static double Now() => Stopwatch.GetTimestamp() * tickSeconds;

    /// <summary>Pumps members on worker threads until <paramref name="stop"/> says so.</summary>
    private static void Pump(SimMember[] members, int threads, Func<bool> stop, Func<SimMember, double, bool>? act)
    {
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var mine = members.Where((_, i) => i % threads == t).ToArray();
            // One readiness query per pass over all of this thread's sockets, in place of two
            // system calls per member to find most of them empty.
            var bySocket = new Dictionary<System.Net.Sockets.Socket, int>();
            var readable = new List<System.Net.Sockets.Socket>(mine.Length);
            var ready = new bool[mine.Length];
            double last = Now();
            long loops = 0;
            long tSelect = 0, tUpd = 0, tPoll = 0, tAct = 0, aUpd = 0, aPoll = 0, aAct = 0;
            long alloc0 = GC.GetTotalAllocatedBytes();
            int gc0 = GC.CollectionCount(0);
            double pause0 = GC.GetTotalPauseDuration().TotalMilliseconds;
            double began = Now();
            while (!stop())
            {
                loops++;
                double now = Now();
                float elapsedMs = (float)((now - last) * 1000);
                last = now;
                long s0 = Stopwatch.GetTimestamp();
                if (SelectSockets)
                {
                    readable.Clear();
                    for (int i = 0; i < mine.Length; i++)
                    {
                        ready[i] = true;
                        if (mine[i].Client.TransportSocket is { } sock)
                        {
                            bySocket.TryAdd(sock, i);
                            readable.Add(sock);
                            ready[i] = false;
                        }
                    }
                    if (readable.Count > 0)
                    {
                        System.Net.Sockets.Socket.Select(readable, null, null, 0);
                        foreach (var sock in readable) ready[bySocket[sock]] = true;
                    }
                }
                tSelect += Stopwatch.GetTimestamp() - s0;
                for (int i = 0; i < mine.Length; i++)
                {
                    var m = mine[i];
                    long t0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread();
                    m.Client.ManualUpdate(elapsedMs, receive: !SelectSockets || ready[i]);
                    long t1 = Stopwatch.GetTimestamp(), a1 = GC.GetAllocatedBytesForCurrentThread();
                    m.Client.Poll();
                    long t2 = Stopwatch.GetTimestamp(), a2 = GC.GetAllocatedBytesForCurrentThread();
                    // Flush at once what this pass sent.
                    if (act is not null && act(m, now)) m.Client.ManualUpdate(0);
                    long t3 = Stopwatch.GetTimestamp(), a3 = GC.GetAllocatedBytesForCurrentThread();
                    tUpd += t1 - t0; tPoll += t2 - t1; tAct += t3 - t2;
                    aUpd += a1 - a0; aPoll += a2 - a1; aAct += a3 - a2;
                }
                if (mine.Length < 200) Thread.Sleep(0);
            }
            if (act is not null && t == 0 && loops > 0)
            {
                double secs = Now() - began;
                Console.WriteLine($"generator loop: {secs * 1000 / loops:0.00} ms per pass over {mine.Length} members; readiness query {tSelect * tickSeconds * 1e3 / loops:0.00} ms per pass; per member-pass: update {tUpd * tickSeconds * 1e6 / loops / mine.Length:0.0} us, poll {tPoll * tickSeconds * 1e6 / loops / mine.Length:0.0} us, send+flush {tAct * tickSeconds * 1e6 / loops / mine.Length:0.0} us");
                Console.WriteLine($"generator thread 0 allocations per second: update {aUpd / secs / 1048576:0.0} MB, poll {aPoll / secs / 1048576:0.0} MB, send+flush {aAct / secs / 1048576:0.0} MB");
                Console.WriteLine($"generator GC: allocated {(GC.GetTotalAllocatedBytes() - alloc0) / secs / 1048576:0} MB/s, gen0 {GC.CollectionCount(0) - gc0}, pauses {GC.GetTotalPauseDuration().TotalMilliseconds - pause0:0} ms in {secs:0.0} s");
            }
        }) { IsBackground = true }).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
    }

    private static void RunLoad(ServerProcess server, int n, double seconds, int threads)
    {
        Console.WriteLine();
        Console.WriteLine($"== {n} members ==");
        var idleBefore = server.Stats();
        var members = Enumerable.Range(0, n).Select(i => new SimMember(i, server.PortFor(i))).ToArray();

        // Joins: creators first, then the three others of each room by name.
        var sw = Stopwatch.StartNew();
        foreach (var m in members) m.Client.Connect();
        var deadline = Now() + 60;
        Pump(members, threads, () => members.All(m => m.Client.State == ClientState.Connected) || Now() > deadline, null);
        foreach (var m in members.Where(m => m.Index % 4 == 0)) m.Client.CreateRoom("r" + m.Index / 4, new RoomSettings { MaxMembers = 4 });
        Pump(members, threads, () => members.Where(m => m.Index % 4 == 0).All(m => m.Client.InRoom) || Now() > deadline, null);
        foreach (var m in members.Where(m => m.Index % 4 != 0)) m.Client.JoinRoom("r" + m.Index / 4);
        Pump(members, threads, () => members.All(m => m.Client.InRoom) || Now() > deadline, null);
        double joinSeconds = sw.Elapsed.TotalSeconds;
        int joined = members.Count(m => m.Client.InRoom);
        Console.WriteLine($"joins with token check: {joined}/{n} in {joinSeconds:0.00} s = {joined / joinSeconds:0} joins/s (connect, authenticate, create or join)");

        foreach (var m in members.Where(m => m.Client.InRoom))
        {
            m.View = m.Client.ViewBase + 1;
            m.Client.SendSpawn(m.View, false, "TandemTemplates/PlayerWoman", Vector3.Zero, Quaternion.Identity);
        }
        var settle = Now() + 1;
        Pump(members, threads, () => Now() > settle, null);
        var idle = server.Stats();
        Console.WriteLine($"server memory per idle member: heap {(idle.Heap - idleBefore.Heap) / (double)n / 1024:0.0} KB, working set {(idle.WorkingSet - idleBefore.WorkingSet) / (double)n / 1024:0.0} KB");

        // Load: streams at 10 Hz and buffered calls at 2 Hz, staggered.
        if (AllocProfile) server.AllocationsBegin();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var rnd = new Random(1);
        double start = Now();
        foreach (var m in members) { m.NextStream = start + rnd.NextDouble() * 0.1; m.NextCall = start + rnd.NextDouble() * 0.5; m.Latencies = new List<double>(); }
        double warmEnd = start + 1, measureEnd = warmEnd + seconds;
        ServerStats? atWarm = null;
        Dictionary<string, double>? threadsAtWarm = null;
        long dropsAtWarm = 0;
        var statsThread = new Thread(() =>
        {
            while (Now() < warmEnd) Thread.Sleep(5);
            atWarm = server.Stats(collect: false);
            threadsAtWarm = server.Threads();
            dropsAtWarm = UdpReceiveDrops();
        });
        statsThread.Start();
        using var sampler = AllocProfile ? new AllocationSampler() : null;
        sampler?.Begin();
        Pump(members, threads, () => Now() > measureEnd, (m, now) =>
        {
            if (!m.Client.InRoom) return false;
            m.Measure = now >= warmEnd;
            bool sent = false;
            if (now >= m.NextStream) { m.SendStream(); m.NextStream += 0.1; sent = true; }
            if (now >= m.NextCall) { m.SendCall(); m.NextCall += 0.5; sent = true; }
            return sent;
        });
        if (sampler is not null) Console.WriteLine("generator allocations by type (sampled):\n" + sampler.Top(12, seconds + 1));
        var atEnd = server.Stats(collect: false);
        var threadsAtEnd = server.Threads();
        long dropsAtEnd = UdpReceiveDrops();
        var (serverDrops, generatorDrops) = SocketDrops(server.Ports);
        statsThread.Join();
        if (AllocProfile) Console.WriteLine("server allocations by type (sampled, from the end of the joins):\n" + server.Allocations());
        // Drain: no more sends, let reliable traffic settle.
        var drainEnd = Now() + 3;
        Pump(members, threads, () => Now() > drainEnd, null);

        var lat = new List<double>();
        foreach (var m in members) lat.AddRange(m.Latencies!);
        var (p50, p99) = Stats.Summarise(lat.Select(x => x * 1000).ToList());
        double window = seconds;
        double inRate = (atEnd.In - atWarm!.In) / window, outRate = (atEnd.Out - atWarm.Out) / window;
        double cpu = (atEnd.CpuMs - atWarm.CpuMs) / 1000 / window;
        long sentCalls = members.Sum(m => (long)m.CallsSent);
        long expected = members.Where(m => m.Client.InRoom).GroupBy(m => m.Index / 4)
            .Sum(g => g.Sum(m => g.Where(o => o != m).Sum(o => (long)o.CallsSent)));
        long received = members.Sum(m => m.Received);
        long gaps = members.Sum(m => m.Gaps);
        Console.WriteLine($"delivery latency send->handler (streams and calls, {lat.Count} samples): p50 {p50:0.00} ms, p99 {p99:0.00} ms");
        Console.WriteLine($"server messages: in {inRate:0}/s, out {outRate:0}/s");
        Console.WriteLine($"server CPU: {cpu:0.00} cores = {cpu * 1e6 / n:0.0} us per member-second; memory under load: heap {atEnd.Heap / 1048576.0:0} MB (uncollected), working set {atEnd.WorkingSet / 1048576.0:0} MB = {atEnd.WorkingSet / (double)n / 1024:0.0} KB per member");
        Console.WriteLine($"server lock: held {(atEnd.LockHeld - atWarm.LockHeld) / window:0.00} s per s, waited for {(atEnd.LockWait - atWarm.LockWait) / window:0.00} s per s (over all receive threads)");
        if (threadsAtWarm is { Count: > 0 })
            Console.WriteLine("server CPU by thread (cores): " + string.Join(", ", threadsAtEnd.Select(kv => $"{kv.Key} {(kv.Value - threadsAtWarm.GetValueOrDefault(kv.Key)) / window:0.00}")));
        Console.WriteLine($"server GC: allocated {(atEnd.Allocated - atWarm.Allocated) / window / 1048576:0.0} MB/s, gen0 {atEnd.Gen0 - atWarm.Gen0}, pauses {atEnd.GcPauseMs - atWarm.GcPauseMs:0} ms; in message handling {(atEnd.HandleAllocated - atWarm.HandleAllocated) / window / 1048576:0.0} MB/s; transport packet pools {atWarm.Pooled} / {atEnd.Pooled}");
        if (dropsAtEnd >= 0) Console.WriteLine($"UDP datagrams dropped for full receive buffers: whole machine {dropsAtEnd - dropsAtWarm} in the measured window; since the sockets opened, server sockets {serverDrops}, generator sockets {generatorDrops}");
        Console.WriteLine($"reliable (buffered) calls: sent {sentCalls}, deliveries expected {expected}, received {received}, lost {expected - received}, order gaps {gaps}");
        foreach (var m in members) m.Client.Disconnect();
        var byeEnd = Now() + 0.5;
        Pump(members, threads, () => Now() > byeEnd, null);
        foreach (var m in members) m.Client.Dispose();
    }

    /// <summary>The system's count of datagrams dropped for full receive buffers (Linux), or -1.</summary>
    private static long UdpReceiveDrops()
    {
        try
        {
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray();
            if (lines.Length < 2) return -1;
            int i = Array.IndexOf(lines[0].Split(' '), "RcvbufErrors");
            return i < 0 ? -1 : long.Parse(lines[1].Split(' ')[i], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return -1; }
    }

    /// <summary>Drops counted per socket (Linux /proc/net/udp): on the server's ports, and on this process's own sockets.</summary>
    private static (long Server, long Generator) SocketDrops(int[] serverPorts)
    {
        try
        {
            var mine = new HashSet<string>();
            foreach (var fd in Directory.GetFiles("/proc/self/fd"))
            {
                try
                {
                    var target = new FileInfo(fd).LinkTarget;
                    if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal)) mine.Add(target[8..^1]);
                }
                catch (IOException) { }
            }
            var ports = serverPorts.Select(p => p.ToString("X4", CultureInfo.InvariantCulture)).ToHashSet();
            long server = 0, generator = 0;
            foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 13) continue;
                long drops = long.Parse(f[^1], CultureInfo.InvariantCulture);
                if (ports.Contains(f[1][(f[1].IndexOf(':') + 1)..])) server += drops;
                else if (mine.Contains(f[9])) generator += drops;
            }
            return (server, generator);
        }
        catch (IOException) { return (-1, -1); }
    }

    private static void LateJoin(ServerProcess server, int calls)
    {
        Console.WriteLine();
        Console.WriteLine($"== late joiner, {calls} buffered calls ==");
        var host = new SimMember(0, server.Port);
        var late = new SimMember(1, server.Port);
        var both = new[] { host, late };
        host.Client.Connect();
        late.Client.Connect();
        var deadline = Now() + 20;
        Pump(both, 1, () => both.All(m => m.Client.State == ClientState.Connected) || Now() > deadline, null);
        host.Client.CreateRoom("late");
        Pump(both, 1, () => host.Client.InRoom || Now() > deadline, null);
        host.View = host.Client.ViewBase + 1;
        host.Client.SendSpawn(host.View, false, "TandemTemplates/PlayerWoman", Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < calls; i++) host.SendCall();
        var settle = Now() + 1;
        Pump(both, 1, () => Now() > settle, null);
        double t0 = Now();
        late.Client.JoinRoom("late");
        Pump(both, 1, () => late.Received >= calls || Now() > deadline, null);
        double ms = (Now() - t0) * 1000;
        Console.WriteLine($"late joiner received {late.Received}/{calls} buffered calls in {ms:0.0} ms (join request to last handler), order gaps {late.Gaps}");
        foreach (var m in both) { m.Client.Disconnect(); m.Client.Dispose(); }
    }
}

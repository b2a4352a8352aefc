/*
 * Measures latency, loss, CPU and memory of the room server under simulated load. RunAsync is the
 * entry for each role: by its arguments the program becomes a server child, a load generator, the
 * bench over several nodes, or the parent that starts the others. The parent stores its options in
 * static fields, which the Start methods turn into command lines, so they must be set first.
 * Children print a "ready" line, then answer requests line by line, and end when their input
 * closes. RunLoad leaves the members to generator processes, while Light and LateJoin pump a few
 * in the parent itself.
 */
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
    /// <summary>
    /// The Start methods pass the same word as the first argument of each child, so a change here
    /// has to be made there too.
    /// </summary>
    public string Name => "realtime";
    public string Description => "room server: latency, throughput, CPU and memory per member, joins/s, late-join catch-up";

    /// <summary>
    /// Options of the parent, static so that the nested process classes can read them. A child
    /// process has its own copies, which RunAsync does not fill for it; it takes its settings from
    /// its command line.
    /// </summary>
    private static bool Native, GeneratorNative, AllocProfile, ServerGc, GeneratorServerGc;
    private static int SocketBuffer, ServerGen0Mb, ServerGcHeaps, GeneratorNice = -5;
    private static int Listeners = 8;
    private static string? ServerCpus, GeneratorCpus;
    /// <summary>
    /// Null keeps the server's default, "true" adds --flush, and any other text is passed on as the
    /// value of --flush-peers.
    /// </summary>
    private static string? ServerFlush;
    private static int FullPassMs;
    /// <summary>
    /// The members' own constant, so the tokens they bring are signed with the secret the server
    /// child checks them against.
    /// </summary>
    private const string Secret = SimMember.Secret;

    public async Task<int> RunAsync(string[] args)
    {
        // The roles are told apart before any option is read. A node child carries --nodes, so it
        // goes to NodesBench, which looks for --node-child itself.
        if (args.Contains("--serve-child")) return ServeChild(args);
        if (args.Contains("--nodes")) return await NodesBench.RunAsync(args);
        if (args.Contains("--generate-child")) return GeneratorChild.Run(args);
        var counts = Option(args, "--members", "1000,5000,10000,15000,20000,25000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        double seconds = double.Parse(Option(args, "--seconds", "8"), CultureInfo.InvariantCulture);
        int runs = int.Parse(Option(args, "--runs", "1"), CultureInfo.InvariantCulture);
        // The default is read from a new options object, so the bench follows the server when its
        // default changes; --server-full-pass-ms does the same.
        int updateMs = int.Parse(Option(args, "--server-update-ms", new RoomServerOptions().UpdateTimeMs.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        ServerCpus = OptionOrNull(args, "--server-cpus");
        GeneratorCpus = OptionOrNull(args, "--generator-cpus");
        Native = !args.Contains("--server-managed-sockets");
        GeneratorNative = !args.Contains("--generator-managed-sockets");
        AllocProfile = args.Contains("--alloc-profile");
        ServerGc = !args.Contains("--server-workstation-gc");
        GeneratorServerGc = args.Contains("--generator-server-gc");
        GeneratorNice = int.Parse(Option(args, "--generator-nice", "-5"), CultureInfo.InvariantCulture);
        // Zero, here and for the heap count, means not set: Start then leaves the choice to the
        // runtime.
        ServerGen0Mb = int.Parse(Option(args, "--server-gen0-mb", "0"), CultureInfo.InvariantCulture);
        ServerGcHeaps = int.Parse(Option(args, "--server-gc-heaps", "0"), CultureInfo.InvariantCulture);
        SocketBuffer = int.Parse(Option(args, "--server-socket-buffer", (8 * 1024 * 1024).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        Listeners = int.Parse(Option(args, "--server-listeners", "8"), CultureInfo.InvariantCulture);
        // --server-flush wins when both flush options are given.
        ServerFlush = args.Contains("--server-flush") ? "true" : OptionOrNull(args, "--server-flush-peers");
        FullPassMs = int.Parse(Option(args, "--server-full-pass-ms", new RoomServerOptions().FullPassMs.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        int perProcess = int.Parse(Option(args, "--members-per-generator", "6000"), CultureInfo.InvariantCulture);
        // Without a CPU list the generator counts on half the machine. The number only sets how
        // many processes and threads are started; it pins nothing.
        int generatorCores = GeneratorCpus is null ? Math.Max(1, Environment.ProcessorCount / 2) : CountCpus(GeneratorCpus);
        Console.WriteLine($"realtime: rooms of 4, pose stream 10 Hz, 2 buffered calls/s per member; {seconds:0} s measured per run; server update {updateMs} ms (pass over all {FullPassMs} ms), {Listeners} listener(s){(Native ? ", native sockets" : "")}, flush {ServerFlush ?? "adaptive (default)"}; collectors: generator {(GeneratorServerGc ? "server" : "workstation")}, server {(ServerGc ? "server" : "workstation")}{(ServerGcHeaps > 0 ? $" ({ServerGcHeaps} heaps)" : "")}{(ServerGen0Mb > 0 ? $", server gen0 budget {ServerGen0Mb} MB" : "")}; server cpus {ServerCpus ?? "any"}, generator cpus {GeneratorCpus ?? "any"} ({generatorCores} cores, up to {perProcess} members per generator process, nice {GeneratorNice})");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {LoadAverage()}");

        if (!args.Contains("--no-light"))
        {
            // The raw relay has to run first: Light keeps its median in rawP50, and the room
            // server's run on the next line divides by it.
            using (var server = ServerProcess.Start(updateMs, raw: true)) Light(server, 40, raw: true);
            using (var server = ServerProcess.Start(updateMs, raw: false)) Light(server, 40, raw: false);
        }
        foreach (int n in counts)
            for (int run = 1; run <= runs; run++)
            {
                // Each run gets a new server, so memory, running totals and socket drop counts
                // start afresh and the idle baseline is not raised by an earlier run.
                using var server = ServerProcess.Start(updateMs, raw: false);
                await RunLoad(server, n, seconds, perProcess, generatorCores, run);
            }
        if (!args.Contains("--no-late"))
            using (var server = ServerProcess.Start(updateMs, raw: false)) LateJoin(server, 1000);
        return 0;
    }

    /// <summary>
    /// Adds up single CPUs and ranges with both ends included: "0-7" is 7 - 0 + 1 = 8, and "0-3,8"
    /// is 4 + 1 = 5.
    /// </summary>
    private static int CountCpus(string list) =>
        list.Split(',').Sum(part => part.Contains('-') ? int.Parse(part.Split('-')[1], CultureInfo.InvariantCulture) - int.Parse(part.Split('-')[0], CultureInfo.InvariantCulture) + 1 : 1);

    private static string LoadAverage()
    {
        // Keeps the first three fields, the averages over 1, 5 and 15 minutes. Where the file does
        // not exist the IOException turns into "?", so the bench still runs.
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// The same search as Option, but null tells the caller that the option was not given, which a
    /// fallback text could not.
    /// </summary>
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
        // Each insert goes to the front, so they are made in reverse and read "-c", the list, the
        // program, its arguments. The program's name has to be saved here before FileName is
        // replaced. As taskset then becomes the program in the same process, the pipes and the
        // process id still belong to the child.
        psi.ArgumentList.Insert(0, psi.FileName);
        psi.ArgumentList.Insert(0, cpus);
        psi.ArgumentList.Insert(0, "-c");
        psi.FileName = "/usr/bin/taskset";
    }

    /// <summary>
    /// Gives the fallback when the name is absent or is the last argument; the value found is
    /// returned unchecked, and parsing it is left to the caller.
    /// </summary>
    private static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    // ---- the server child ----

    private static int ServeChild(string[] args)
    {
        // The limits on messages, buffered calls and objects are set far above the workload, so
        // that the server's throttles do not decide the result. Port 0 lets the system choose, and
        // the ready line reports the choice.
        var options = new RoomServerOptions
        {
            Port = 0,
            RequireToken = true,
            TokenSecret = Secret,
            MaxMessagesPerSecond = 100_000,
            MaxBufferedCalls = 1_000_000,
            MaxObjectsPerRoom = 100_000,
            UpdateTimeMs = int.Parse(Option(args, "--update-ms", new RoomServerOptions().UpdateTimeMs.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture),
            FullPassMs = int.Parse(Option(args, "--full-pass-ms", new RoomServerOptions().FullPassMs.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture),
            DisconnectTimeoutMs = 15000,
            FlushOnSend = args.Contains("--flush"),
            SocketBufferBytes = int.Parse(Option(args, "--socket-buffer", (8 * 1024 * 1024).ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture),
            Listeners = int.Parse(Option(args, "--listeners", "1"), CultureInfo.InvariantCulture),
        };
        if (args.Contains("--raw"))
        {
            // The yardstick relays datagrams without rooms or tokens. It answers no requests and
            // only waits for its input to close, so Stats must not be asked of a raw child.
            using var relay = new RawRelay(options.SocketBufferBytes);
            Console.WriteLine("ready " + relay.Port);
            while (Console.ReadLine() is not null) { }
            return 0;
        }
        using var server = new RoomServer(options);
        server.Start();
        using var sampler = args.Contains("--alloc-profile") ? new AllocationSampler() : null;
        // Goes to the error stream because standard output carries the protocol the parent reads;
        // the error stream is not redirected and shows on the console.
        Console.Error.WriteLine($"server socket receive buffer granted: {server.SocketBufferBytes / 1024} KB");
        // Lists the server's ports separated by spaces; the parent splits the line and spreads
        // members over them.
        Console.WriteLine("ready " + string.Join(' ', server.Ports));
        string? line;
        var since = Stopwatch.StartNew();
        // Handles one request at a time until the parent closes the pipe and ReadLine returns
        // null, after which the sampler and the server are disposed.
        while ((line = Console.ReadLine()) is not null)
        {
            // Sends no answer, so the parent must not wait for one.
            if (line == "allocs-begin") { sampler?.Begin(); since.Restart(); continue; }
            if (line == "allocs")
            {
                // An answer has to be a single line, so line breaks travel as tabs and
                // ServerProcess.Allocations turns them back.
                Console.WriteLine("allocs " + (sampler?.Top(12, since.Elapsed.TotalSeconds) ?? "  (not sampled)").Replace("\n", "\t", StringComparison.Ordinal));
                continue;
            }
            if (line == "threads") { Console.WriteLine("threads " + ThreadCpu()); continue; }
            // "stats" collects first (memory of idle members); "stats-live" does not, as a
            // full collection in the middle of a measured window would show up as latency.
            if (line != "stats" && line != "stats-live") continue;
            // Sampled from the idle figures on; shown beside each live reading.
            if (sampler is not null && line == "stats") { sampler.Begin(); since.Restart(); }
            if (sampler is not null && line == "stats-live") Console.Error.WriteLine($"server allocations (sampled; {server.PooledPackets} packets pooled):\n" + sampler.Top(12, since.Elapsed.TotalSeconds));
            // GC figures first: the full collection below would count as a pause.
            long allocated = GC.GetTotalAllocatedBytes();
            double pauses = GC.GetTotalPauseDuration().TotalMilliseconds;
            int gen0 = GC.CollectionCount(0);
            var p = Process.GetCurrentProcess();
            var (inTotal, outTotal) = server.MessageTotals;
            // Arguments are evaluated from left to right, so for "stats" the forced collection is
            // over before the working set and CPU time are read. JSON without indentation keeps
            // the answer on one line.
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
        // Without /proc the answer is empty; the parent then gets an empty table and leaves out
        // the line on CPU by thread.
        if (!Directory.Exists("/proc/self/task")) return "";
        var byName = new Dictionary<string, double>();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                // A thread can end between the listing and these reads; the IOException then drops
                // that thread and the rest are still counted.
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The thread name stands in parentheses and may itself hold spaces or parentheses,
                // so fields are counted from behind the last one. The first field after it is the
                // state, which makes 11 and 12 the user and kernel time.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // The kernel reports these times in ticks of a hundredth of a second, so 250 ticks
                // are 2.5 s.
                double cpu = (double.Parse(f[11], CultureInfo.InvariantCulture) + double.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
                // Names are cut to 15 characters; group the numbered ones.
                string key = name.StartsWith("ReceiveThread", StringComparison.Ordinal) ? "receive" : name.StartsWith("LogicThread", StringComparison.Ordinal) ? "update" : name.StartsWith("Listener", StringComparison.Ordinal) ? "loop" : name.Contains("GC", StringComparison.Ordinal) || name.StartsWith(".NET SVR GC", StringComparison.Ordinal) ? "gc" : "other";
                byName[key] = byName.GetValueOrDefault(key) + cpu;
            }
            catch (IOException) { }
        }
        // Makes one line such as "gc=0.12,loop=3.40", which ServerProcess.Threads splits at the
        // commas and equals signs.
        return string.Join(',', byName.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value.ToString("0.00", CultureInfo.InvariantCulture)}"));
    }

    /// <summary>
    /// One reading of the server child, sent as JSON. Heap, WorkingSet, Members, Buffered and
    /// Pooled are values at that moment; the others are running totals, which mean something only
    /// as the difference of two readings.
    /// </summary>
    public sealed record ServerStats(long Heap, long WorkingSet, double CpuMs, long In, long Out, int Members, int Buffered, long Allocated, double GcPauseMs, int Gen0, long HandleAllocated, int Pooled, double LockWait, double LockHeld);

    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;
        public int Port { get; }

        /// <summary>
        /// Needs at least one port, since the first one also serves as Port for callers that use a
        /// single listener.
        /// </summary>
        private ServerProcess(Process p, int[] ports) { process = p; Ports = ports; Port = ports[0]; }
        public int[] Ports { get; }
        /// <summary>Members spread over the listeners.</summary>
        public int PortFor(int index) => Ports[index % Ports.Length];

        /// <summary>
        /// Starts this program again as the server and blocks until it prints its ready line, so
        /// the ports are known on return. The caller owns the process and ends it with Dispose.
        /// </summary>
        public static ServerProcess Start(int updateMs, bool raw)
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
            if (raw) psi.ArgumentList.Add("--raw");
            if (ServerFlush == "true") psi.ArgumentList.Add("--flush");
            else if (ServerFlush is not null) { psi.ArgumentList.Add("--flush-peers"); psi.ArgumentList.Add(ServerFlush); }
            // The server's collector is its own choice, not the generator's.
            psi.Environment.Remove("DOTNET_GCgen0size");
            // The runtime reads this setting as hexadecimal: 64 MB becomes 0x4000000. The cast to
            // long comes before the shift, because 2048 MB would already overflow an int.
            if (ServerGen0Mb > 0) psi.Environment["DOTNET_GCgen0size"] = "0x" + ((long)ServerGen0Mb << 20).ToString("X", CultureInfo.InvariantCulture);
            psi.Environment["DOTNET_gcServer"] = ServerGc ? "1" : "0";
            // As `holdout serve` runs (its runtime configuration): the parallel collector; with
            // --server-gc-heaps, a fixed number of heaps in place of the count adapted to the load.
            if (ServerGcHeaps > 0) { psi.Environment["DOTNET_GCHeapCount"] = ServerGcHeaps.ToString(CultureInfo.InvariantCulture); psi.Environment["DOTNET_GCNoAffinitize"] = "1"; }
            else { psi.Environment.Remove("DOTNET_GCHeapCount"); psi.Environment.Remove("DOTNET_GCNoAffinitize"); }
            if (Native) psi.ArgumentList.Add("--native");
            if (AllocProfile) psi.ArgumentList.Add("--alloc-profile");
            psi.ArgumentList.Add("--socket-buffer");
            psi.ArgumentList.Add(SocketBuffer.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--listeners");
            psi.ArgumentList.Add(Listeners.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("--full-pass-ms");
            psi.ArgumentList.Add(FullPassMs.ToString(CultureInfo.InvariantCulture));
            Pin(psi, ServerCpus);
            var p = Process.Start(psi)!;
            // Null means that the child ended or closed its output before it was ready.
            var ready = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server child did not start");
            // The first word is "ready" and each word after it is a port, so two listeners give an
            // array of two.
            var ports = ready.Split(' ').Skip(1).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            return new ServerProcess(p, ports);
        }

        /// <summary>
        /// With collect the child makes a full collection first, which suits memory figures of idle
        /// members. Inside a measured window it must be false, or the pause would show up as
        /// latency.
        /// </summary>
        public ServerStats Stats(bool collect = true)
        {
            process.StandardInput.WriteLine(collect ? "stats" : "stats-live");
            process.StandardInput.Flush();
            string line;
            // Lines that are not the answer are read and dropped, so a stray line does not break
            // the exchange; the end of the output throws instead of waiting for ever.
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
            // Empty entries are removed so that an empty answer gives an empty table and not a
            // failed parse.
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
            // Closing the input lets the child leave its loop and dispose the server. It gets 5
            // seconds, and a broken pipe is ignored because the check below still ends a child
            // that is left over.
            try { process.StandardInput.Close(); process.WaitForExit(5000); }
            catch (IOException) { }
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    // ---- load ----

    private sealed class GeneratorProcess : IDisposable
    {
        private readonly Process process;
        public GeneratorProcess(Process p) => process = p;

        /// <summary>
        /// Returns without waiting for the ready line, unlike the server's Start, so the generators
        /// come up and join side by side; RunLoad waits for them all with Expect. The child
        /// simulates the members numbered from first on, count of them.
        /// </summary>
        public static GeneratorProcess Start(int[] ports, int first, int count, int threads)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(RealtimeBench).Assembly.Location);
            foreach (var a in new[] { "realtime", "--generate-child", "--ports", string.Join(',', ports), "--first", first.ToString(CultureInfo.InvariantCulture),
                         "--count", count.ToString(CultureInfo.InvariantCulture), "--threads", threads.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            if (AllocProfile) psi.ArgumentList.Add("--alloc-profile");
            psi.ArgumentList.Add("--nice");
            psi.ArgumentList.Add(GeneratorNice.ToString(CultureInfo.InvariantCulture));
            // The pump allocates nothing per message: the workstation collector without a background
            // thread, a collection just before the load and a first-generation budget well above what
            // a window allocates keep collections out of it.
            psi.Environment["DOTNET_gcServer"] = GeneratorServerGc ? "1" : "0";
            // Set outright and not left to the inherited environment, so the generator's collector
            // does not depend on the shell the bench was started from.
            psi.Environment["DOTNET_gcConcurrent"] = "0";
            // Hexadecimal for 268,435,456 bytes, which is 256 MB.
            psi.Environment["DOTNET_GCgen0size"] = "0x10000000";
            psi.Environment.Remove("DOTNET_GCHeapCount");
            psi.Environment.Remove("DOTNET_GCNoAffinitize");
            Pin(psi, GeneratorCpus);
            return new GeneratorProcess(Process.Start(psi)!);
        }

        /// <summary>
        /// Reads until a line starts with the prefix and a space, and returns what follows: "ready
        /// 1500 2.3" gives "1500 2.3". Lines passed over are lost, so answers have to be awaited in
        /// the order they are sent, by one reader at a time.
        /// </summary>
        public async Task<string> Expect(string prefix)
        {
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("a generator process ended early");
                if (line.StartsWith(prefix + " ", StringComparison.Ordinal)) return line[(prefix.Length + 1)..];
            }
        }

        public void Say(string line) { process.StandardInput.WriteLine(line); process.StandardInput.Flush(); }

        public void Dispose()
        {
            // The child has 10 seconds to finish after its input closes, then it is killed, so
            // that its load can't reach into the next run.
            try { process.StandardInput.Close(); process.WaitForExit(10000); }
            catch (IOException) { }
            if (!process.HasExited) process.Kill();
            process.Dispose();
        }
    }

    /// <summary>
    /// One measured run: reads the server while empty, starts the generators and waits for their
    /// joins, reads it again while idle, then announces a common time window and compares readings
    /// at its two ends. The generators' own figures are judged before the server's, because a late
    /// generator makes the server look slow.
    /// </summary>
    private static async Task RunLoad(ServerProcess server, int n, double seconds, int perProcess, int generatorCores, int run)
    {
        // Rounds up to whole rooms of four, so 1001 members become 1004 and 1000 stay as they are.
        // Deliveries per call and the split between processes both rely on full rooms.
        n = (n + 3) / 4 * 4;
        int rooms = n / 4;
        // One single-threaded process per generator core (no locks or collector shared between pumps),
        // more when a process would hold more members than it may open sockets; whole rooms, evenly.
        int processes = Math.Min(rooms, Math.Max(generatorCores, (n + perProcess - 1) / perProcess));
        // Cores left over go to threads: 2 rooms on 8 cores give 2 processes of 4 threads, while 8
        // processes on 8 cores, or more processes than cores, give one thread each.
        int threads = Math.Max(1, generatorCores / processes);
        Console.WriteLine();
        Console.WriteLine($"== {n} members (run {run}; {processes} generator process(es) x {threads} thread(s); load average {LoadAverage()}) ==");
        // The server's memory before anyone joins; the cost of an idle member is the growth from
        // here.
        var idleBefore = server.Stats();
        var generators = new List<GeneratorProcess>();
        for (int g = 0; g < processes; g++)
        {
            // Each process starts where the one before ends, so no room is split or left out: 10
            // rooms over 3 processes give 3, 3 and 4. The product is taken as long so that it
            // can't overflow.
            int from = (int)((long)rooms * g / processes), to = (int)((long)rooms * (g + 1) / processes);
            generators.Add(GeneratorProcess.Start(server.Ports, from * 4, (to - from) * 4, threads));
        }
        try
        {
            var ready = await Task.WhenAll(generators.Select(g => g.Expect("ready")));
            int joined = ready.Sum(r => int.Parse(r.Split(' ')[0], CultureInfo.InvariantCulture));
            // The processes join at the same time, so the slowest one's time stands for them all;
            // adding the times up would understate the rate.
            double joinSeconds = ready.Max(r => double.Parse(r.Split(' ')[1], CultureInfo.InvariantCulture));
            Console.WriteLine($"joins with token check: {joined}/{n} in {joinSeconds:0.00} s = {joined / joinSeconds:0} joins/s (connect, authenticate, create or join)");
            var idle = server.Stats();
            Console.WriteLine($"server memory per idle member: heap {(idle.Heap - idleBefore.Heap) / (double)n / 1024:0.0} KB, working set {(idle.WorkingSet - idleBefore.WorkingSet) / (double)n / 1024:0.0} KB");

            // The start lies 0.3 s ahead so that the line reaches each generator before it is due.
            // One second of load then passes unmeasured. The times are plain BenchClock readings,
            // so they rest on that clock giving the same value in every process of the machine.
            double start = BenchClock.Now() + 0.3, warm = start + 1, end = warm + seconds;
            foreach (var g in generators) g.Say(string.Create(CultureInfo.InvariantCulture, $"load {start} {warm} {end}"));
            while (BenchClock.Now() < warm) Thread.Sleep(2);
            // Taken without a collection. Readings at the end follow in the same order, so the
            // small delays between them largely cancel out.
            var atWarm = server.Stats(collect: false);
            var threadsAtWarm = server.Threads();
            long dropsAtWarm = UdpReceiveDrops();
            while (BenchClock.Now() < end) Thread.Sleep(2);
            var atEnd = server.Stats(collect: false);
            var threadsAtEnd = server.Threads();
            long dropsAtEnd = UdpReceiveDrops();
            // Read while the server is still up, because a socket's line disappears from the
            // kernel's table when it closes.
            var (serverDrops, _) = SocketDrops(server.Ports);
            var results = (await Task.WhenAll(generators.Select(g => g.Expect("result")))).Select(r => JsonSerializer.Deserialize<GeneratorResult>(r)!).ToList();
            // Sent only after all results are in, so no generator leaves while another is still
            // finishing its run.
            foreach (var g in generators) g.Say("bye");

            var lat = new LatencyHistogram();
            var lag = new LatencyHistogram();
            var passes = new LatencyHistogram();
            // Whole histograms are added together, because the p99 of all deliveries can't be
            // worked out from the p99 of each process.
            foreach (var r in results) { lat.AddAll(LatencyHistogram.Parse(r.Latencies)); lag.AddAll(LatencyHistogram.Parse(r.Lag)); passes.AddAll(LatencyHistogram.Parse(r.Passes)); }
            double window = seconds;
            double inRate = (atEnd.In - atWarm.In) / window, outRate = (atEnd.Out - atWarm.Out) / window;
            // CPU milliseconds over the window give cores in use: 24,000 ms in 8 s is 3.00.
            double cpu = (atEnd.CpuMs - atWarm.CpuMs) / 1000 / window;
            long expected = results.Sum(r => r.Expected), received = results.Sum(r => r.Received);
            Console.WriteLine($"latency send->handler ({lat.Count} samples, {lat.Count / window:0} deliveries/s): p50 {lat.Percentile(50):0.00} ms, p99 {lat.Percentile(99):0.00} ms, p999 {lat.Percentile(99.9):0.00} ms");
            Console.WriteLine($"reliable (buffered) calls: sent {results.Sum(r => r.CallsSent)}, deliveries expected {expected}, received {received}, lost {expected - received}, order gaps {results.Sum(r => r.Gaps)}; members in rooms {results.Sum(r => r.InRoom)}/{n}");
            Console.WriteLine($"UDP receive drops: server sockets {serverDrops} (since they opened), generator sockets {results.Sum(r => r.SocketDrops)}; whole machine {dropsAtEnd - dropsAtWarm} in the window");
            Console.WriteLine($"server: {cpu:0.00} cores = {cpu * 1e6 / n:0.0} us per member-second; messages in {inRate:0}/s, out {outRate:0}/s; memory under load {atEnd.WorkingSet / (double)n / 1024:0.0} KB per member (working set {atEnd.WorkingSet / 1048576.0:0} MB)");
            // The table is empty when the server has no /proc to read, and the line is then left
            // out.
            if (threadsAtWarm is { Count: > 0 })
                Console.WriteLine("server CPU by thread (cores): " + string.Join(", ", threadsAtEnd.Select(kv => $"{kv.Key} {(kv.Value - threadsAtWarm.GetValueOrDefault(kv.Key)) / window:0.00}")));
            Console.WriteLine($"server GC: allocated {(atEnd.Allocated - atWarm.Allocated) / window / 1048576:0.0} MB/s ({(atEnd.HandleAllocated - atWarm.HandleAllocated) / window / 1048576:0.0} in message handling), gen0 {atEnd.Gen0 - atWarm.Gen0}, pauses {atEnd.GcPauseMs - atWarm.GcPauseMs:0} ms; lock held {(atEnd.LockHeld - atWarm.LockHeld) / window:0.00} s/s, waited {(atEnd.LockWait - atWarm.LockWait) / window:0.00} s/s");
            int collections = results.Sum(r => r.Collections);
            double generatorCpu = results.Sum(r => r.CpuCores);
            Console.WriteLine($"generator: {generatorCpu:0.00} of {generatorCores} cores = {generatorCpu * 1e6 / n:0.0} us per member-second ({results.Sum(r => r.KernelCores) / Math.Max(1e-9, generatorCpu):P0} in the kernel), its pump threads waited {results.Sum(r => r.CpuWait):0.00} s/s for a CPU (ready to run while others ran); pass p50 {passes.Percentile(50):0.00} ms, p99 {passes.Percentile(99):0.00} ms; send lag behind schedule p50 {lag.Percentile(50):0.00} ms, p99 {lag.Percentile(99):0.00} ms; collections in the window {collections} ({results.Sum(r => r.PauseMs):0} ms), allocated {results.Sum(r => r.AllocatedMBps):0.00} MB/s");
            double datagramsOut = results.Sum(r => r.DatagramsOut), datagramsIn = results.Sum(r => r.DatagramsIn);
            Console.WriteLine($"generator datagrams: out {datagramsOut:0}/s, in {datagramsIn:0}/s = {(datagramsOut + datagramsIn) / n:0.0} per member-second, {generatorCpu * 1e6 / Math.Max(1, datagramsOut + datagramsIn):0.0} us of its CPU each (on schedule a member sends 13 messages a second, its calls and time requests in its streams' datagrams, and receives 36; each call is acknowledged); streams dropped as stale in the run {results.Sum(r => r.StaleStreams)}, datagrams for no member {results.Sum(r => r.Strays)}");
            // Judged by the generator's own figures only: the server's latency says nothing about it.
            var why = new List<string>();
            if (collections > 0) why.Add($"{collections} collection(s) in the window");
            // Written as a negated comparison so that NaN also counts as behind: NaN <= 2 is
            // false, while NaN > 2 would be false too and let it pass.
            if (!(lag.Percentile(99) <= 2)) why.Add($"sends {lag.Percentile(99):0.0} ms late at p99 (over 2)");
            if (!(passes.Percentile(99) <= 5)) why.Add($"passes of {passes.Percentile(99):0.0} ms at p99 (over 5)");
            double cpuWait = results.Sum(r => r.CpuWait);
            // Waiting for a CPU is named only to explain a delay found above, never as a reason
            // alone. The threshold grows with the processes: 8 of them have to wait more than 0.8
            // s per second together.
            if (why.Count > 0 && cpuWait > 0.1 * processes)
                why.Add($"its processes waited {cpuWait:0.00} s/s for a CPU: other work shared the generator's cores");
            Console.WriteLine(why.Count > 0
                ? "GENERATOR BEHIND: the load generator, not the server, fell behind in this run (" + string.Join("; ", why) + "); its figures bound the server's from above"
                : "generator kept up (no collections in the window, sends on schedule within 2 ms at p99, passes under 5 ms at p99)");
            // Every condition has to hold. A drop count of -1, meaning it could not be read, fails
            // the test like a real drop. The memory limit is computed as long, since 16 KB times
            // 131,072 members no longer fits an int.
            bool met = lat.Percentile(99) <= 20 && lat.Percentile(50) <= 3 && expected == received && serverDrops == 0 && results.Sum(r => r.SocketDrops) == 0 && idle.WorkingSet - idleBefore.WorkingSet <= 16L * 1024 * n;
            Console.WriteLine($"bar (p99 <= 20 ms, p50 <= 3 ms, nothing lost, no drops, <= 16 KB per idle member): {(met ? "MET" : "not met")}");
        }
        finally
        {
            // Runs after a failure too, so that generators still joining or sending do not go on
            // loading the machine.
            foreach (var g in generators) g.Dispose();
        }
    }

    /// <summary>The system's count of datagrams dropped for full receive buffers (Linux), or -1.</summary>
    private static long UdpReceiveDrops()
    {
        try
        {
            // The file holds two lines that start with "Udp:", first the column names and then the
            // values in the same order, so the position of a name in one is the position of its
            // value in the other.
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).ToArray();
            // Returns -1 for an unknown count, as a 0 would claim that nothing was dropped. The
            // counter covers the whole machine, so it is printed but not used for the bar.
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
            // Inode numbers of this process's sockets, taken from links of the form
            // "socket:[12345]"; the kernel's table names a socket by the same number.
            var mine = new HashSet<string>();
            foreach (var fd in Directory.GetFiles("/proc/self/fd"))
            {
                // A descriptor can be closed between the listing and this read, so one that fails
                // is skipped.
                try
                {
                    var target = new FileInfo(fd).LinkTarget;
                    if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal)) mine.Add(target[8..^1]);
                }
                catch (IOException) { }
            }
            // The kernel's table writes ports as four upper-case hexadecimal digits, so 40000 is
            // looked up as 9C40.
            var ports = serverPorts.Select(p => p.ToString("X4", CultureInfo.InvariantCulture)).ToHashSet();
            long server = 0, generator = 0;
            foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
            {
                // Field 1 is the local address and port, field 9 the inode and the last one the
                // drops. Runs of spaces align the columns, so empty entries are removed to keep
                // these positions.
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 13) continue;
                long drops = long.Parse(f[^1], CultureInfo.InvariantCulture);
                // Tested first, so a socket on a server port counts for the server only. The
                // server lives in another process, so its sockets are known by port and not by
                // inode.
                if (ports.Contains(f[1][(f[1].IndexOf(':') + 1)..])) server += drops;
                else if (mine.Contains(f[9])) generator += drops;
            }
            return (server, generator);
        }
        catch (IOException) { return (-1, -1); }
    }

    /// <summary>Relay latency at light load: 40 members (10 rooms), one generator thread, against the room server or the raw relay.</summary>
    private static void Light(ServerProcess server, int n, bool raw)
    {
        Console.WriteLine();
        Console.WriteLine($"== light load, {n} members, {(raw ? "raw transport relay (the yardstick)" : "room server")} ==");
        IPumpedMember[] members;
        if (raw)
        {
            var rawMembers = new List<RawMember>();
            // One at a time, so the relay's groups of four are the members in this order.
            for (int i = 0; i < n; i++)
            {
                var m = new RawMember(server.Port);
                rawMembers.Add(m);
                double limit = BenchClock.Now() + 5;
                // Pumps the members added so far and not just the new one, because a transport
                // that is not pumped can't keep its connection alive.
                Pumping.Run(rawMembers.ToArray(), 1, () => m.Connected || BenchClock.Now() > limit, act: false);
            }
            members = rawMembers.ToArray();
        }
        else
        {
            // The four members of a room get the same listener: with 8 ports, members 0 to 3 use
            // the first, 4 to 7 the second, and room 8 starts over at the first.
            var sims = Enumerable.Range(0, n).Select(i => new SimMember(i, server.Ports[i / 4 % server.Ports.Length], GeneratorNative)).ToArray();
            // One deadline for connecting, creating and joining together, not 20 s for each.
            double deadline = BenchClock.Now() + 20;
            foreach (var m in sims) m.Client.Connect();
            Pumping.Run(sims, 1, () => sims.All(m => m.Client.State == ClientState.Connected) || BenchClock.Now() > deadline, act: false);
            // The first member of each room creates it, and the wait below ends once these members
            // are in; only then can the others join by name without failing.
            foreach (var m in sims.Where(m => m.Index % 4 == 0)) m.Client.CreateRoom("r" + m.Index / 4, new RoomSettings { MaxMembers = 4 });
            Pumping.Run(sims, 1, () => sims.Where(m => m.Index % 4 == 0).All(m => m.Client.InRoom) || BenchClock.Now() > deadline, act: false);
            foreach (var m in sims.Where(m => m.Index % 4 != 0)) m.Client.JoinRoom("r" + m.Index / 4);
            Pumping.Run(sims, 1, () => sims.All(m => m.Client.InRoom) || BenchClock.Now() > deadline, act: false);
            // ViewBase is used only now that the member is in its room; the object made from it is
            // the one that streams and calls refer to.
            foreach (var m in sims) { m.View = m.Client.ViewBase + 1; m.Client.SendSpawn(m.View, false, "TandemTemplates/PlayerWoman", Vector3.Zero, Quaternion.Identity); }
            double settle = BenchClock.Now() + 0.5;
            Pumping.Run(sims, 1, () => BenchClock.Now() > settle, act: false);
            members = sims;
        }
        // A fixed seed gives the raw relay and the room server the same sequence of start offsets,
        // so their two medians compare the same schedule.
        var rnd = new Random(3);
        double start = BenchClock.Now();
        foreach (var m in members)
        {
            switch (m)
            {
                case SimMember s: s.NextStream = start + rnd.NextDouble() * 0.1; s.NextCall = start + rnd.NextDouble() * 0.5; break;
                case RawMember r: r.NextStream = start + rnd.NextDouble() * 0.1; r.NextCall = start + rnd.NextDouble() * 0.5; break;
            }
        }
        // The first second of traffic is left out as warm-up, and the five after it are measured.
        BenchClock.MeasureFrom = start + 1;
        BenchClock.MeasureTo = start + 6;
        var stats = Pumping.Run(members, 1, () => BenchClock.Now() > BenchClock.MeasureTo, act: true);
        // Puts the window out of reach again, so that later pumping in this process, such as the
        // goodbyes below and LateJoin, is not recorded.
        BenchClock.MeasureFrom = BenchClock.MeasureTo = double.MaxValue;
        // With one thread there is one set of results, so the first holds every sample.
        var lat = stats[0].Latencies;
        Console.WriteLine($"relay latency send->handler ({lat.Count} samples): p50 {lat.Percentile(50):0.000} ms, p99 {lat.Percentile(99):0.000} ms");
        if (raw) rawP50 = lat.Percentile(50);
        else if (!double.IsNaN(rawP50)) Console.WriteLine($"room server p50 / raw transport p50 = {lat.Percentile(50) / rawP50:0.00}");
        foreach (var m in members)
        {
            if (m is SimMember s) { s.Client.Disconnect(); }
        }
        // Nothing is sent unless the transports are pumped, so the disconnects get 0.3 s to go out
        // before the clients are disposed.
        double bye = BenchClock.Now() + 0.3;
        Pumping.Run(members, 1, () => BenchClock.Now() > bye, act: false);
        foreach (var m in members)
        {
            if (m is SimMember s) s.Client.Dispose();
            else if (m is RawMember r) r.Dispose();
        }
    }

    /// <summary>
    /// Carries the relay's median from the raw run to the next call of Light; NaN means there is
    /// none yet, and the ratio is then not printed.
    /// </summary>
    private static double rawP50 = double.NaN;

    /// <summary>
    /// Measures how fast a newcomer is given a room's buffered calls. The host makes its calls
    /// while alone in the room, so the late member can only get them from what the server kept.
    /// </summary>
    private static void LateJoin(ServerProcess server, int calls)
    {
        Console.WriteLine();
        Console.WriteLine($"== late joiner, {calls} buffered calls ==");
        var host = new SimMember(0, server.Port, GeneratorNative);
        var late = new SimMember(1, server.Port, GeneratorNative);
        var both = new[] { host, late };
        host.Client.Connect();
        late.Client.Connect();
        // Shared by all the steps up to the last handler, so a server that is slow to connect
        // leaves less time for the catch-up.
        double deadline = BenchClock.Now() + 20;
        Pumping.Run(both, 1, () => both.All(m => m.Client.State == ClientState.Connected) || BenchClock.Now() > deadline, act: false);
        host.Client.CreateRoom("late");
        Pumping.Run(both, 1, () => host.Client.InRoom || BenchClock.Now() > deadline, act: false);
        host.View = host.Client.ViewBase + 1;
        host.Client.SendSpawn(host.View, false, "TandemTemplates/PlayerWoman", Vector3.Zero, Quaternion.Identity);
        for (int i = 0; i < calls; i++) host.SendCall();
        double settle = BenchClock.Now() + 1;
        // The && binds tighter than the ||: the wait ends when a second has passed and the host
        // holds no more paced messages, or at the deadline. Joining earlier would time the host's
        // sending as well.
        Pumping.Run(both, 1, () => BenchClock.Now() > settle && host.Client.PacedMessages == 0 || BenchClock.Now() > deadline, act: false);
        // Taken before the join request, so the result covers the join itself and the replay of
        // the calls up to the pass that handles the last one.
        double t0 = BenchClock.Now();
        late.Client.JoinRoom("late");
        Pumping.Run(both, 1, () => late.Received >= calls || BenchClock.Now() > deadline, act: false);
        double ms = (BenchClock.Now() - t0) * 1000;
        Console.WriteLine($"late joiner received {late.Received}/{calls} buffered calls in {ms:0.0} ms (join request to last handler), order gaps {late.Gaps}");
        foreach (var m in both) { m.Client.Disconnect(); m.Client.Dispose(); }
    }

    /// <summary>Drops counted on this process's own sockets (Linux), or -1.</summary>
    public static long OwnSocketDrops() => SocketDrops(Array.Empty<int>()).Generator;
}

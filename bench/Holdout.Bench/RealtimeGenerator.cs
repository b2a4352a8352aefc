using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Holdout.Realtime;
using Holdout.Realtime.Auth;
using Holdout.Realtime.Client;
using Holdout.Realtime.Protocol;
using LiteNetLib;

namespace Holdout.Bench;

/// <summary>A simulated member the generator pumps by hand: its transport, its handlers and its schedule.</summary>
internal interface IPumpedMember
{
    /// <summary>
    /// May be null; the pump asks again on later passes until there is a socket to watch.
    /// </summary>
    Socket? Socket { get; }
    /// <summary>Runs the transport (receiving first when <paramref name="receive"/>).</summary>
    void Update(float elapsedMs, bool receive);
    /// <summary>Hands what arrived to the handlers.</summary>
    void Poll();
    bool Due(double now);
    /// <summary>Sends what is due; true when it sent something.</summary>
    bool Act(double now);
    /// <summary>The pumping thread's latency histogram, and the window in which samples count.</summary>
    void Attach(LatencyHistogram latencies, LatencyHistogram lag);
}

/// <summary>Times shared by every process of a run: Stopwatch ticks are the system's monotonic clock.</summary>
internal static class BenchClock
{
    private static readonly double TickSeconds = 1.0 / Stopwatch.Frequency;
    public static double Now() => Stopwatch.GetTimestamp() * TickSeconds;
    /// <summary>
    /// Both bounds start at the largest double, so nothing is measured until a run sets them. The
    /// window is half open: a sample at MeasureTo no longer counts.
    /// </summary>
    public static double MeasureFrom = double.MaxValue, MeasureTo = double.MaxValue;
    public static bool Measuring(double t) => t >= MeasureFrom && t < MeasureTo;
}

/// <summary>A member on the room client: streams a pose at 10 Hz and sends 2 buffered calls a second.</summary>
internal sealed class SimMember : IPumpedMember, IRoomObjectEvents
{
    public const string Secret = "bench-secret-0123456789-abcdefghijklmnop";
    public readonly RoomClient Client;
    public readonly int Index;
    public int View;
    public int CallsSent;
    /// <summary>
    /// Absolute BenchClock times that advance by a fixed period, not from the moment of sending, so
    /// a late member catches up. With NextStream at 10.0 and a first pass at 10.25, the streams due
    /// at 10.0, 10.1 and 10.2 go out on successive passes.
    /// </summary>
    public double NextStream, NextCall;
    /// <summary>
    /// Plain counters without locks: the one worker that pumps this member changes them, and the
    /// totals are read after the workers have been joined.
    /// </summary>
    public long Gaps, Received;
    private readonly Dictionary<int, int> lastSeqFrom = new();
    private readonly byte[] pose;
    /// <summary>
    /// Reused from call to call, so a send allocates no new argument array here.
    /// </summary>
    private readonly object?[] args = new object?[2];
    private LatencyHistogram? latencies, lag;

    public SimMember(int index, int port, bool native)
    {
        Index = index;
        Client = new RoomClient(new RoomClientSettings { Port = port, ManualMode = true, DisconnectTimeoutMs = 15000, NativeSockets = native });
        Client.ObjectEvents = this;
        Client.CustomAuth = new CustomAuth();
        string id = "p" + index;
        Client.CustomAuth.Add("username", id);
        Client.CustomAuth.Add("token", RealtimeToken.Create(Secret, id, "holdout", DateTimeOffset.UtcNow, TimeSpan.FromHours(1)));
        // Built once with a double in front; SendStream overwrites that double in place, so it has
        // to stay the first value.
        pose = new PacketWriter().Value(0.0).Value(new Vector3(index, 0, 1)).Value(Quaternion.Identity).ToArray();
    }

    public Socket? Socket => Client.TransportSocket;
    public void Update(float elapsedMs, bool receive) => Client.ManualUpdate(elapsedMs, receive);
    public void Poll() => Client.Poll();
    public void Attach(LatencyHistogram latencies, LatencyHistogram lag) { this.latencies = latencies; this.lag = lag; }
    public bool Due(double now) => Client.InRoom && (now >= NextStream || now >= NextCall);

    public bool Act(double now)
    {
        if (!Client.InRoom) return false;
        bool sent = false;
        if (now >= NextStream)
        {
            // Lag is how late the pump reached this member, taken before NextStream moves on: due
            // at 10.0 and served at 10.004 gives 4 ms.
            if (BenchClock.Measuring(now)) lag?.Add(now - NextStream);
            SendStream();
            NextStream += 0.1;
            sent = true;
        }
        if (now >= NextCall)
        {
            SendCall();
            NextCall += 0.5;
            sent = true;
        }
        return sent;
    }

    // Stamped when the member actually sends, not when its pass began.
    public void SendStream()
    {
        // Byte 0 is left as the writer made it and the time goes into bytes 1 to 8, the same slice
        // OnStream reads back.
        System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(pose.AsSpan(1, 8), BenchClock.Now());
        Client.SendStream(View, pose);
    }

    public void SendCall()
    {
        args[0] = BenchClock.Now();
        // Incremented before use, so the first call carries 1, which is what a receiver with no
        // history of this sender expects.
        args[1] = ++CallsSent;
        Client.SendCall(View, CallTarget.AllBuffered, "RpcDamagePlayer", args);
    }

    public void OnCall(int senderActor, int viewId, CallTarget target, string name, object?[] a)
    {
        // Calls of another shape are ignored and leave the counters alone; the type patterns also
        // unpack the send time and the sequence number.
        if (a.Length != 2 || a[0] is not double sent || a[1] is not int seq) return;
        Received++;
        int last = lastSeqFrom.GetValueOrDefault(senderActor);
        // Adds the distance from the expected number, in either direction. After 3, a 6 adds 2 and
        // a repeated 3 adds 1; an unknown sender counts as last 0, so its first call, 1, adds
        // nothing.
        if (seq != last + 1) Gaps += Math.Abs(seq - last - 1);
        lastSeqFrom[senderActor] = seq;
        double now = BenchClock.Now();
        if (BenchClock.Measuring(now)) latencies?.Add(now - sent);
    }

    public void OnStream(int senderActor, int viewId, ReadOnlySpan<byte> data)
    {
        // Nothing can be recorded before a worker has attached its histograms, and a payload under
        // 9 bytes cannot hold the full time.
        if (latencies is null || data.Length < 9) return;
        double now = BenchClock.Now();
        if (BenchClock.Measuring(now)) latencies.Add(now - System.Buffers.Binary.BinaryPrimitives.ReadDoubleLittleEndian(data.Slice(1, 8)));
    }

    public void OnSpawned(int ownerActor, int viewId, bool roomObject, string template, Vector3 position, Quaternion rotation) { }
    public void OnDestroyed(int viewId) { }
    public void OnLevel(string scene) { }
    public void OnMemberLeaving(int actor) { }
    public void OnRoomChanged() { }
}

/// <summary>Readiness of many sockets at once through the system's event queue (Linux), so a pass costs what is ready, not what is open.</summary>
internal sealed class Epoll : IDisposable
{
    /// <summary>
    /// Pack = 1 puts Data at offset 4 and makes an entry 12 bytes long, which is how x86-64 Linux
    /// lays out epoll_event.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Event { public uint Events; public ulong Data; }

    [DllImport("libc", SetLastError = true)] private static extern int epoll_create1(int flags);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_ctl(int epfd, int op, int fd, ref Event ev);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_wait(int epfd, [Out] Event[] events, int maxevents, int timeout);
    [DllImport("libc", SetLastError = true)] private static extern int epoll_pwait2(int epfd, [Out] Event[] events, int maxevents, ref Timespec timeout, nint sigmask);
    [DllImport("libc")] private static extern int close(int fd);

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds; public long Nanoseconds; }

    // Waits to the microsecond where the system has it (Linux 5.11), else to the millisecond.
    private static bool fineWait = true;

    private readonly int fd;
    private readonly Event[] events;

    public static bool Supported => OperatingSystem.IsLinux();

    /// <param name="capacity">The most sockets registered: one wait reports every ready one.</param>
    public Epoll(int capacity)
    {
        fd = epoll_create1(0);
        // epoll_wait rejects a maximum of zero, so a worker without members still gets room for
        // one event.
        events = new Event[Math.Max(1, capacity)];
    }

    public void Add(Socket socket, int index) => TryAdd((int)socket.Handle, index);

    /// <summary>Registers a raw socket; throws when the system refuses it.</summary>
    public void Add(int socketFd, int index)
    {
        if (fd < 0 || !TryAdd(socketFd, index)) throw new SocketException(Marshal.GetLastPInvokeError());
    }

    private bool TryAdd(int socketFd, int index)
    {
        var ev = new Event { Events = 1 /* EPOLLIN */, Data = (ulong)index };
        return epoll_ctl(fd, 1 /* EPOLL_CTL_ADD */, socketFd, ref ev) == 0;
    }

    /// <summary>Marks the ready members; returns how many were ready.</summary>
    public int Wait(bool[] ready, int timeoutMs)
    {
        // Level-triggered: what is not read now is reported again by the next wait.
        int n = epoll_wait(fd, events, events.Length, timeoutMs);
        // Flags are only set here, never cleared; the worker clears a flag once it has served that
        // member.
        for (int i = 0; i < n; i++) ready[(int)events[i].Data] = true;
        // A failed wait, for instance one interrupted by a signal, returns -1: the loop above then
        // marks nothing and the caller sees 0.
        return Math.Max(0, n);
    }

    /// <summary>Waits up to <paramref name="seconds"/> for any registered socket; returns how many are ready.</summary>
    public int Wait(double seconds)
    {
        if (fineWait)
        {
            var ts = new Timespec { Seconds = 0, Nanoseconds = (long)(seconds * 1e9) };
            try
            {
                int got = epoll_pwait2(fd, events, events.Length, ref ts, 0);
                if (got >= 0 || Marshal.GetLastPInvokeError() != 38 /* ENOSYS */) return Math.Max(0, got);
            }
            catch (EntryPointNotFoundException) { }
            fineWait = false;
        }
        return Math.Max(0, epoll_wait(fd, events, events.Length, (int)Math.Ceiling(seconds * 1000)));
    }

    public void Dispose() => close(fd);
}

/// <summary>What one generator process measured.</summary>
internal sealed record GeneratorResult(
    int Members, int InRoom, string Latencies, string Lag, string Passes, long CallsSent, long Expected, long Received, long Gaps,
    int Collections, double PauseMs, double AllocatedMBps, long SocketDrops, double CpuCores, double KernelCores, double CpuWait, double DatagramsOut, double DatagramsIn, long StaleStreams, long Strays);

/// <summary>Pumps members on worker threads; the load generator's inner loop.</summary>
internal static class Pumping
{
    /// <summary>Longest a member goes without a transport update (acknowledgements, resends, pings).</summary>
    private const double HousekeepingSeconds = 0.05;

    /// <summary>
    /// Each worker has its own set, so samples are added without locking; the caller merges them
    /// after Run returns.
    /// </summary>
    public sealed class ThreadStats
    {
        public readonly LatencyHistogram Latencies = new(), Lag = new(), Passes = new();
    }

    /// <summary>
    /// Blocks until every worker has seen stop return true. Members are dealt out by index modulo
    /// the thread count, so with 3 threads worker 0 pumps members 0, 3 and 6. The stop function is
    /// called from all workers at once and has to tolerate that.
    /// </summary>
    public static ThreadStats[] Run(IReadOnlyList<IPumpedMember> members, int threads, Func<bool> stop, bool act)
    {
        var stats = Enumerable.Range(0, threads).Select(_ => new ThreadStats()).ToArray();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() => Worker(members.Where((_, i) => i % threads == t).ToArray(), stop, act, stats[t]))
        { IsBackground = true }).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        return stats;
    }

    private static void Worker(IPumpedMember[] mine, Func<bool> stop, bool act, ThreadStats stats)
    {
        // Replaces the histograms of an earlier Run, so samples land in the set this call returns.
        foreach (var m in mine) m.Attach(stats.Latencies, stats.Lag);
        var ready = new bool[mine.Length];
        // Time of each member's last timed transport update. It starts at the beginning of this
        // Run, so time spent between two runs is not passed on as elapsed time.
        var last = new double[mine.Length];
        var registered = new bool[mine.Length];
        using var epoll = Epoll.Supported ? new Epoll(mine.Length) : null;
        var pollList = new List<Socket>();
        double start = BenchClock.Now();
        Array.Fill(last, start);
        bool busy = true;
        while (!stop())
        {
            double passStart = BenchClock.Now();
            if (epoll is not null)
            {
                // A socket is added on the first pass that finds it. The epoll instance lives for
                // one Run, so every Run registers its sockets anew.
                for (int i = 0; i < mine.Length; i++)
                    if (!registered[i] && mine[i].Socket is { } s) { epoll.Add(s, i); registered[i] = true; }
                // Wait a little when the last pass had nothing to do, so an idle generator does not spin.
                epoll.Wait(ready, busy ? 0 : 1);
            }
            else
            {
                // Select strips the list down to the readable sockets and throws on an empty one,
                // hence the refill on each pass and the count check.
                pollList.Clear();
                for (int i = 0; i < mine.Length; i++) if (mine[i].Socket is { } s) pollList.Add(s);
                if (pollList.Count > 0) Socket.Select(pollList, null, null, 0);
                for (int i = 0; i < mine.Length; i++) ready[i] = mine[i].Socket is { } s && pollList.Contains(s);
            }
            busy = false;
            // Read after the wait, which may have blocked for a millisecond, so due times are
            // judged against the current time.
            double now = BenchClock.Now();
            for (int i = 0; i < mine.Length; i++)
            {
                var m = mine[i];
                bool due = act && m.Due(now);
                // A member is skipped only if it has no data, nothing due, a registered socket and
                // a recent update. One last updated at 10.00 is passed over at 10.03 and updated
                // at 10.06 even when idle.
                if (!ready[i] && !due && now - last[i] < HousekeepingSeconds && registered[i]) continue;
                busy = true;
                m.Update((float)((now - last[i]) * 1000), receive: ready[i] || !registered[i]);
                last[i] = now;
                ready[i] = false;
                m.Poll();
                // The second update passes zero elapsed time because the first has already
                // accounted for it; it gives the transport a chance to send what Act queued
                // without waiting for a later pass.
                if (act && m.Act(BenchClock.Now())) m.Update(0, receive: false);
            }
            double end = BenchClock.Now();
            // Passes that served nobody are left out, as they would pull the pass times down with
            // idle waits.
            if (busy && BenchClock.Measuring(end)) stats.Passes.Add(end - passStart);
        }
    }
}

/// <summary>A generator process: its share of the members, whole rooms, joined and then loaded on the parent's signal.</summary>
internal static class GeneratorChild
{
    public static int Run(string[] args)
    {
        int[] ports = Opt(args, "--ports").Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        int first = int.Parse(Opt(args, "--first"), CultureInfo.InvariantCulture);
        int count = int.Parse(Opt(args, "--count"), CultureInfo.InvariantCulture);
        int threads = int.Parse(Opt(args, "--threads"), CultureInfo.InvariantCulture);
        // Ahead of unrelated work on the generator's cores (the pumps are this thread or started by it, and inherit it).
        int nice = args.Contains("--nice") ? int.Parse(Opt(args, "--nice"), CultureInfo.InvariantCulture) : 0;
        if (nice != 0 && setpriority(0 /* PRIO_PROCESS */, 0 /* this thread */, nice) != 0)
            Console.Error.WriteLine($"generator {first}: could not run at nice {nice} (error {Marshal.GetLastPInvokeError()}); at the default priority");
        // A room's members share a listener, so its relays stay on one receive thread, and a pump thread.
        var members = Enumerable.Range(first, count).Select(i => new LoadMember(i, ports[i / 4 % ports.Length], SimMember.Secret)).ToArray();
        threads = Math.Clamp(threads, 1, Math.Max(1, (count + 3) / 4));
        var pumps = Enumerable.Range(0, threads).Select(t => new LoadPump(members.Where(m => m.Index / 4 % threads == t).ToArray())).ToArray();
        var creators = members.Where(m => m.Index % 4 == 0).ToArray();
        var joiners = members.Where(m => m.Index % 4 != 0).ToArray();

        var sw = Stopwatch.StartNew();
        double deadline = BenchClock.Now() + 60;
        bool Late() => BenchClock.Now() > deadline;
        foreach (var m in members) m.Connect();
        RunAll(pumps, () => members.All(m => m.State is LoadMember.Phase.Connected or LoadMember.Phase.Failed) || Late(), load: false);
        foreach (var m in creators) m.CreateRoom("r" + m.Index / 4);
        RunAll(pumps, () => creators.All(m => m.State is LoadMember.Phase.InRoom or LoadMember.Phase.Failed) || Late(), load: false);
        foreach (var m in joiners) m.JoinRoom("r" + m.Index / 4);
        RunAll(pumps, () => members.All(m => m.State is LoadMember.Phase.InRoom or LoadMember.Phase.Failed) || Late(), load: false);
        double joinSeconds = sw.Elapsed.TotalSeconds;
        int inRoom = members.Count(m => m.InRoom);
        Console.Error.WriteLine($"generator {first}..{first + count - 1}: {inRoom} in rooms after {joinSeconds:0.0} s ({threads} thread(s))"
            + (members.FirstOrDefault(m => m.FailReason is not null) is { } failed ? $"; {members.Count(m => m.FailReason is not null)} failed, the first: {failed.FailReason}" : ""));
        foreach (var m in members.Where(m => m.InRoom)) m.SpawnAvatar();
        double settle = BenchClock.Now() + 1;
        RunAll(pumps, () => BenchClock.Now() > settle, load: false);
        Console.WriteLine($"ready {inRoom} {joinSeconds.ToString(CultureInfo.InvariantCulture)}");

        // Keep the connections alive while the others get ready.
        string? go = null;
        var reader = new Thread(() => go = Console.ReadLine()) { IsBackground = true };
        reader.Start();
        RunAll(pumps, () => !reader.IsAlive, load: false);
        var t = go!.Split(' ');
        double start = double.Parse(t[1], CultureInfo.InvariantCulture), warm = double.Parse(t[2], CultureInfo.InvariantCulture), end = double.Parse(t[3], CultureInfo.InvariantCulture);

        var rnd = new Random(first + 1);
        // Streams at random phases; each member's calls on one of its stream ticks (see LoadMember.Act).
        foreach (var m in members)
        {
            m.NextStream = start + rnd.NextDouble() * LoadMember.StreamPeriod;
            m.NextCall = m.NextStream + rnd.Next(5) * LoadMember.StreamPeriod;
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        BenchClock.MeasureFrom = warm;
        BenchClock.MeasureTo = end;
        int gc0 = 0, gc1 = 0; double pause0 = 0, cpu0 = 0; long alloc0 = 0;
        double cpu1 = 0, pause1 = 0, wait0 = 0, wait1 = 0, sys0 = 0, sys1 = 0; long alloc1 = 0, out0 = 0, out1 = 0, in0 = 0, in1 = 0;
        using var sampler = args.Contains("--alloc-profile") ? new AllocationSampler() : null;
        // The window's figures are taken on its edges by a thread of their own, so the pumps never wait for them.
        var edges = new Thread(() =>
        {
            SleepUntil(warm);
            sampler?.Begin();
            gc0 = GC.CollectionCount(0); pause0 = GC.GetTotalPauseDuration().TotalMilliseconds; alloc0 = GC.GetTotalAllocatedBytes(precise: true);
            cpu0 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            sys0 = Process.GetCurrentProcess().PrivilegedProcessorTime.TotalSeconds;
            wait0 = RunQueueSeconds(pumps);
            out0 = members.Sum(m => m.DatagramsSent); in0 = members.Sum(m => m.DatagramsReceived);
            SleepUntil(end);
            gc1 = GC.CollectionCount(0); pause1 = GC.GetTotalPauseDuration().TotalMilliseconds; alloc1 = GC.GetTotalAllocatedBytes(precise: true);
            cpu1 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            sys1 = Process.GetCurrentProcess().PrivilegedProcessorTime.TotalSeconds;
            wait1 = RunQueueSeconds(pumps);
            out1 = members.Sum(m => m.DatagramsSent); in1 = members.Sum(m => m.DatagramsReceived);
        });
        edges.Start();
        RunAll(pumps, () => BenchClock.Now() > end, load: true);
        edges.Join();
        long drops = RealtimeBench.OwnSocketDrops();
        if (sampler is not null) Console.Error.WriteLine($"generator {first}..{first + count - 1} allocations in the window:\n{sampler.Top(12, end - warm)}");
        // Drain: no more sends; reliable traffic settles.
        double drainEnd = BenchClock.Now() + 3;
        RunAll(pumps, () => BenchClock.Now() > drainEnd, load: false);

        var latencies = new LatencyHistogram();
        var lag = new LatencyHistogram();
        var passes = new LatencyHistogram();
        foreach (var p in pumps) { latencies.AddAll(p.Latencies); lag.AddAll(p.Lag); passes.AddAll(p.Passes); }
        long expected = members.Where(m => m.InRoom).GroupBy(m => m.Index / 4)
            .Sum(g => g.Sum(m => g.Where(o => o != m).Sum(o => (long)o.CallsSent)));
        var result = new GeneratorResult(count, members.Count(m => m.InRoom), latencies.Serialize(), lag.Serialize(), passes.Serialize(),
            members.Sum(m => (long)m.CallsSent), expected, members.Sum(m => m.Received), members.Sum(m => m.Gaps),
            gc1 - gc0, pause1 - pause0, (alloc1 - alloc0) / (end - warm) / 1048576, drops, (cpu1 - cpu0) / (end - warm), (sys1 - sys0) / (end - warm), (wait1 - wait0) / (end - warm), (out1 - out0) / (end - warm), (in1 - in0) / (end - warm),
            members.Sum(m => m.StaleStreams), pumps.Sum(p => p.Strays));
        Console.WriteLine("result " + JsonSerializer.Serialize(result));

        Console.ReadLine();
        foreach (var m in members) m.Disconnect();
        double bye = BenchClock.Now() + 0.5;
        RunAll(pumps, () => BenchClock.Now() > bye, load: false);
        foreach (var m in members) m.Dispose();
        foreach (var p in pumps) p.Dispose();
        return 0;
    }

    [DllImport("libc", SetLastError = true)] private static extern int setpriority(int which, int who, int prio);

    /// <summary>Runs every pump on a thread of its own until <paramref name="stop"/>.</summary>
    private static void RunAll(LoadPump[] pumps, Func<bool> stop, bool load)
    {
        if (pumps.Length == 1) { pumps[0].Run(stop, load); return; }
        var workers = pumps.Select(p => new Thread(() => p.Run(stop, load)) { IsBackground = true }).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
    }

    /// <summary>Sleeps to within a millisecond of <paramref name="time"/> in few wake-ups (each would make a pump wait for its core).</summary>
    private static void SleepUntil(double time)
    {
        double left;
        while ((left = time - BenchClock.Now()) > 0) Thread.Sleep(Math.Max(1, (int)(left * 1000 * 0.9)));
    }

    /// <summary>Seconds the pumps' threads have waited, ready to run, for a CPU (Linux scheduler statistics), or 0.</summary>
    private static double RunQueueSeconds(LoadPump[] pumps)
    {
        double total = 0;
        try
        {
            foreach (var p in pumps)
            {
                if (p.ThreadId == 0) continue;
                var f = File.ReadAllText($"/proc/self/task/{p.ThreadId}/schedstat").Split(' ');
                if (f.Length > 1) total += long.Parse(f[1], CultureInfo.InvariantCulture) / 1e9;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return total;
    }

    private static string Opt(string[] args, string name)
    {
        // The value is the argument right after the name; a missing name, or one in last place,
        // throws.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{name} is required");
    }
}

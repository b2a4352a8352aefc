/*
 * Measures frame time, allocation and traffic for bots playing one match through a loopback room
 * server. RunAsync hosts a room, steps the squad until each bot's world holds enough avatars,
 * starts the last wave on the first bot's world, runs 300 unmeasured frames and then the measured
 * ones. StepAll drives both kinds of frame and times World.Step alone. The static object lookups
 * take no world argument, so the helpers enter a bot's world before using them.
 */
using System.Diagnostics;
using System.Numerics;
using Holdout.Engine;
using Holdout.Game;
using Holdout.Realtime.Server;

namespace Holdout.Bench;

/// <summary>
/// Four members of one match in this process (a host and three members, each a bot world with its own
/// room client over loopback), in the final wave: the cost of a frame of each member world, allocations
/// per frame, and each member's bytes per second on the wire.
/// </summary>
public sealed class MembersBench : IBenchmark
{
    public string Name => "members";
    public string Description => "a four-member match in the final wave: ms per member frame, allocations, bytes per second per member";

    public async Task<int> RunAsync(string[] args)
    {
        int members = FrameBench.Arg(args, "--members", 4);
        int frames = FrameBench.Arg(args, "--frames", 1800);
        int i = Array.IndexOf(args, "--scene");
        string scene = i >= 0 && i + 1 < args.Length ? args[i + 1] : "SampleScene";
        const float dt = 1f / 60f;

        // Port 0 lets the system pick a free port, so server.Port is read only after Start. A low
        // message limit could throttle the bots and distort the figures.
        using var server = new RoomServer(new RoomServerOptions { Port = 0, MaxMessagesPerSecond = 1_000_000 });
        server.Start();
        using var data = new TempDir();
        using var squad = new BotSquad(new GameSettings { RealtimePort = server.Port }, data.Path);
        if (scene == PracticeYard.Scene) squad.PrepareWorld = w => PracticeYard.Prepare(w, new[] { 6, 8, 10 });
        squad.HostRoom("bench", scene, members);
        var bots = squad.Bots;

        // Join, load the level and have an avatar everywhere (spawned here when the level has no bootstrap).
        var wall = Stopwatch.StartNew();
        bool spawned = false;
        while (!bots.All(b => b.Client.InRoom && b.World.Scenes.ActiveScene.name == scene && HasAvatarsFor(b, members)))
        {
            if (wall.Elapsed.TotalSeconds > 30)
            {
                Console.Error.WriteLine($"members: the {members} members did not all reach \"{scene}\" with their avatars within 30 s");
                return 1;
            }
            squad.Step(dt);
            // Gives the level three seconds of real time to bring its own avatars, then spawns the
            // missing ones. The flag stops a second spawn while the first is still reaching the
            // other members.
            if (!spawned && wall.Elapsed.TotalSeconds > 3 && bots.All(b => b.Client.InRoom && b.World.Scenes.ActiveScene.name == scene))
            {
                foreach (var b in bots) SpawnIfMissing(b);
                spawned = true;
            }
            await Task.Delay(1);
        }

        string waveNote = StartFinalWave(bots[0]);
        // 300 frames of 1/60 s are 5 s of game time; passing null for the times keeps them out of
        // the samples.
        for (int f = 0; f < 300; f++) StepAll(bots, dt, null, ref allocDummy);

        var times = bots.Select(_ => new List<double>(frames)).ToArray();
        long[] sent0 = bots.Select(b => b.Client.BytesSent).ToArray(), recv0 = bots.Select(b => b.Client.BytesReceived).ToArray();
        long allocated = 0;
        int gen0 = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++) StepAll(bots, dt, times, ref allocated);
        gen0 = GC.CollectionCount(0) - gen0;
        // Game time, not wall time: 1800 frames count as 30 s however fast they ran, so the byte
        // rates are those of play at 60 frames a second.
        double seconds = frames * dt;

        Console.WriteLine($"members: {members} members on \"{scene}\" ({waveNote}), {frames} frames of {dt * 1000:F1} ms, bots playing");
        for (int m = 0; m < bots.Count; m++)
        {
            var (p50, p99) = Stats.Summarise(times[m]);
            double up = (bots[m].Client.BytesSent - sent0[m]) / seconds, down = (bots[m].Client.BytesReceived - recv0[m]) / seconds;
            Console.WriteLine($"  {(m == 0 ? "host    " : $"member {m}")}: frame median {p50:F3} ms, p99 {p99:F3} ms; sent {up / 1024:F2} KB/s, received {down / 1024:F2} KB/s");
        }
        // With 1800 frames and four members the total is divided by 7200 world steps. The gen0
        // count is for the whole process, so it also covers the bots' thinking and the server.
        Console.WriteLine($"  allocated: {allocated / (double)frames / members:F0} bytes per frame per member world; gen0 collections: {gen0}");
        Console.WriteLine($"  enemies alive on the host at the end: {Alive(bots[0])}");
        return 0;
    }

    private static long allocDummy;

    /// <summary>
    /// Each bot thinks before the readings start, so that cost is in neither figure. The allocation
    /// counter is read outside the two timestamps and before Add, and it covers the calling thread
    /// only.
    /// </summary>
    private static void StepAll(IReadOnlyList<BotClient> bots, float dt, List<double>[]? times, ref long allocated)
    {
        for (int m = 0; m < bots.Count; m++)
        {
            var b = bots[m];
            using (b.World.Enter()) b.Brain.Think(dt);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            b.World.Step(dt);
            long t1 = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            times?[m].Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
        }
    }

    private static bool HasAvatarsFor(BotClient b, int members)
    {
        using var _ = b.World.Enter();
        return SceneObject.FindAll<TandemPlayer>().Count >= members;
    }

    private static void SpawnIfMissing(BotClient b)
    {
        using var _ = b.World.Enter();
        if (TandemPlayer.localPlayerInstance is { IsDestroyed: false }) return;
        Net.NetSpawn("TandemTemplates/PlayerTest 1", new Vector3(-3.5f, 0, 4f), Quaternion.Identity);
    }

    private static string StartFinalWave(BotClient host)
    {
        using var _ = host.World.Enter();
        // A missing or destroyed manager, or one without waves, does not stop the benchmark: the
        // returned note goes into the report's heading instead.
        if (WavesManager.wavesManager is not { IsDestroyed: false } w || w.waves.Count == 0) return "no wave manager in the scene: avatars only";
        w.orderWave = w.waves.Count;
        w.BeginWave();
        return $"final wave {w.orderWave} of {w.waves.Count}";
    }

    private static int Alive(BotClient b)
    {
        using var _ = b.World.Enter();
        return SceneObject.FindAll<EnemyController>().Count(e => !e.isDeath);
    }
}

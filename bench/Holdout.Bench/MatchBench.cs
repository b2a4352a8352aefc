/*
 * Plays a networked match without a display: one room server and four worlds, all stepped from
 * this thread. The setup order matters: members connect, the host creates the room and loads the
 * scene, the others join, and only when the avatars are listed everywhere are they moved and the
 * wave started. Each stage waits by stepping all worlds until a condition holds. In the measured
 * loop only the host's step is timed, while the other members are stepped after it to keep taking
 * part.
 */
using System.Diagnostics;
using System.Numerics;
using Holdout.Engine;
using Holdout.Game;
using Holdout.Realtime;
using Holdout.Realtime.Client;
using Holdout.Realtime.Server;

namespace Holdout.Bench;

/// <summary>
/// The host's simulation of the final wave on "SampleScene": a room service and four members in this
/// process, each with its avatar out in the yard, the last wave's enemies plus the 20 final ones
/// chasing them. Times the host's whole frame (AI, navigation, physics, animation, streams).
/// </summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "host frame of SampleScene's final wave (its row plus 20 final enemies) chasing 4 avatars, 4 members in one process";

    /// <summary>
    /// Indexed by member number, so it needs at least as many positions as there are worlds.
    /// </summary>
    private static readonly Vector3[] yard = { new(2, 0, -8), new(-14, 0, -6), new(6, 0, 12), new(-20, 0, 14) };

    public Task<int> RunAsync(string[] args)
    {
        int frames = FrameBench.Arg(args, "--frames", 1_800);
        const float dt = 1f / 60f;
        using var data = new TempDir();
        using var server = new RoomServer(new RoomServerOptions { Port = 0, MaxMessagesPerSecond = 1_000_000 });
        server.Start();
        var worlds = new List<World>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var w = new World(new WorldOptions { Name = "m" + i, DataFolder = Path.Combine(data.Path, "m" + i), Seed = 7 + i });
                // Needs the server to be started already: it was asked for port 0, and the port
                // actually chosen is read here.
                GameWorldSetup.Configure(w, new GameSettings { RealtimePort = server.Port });
                w.Prefs.SetInt(PlayerInfo.MyCharacterKey, 1 + i % 2);
                using (w.Enter()) new SceneObject("PlayerInfo").AddComponent<PlayerInfo>();
                var c = w.RequireService<RoomClient>();
                c.Nickname = "m" + i;
                c.FollowHostScene = true;
                c.Connect();
                worlds.Add(w);
            }
            var clients = worlds.Select(w => w.RequireService<RoomClient>()).ToArray();
            // Steps every world until the condition holds, which may be at once. The limit is 60 s
            // of real time, not game time, so a stuck stage ends in a TimeoutException naming it.
            // The short sleep leaves time for network work between steps.
            void Frames(Func<bool> until, string what)
            {
                var wall = Stopwatch.StartNew();
                while (!until())
                {
                    if (wall.Elapsed.TotalSeconds > 60) throw new TimeoutException("waiting until " + what);
                    foreach (var w in worlds) w.Step(dt);
                    Thread.Sleep(1);
                }
            }
            Frames(() => clients.All(c => c.State == ClientState.Connected), "every member is connected");
            clients[0].CreateRoom("bench");
            Frames(() => clients[0].InRoom, "the host is in the room");
            using (worlds[0].Enter()) Net.LoadLevel("SampleScene");
            Frames(() => worlds[0].Scenes.ActiveScene.name == "SampleScene", "the host is in SampleScene");
            // Only the host calls LoadLevel; the wait below relies on the others reaching
            // SampleScene after joining, with FollowHostScene set.
            foreach (var c in clients.Skip(1)) c.JoinRoom("bench");
            Frames(() => worlds.All(w => w.Scenes.ActiveScene.name == "SampleScene" && Registry(w) == 4), "every member lists four avatars");

            // Open the house, put each avatar out in the yard and start the last wave on the host.
            var host = worlds[0];
            // The avatars stand their ground for the whole run: no death takes a member back to the launcher.
            for (int i = 0; i < 4; i++)
                using (worlds[i].Enter())
                {
                    var avatar = TandemPlayer.localPlayerInstance!;
                    avatar.transform.position = yard[i];
                    avatar.GetComponent<PlayerStats>()!.healthPlayer = 1e9f;
                }
            int expected;
            using (host.Enter())
            {
                var waves = WavesManager.wavesManager!;
                waves.GetComponent<NetIdentity>()!.Call("RpcDestroyDoors", CallTarget.AllBuffered);
                waves.orderWave = waves.waves.Count;
                // The last row's enemies plus 20: a row of 30 gives 50. The wait below compares
                // for equality, so a change in how many enemies the final wave spawns must be
                // matched here or the run times out.
                expected = waves.waves[^1].amountEnemies + 20;
                waves.BeginWave();
            }
            Frames(() => worlds.All(w => w.Scenes.FindAll<EnemyController>().Count == expected), $"every member has the {expected} enemies");
            for (int i = 0; i < 120; i++) foreach (var w in worlds) w.Step(dt); // first paths, JIT

            // The stream counters are running totals, so their values are noted here and
            // subtracted after the run to leave out the setup traffic.
            var manager = Manager(host);
            long bytes0 = manager.StreamBytes;
            int messages0 = manager.StreamMessages;
            var samples = new List<double>(frames);
            long allocated = 0;
            int gc0 = GC.CollectionCount(0);
            var sw = new Stopwatch();
            for (int f = 0; f < frames; f++)
            {
                // Counts this thread only and is read outside the stopwatch, so it covers the
                // host's step without the other members or background threads. The gen0 count
                // cannot be split that way and spans the process.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step(dt);
                sw.Stop();
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                samples.Add(sw.Elapsed.TotalMilliseconds);
                for (int i = 1; i < worlds.Count; i++) worlds[i].Step(dt);
            }
            int gcs = GC.CollectionCount(0) - gc0;
            double seconds = frames * dt;
            int messages = manager.StreamMessages - messages0;
            // Each message on the wire: 2 header bytes and the view number ahead of the values.
            double bytesPerSecond = (manager.StreamBytes - bytes0 + messages * 6.0) / seconds;
            int alive, chasing;
            using (host.Enter())
            {
                var all = host.Scenes.FindAll<EnemyController>();
                alive = all.Count(e => !e.isDeath);
                chasing = all.Count(e => e.enemyState is EnemyState.isChasing or EnemyState.isAttack);
            }
            var (p50, p99) = Stats.Summarise(samples);
            Console.WriteLine($"match: SampleScene final wave, {expected} enemies, 4 avatars, 4 members in one process, {frames} host frames of {dt * 1000:F1} ms");
            Console.WriteLine($"  host frame: median {p50:F3} ms, p99 {p99:F3} ms");
            Console.WriteLine($"  host allocations: {allocated / (double)frames:F0} bytes per frame, gen0 collections: {gcs} (whole process)");
            Console.WriteLine($"  enemy stream: {bytesPerSecond / 1024:F1} KB/s to each member ({messages / seconds:F1} messages/s)");
            Console.WriteLine($"  at the end: {alive} enemies alive, {chasing} chasing or attacking an avatar");
            return Task.FromResult(0);
        }
        finally
        {
            // Runs before the using declarations outside the try are disposed, so the worlds close
            // while the server and the data folder still exist.
            foreach (var w in worlds) w.Dispose();
        }
    }

    /// <summary>
    /// Avatars the given world currently lists, leaving out null and destroyed entries. A missing
    /// controller counts as 0, so it can be polled before the scene has loaded.
    /// </summary>
    private static int Registry(World w)
    {
        using var _ = w.Enter();
        return NetworkController.networkController?.playersInGame.Count(p => p is { IsDestroyed: false }) ?? 0;
    }

    /// <summary>
    /// Call it only once the game scene is running, as it expects the manager to exist. The static
    /// is read inside the world's scope, so it is that world's manager.
    /// </summary>
    private static EnemyManager Manager(World w)
    {
        using var _ = w.Enter();
        return EnemyManager.enemyManager!;
    }
}

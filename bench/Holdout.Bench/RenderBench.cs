/*
 * Measures how long the engine takes to draw real window frames, either for a scene with a crowd
 * placed before the camera or, with --match, for a bot match brought to its final wave. Both ways
 * prepare a world first, then hang a callback on its BenchClock and hand the world to
 * WindowRunner, which fills a FrameTimings while the SceneRenderer keeps its own log. On the last
 * warm-up frame the callback empties both records together, so the setting of the callback has to
 * come before the run and the reading of results after it. The reports are then printed from those
 * two records.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Rendering;
using Holdout.Engine.Runtime;

namespace Holdout.Bench;

/// <summary>
/// Frame time of the real window at 1280×720 with a crowd on screen: loads a scene, adds enemies from a
/// template in a ring in front of the main camera, runs uncapped (no vsync, no frame cap) and reports the
/// renderer's frame log: median and p99 frame time and draw calls per frame. Needs a display (Xvfb).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "window frame time at 1280x720 with a crowd of enemies on screen (needs a display, e.g. Xvfb)";

    public Task<int> RunAsync(string[] args)
    {
        // Without a usable display the problem goes to standard error and the result is 3, so a
        // caller can tell this from a finished run (0) or a match that never got going (1).
        if (WindowRunner.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return Task.FromResult(3);
        }
        // A --match value takes over the whole run: Match reads its own options, and the scene,
        // template, map and camera options below are not looked at.
        if (Option(args, "--match", "") is { Length: > 0 } level) return Task.FromResult(Match(args, level));
        string scene = Option(args, "--scene", "Sandbox");
        string template = Option(args, "--template", "Sandbox/Zombie");
        int enemies = FrameBench.Arg(args, "--enemies", 40);
        int frames = FrameBench.Arg(args, "--frames", 900);
        int warmup = FrameBench.Arg(args, "--warmup", 120);

        // Locals declared with using are disposed in reverse order, so the world is closed before
        // the folder it was given as its data folder.
        using var data = new TempDir();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Seed = 1 });
        // A map template alone, seen from a fixed camera (the view of a player in the final wave).
        if (Option(args, "--map", "") is { Length: > 0 } map)
        {
            var eye = Vec(Option(args, "--camera", "4,2.2,-10"));
            var look = Vec(Option(args, "--look", "4,0.8,-24"));
            // The map's name doubles as the name of the scene registered next, so LoadNow below
            // builds this one and the report prints it; a --scene value is overridden.
            scene = map;
            world.Scenes.RegisterScene(map, _ =>
            {
                SceneObject.Instantiate(map, Vector3.Zero, Quaternion.Identity);
                var cam = new SceneObject("Main Camera", world) { tag = "MainCamera" };
                cam.transform.position = eye;
                cam.transform.LookAt(look);
                cam.AddComponent<Camera>().farClipPlane = 150;
            });
        }
        world.Scenes.LoadNow(scene);
        // Crowd calls the static Camera.main and SceneObject.Instantiate, which take no world
        // argument, so this world has to be entered around it, and only after the scene has
        // brought its camera.
        using (world.Enter()) Crowd(world, template, enemies, FrameBench.Arg(args, "--near", 6));

        int frame = 0;
        var timings = new FrameTimings();
        world.GetSystem<BenchClock>().OnFrame = () =>
        {
            // Measure once the scene has settled (shaders compiled, meshes uploaded).
            if (++frame != warmup) return;
            // With the default of 120 this runs on the 120th call and the run goes on for 900 more
            // frames. With --warmup 0 the counter starts at 1 and never matches, so nothing is
            // dropped.
            world.GetSystem<SceneRenderer>().ResetFrameLog();
            timings.Clear();
        };
        var shot = Option(args, "--screenshot", "");
        WindowRunner.Run(world, new RunOptions
        {
            Frames = warmup + frames, Width = FrameBench.Arg(args, "--width", 1280), Height = FrameBench.Arg(args, "--height", 720), Uncapped = true,
            ScreenshotPath = shot.Length > 0 ? shot : null, Timings = timings,
        });

        var renderer = world.GetSystem<SceneRenderer>();
        var (n, median, p99) = renderer.FrameTimes();
        var (calls, maxCalls) = renderer.DrawCalls();
        Console.WriteLine(FormattableString.Invariant(
            $"render: scene {scene}, {enemies} x {template} added, 1280x720, {n} frames measured after {warmup}"));
        Console.WriteLine(FormattableString.Invariant(
            $"  frame time: median {median:0.00} ms ({1000 / median:0} fps), p99 {p99:0.00} ms; draw calls per frame: median {calls}, max {maxCalls}; {renderer.RendererCount} mesh renderers, {renderer.TrianglesLastFrame} triangles in the last frame"));
        if (args.Contains("--shapes"))
        {
            using (world.Enter())
            {
                var tally = new Dictionary<string, (int Parts, int Tris)>();
                foreach (var m in world.Scenes.FindAll<ModelBatch>())
                    foreach (var p in m.parts)
                    {
                        var key = p.Renderer.mesh.ToString();
                        var t = tally.GetValueOrDefault(key);
                        // Three positions make one triangle, so a mesh with 36 positions adds 12
                        // for each part that uses it. A key not seen before starts from (0, 0).
                        // The low variant of the mesh is the one counted here.
                        tally[key] = (t.Parts + 1, t.Tris + MeshData.Build(p.Renderer.mesh, low: true).Positions.Count / 3);
                    }
                foreach (var (k, v) in tally.OrderByDescending(x => x.Value.Tris)) Console.WriteLine($"  {k}: {v.Parts} parts, {v.Tris} triangles");
                Console.WriteLine($"  models: {world.Scenes.FindAll<ModelBatch>().Count}");
                // Groups active renderers that share mesh, texture and see-through state; an alpha
                // below 0.999 counts as see-through, which leaves a little room for rounding in a
                // colour meant to be opaque.
                foreach (var g in world.Scenes.FindAll<MeshRenderer>().Where(r => r.isActiveAndEnabled).GroupBy(r => (r.mesh, r.texture, r.color.a < 0.999f)).OrderByDescending(g => g.Count()))
                    Console.WriteLine($"  renderer {g.Key.mesh}/{g.Key.texture}{(g.Key.Item3 ? " (see-through)" : "")}: {g.Count()}");
            }
        }
        Console.WriteLine(FormattableString.Invariant(
            $"  median split: world step {Median(timings.StepMs):0.00} ms, drawing {Median(timings.DrawMs):0.00} ms, present {Median(timings.PresentMs):0.00} ms"));
        return Task.FromResult(0);
    }

    /// <summary>
    /// A bot match of <c>--members</c> (4) in <paramref name="level"/>, brought to its final wave headless;
    /// then the host bot's world is drawn in the window (its avatar's camera) while every bot plays on.
    /// </summary>
    private static int Match(string[] args, string level)
    {
        int members = FrameBench.Arg(args, "--members", 4);
        int frames = FrameBench.Arg(args, "--frames", 900);
        int warmup = FrameBench.Arg(args, "--warmup", 120);
        // Fixed step for the part without a window: the 600 steps after the final wave begins come
        // to 10 s of game time. Once the window runs, the host world's own deltaTime is used
        // instead.
        const float dt = 1f / 60f;
        // The port is read back from the server only after Start, because port 0 asks for any free
        // one.
        using var server = new Holdout.Realtime.Server.RoomServer(new Holdout.Realtime.Server.RoomServerOptions { Port = 0, MaxMessagesPerSecond = 1_000_000 });
        server.Start();
        using var data = new TempDir();
        using var squad = new Holdout.Game.BotSquad(new Holdout.Game.GameSettings { RealtimePort = server.Port }, data.Path);
        squad.HostRoom("render", level, members);
        var bots = squad.Bots;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Every bot must be in the room, have the level active and see at least as many avatars as
        // there are members in its own world. With 4 members that means 4 avatars in each of 4
        // worlds. The limit is 60 s of wall time, not of stepped time.
        while (!bots.All(b => b.Client.InRoom && b.World.Scenes.ActiveScene.name == level && Count<Holdout.Game.TandemPlayer>(b.World) >= members))
        {
            if (wall.Elapsed.TotalSeconds > 60)
            {
                Console.Error.WriteLine($"render: the {members} bots did not all reach \"{level}\" with their avatars within 60 s");
                return 1;
            }
            squad.Step(dt);
            Thread.Sleep(1);
        }
        // The first bot is the one whose world is shown, which is why the loop in the callback
        // below starts at index 1.
        var host = bots[0];
        string wave;
        using (host.World.Enter())
        {
            var w = Holdout.Game.WavesManager.wavesManager!;
            // The house opens as it would have at its wave, so the bots can go out and fight.
            w.GetComponent<Holdout.Game.NetIdentity>()!.Call("RpcDestroyDoors", Holdout.Realtime.CallTarget.AllBuffered);
            // The wave is set to the number of waves, not to a zero-based index, and before
            // BeginWave is called. The label reads it back afterwards.
            w.orderWave = w.waves.Count;
            w.BeginWave();
            wave = $"final wave {w.orderWave} of {w.waves.Count}";
        }
        // The bots are kept alive (health far beyond any wave) so that the view stays on the fight.
        foreach (var b in bots) if (b.Stats is { } st) st.healthPlayer = 1_000_000;
        // Let the final wave and its two batches come in.
        for (int f = 0; f < 600; f++) { squad.Step(dt); if (f % 4 == 0) Thread.Sleep(1); }

        int frame = 0, enemies = 0;
        var timings = new FrameTimings();
        // Milliseconds spent on the other members in each frame, to be taken off the host's step
        // times later.
        var others = new List<double>();
        // Collections and their pauses while measuring (every member's world shares the process's heap).
        var gcAtStart = (Gen0: 0, Gen1: 0, Gen2: 0, Paused: TimeSpan.Zero);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        host.World.GetSystem<BenchClock>().OnFrame = () =>
        {
            float step = host.World.Clock.deltaTime;
            // WindowRunner already steps the host's world, so the host bot only thinks here; a
            // full Step would advance its world a second time. The other bots have nobody else to
            // step them and get the full Step with the same time step.
            host.Brain.Think(step);
            double t0 = clock.Elapsed.TotalMilliseconds;
            for (int i = 1; i < bots.Count; i++) bots[i].Step(step);
            others.Add(clock.Elapsed.TotalMilliseconds - t0);
            if (++frame != warmup) return;
            host.World.GetSystem<SceneRenderer>().ResetFrameLog();
            timings.Clear();
            others.Clear();
            enemies = Count<Holdout.Game.EnemyController>(host.World);
            // Baseline for the collection report, which prints the counts and pause time reached
            // later minus these.
            gcAtStart = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        };
        var shot = Option(args, "--screenshot", "");
        WindowRunner.Run(host.World, new RunOptions
        {
            Frames = warmup + frames, Width = 1280, Height = 720, Uncapped = true,
            ScreenshotPath = shot.Length > 0 ? shot : null, Timings = timings,
        });
        var renderer = host.World.GetSystem<SceneRenderer>();
        var (n, median, p99) = renderer.FrameTimes();
        var (calls, maxCalls) = renderer.DrawCalls();
        Console.WriteLine(FormattableString.Invariant(
            $"render: \"{level}\", {members} bot members, {wave}, {enemies} enemies in the host's world, 1280x720, {n} frames measured after {warmup}"));
        Console.WriteLine(FormattableString.Invariant(
            $"  frame time: median {median:0.00} ms ({1000 / median:0} fps), p99 {p99:0.00} ms; draw calls per frame: median {calls}, max {maxCalls}; {renderer.TrianglesLastFrame} triangles in the last frame"));
        if (args.Contains("--shapes"))
            using (host.World.Enter())
            {
                Console.WriteLine($"  models: {SceneObject.FindAll<ModelBatch>().Count(m => m.isActiveAndEnabled)}");
                foreach (var g in SceneObject.FindAll<MeshRenderer>().Where(r => r.isActiveAndEnabled).GroupBy(r => (r.mesh, r.texture, r.color.a < 0.999f, r.sceneObject.name)).OrderByDescending(g => g.Count()).Take(12))
                    Console.WriteLine($"  renderer {g.Key.name} {g.Key.mesh}/{g.Key.texture}{(g.Key.Item3 ? " (see-through)" : "")}: {g.Count()}");
            }
        // The other members' worlds run inside the watched one's step here; a player's process runs one world.
        var own = new List<double>();
        var split = new List<(double Own, double Step, double Draw, double Present)>();
        // Stops at the shorter of the two lists, so no index runs past either.
        for (int i = 0; i < Math.Min(others.Count, timings.StepMs.Count); i++)
        {
            // With a step of 9 ms of which the others took 6, drawing 2 and present 1, the
            // player's own step is 3 ms and the whole frame 6 ms, about 167 fps.
            double step = timings.StepMs[i] - others[i];
            split.Add((step + timings.DrawMs[i] + timings.PresentMs[i], step, timings.DrawMs[i], timings.PresentMs[i]));
            own.Add(split[^1].Own);
        }
        // Only the totals are sorted, for the median and p99; split keeps each total beside its
        // parts for the slowest-frames report.
        own.Sort();
        // Each median is taken on its own list, so the parts need not add up to the median frame
        // time.
        Console.WriteLine(FormattableString.Invariant(
            $"  median split: world step (all {members} members) {Median(timings.StepMs):0.00} ms, of which the other members {Median(others):0.00} ms; drawing {Median(timings.DrawMs):0.00} ms, present {Median(timings.PresentMs):0.00} ms"));
        if (own.Count > 0)
            Console.WriteLine(FormattableString.Invariant(
                $"  one player's frame (without the other members' worlds): median {own[own.Count / 2]:0.00} ms ({1000 / own[own.Count / 2]:0} fps), p99 {own[Math.Min(own.Count - 1, (int)(own.Count * 0.99))]:0.00} ms"));
        Console.WriteLine(FormattableString.Invariant(
            $"  collections while measuring: gen0 {GC.CollectionCount(0) - gcAtStart.Gen0}, gen1 {GC.CollectionCount(1) - gcAtStart.Gen1}, gen2 {GC.CollectionCount(2) - gcAtStart.Gen2}, {(GC.GetTotalPauseDuration() - gcAtStart.Paused).TotalMilliseconds:0} ms paused in all"));
        // A hundred frames are needed for one percent to be at least one frame, since Average
        // throws on an empty list. 900 frames give the 9 slowest.
        if (split.Count >= 100)
        {
            // What the slowest of one player's frames spend their time on.
            var worst = split.OrderByDescending(f => f.Own).Take(split.Count / 100).ToList();
            Console.WriteLine(FormattableString.Invariant(
                $"  its slowest 1% on average: own world step {worst.Average(f => f.Step):0.00} ms, drawing {worst.Average(f => f.Draw):0.00} ms, present {worst.Average(f => f.Present):0.00} ms"));
        }
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list stays in frame order. An even count gives the upper of
    /// the two middle values: 4, 1, 3, 2 yields 3. An empty list yields 0.
    /// </summary>
    private static double Median(List<double> l) { var a = l.ToArray(); Array.Sort(a); return a.Length == 0 ? 0 : a[a.Length / 2]; }

    /// <summary>
    /// FindAll takes no world, so w is entered for the length of the call. The frame callback also
    /// calls this from inside the host world's step, so entering has to work there too.
    /// </summary>
    private static int Count<T>(World w) where T : class
    {
        using var _ = w.Enter();
        return SceneObject.FindAll<T>().Count;
    }

    /// <summary>Enemies in rows of eight from <paramref name="near"/> metres in front of the main camera.</summary>
    private static void Crowd(World world, string template, int count, float near)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("the scene has no main camera");
        var t = cam.transform;
        // Drops the camera's tilt so that rows run along the ground. The camera must not look
        // straight up or down, as no direction would be left to normalize.
        var flat = Vector3.Normalize(new Vector3(t.forward.X, 0, t.forward.Z));
        var right = Vector3.Cross(flat, Vector3.UnitY);
        for (int i = 0; i < count; i++)
        {
            int row = i / 8, col = i % 8;
            // Subtracting 3.5 centres the eight columns on the view line, and odd rows shift by
            // half the 1.6 spacing into the gaps of the row before. For i = 10 and near = 6: row
            // 1, column 2, 8.5 ahead and -2.4 + 0.8 = -1.6 sideways, so to the left.
            var p = t.position + flat * (near + row * 2.5f) + right * ((col - 3.5f) * 1.6f + (row % 2) * 0.8f);
            // Replaces the camera's height, so the crowd stands at height 0 whatever the eye
            // level.
            p.Y = 0;
            // The yaw that turns +Z onto the view direction; for a camera looking along -Z it is
            // half a turn. Each enemy's local -Z therefore points back towards the camera side.
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
            SceneObject.Instantiate(template, p, rotation);
        }
    }

    /// <summary>
    /// Expects three numbers as "x,y,z" with a point for decimals whatever the machine's culture.
    /// Fewer than three, or text that is no number, throws; further ones are ignored.
    /// </summary>
    private static Vector3 Vec(string s)
    {
        var p = s.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }

    /// <summary>
    /// The name must match exactly and its first occurrence counts. A name that is missing, or last
    /// with nothing after it, gives the fallback.
    /// </summary>
    private static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>Calls back once per frame from inside the world's step.</summary>
    private sealed class BenchClock : WorldSystem
    {
        /// <summary>
        /// Stays null until the window run is prepared, so frames stepped before that pass without
        /// effect and the callers' counters start with the window. In a match only the host's clock
        /// is given a callback.
        /// </summary>
        public Action? OnFrame;
        public override void BeginFrame() => OnFrame?.Invoke();
    }
}

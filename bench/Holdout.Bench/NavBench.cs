/*
 * Measures path planning and agent movement in a single world without networking. RunAsync builds
 * the yard, the circling targets and the chasing agents inside the entered world, times five bakes
 * of the navigation grid, warms up, and then times World.Step in two phases: first with still
 * scenery, then with one fence sliding. During the steps Runner moves the targets and Chaser
 * passes their positions to the agents. The geometry has to exist before the bakes, and the
 * NavSystem's per-frame counters are read after each step of the first phase.
 */
using System.Diagnostics;
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Bench;

/// <summary>A hundred chasing agents on a yard with walls and a house, their destinations renewed every frame.</summary>
public sealed class NavBench : IBenchmark
{
    public string Name => "nav";
    public string Description => "100 agents chasing moving targets on a 60 x 60 m yard with walls and a house (ms per frame)";

    /// <summary>A target that walks a circle, as a player does.</summary>
    private sealed class Runner : Component
    {
        public Vector3 centre;
        public float radius, phase, speed;

        protected override void OnFrame()
        {
            // Distance along the circle divided by the radius gives the angle, so radius must not
            // be zero. At 3 m/s on a 20 m circle a 1/60 s frame adds 0.05 / 20 = 0.0025 rad. The
            // position is computed afresh from phase, so the path does not drift off the circle.
            phase += speed * Time.deltaTime / radius;
            transform.position = centre + new Vector3(MathF.Cos(phase) * radius, 0, MathF.Sin(phase) * radius);
        }
    }

    /// <summary>Sets its agent's destination to its target's position every frame, as a chasing enemy does.</summary>
    private sealed class Chaser : Component
    {
        /// <summary>
        /// Has to be assigned before the first frame, as OnFrame reads it unchecked; RunAsync sets
        /// it as soon as the component is added.
        /// </summary>
        public Transform target = null!;
        private NavAgent agent = null!;

        protected override void OnStarted() => agent = GetComponent<NavAgent>()!;
        protected override void OnFrame() => agent.SetDestination(target.position);
    }

    public Task<int> RunAsync(string[] args)
    {
        int agentCount = FrameBench.Arg(args, "--agents", 100);
        int frames = FrameBench.Arg(args, "--frames", 3_000);

        using var data = new TempDir();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Seed = 1 });
        // The fixed seed repeats the layout from run to run. Crates draw from it before the agents
        // do, so changing the number of crates also moves the agents' starting points.
        var rng = new Random(5);
        using (world.Enter())
        {
            Block("Yard", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), "Floor");
            // Boundary walls, a few fences with gaps, and a 12 x 10 m house with one doorway.
            Block("N", new Vector3(0, 1, -30), new Vector3(60, 2, 0.3f));
            Block("S", new Vector3(0, 1, 30), new Vector3(60, 2, 0.3f));
            Block("W", new Vector3(-30, 1, 0), new Vector3(0.3f, 2, 60));
            Block("E", new Vector3(30, 1, 0), new Vector3(0.3f, 2, 60));
            // Centres run from x -25 to 25 in steps of 10, alternating between z -12 and z 12.
            // Fences in one row are thus 20 m apart and 7 m long, which leaves 13 m gaps.
            for (int i = 0; i < 6; i++)
                Block("Fence" + i, new Vector3(-25 + i * 10, 1, (i % 2 == 0 ? -12 : 12)), new Vector3(7, 2, 0.2f));
            Block("HouseN", new Vector3(0, 1.5f, -5), new Vector3(12, 3, 0.3f));
            Block("HouseW", new Vector3(-6, 1.5f, 0), new Vector3(0.3f, 3, 10));
            Block("HouseE", new Vector3(6, 1.5f, 0), new Vector3(0.3f, 3, 10));
            Block("HouseSL", new Vector3(-3.6f, 1.5f, 5), new Vector3(4.8f, 3, 0.3f));
            Block("HouseSR", new Vector3(3.6f, 1.5f, 5), new Vector3(4.8f, 3, 0.3f)); // doorway from x -1.2 to 1.2
            // Centred at 0.05 with a height of 0.1, the slab rests on the yard's top at y 0 and
            // raises the floor inside by 0.1 m.
            Block("HouseFloor", new Vector3(0, 0.05f, 0), new Vector3(12, 0.1f, 10), "Floor");
            for (int i = 0; i < 20; i++)
                Block("Crate" + i, new Vector3(rng.NextSingle() * 50 - 25, 0.5f, rng.NextSingle() * 50 - 25), new Vector3(1, 1, 1));

            // Four players: two outside circling the yard, one walking in and out of the house, one inside.
            var targets = new[]
            {
                Runner(new Vector3(0, 0, 0), 20f, 3f),
                Runner(new Vector3(-10, 0, 18), 6f, 2.5f),
                Runner(new Vector3(0, 0, 6), 3f, 1.5f),
                Runner(new Vector3(0, 0, 0), 2.5f, 2f),
            };
            for (int i = 0; i < agentCount; i++)
            {
                var o = new SceneObject("Zombie" + i) { tag = "Enemy" };
                Vector3 p;
                // Draws from -28 to 28, 2 m inside the boundary walls, and draws again within 1 m
                // of the house, whose walls stand at x ±6 and z ±5. So (3, -2) is rejected and (3,
                // 8) is kept.
                do p = new Vector3(rng.NextSingle() * 56 - 28, 0, rng.NextSingle() * 56 - 28);
                while (MathF.Abs(p.X) < 7 && MathF.Abs(p.Z) < 6);
                o.transform.position = p;
                var a = o.AddComponent<NavAgent>();
                a.speed = 1.2f;
                a.angularSpeed = 75f;
                a.acceleration = 5.5f;
                a.stoppingDistance = 0.8f;
                // Hit zones, as an enemy carries them.
                var head = new SceneObject("Head", world, o.transform) { tag = "Head" };
                head.transform.localPosition = new Vector3(0, 1.65f, 0);
                head.AddComponent<SphereCollider>().radius = 0.15f;
                var body = new SceneObject("Body", world, o.transform) { tag = "Body" };
                var cap = body.AddComponent<CapsuleCollider>();
                cap.center = new Vector3(0, 0.8f, 0);
                cap.radius = 0.3f;
                cap.height = 1.5f;
                // Chaser looks up the NavAgent on its own object, so that one is added first.
                // Agents take the targets in turn: 100 agents give 25 to each of the four.
                o.AddComponent<Chaser>().target = targets[i % targets.Length];
            }
        }
        var nav = world.GetSystem<NavSystem>();
        var bakes = new List<double>();
        using (world.Enter())
            for (int i = 0; i < 5; i++)
            {
                var bake = Stopwatch.StartNew();
                nav.Bake();
                bakes.Add(bake.Elapsed.TotalMilliseconds);
            }
        // The report takes its median with Percentile, which is handed a sorted list.
        bakes.Sort();

        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++) world.Step(dt); // warm up
        var samples = new List<double>(frames);
        var sw = new Stopwatch();
        long searches = 0, expansions = 0;
        int maxExpansions = 0;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            world.Step(dt);
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
            // These counters describe the last step only, so they are added up frame by frame.
            searches += nav.lastFrameSearches;
            expansions += nav.lastFrameExpansions;
            maxExpansions = Math.Max(maxExpansions, nav.lastFrameExpansions);
        }
        double max = samples.Max();

        // A piece of scenery moved every frame (a door swung by its animation, without a NavObstacle).
        var fence = world.Scenes.Find("Fence0")!;
        var sliding = new List<double>();
        for (int i = 0; i < 300; i++)
        {
            // Moves the fence 0.02 m a frame for 150 frames, 3 m from z -12 to -9, and then back
            // again. These frames go into their own list, so the main samples hold still scenery
            // only.
            fence.transform.position += new Vector3(0, 0, i < 150 ? 0.02f : -0.02f);
            sw.Restart();
            world.Step(dt);
            sw.Stop();
            sliding.Add(sw.Elapsed.TotalMilliseconds);
        }
        var (slideP50, slideP99) = Stats.Summarise(sliding);
        var (p50, p99) = Stats.Summarise(samples);
        // A squared speed above 0.01 means faster than 0.1 m/s, so an agent that is barely
        // creeping counts as stopped.
        float moving = nav.Agents.Count(a => a.velocity.LengthSquared() > 0.01f);
        Console.WriteLine($"nav: {agentCount} agents chasing 4 moving targets, destinations set every frame, {nav.GridWidth} x {nav.GridDepth} cells of {nav.CellSize} m, {frames} frames at 60 fps");
        Console.WriteLine($"  whole frame (path updates, movement, hit-zone colliders following): median {p50:F3} ms, p99 {p99:F3} ms, max {max:F3} ms");
        Console.WriteLine($"  full path plans: {searches / (double)frames:F2} per frame; search expansions: {expansions / (double)frames:F0} per frame on average, {maxExpansions} at most");
        Console.WriteLine($"  agents moving at the end: {moving}");
        Console.WriteLine($"  baking the yard's grid: median {Stats.Percentile(bakes, 50):F2} ms of {bakes.Count}");
        Console.WriteLine($"  with a fence moving every frame (local rebuild of its cells): median {slideP50:F3} ms, p99 {slideP99:F3} ms per frame");
        return Task.FromResult(0);

        // The size is the full extent, not half of it. The object is created without naming a
        // world, so calls belong inside world.Enter.
        SceneObject Block(string name, Vector3 c, Vector3 size, string tag = "Untagged")
        {
            var o = new SceneObject(name) { tag = tag };
            o.transform.position = c;
            o.AddComponent<BoxCollider>().size = size;
            return o;
        }

        // Starts the target where phase 0 puts it, at centre plus radius along x, so the first
        // frame brings no jump.
        Transform Runner(Vector3 centre, float radius, float speed)
        {
            var o = new SceneObject("Player") { tag = "Player" };
            var r = o.AddComponent<Runner>();
            r.centre = centre;
            r.radius = radius;
            r.speed = speed;
            o.transform.position = centre + new Vector3(radius, 0, 0);
            return o.transform;
        }
    }
}

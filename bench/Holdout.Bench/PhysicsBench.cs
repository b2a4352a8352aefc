/*
 * Measures how many all-hit ray casts a second the physics system answers over a random field of
 * colliders. RunAsync builds the world and the rays first, in one Enter scope, then in a second
 * scope warms up and times the same rays once per run. The rates are sorted before Stats reads the
 * median, and the scene building stays outside the timed part.
 */
using System.Diagnostics;
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Bench;

/// <summary>Ray casts that return every hit, against a field of 1,000 colliders.</summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "raycast";
    public string Description => "ray casts returning all hits against 1,000 box, sphere and capsule colliders (casts per second)";

    public Task<int> RunAsync(string[] args)
    {
        // The casts and runs must be at least 1: the warm-up takes i % casts, and the summary
        // reads rates[0].
        int colliders = FrameBench.Arg(args, "--colliders", 1_000);
        int casts = FrameBench.Arg(args, "--casts", 20_000);
        int runs = FrameBench.Arg(args, "--runs", 7);

        using var data = new TempDir();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Seed = 1 });
        // A fixed seed repeats the same field and rays on each start. Adding, removing or
        // reordering a draw changes everything drawn after it, so figures from before and after
        // stop being comparable.
        var rng = new Random(11);
        var rays = new Ray[casts];
        using (world.Enter())
        {
            // A 100 x 100 m area: walls, crates, enemies' head and body shapes, and a floor under everything.
            var floor = new SceneObject("Floor") { tag = "Floor" };
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            // Starts at 1 because the floor counts as a collider. With 1,000, i runs from 1 to 999
            // and gives 333 of each shape, plus the floor.
            for (int i = 1; i < colliders; i++)
            {
                var o = new SceneObject("c" + i);
                o.transform.position = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 2, rng.NextSingle() * 100 - 50);
                o.transform.rotation = MathX.Euler(0, rng.NextSingle() * 360, 0);
                switch (i % 3)
                {
                    case 0: o.AddComponent<BoxCollider>().size = new Vector3(0.5f + rng.NextSingle() * 4, 2, 0.3f + rng.NextSingle()); break;
                    case 1: o.AddComponent<SphereCollider>().radius = 0.15f + rng.NextSingle() * 0.2f; break;
                    default:
                        var cap = o.AddComponent<CapsuleCollider>();
                        cap.radius = 0.3f;
                        cap.height = 1.8f;
                        break;
                }
            }
            // Shots from head height across the area, slightly down, as a player aims.
            for (int i = 0; i < casts; i++)
            {
                var origin = new Vector3(rng.NextSingle() * 100 - 50, 1.6f, rng.NextSingle() * 100 - 50);
                float yaw = rng.NextSingle() * MathF.Tau;
                // The horizontal part has length 1 and the drop is 0.02 to 0.07, so a ray from 1.6
                // m comes down to y = 0 after about 23 to 80 m.
                var dir = Vector3.Normalize(new Vector3(MathF.Sin(yaw), -0.02f - rng.NextSingle() * 0.05f, MathF.Cos(yaw)));
                rays[i] = new Ray(origin, dir);
            }
        }

        var hits = new List<RaycastHit>(64);
        long totalHits = 0;
        var rates = new List<double>();
        using (world.Enter())
        {
            var physics = world.GetSystem<PhysicsSystem>();
            for (int i = 0; i < 2_000; i++) { hits.Clear(); physics.RaycastAll(rays[i % casts], hits); } // warm up
            for (int r = 0; r < runs; r++)
            {
                // Reset per run, so the hits per cast printed at the end come from the last run
                // alone.
                totalHits = 0;
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < casts; i++)
                {
                    hits.Clear();
                    totalHits += physics.RaycastAll(rays[i], hits);
                }
                sw.Stop();
                rates.Add(casts / sw.Elapsed.TotalSeconds);
            }
        }
        // Percentile needs ascending order, and so do rates[0] as the slowest and rates[^1] as the
        // fastest.
        rates.Sort();
        double median = Stats.Percentile(rates, 50);
        Console.WriteLine($"raycast: {colliders} colliders, {casts} casts per run (unbounded length), {runs} runs");
        Console.WriteLine($"  median {median:N0} casts/s ({1e6 / median:F2} us per cast), slowest run {rates[0]:N0}, fastest {rates[^1]:N0}");
        Console.WriteLine($"  hits per cast: {totalHits / (double)casts:F2}");
        return Task.FromResult(0);
    }
}

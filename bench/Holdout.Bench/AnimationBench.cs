/*
 * Fills the Sandbox scene of a headless world with zombies up to the requested count, then has
 * FrameSampler time its steps. Scene loading and spawning run inside world.Enter(), and stepping
 * starts after that scope has closed. The seeds are fixed, so equal options give equal spawn
 * positions.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Animation;

namespace Holdout.Bench;

/// <summary>Headless frame of the sandbox with 100 animated humanoids wandering the navigation grid.</summary>
public sealed class AnimationBench : IBenchmark
{
    public string Name => "anim";
    public string Description => "headless sandbox frame with 100 animated humanoids (animation, events, navigation)";

    public Task<int> RunAsync(string[] args)
    {
        int humanoids = FrameBench.Arg(args, "--humanoids", 100);
        int frames = FrameBench.Arg(args, "--frames", 1_800);

        using var data = new TempDir();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Seed = 1 });
        int animated = 0;
        using (world.Enter())
        {
            world.Scenes.LoadNow("Sandbox");
            var rnd = new Random(5);
            int have = world.GetSystem<AnimationSystem>().Count;
            // Starts from what the scene already registered: with 12 present and 100 wanted, 88
            // are added, and a scene that has enough gets none.
            for (int i = have; i < humanoids; i++)
            {
                var pos = new Vector3(rnd.NextSingle() * 34 - 17, 0, rnd.NextSingle() * 12 + 5);
                SceneObject.Instantiate("Sandbox/Zombie", pos, MathX.Euler(0, rnd.Next(360), 0));
            }
        }
        const float dt = 1f / 60f;
        // Counts at frame 0, after the warm-up steps, so the printed number is what was registered
        // when timing began.
        var r = FrameSampler.Run(world, frames, dt, beforeFrame: i => { if (i == 0) animated = world.GetSystem<AnimationSystem>().Count; });
        Console.WriteLine($"anim: Sandbox scene with {animated} animated humanoids, {frames} frames of {dt * 1000:F1} ms");
        Console.WriteLine($"  per frame: median {r.P50:F3} ms, p99 {r.P99:F3} ms (target: under 4 ms)");
        Console.WriteLine($"  allocated: {r.BytesPerFrame:F0} bytes per frame");
        return Task.FromResult(0);
    }
}

/*
 * Measures the engine's bare frame cost with two kinds of object: components that only count
 * frames, and timers that keep a scheduled call pending. The world is filled inside world.Enter()
 * and then stepped by FrameSampler. Arg and TempDir are shared with the other in-process
 * benchmarks, so changes to them reach further than this one.
 */
using Holdout.Engine;

namespace Holdout.Bench;

/// <summary>Headless cost of one frame: many components with a frame hook and many pending scheduled calls.</summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";
    public string Description => "headless frame with 10,000 OnFrame components and 1,000 pending scheduled calls";

    private sealed class Ticker : Component
    {
        public int frames;
        protected override void OnFrame() => frames++;
    }

    private sealed class Timer : Component
    {
        public int fired;
        public float delay;
        // Reschedules itself, so the 1,000 calls stay pending and some fall due every frame.
        public void Fire()
        {
            fired++;
            ScheduleCall(nameof(Fire), delay);
        }
    }

    public Task<int> RunAsync(string[] args)
    {
        int components = Arg(args, "--components", 10_000);
        int calls = Arg(args, "--calls", 1_000);
        int frames = Arg(args, "--frames", 3_000);

        using var data = new TempDir();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Seed = 1 });
        using (world.Enter())
        {
            for (int i = 0; i < components; i++)
            {
                var o = new SceneObject("t" + i);
                o.AddComponent<Ticker>();
            }
            for (int i = 0; i < calls; i++)
            {
                var t = new SceneObject("s" + i).AddComponent<Timer>();
                // At 60 frames per second a timer fires every 30 to 180 frames. The separate
                // random first delay spreads the calls, so they do not all fall due together.
                t.delay = world.Random.Range(0.5f, 3f);
                t.ScheduleCall(nameof(Timer.Fire), world.Random.Range(0f, 3f));
            }
        }
        const float dt = 1f / 60f;
        var r = FrameSampler.Run(world, frames, dt);
        Console.WriteLine($"frame: {components} OnFrame components, {calls} pending scheduled calls, {frames} frames of {dt * 1000:F1} ms");
        Console.WriteLine($"  per frame: median {r.P50:F4} ms, p99 {r.P99:F4} ms");
        Console.WriteLine($"  allocated: {r.BytesPerFrame:F1} bytes per frame, gen0 collections: {r.Gen0Collections}");
        return Task.FromResult(0);
    }

    /// <summary>
    /// A missing name, a missing value and a value that is not an integer all give the fallback
    /// without an error: "--frames abc" runs 3,000 frames here.
    /// </summary>
    internal static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}

/// <summary>
/// Callers declare it before the world, so the world is disposed first and the folder is deleted
/// last. A folder that cannot be deleted because of an IOException is left behind.
/// </summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "holdout-bench-" + Guid.NewGuid().ToString("N"));
    public TempDir() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

using System.Diagnostics;
using Holdout.Engine;

namespace Holdout.Bench;

/// <summary>Times a world's frames after a warm-up and counts what they allocate.</summary>
public static class FrameSampler
{
    public readonly record struct Result(double P50, double P99, double BytesPerFrame, int Gen0Collections);

    /// <summary>Steps <paramref name="world"/> <paramref name="frames"/> times by <paramref name="dt"/>; <paramref name="beforeFrame"/> runs untimed before each.</summary>
    public static Result Run(World world, int frames, float dt, Action<int>? beforeFrame = null, int warmUp = 300)
    {
        for (int i = 0; i < warmUp; i++) world.Step(dt); // starts, first paths, JIT, heap growth
        var samples = new List<double>(frames);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            sw.Restart();
            world.Step(dt);
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var (p50, p99) = Stats.Summarise(samples);
        return new Result(p50, p99, allocated / (double)frames, GC.CollectionCount(0) - gcBefore);
    }
}

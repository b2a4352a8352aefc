namespace Holdout.Engine.Runtime;

/// <summary>Runs a world's frames with no window, each of a fixed Δt.</summary>
public static class HeadlessRunner
{
    public static void Run(World world, RunOptions options, CancellationToken cancel = default)
    {
        int frames = options.Frames ?? int.MaxValue;
        for (int i = 0; i < frames && !cancel.IsCancellationRequested; i++)
        {
            world.Step(options.HeadlessDelta);
            if (world.QuitRequested) break;
        }
    }
}

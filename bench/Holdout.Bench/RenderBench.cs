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
        if (WindowRunner.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return Task.FromResult(3);
        }
        string scene = Option(args, "--scene", "Sandbox");
        string template = Option(args, "--template", "Sandbox/Zombie");
        int enemies = FrameBench.Arg(args, "--enemies", 40);
        int frames = FrameBench.Arg(args, "--frames", 900);
        int warmup = FrameBench.Arg(args, "--warmup", 120);

        using var data = new TempDir();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Seed = 1 });
        world.Scenes.LoadNow(scene);
        using (world.Enter()) Crowd(world, template, enemies);

        int frame = 0;
        world.GetSystem<BenchClock>().OnFrame = () =>
        {
            // Measure once the scene has settled (shaders compiled, meshes uploaded).
            if (++frame == warmup) world.GetSystem<SceneRenderer>().ResetFrameLog();
        };
        WindowRunner.Run(world, new RunOptions { Frames = warmup + frames, Width = 1280, Height = 720, Uncapped = true });

        var renderer = world.GetSystem<SceneRenderer>();
        var (n, median, p99) = renderer.FrameTimes();
        var (calls, maxCalls) = renderer.DrawCalls();
        Console.WriteLine(FormattableString.Invariant(
            $"render: scene {scene}, {enemies} x {template} added, 1280x720, {n} frames measured after {warmup}"));
        Console.WriteLine(FormattableString.Invariant(
            $"  frame time: median {median:0.00} ms ({1000 / median:0} fps), p99 {p99:0.00} ms; draw calls per frame: median {calls}, max {maxCalls}; {renderer.RendererCount} mesh renderers"));
        return Task.FromResult(0);
    }

    /// <summary>Enemies in rows 6 to 18 m in front of the main camera, facing it.</summary>
    private static void Crowd(World world, string template, int count)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("the scene has no main camera");
        var t = cam.transform;
        var flat = Vector3.Normalize(new Vector3(t.forward.X, 0, t.forward.Z));
        var right = Vector3.Cross(flat, Vector3.UnitY);
        for (int i = 0; i < count; i++)
        {
            int row = i / 8, col = i % 8;
            var p = t.position + flat * (6 + row * 2.5f) + right * ((col - 3.5f) * 1.6f + (row % 2) * 0.8f);
            p.Y = 0;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
            SceneObject.Instantiate(template, p, rotation);
        }
    }

    private static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>Calls back once per frame from inside the world's step.</summary>
    private sealed class BenchClock : WorldSystem
    {
        public Action? OnFrame;
        public override void BeginFrame() => OnFrame?.Invoke();
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using Holdout.Engine.Runtime;
using Raylib_cs;

namespace Holdout.Engine.Rendering;

/// <summary>Runs a world in a native window: real clock, vsync, resizable, every render pass each frame.</summary>
public static class WindowRunner
{
    /// <summary>Why a window cannot open here, or null when it probably can.</summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsLinux() &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "No display found (DISPLAY is not set). Run with --headless, or start an X server (for example xvfb-run).";
        return null;
    }

    /// <summary>Opens the window and runs until it is closed, the frame count is reached or the world quits.</summary>
    public static void Run(World world, RunOptions options)
    {
        var problem = DisplayProblem();
        if (problem is not null) throw new InvalidOperationException(problem);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.Uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be created (no usable OpenGL display).");
        Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);
        Raylib.SetExitKey(KeyboardKey.Null);
        BatchRing.Install();

        var host = new WindowHost { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
        host.AudioAvailable = OpenAudio(world);
        world.SetService(host);

        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = (float)(now - last);
                last = now;
                if (host.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                host.Width = Raylib.GetScreenWidth();
                host.Height = Raylib.GetScreenHeight();

                double t0 = clock.Elapsed.TotalMilliseconds;
                world.Step(dt);
                double t1 = clock.Elapsed.TotalMilliseconds;
                var input = world.FindSystem<InputSystem>()?.Source as RaylibInput;
                input?.Pump();

                // A quit (a signal, from any thread) ends the run with the next frame drawn, and that is the one saved.
                bool lastFrame = (options.Frames is int n && frame + 1 >= n) || world.QuitRequested;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(18, 20, 24, 255));
                using (world.Enter()) RenderPasses(world, new RenderFrame(host.Width, host.Height, dt), input);
                // Read the frame back before it is presented; the back buffer is undefined after the swap.
                if (lastFrame && options.ScreenshotPath is not null) SaveScreenshot(options.ScreenshotPath);
                double t2 = clock.Elapsed.TotalMilliseconds;
                Raylib.EndDrawing();
                if (options.Timings is { } timings)
                {
                    timings.StepMs.Add(t1 - t0);
                    timings.DrawMs.Add(t2 - t1);
                    timings.PresentMs.Add(clock.Elapsed.TotalMilliseconds - t2);
                }
                frame++;
                if (lastFrame) break;
            }
        }
        finally
        {
            if (host.AudioAvailable) Raylib.CloseAudioDevice();
            BatchRing.Uninstall();
            GpuResources.Release(); // GPU objects die with the window; a later window makes its own
            if (world.FindSystem<InputSystem>() is { Source: RaylibInput windowInput } inputSystem)
            {
                windowInput.Dispose();
                inputSystem.Source = null;
            }
            Raylib.CloseWindow();
        }
    }

    private static bool OpenAudio(World world)
    {
        try
        {
            AlsaQuiet.Apply();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady()) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or SEHException)
        {
        }
        world.Log.Warning("No sound device found; the game runs silently.");
        return false;
    }

    private static readonly List<IRenderPass> passes = new();

    // Input is pumped between passes so that a click shorter than a slow frame is not lost.
    private static void RenderPasses(World world, RenderFrame frame, RaylibInput? input)
    {
        passes.Clear();
        foreach (var s in world.Systems)
            if (s is IRenderPass p) passes.Add(p);
        passes.Sort((a, b) => a.RenderOrder.CompareTo(b.RenderOrder));
        foreach (var p in passes)
        {
            try { p.Render(frame); }
            catch (Exception e) { world.Log.Error($"Render pass {p.GetType().Name}: {e}"); }
            input?.Pump();
        }
    }

    /// <summary>Writes the frame just drawn as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"Screenshot could not be written to {full}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}

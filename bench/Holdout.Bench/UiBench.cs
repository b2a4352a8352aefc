/*
 * Builds a world without a window, loads the UiShowcase scene, hangs a world-space label with a
 * health bar on each added zombie and measures frames while scripted mouse input moves over them.
 * RunAsync works in a fixed order: input source and window size first, then the scene and labels
 * inside the entered world, then FrameSampler.Run, whose callback feeds the input before each
 * frame. The timings are only printed; the task returns 0 whatever they are.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Rendering;

namespace Holdout.Bench;

/// <summary>Headless interface frame: the showcase HUD plus world labels with health bars, pointer moving over it.</summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";
    public string Description => "headless interface frame: showcase HUD + 60 world labels, pointer moving and dragging (layout, hit tests, events)";

    public Task<int> RunAsync(string[] args)
    {
        int labels = FrameBench.Arg(args, "--labels", 60);
        int frames = FrameBench.Arg(args, "--frames", 3_000);

        // Using locals are disposed in reverse order, so the world closes before the temporary
        // folder it was given goes away.
        using var data = new TempDir();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Seed = 1 });
        var input = new ScriptedInput();
        world.GetSystem<InputSystem>().Source = input;
        world.SetService(new WindowHost { Width = 1280, Height = 720 });
        int elements;
        using (world.Enter())
        {
            world.Scenes.LoadNow("UiShowcase");
            // The fixed seed gives the same label positions on each run, x from -15 to 15 and z
            // from -35 to -5, so results can be compared.
            var rnd = new Random(3);
            for (int i = 0; i < labels; i++)
            {
                var zombie = new SceneObject($"Zombie {i}", world);
                zombie.transform.position = new Vector3(rnd.NextSingle() * 30 - 15, 0, -5 - rnd.NextSingle() * 30);
                var label = new SceneObject("Label", world, zombie.transform);
                var canvas = label.AddComponent<Canvas>();
                canvas.renderMode = CanvasMode.World;
                canvas.referenceResolution = new Vector2(200, 50);
                canvas.worldOffset = new Vector3(0, 2, 0);
                var name = new SceneObject("Name", world, label.transform);
                var rt = name.AddComponent<RectTransform>();
                rt.anchor = new Vector2(0.5f, 0); rt.pivot = new Vector2(0.5f, 0); rt.sizeDelta = new Vector2(200, 26);
                name.AddComponent<Text>().text = "Walker";
                var bar = new SceneObject("Health", world, label.transform);
                var brt = bar.AddComponent<RectTransform>();
                brt.anchor = new Vector2(0.5f, 0); brt.pivot = new Vector2(0.5f, 0); brt.anchoredPosition = new Vector2(0, 30); brt.sizeDelta = new Vector2(180, 12);
                bar.AddComponent<Slider>().value = 0.7f;
            }
            // Counted after the labels are built, so the printed figure covers the showcase and
            // the labels together.
            elements = world.Scenes.FindAll<UIElement>().Count;
        }
        const float dt = 1f / 60f;
        // For frame i the pointer is at x = 7i mod 1280 and y = 200 + (3i mod 400), so frame 200
        // puts it at 120, 400.
        var r = FrameSampler.Run(world, frames, dt, beforeFrame: i =>
        {
            // Sweep the pointer over the screen; every 120 frames press, drag the room list for 30 frames, release.
            input.MoveMouse(new Vector2(i * 7 % 1280, 200 + i * 3 % 400));
            if (i % 120 == 0) input.PressMouse();
            if (i % 120 == 30) input.ReleaseMouse();
        });
        Console.WriteLine($"ui: UiShowcase with {labels} world labels ({elements} interface components), {frames} frames of {dt * 1000:F1} ms");
        Console.WriteLine($"  per frame (input, layout, hit tests, events, game code): median {r.P50:F3} ms, p99 {r.P99:F3} ms (target: under 0.5 ms)");
        Console.WriteLine($"  allocated: {r.BytesPerFrame:F0} bytes per frame");
        return Task.FromResult(0);
    }
}

using System.Diagnostics;
using Holdout.Engine.Rendering;
using Holdout.Engine.Runtime;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Input;

/// <summary>Counts the frames in which the left mouse button went down.</summary>
public sealed class ClickCounter : Component
{
    public int downs;
    protected override void OnFrame()
    {
        if (Engine.Input.GetMouseButtonDown(0)) downs++;
    }
}

[Collection("Window")]
public sealed class ClickWindowTests
{
    private static void Xdotool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.WaitForExit(10_000);
    }

    [ClickFact]
    public void Zero_length_clicks_and_held_clicks_in_the_window_each_count_as_one_press()
    {
        using var folder = new TempFolder();
        using var world = new World(new WorldOptions { DataFolder = folder.Path });
        world.Scenes.RegisterScene("Clicks", _ => new SceneObject("Counter").AddComponent<ClickCounter>());
        world.Scenes.LoadNow("Clicks");
        ClickCounter counter;
        using (world.Enter()) counter = SceneObject.FindFirst<ClickCounter>()!;
        string title = "ClickTest" + Guid.NewGuid().ToString("N")[..6];

        // The clicks come from outside the process, spaced like a person tapping a touchpad, each one a
        // press and a release sent back to back.
        var clicker = Task.Run(() =>
        {
            Xdotool($"search --sync --onlyvisible --name {title}");
            Thread.Sleep(500);
            for (int i = 0; i < 6; i++)
            {
                Xdotool($"search --name {title} mousemove --window %1 320 240 click 1");
                Thread.Sleep(150);
            }
            // Two ordinary clicks held for a few frames: one press each, not two.
            for (int i = 0; i < 2; i++)
            {
                Xdotool($"search --name {title} mousemove --window %1 320 240 mousedown 1");
                Thread.Sleep(120);
                Xdotool("mouseup 1");
                Thread.Sleep(150);
            }
            Thread.Sleep(300);
            world.Quit();
        });
        WindowRunner.Run(world, new RunOptions { Frames = 1200, Width = 640, Height = 480, Title = title });
        clicker.Wait(TimeSpan.FromSeconds(20));
        Assert.Equal(8, counter.downs);
    }
}

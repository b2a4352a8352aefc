/*
 * Starts the built program as a separate process and judges it by exit code, output and the files
 * it leaves. Run does the starting for all the tests, and its environment variables point the
 * program at temporary data or content folders. The cases go from checking content, through
 * headless runs, to a real window whose screenshot is inspected.
 */
using System.Diagnostics;
using Holdout.Engine.Rendering;
using Holdout.Tests.Shared;

namespace Holdout.Tests;

/// <summary>Runs the holdout program as a player or a script would.</summary>
public sealed class ProgramTests
{
    private static string Program => Path.Combine(AppContext.BaseDirectory, "holdout.dll");

    /// <summary>
    /// The given variables are added to the inherited environment; null leaves it as it is.
    /// </summary>
    private static (int Code, string Out, string Err) Run(IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Draining both pipes during the run keeps the program from blocking on a full one.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("holdout did not finish"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Check_content_passes_on_the_shipped_content_and_lists_every_error_of_broken_content()
    {
        var ok = Run(null, "check-content");
        Assert.True(ok.Code == 0, ok.Out + ok.Err);

        using var broken = new TempFolder();
        Directory.CreateDirectory(Path.Combine(broken.Path, "scenes"));
        File.WriteAllText(Path.Combine(broken.Path, "build.yaml"), "scenes: [Launcher]\n");
        // Two separate mistakes go into one file, to show that the check carries on after the
        // first.
        File.WriteAllText(Path.Combine(broken.Path, "scenes", "Launcher.yaml"),
            "objects:\n  - name: Info\n    components:\n      - type: PlayerInfo\n        mySelectedCharacter: two\n  - name: X\n    components:\n      - type: Nope\n");
        var bad = Run(new Dictionary<string, string> { ["HOLDOUT_CONTENT"] = broken.Path }, "check-content");
        Assert.Equal(1, bad.Code);
        Assert.Contains("scenes/Launcher.yaml(5,30): Info/PlayerInfo.mySelectedCharacter: expected a whole number, found 'two'", bad.Out);
        Assert.Contains("scenes/Launcher.yaml(8,15): X: unknown component 'Nope'", bad.Out);
    }

    [Fact]
    public void A_broken_scene_gives_a_readable_error_headless()
    {
        using var data = new TempFolder();
        var r = Run(new Dictionary<string, string> { ["HOLDOUT_DATA"] = data.Path }, "--headless", "--frames", "3", "--scene", "NoSuchScene");
        Assert.Equal(2, r.Code);
        Assert.Contains("Scene \"NoSuchScene\" cannot be loaded", r.Err);
        // Stack trace lines in .NET start with this text, so its absence shows that the user got a
        // message and not a raw exception.
        Assert.DoesNotContain("   at ", r.Err);
    }

    [Fact]
    public void Headless_run_of_the_launcher_finishes()
    {
        using var data = new TempFolder();
        var r = Run(new Dictionary<string, string> { ["HOLDOUT_DATA"] = data.Path }, "--headless", "--frames", "30");
        Assert.True(r.Code == 0, r.Out + r.Err);
        Assert.Contains("Scene \"Launcher\" loaded", r.Out);
    }

    [DisplayFact]
    public void The_window_shows_the_launcher_and_takes_a_screenshot()
    {
        using var data = new TempFolder();
        string shot = Path.Combine(data.Path, "launcher.png");
        var r = Run(new Dictionary<string, string> { ["HOLDOUT_DATA"] = data.Path }, "--frames", "10", "--screenshot", shot);
        Assert.True(r.Code == 0, r.Out + r.Err);
        var image = ImageFile.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 16, $"the screenshot looks blank ({image.DistinctColours()} colours)");
        // Something bright is drawn over the dark background: text or widgets.
        double bright = image.Share((r, g, b) => r + g + b > 400);
        // The threshold is 0.2 percent of the picture, about 1,843 of its 921,600 pixels.
        Assert.True(bright > 0.002, $"nothing bright on screen ({bright:P2} of pixels)");
    }
}

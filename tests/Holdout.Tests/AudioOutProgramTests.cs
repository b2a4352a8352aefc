/*
 * Runs the built program headless with --audio-out, then measures the WAV it wrote with the sox
 * command-line tool. Run starts a tool and returns its error output, Stat picks one number out of
 * that output, and the test compares the numbers with the length and loudness it expects.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Holdout.Tests.Shared;

namespace Holdout.Tests;

/// <summary>The program's --audio-out, heard the way a machine without a sound device can hear the game.</summary>
public sealed class AudioOutProgramTests
{
    private static string Program => Path.Combine(AppContext.BaseDirectory, "holdout.dll");

    private static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the process runs; a full pipe that nobody drains would block
        // it until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{program} did not finish"); }
        Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
        return stderr.Result;
    }

    private static double Stat(string wav, string field, params string[] effects)
    {
        // The -n stands for no output file, and sox's stat effect prints its report to stderr,
        // which is why Run returns that stream.
        var err = Run("sox", new[] { wav, "-n" }.Concat(effects).Append("stat").ToArray());
        var m = Regex.Match(err, Regex.Escape(field) + @":\s+([0-9.]+)");
        Assert.True(m.Success, err);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [SoxFact]
    public void The_launcher_headless_writes_its_music_to_a_wav_as_long_as_the_run()
    {
        using var data = new TempFolder();
        var wav = Path.Combine(data.Path, "launcher.wav");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Program, "--headless", "--frames", "240", "--audio-out", wav }) psi.ArgumentList.Add(a);
        psi.Environment["HOLDOUT_DATA"] = data.Path;
        using (var p = Process.Start(psi)!)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(120_000) && p.ExitCode == 0, output.Result);
        }
        Assert.InRange(Stat(wav, "Length (seconds)"), 3.95, 4.05); // 240 frames of 1/60 s
        // Mixes the channels down to one, skips the first half second and measures the next three,
        // so silence at the start does not lower the figure.
        Assert.True(Stat(wav, "RMS     amplitude", "remix", "-", "trim", "0.5", "3") > 0.01, "the launcher's music is heard");
    }
}

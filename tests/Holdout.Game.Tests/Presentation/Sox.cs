/*
 * Runs the sox command line tool on a WAV file and picks one figure out of the report of its stat
 * effect, so that tests can assert on loudness and length.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Holdout.Game.Tests.Presentation;

/// <summary>Measures a recorded WAV with sox.</summary>
internal static partial class Sox
{
    /// <summary>RMS amplitude (0..1, both channels mixed) of <paramref name="seconds"/> from <paramref name="start"/>.</summary>
    public static double Rms(string wav, double start, double seconds) => Stat(wav, start, seconds, "RMS     amplitude");

    public static double Length(string wav) => Stat(wav, 0, null, "Length (seconds)");

    private static double Stat(string wav, double start, double? seconds, string field)
    {
        var psi = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true };
        // With -n sox writes no audio file, and "remix -" mixes the channels into one.
        foreach (var a in new[] { wav, "-n", "remix", "-", "trim", F(start) }) psi.ArgumentList.Add(a);
        if (seconds is double s) psi.ArgumentList.Add(F(s));
        psi.ArgumentList.Add("stat");
        using var p = Process.Start(psi)!;
        // stat reports on standard error, which is read to its end before the wait so that a full
        // pipe cannot stall sox.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(err, Regex.Escape(field) + @":\s+(-?[0-9.]+)");
        if (!m.Success) throw new InvalidOperationException($"sox printed no {field}: {err}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}

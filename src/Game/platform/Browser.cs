using System.ComponentModel;
using System.Diagnostics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Opens a web address; the world's service decides how (tests put a recorder in its place).</summary>
public interface IBrowser
{
    /// <summary>Starts opening <paramref name="address"/>; false (and one log line) when no browser can.</summary>
    bool Open(Uri address, EngineLog log);
}

/// <summary>Opens http and https addresses in the desktop's browser.</summary>
public static class Browser
{
    /// <summary>Opens <paramref name="address"/> with the current world's browser; anything but an absolute http(s) address is refused.</summary>
    public static bool Open(string address)
    {
        var world = World.Current;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            world.Log.Warning($"Not opening \"{address}\": only http and https addresses are opened");
            return false;
        }
        return (world.GetService<IBrowser>() ?? DesktopBrowser.Instance).Open(uri, world.Log);
    }
}

/// <summary>The desktop's own opener: xdg-open on Linux, open on macOS, the shell on Windows. The address goes as one argument, never through a shell.</summary>
public sealed class DesktopBrowser : IBrowser
{
    public static readonly DesktopBrowser Instance = new();

    private readonly string? searchPath;

    /// <param name="searchPath">Where to look for the opener; the process's PATH when null.</param>
    public DesktopBrowser(string? searchPath = null) => this.searchPath = searchPath;

    public bool Open(Uri address, EngineLog log)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        else
        {
            string opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            if (!OperatingSystem.IsMacOS() && FindOnPath(opener, searchPath) is null)
            {
                log.Warning($"No web browser on this machine; open {address.AbsoluteUri} yourself");
                return false;
            }
            start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
        }
        try
        {
            var p = Process.Start(start);
            if (p is null) throw new Win32Exception("the opener did not start");
            // An opener that finds no browser says so by its exit code, later.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                if (p.ExitCode != 0) log.Warning($"No web browser could open {address.AbsoluteUri} (the opener exited with {p.ExitCode})");
                p.Dispose();
            };
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"No web browser could open {address.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    private static string? FindOnPath(string program, string? searchPath)
    {
        foreach (var dir in (searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

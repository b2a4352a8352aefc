using Microsoft.Extensions.Configuration;

namespace Holdout;

/// <summary>`holdout serve`: the room service and the backend, headless, until stopped.</summary>
public static class ServeCommand
{
    public static string Help => """
        holdout serve: runs the room service and the backend for other players to join.

        Settings (appsettings.json next to the program, HOLDOUT_<Section>__<Key> environment variables,
        or --Section:Key=value on the command line):
        """ + Environment.NewLine + LocalServices.SettingsHelp;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Help);
            return 0;
        }
        // Settings overrides (--Section:Key=value) are the only options, as when playing.
        if (args.FirstOrDefault(a => !(a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':'))) is { } unknown)
        {
            Console.Error.WriteLine($"unknown option {unknown}");
            Console.Error.WriteLine("usage: holdout serve [--help] [--Section:Key=value ...]");
            return 2;
        }
        var config = Settings.Build(args);
        using var stop = new CancellationTokenSource();
        // Ctrl+C and SIGTERM end the wait below instead of the process, so the services are disposed
        // (connections closed, the database flushed) before the program returns.
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        LocalServices services;
        try { services = await LocalServices.StartAsync(config, Holdout.Engine.EngineLog.DefaultDataFolder(), forceAll: true); }
        catch (ServiceStartException e)
        {
            Console.Error.WriteLine("holdout serve: " + e.Message);
            return 2;
        }
        await using var running = services;
        Console.WriteLine("holdout serve: running; press Ctrl+C to stop");
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        Console.WriteLine("holdout serve: stopping");
        return 0;
    }
}

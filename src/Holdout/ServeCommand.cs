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
        var config = Settings.Build(args);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        await using var services = await LocalServices.StartAsync(config, Holdout.Engine.EngineLog.DefaultDataFolder(), forceAll: true);
        Console.WriteLine("holdout serve: running; press Ctrl+C to stop");
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        return 0;
    }
}

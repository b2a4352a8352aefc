using Holdout.Game;
using Microsoft.Extensions.Configuration;

namespace Holdout;

/// <summary>
/// The room service and the backend started inside this process. When playing, a service is started
/// only when the settings name none (and none already answers on loopback); `holdout serve` starts both.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    private readonly List<IAsyncDisposable> running = new();

    private LocalServices(GameSettings settings) => Settings = settings;

    /// <summary>What the game should connect to.</summary>
    public GameSettings Settings { get; }

    public static string SettingsHelp => RealtimeLauncher.SettingsHelp + Environment.NewLine + DirectoryLauncher.SettingsHelp + Environment.NewLine + BackendLauncher.SettingsHelp;

    public static Task<LocalServices> StartIfNeededAsync(IConfiguration config, string dataFolder) => StartAsync(config, dataFolder, forceAll: false);

    public static async Task<LocalServices> StartAsync(IConfiguration config, string dataFolder, bool forceAll)
    {
        var game = new GameSettings();
        ServiceStartException.Bind(config.GetSection("Game"), game);
        var services = new LocalServices(game);
        try
        {
            string secret;
            try { secret = SharedSecret.RealtimeTokenSecret(config, dataFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ServiceStartException($"the data folder {dataFolder} cannot hold the room token secret: {e.Message}", e);
            }
            // A service turned off here runs elsewhere: room nodes and backend nodes are scaled apart.
            bool realtime = Enabled(config, "Realtime"), backend = Enabled(config, "Backend");
            if (realtime && await RealtimeLauncher.StartAsync(config, services.Settings, dataFolder, forceAll, secret) is { } rt) services.running.Add(rt);
            if (backend && await BackendLauncher.StartAsync(config, services.Settings, dataFolder, forceAll, secret) is { } be) services.running.Add(be);
        }
        catch
        {
            await services.DisposeAsync();
            throw;
        }
        return services;
    }

    private static bool Enabled(IConfiguration config, string section) => config[section + ":Enabled"] switch
    {
        null or "" => true,
        var v when bool.TryParse(v, out bool on) => on,
        var v => throw new ServiceStartException($"{section}:Enabled must be true or false, not '{v}'"),
    };

    public async ValueTask DisposeAsync()
    {
        for (int i = running.Count - 1; i >= 0; i--) await running[i].DisposeAsync();
        running.Clear();
    }
}

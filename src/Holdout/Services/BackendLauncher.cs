using Holdout.Game;
using Microsoft.Extensions.Configuration;

namespace Holdout;

/// <summary>Starts the backend in this process.</summary>
internal static class BackendLauncher
{
    public const string SettingsHelp = "  (backend settings appear here once the backend is part of the build)";

    /// <summary>Returns the running service, or null when none is started here.</summary>
    public static Task<IAsyncDisposable?> StartAsync(IConfiguration config, GameSettings settings, string dataFolder, bool forceAll, string tokenSecret) =>
        Task.FromResult<IAsyncDisposable?>(null);
}

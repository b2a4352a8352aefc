using Holdout.Game;
using Microsoft.Extensions.Configuration;

namespace Holdout;

/// <summary>Starts the room service in this process.</summary>
internal static class RealtimeLauncher
{
    public const string SettingsHelp = "  (room service settings appear here once the room service is part of the build)";

    /// <summary>Returns the running service, or null when none is started here.</summary>
    public static Task<IAsyncDisposable?> StartAsync(IConfiguration config, GameSettings settings, string dataFolder, bool forceAll, string tokenSecret) =>
        Task.FromResult<IAsyncDisposable?>(null);
}

using Holdout.Backend.Client;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The current world's backend client. Every request names one success and one failure callback; both
/// run on the world's main thread between frames. Requests that name no player act for the most recent
/// login; pass the player where a particular account is meant (the device login is not the user login).
/// </summary>
public static class Backend
{
    /// <summary>The world's backend client; null when the world has none.</summary>
    public static IBackendClient? Client => World.Current.GetService<IBackendClient>();

    /// <summary>The game's title identifier from the settings (carried by every request).</summary>
    public static string TitleId => World.Current.GetService<GameSettings>()?.TitleId ?? "";

    /// <summary>The realtime application identifier the room tokens are for.</summary>
    public static string RealtimeAppId => World.Current.GetService<GameSettings>()?.AppId ?? "";
}

using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>
/// The custom authentication values ("username", "token") that the room client presents when it
/// connects. The device login sets them; the lobby connects with whatever is set at that moment and can
/// wait for them with <see cref="WhenSet"/> (a room service bound beyond loopback refuses a connection
/// without a valid token).
/// </summary>
public static class RoomAuth
{
    public const string UserNameKey = "username";
    public const string TokenKey = "token";

    private static readonly WorldSlot<List<Action>> waiting = new();

    /// <summary>True once values are set on the world's room client.</summary>
    public static bool IsSet => Net.Client?.CustomAuth is { } a && a.Values.ContainsKey(TokenKey);

    /// <summary>Hands the values to the room client for its next connection, then runs what waited for them.</summary>
    public static void SetAuthValues(CustomAuth values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (Net.Client is not { } client) return;
        client.CustomAuth = values;
        var list = waiting.Value;
        waiting.Value = null;
        if (list is null) return;
        foreach (var action in list)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Room authentication listener failed: {e}"); }
        }
    }

    /// <summary>Runs <paramref name="action"/> now when values are set, otherwise once they are (on the main thread).</summary>
    public static void WhenSet(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsSet) { action(); return; }
        (waiting.Value ??= new List<Action>()).Add(action);
    }
}

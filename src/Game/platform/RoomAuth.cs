using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>
/// The custom authentication values ("username", "token") that the room client presents when it
/// connects. The device login sets them; the lobby connects with whatever is set at that moment. A room
/// service bound beyond loopback refuses a connection without a valid token: such a connection is made
/// again once the values arrive, and <see cref="WhenSet"/> lets code wait for them.
/// </summary>
public static class RoomAuth
{
    public const string UserNameKey = "username";
    public const string TokenKey = "token";
    /// <summary>How the room service words a refusal of missing or wrong authentication values.</summary>
    public const string RefusedPrefix = "authentication failed";

    private static readonly WorldSlot<List<Action>> waiting = new();

    /// <summary>True once values are set on the world's room client.</summary>
    public static bool IsSet => Net.Client?.CustomAuth is { } a && a.Values.ContainsKey(TokenKey);

    /// <summary>
    /// Hands the values to the room client for its next connection, then runs what waited for them. A
    /// client that the service turned away for want of them connects again at once.
    /// </summary>
    public static void SetAuthValues(CustomAuth values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (Net.Client is not { } client) return;
        client.CustomAuth = values;
        if (client.State == ClientState.Disconnected && Refused(client.LastDisconnectReason)) Reconnect(client);
        // An attempt already on its way went without them: if it is refused, try once more.
        else if (client.State == ClientState.Connecting) client.AddCallbackTarget(new RetryOnRefusal(client));
        var list = waiting.Value;
        waiting.Value = null;
        if (list is null) return;
        foreach (var action in list)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Room authentication listener failed: {e}"); }
        }
    }

    private static bool Refused(string? reason) => reason is not null && reason.StartsWith(RefusedPrefix, StringComparison.Ordinal);

    private static void Reconnect(RoomClient client)
    {
        try { client.Connect(); }
        catch (System.Net.Sockets.SocketException e) { Log.Warning("The room service cannot be reached: " + e.Message); }
    }

    private sealed class RetryOnRefusal(RoomClient client) : IRoomCallbacks
    {
        public void OnConnected() => client.RemoveCallbackTarget(this);

        public void OnDisconnected(string reason)
        {
            client.RemoveCallbackTarget(this);
            if (Refused(reason)) Reconnect(client);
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

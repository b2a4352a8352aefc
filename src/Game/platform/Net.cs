using System.Numerics;
using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>
/// The current world's room: what the game's components use to reach the realtime service.
/// <list type="bullet">
/// <item>Callbacks: implement <see cref="IRoomCallbacks"/> and call <c>Net.Client?.AddCallbackTarget(this)</c> in
/// <c>OnEnabled</c>, <c>RemoveCallbackTarget(this)</c> in <c>OnDisabled</c>.</item>
/// <item>Calls: mark the handler <c>[NetCall]</c> and send with <c>GetComponent&lt;NetIdentity&gt;().Call("Name", CallTarget.AllBuffered, args)</c>.</item>
/// <item>Streams: implement <see cref="IStreamObserved"/> on a component of the networked object.</item>
/// <item>Ownership: <see cref="NetIdentity.IsMine"/>; host-only work checks <see cref="IsHost"/>.</item>
/// </list>
/// </summary>
public static class Net
{
    public static NetSystem System => World.Current.GetSystem<NetSystem>();

    /// <summary>The world's room client; null when the world has none.</summary>
    public static RoomClient? Client => System.Client;

    public static bool InRoom => Client is { InRoom: true };
    /// <summary>True on the host, and outside a room (a lone client acts for itself).</summary>
    public static bool IsHost => Client is not { InRoom: true } c || c.IsHost;
    public static Participant? LocalParticipant => Client?.LocalParticipant;
    public static Participant? Host => Client?.Host;
    public static Room? CurrentRoom => Client?.CurrentRoom;
    /// <summary>The room service's clock in seconds, the same on every member.</summary>
    public static double ServerTime => Client is { IsTimeSynced: true } c ? c.ServerTime : World.Current.Clock.timeAsDouble;

    /// <summary>Actor number of the member whose networked call is being handled (this client's inside its own send); 0 outside a handler or a room.</summary>
    public static int CallSender => System.CallSender;

    /// <summary>Whether the networked call being handled comes from a member that acts for the room (see <see cref="NetSystem.CallFromHost"/>).</summary>
    public static bool CallFromHost() => System.CallFromHost();

    /// <summary>Creates a networked object owned by this client on every member; returns it at once (null when the template is unknown).</summary>
    public static SceneObject? NetSpawn(string templatePath, Vector3 position, Quaternion rotation) =>
        System.Spawn(templatePath, position, rotation, roomObject: false);

    /// <summary>Creates a room object (owned by the host) on every member; on other clients it creates nothing and returns null.</summary>
    public static SceneObject? NetSpawnRoomObject(string templatePath, Vector3 position, Quaternion rotation) =>
        System.Spawn(templatePath, position, rotation, roomObject: true);

    /// <summary>Removes a networked object on every member (its owner or the host only).</summary>
    public static bool NetDestroy(SceneObject obj) => System.Destroy(obj);

    /// <summary>Loads a level; the host's load is followed by every member with automatic scene sync.</summary>
    public static void LoadLevel(string sceneName) => System.LoadLevel(sceneName);
}

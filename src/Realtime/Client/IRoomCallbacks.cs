using System.Numerics;
using Holdout.Realtime.Protocol;

namespace Holdout.Realtime.Client;

/// <summary>What the room client reports, on the thread that calls <see cref="RoomClient.Poll"/>. Implement the ones you need.</summary>
public interface IRoomCallbacks
{
    /// <summary>Connected to the service, or back from a room and ready to join another.</summary>
    void OnConnected() { }
    void OnLobbyJoined() { }
    void OnRoomListChanged(IReadOnlyList<RoomEntry> changed) { }
    void OnRandomJoinFailed(int code, string message) { }
    void OnRoomCreateFailed(int code, string message) { }
    void OnRoomJoinFailed(int code, string message) { }
    void OnRoomCreated() { }
    void OnRoomJoined() { }
    void OnRoomLeft() { }
    void OnMemberEntered(Participant member) { }
    void OnMemberLeft(Participant member) { }
    void OnHostChanged(Participant newHost) { }
    void OnMemberPropsChanged(Participant member, IReadOnlyDictionary<string, object?> changed) { }
    void OnRoomPropsChanged(IReadOnlyDictionary<string, object?> changed) { }
    void OnDisconnected(string reason) { }
}

/// <summary>Networked-object traffic of the current room, handed to the engine glue.</summary>
public interface IRoomObjectEvents
{
    void OnSpawned(int ownerActor, int viewId, bool roomObject, string template, Vector3 position, Quaternion rotation);
    void OnDestroyed(int viewId);
    void OnCall(int senderActor, int viewId, CallTarget target, string name, object?[] args);
    void OnStream(int senderActor, int viewId, ReadOnlySpan<byte> data);
    /// <summary>The host loaded a level (or the room's level on joining).</summary>
    void OnLevel(string scene);
    /// <summary>Before a member's departure is announced: remove its objects.</summary>
    void OnMemberLeaving(int actor);
    /// <summary>The local client joined or left a room: forget the room's objects.</summary>
    void OnRoomChanged();
}

/*
 * Lets members outside rooms follow the room list. Entering sends an acknowledgement, a snapshot
 * of this node's visible rooms and then the other nodes' rooms; after that, LobbyUpdate sends each
 * change as a one-room list.
 */
using Holdout.Realtime.Protocol;
using LiteNetLib;

namespace Holdout.Realtime.Server;

// The lobby: members outside rooms who follow the list of rooms.
public sealed partial class RoomServer
{
    private void EnterLobby(ServerMember m)
    {
        if (m.Room is not null) { Violation(m, "joined the lobby while in a room"); return; }
        // The flag stops a repeated request from adding the member twice; the repeat still gets
        // the whole list again.
        if (!m.InLobby) { m.InLobby = true; lobby.Add(m); }
        Send(m, new JoinedLobbyMsg().Write(writer), DeliveryMethod.ReliableOrdered);
        Send(m, RoomListPacket(rooms.Values.Where(x => x.Visible).ToList(), removed: false), DeliveryMethod.ReliableOrdered);
        SendRemoteRooms(m);
    }

    private void LeaveLobby(ServerMember m)
    {
        if (m.InLobby) { m.InLobby = false; lobby.Remove(m); }
    }

    /// <summary>Tells the lobby a room changed; hidden rooms only when they go or were just hidden.</summary>
    private void LobbyUpdate(ServerRoom room, bool removed, bool forceSend = false)
    {
        // Comes before the early returns, so the directory hears of a change even when the lobby
        // is empty or the room hidden.
        Publish(room, removed);
        if (lobby.Count == 0) return;
        if (!room.Visible && !forceSend && !removed) return;
        var packet = RoomListPacket(new[] { room }, removed);
        foreach (var m in lobby) Send(m, packet, DeliveryMethod.ReliableOrdered);
    }

    private byte[] RoomListPacket(IReadOnlyList<ServerRoom> list, bool removed) =>
        new RoomListMsg(list.Select(r => new RoomListing(r.Name, r.Open, r.Visible, removed, (byte)r.Members.Count, (byte)r.MaxMembers, r.Level)).ToList())
            .Write(writer).ToArray();
}

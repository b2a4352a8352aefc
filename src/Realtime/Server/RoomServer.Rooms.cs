/*
 * Carries a member into and out of rooms and keeps each room's host, member list and actor numbers
 * consistent. Requests pass through BeginOperation, then either end here in Join or Fail, or are
 * handed to the directory, which redirects the member or finishes the work later. Join and
 * LeaveRoom change membership under the room's own lock, because streams and calls are relayed
 * under that lock alone. Both finish by updating the lobby, and the last member to leave closes
 * the room.
 */
using Holdout.Realtime.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Holdout.Realtime.Server;

// Rooms: creating, joining (with the replay of the room's log), leaving, host changes.
public sealed partial class RoomServer
{
    /// <summary>
    /// Takes the first joinable room of this node and asks the directory only when there is none. A
    /// member that was itself redirected here is not sent on again, which keeps nodes from passing
    /// it around.
    /// </summary>
    private void JoinRandom(ServerMember m)
    {
        if (m.Room is not null) { Violation(m, "join while in a room"); return; }
        if (!BeginOperation(m, Operation.JoinRandom, out bool arrived)) return;
        // Actor numbers are not reused within a room, so a room with free seats can still run out
        // of them; the last test skips such a room.
        var room = rooms.Values.FirstOrDefault(x => x.Open && x.Visible && x.Members.Count < x.MaxMembers && x.NextActor <= Wire.MaxActor);
        if (room is null && !arrived && RedirectRandom(m)) return;
        if (room is null) { Fail(m, Operation.JoinRandom, FailureCode.NoRoomAvailable, "no open room is available"); return; }
        Join(m, room);
    }

    private void JoinByName(ServerMember m, JoinRoomMsg msg)
    {
        string name = msg.Name;
        if (m.Room is not null) { Violation(m, "join while in a room"); return; }
        if (!BeginOperation(m, Operation.JoinRoom, out bool arrived)) return;
        // True means the request was taken over: the member was redirected, or a lookup is running
        // whose continuation will answer. Nothing more may be sent for it here.
        if (!rooms.ContainsKey(name) && !arrived && RedirectJoin(m, name)) return;
        if (!rooms.TryGetValue(name, out var room)) { Fail(m, Operation.JoinRoom, FailureCode.RoomNotFound, $"room '{name}' does not exist"); return; }
        if (!room.Open) { Fail(m, Operation.JoinRoom, FailureCode.RoomClosed, $"room '{name}' is closed"); return; }
        if (room.Members.Count >= room.MaxMembers || room.NextActor > Wire.MaxActor) { Fail(m, Operation.JoinRoom, FailureCode.RoomFull, $"room '{name}' is full"); return; }
        Join(m, room);
    }

    private void Create(ServerMember m, CreateRoomMsg msg)
    {
        string name = msg.Name;
        if (m.Room is not null) { Violation(m, "create while in a room"); return; }
        if (!BeginOperation(m, Operation.CreateRoom, out bool arrived)) return;
        if (name.Length == 0 || name.Length > 64) { Fail(m, Operation.CreateRoom, FailureCode.InvalidRequest, "a room name has 1 to 64 characters"); return; }
        // Also refuses names listed by other nodes and names whose claim is still pending, so two
        // members cannot create the same room while the directory is being asked.
        if (rooms.ContainsKey(name) || NameHeldElsewhere(name)) { Fail(m, Operation.CreateRoom, FailureCode.RoomNameTaken, $"a room named '{name}' exists"); return; }
        int max = msg.MaxMembers;
        // Zero asks for the server's limit, and larger requests are cut to it: with a limit of 10,
        // both 0 and 12 give 10, while 4 stays 4.
        if (max == 0 || max > options.MaxMembersPerRoom) max = options.MaxMembersPerRoom;
        if (CreateThroughDirectory(m, name, max, msg.Open, msg.Visible, arrived)) return;
        CreateAndJoin(m, name, max, msg.Open, msg.Visible);
    }

    /// <summary>
    /// The name must still be free, as Add throws on a duplicate. The new room has no host until
    /// Join makes its creator the first one.
    /// </summary>
    private void CreateAndJoin(ServerMember m, string name, int max, bool open, bool visible)
    {
        var room = new ServerRoom { Name = name, MaxMembers = max, Open = open, Visible = visible };
        rooms.Add(name, room);
        Counters.Rooms = rooms.Count;
        logger.LogInformation("Room {Room} created by {User} (max {Max})", name, m.UserId, max);
        Join(m, room);
    }

    /// <summary>
    /// Does not check whether the room is open, full or out of actor numbers; callers do that
    /// first.
    /// </summary>
    private void Join(ServerMember m, ServerRoom room)
    {
        LeaveLobby(m);
        bool newHost;
        // Calls are relayed under the room's lock alone: holding it from the member's arrival to the
        // end of its replay puts every call either in the replay or after it, never before the replay.
        lock (room.Gate)
        {
            m.Room = room;
            m.Actor = room.NextActor++;
            room.Members.Add(m);
            // Zero means no host yet, so the first member to join becomes host.
            newHost = room.HostActor == 0;
            if (newHost) room.HostActor = m.Actor;
            var joined = new JoinedMsg(room.Name, (byte)room.MaxMembers, room.Open, room.Visible, m.Actor, room.HostActor, room.Level, room.Props,
                room.Members.Select(x => new MemberInfo(x.Actor, x.Nickname, x.Props)).ToList());
            // Goes out before the replay on the same ordered delivery, so the client knows its
            // room and actor number before objects and calls arrive.
            Send(m, joined.Write(writer), DeliveryMethod.ReliableOrdered);
            foreach (var e in room.Log)
            {
                if (e.Removed) continue;
                if (e.IsCall && e.Target == CallTarget.OthersBuffered && e.SenderActor == m.Actor) continue;
                Send(m, e.Packet, DeliveryMethod.ReliableOrdered);
            }
            var entered = new MemberEnteredMsg(new MemberInfo(m.Actor, m.Nickname, m.Props)).Write(writer).ToArray();
            foreach (var x in room.Members) if (x != m) Send(x, entered, DeliveryMethod.ReliableOrdered);
        }
        logger.LogInformation("Member {User} joined room {Room} as actor {Actor}{Host}", m.UserId, room.Name, m.Actor, newHost ? " (host)" : "");
        LobbyUpdate(room, removed: false);
    }

    /// <summary>
    /// The member must be in a room. Its actor number is saved first, since it is reset here but
    /// still needed to find its objects and tell the others.
    /// </summary>
    private void LeaveRoom(ServerMember m, bool becomeInactive, bool notify)
    {
        var room = m.Room!;
        int actor = m.Actor;
        ServerMember? next = null;
        lock (room.Gate)
        {
            room.Members.Remove(m);
            // Cleared under the room's lock, where the fast relay paths check it again; a message
            // racing with the departure is then not relayed into the room.
            m.Room = null;
            m.Actor = 0;
            // A departed member's own objects go, with their creations and kept calls; room objects stay.
            foreach (var o in room.Objects.Values.Where(o => o.OwnerActor == actor && !o.IsRoomObject).ToList()) room.DropObject(o);
            if (room.Members.Count > 0)
            {
                var left = new MemberLeftMsg(actor).Write(writer).ToArray();
                foreach (var x in room.Members) Send(x, left, DeliveryMethod.ReliableOrdered);
                if (room.HostActor == actor)
                {
                    // Numbers rise with each join, so the lowest belongs to the member present
                    // longest: if host 2 leaves 5 and 7 behind, 5 takes over.
                    next = room.Members.MinBy(x => x.Actor)!;
                    room.HostActor = next.Actor;
                    var changed = new HostChangedMsg(next.Actor).Write(writer).ToArray();
                    foreach (var x in room.Members) Send(x, changed, DeliveryMethod.ReliableOrdered);
                }
            }
        }
        logger.LogInformation("Member {User} left room {Room} (actor {Actor}{Inactive})", m.UserId, room.Name, actor, becomeInactive ? ", asked to stay inactive" : "");
        if (notify) Send(m, new LeftRoomMsg().Write(writer), DeliveryMethod.ReliableOrdered);
        if (room.Members.Count == 0)
        {
            rooms.Remove(room.Name);
            Counters.Rooms = rooms.Count;
            // Counted after the room is removed, so its kept calls drop out of the total.
            Counters.BufferedCalls = CountBuffered();
            logger.LogInformation("Room {Room} closed: no members left", room.Name);
            LobbyUpdate(room, removed: true);
            return;
        }
        if (next is not null) logger.LogInformation("Room {Room}: host changed from actor {Old} to actor {New} ({User})", room.Name, actor, next.Actor, next.UserId);
        Counters.BufferedCalls = CountBuffered();
        LobbyUpdate(room, removed: false);
    }

    private int CountBuffered()
    {
        int n = 0;
        foreach (var r in rooms.Values) n += r.LiveCalls;
        return n;
    }

    /// <summary>
    /// Null means the violation has already been reported, so the caller only has to return.
    /// </summary>
    private ServerRoom? RequireRoom(ServerMember m, MessageKind kind)
    {
        if (m.Room is null) Violation(m, $"sent {kind} outside a room");
        return m.Room;
    }

    private ServerRoom? RequireHost(ServerMember m, MessageKind kind)
    {
        var room = RequireRoom(m, kind);
        if (room is null) return null;
        if (room.HostActor != m.Actor) { Violation(m, $"sent {kind} without being the host"); return null; }
        return room;
    }

    /// <summary>
    /// A null value deletes its key: {a:1, b:2} merged with {a:null, c:3} leaves {b:2, c:3}.
    /// </summary>
    private static void Merge(Dictionary<string, object?> into, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes)
            if (v is null) into.Remove(k);
            else into[k] = v;
    }

    private void Fail(ServerMember m, Operation op, int code, string message) =>
        Send(m, new OperationFailedMsg(op, code, message).Write(writer), DeliveryMethod.ReliableOrdered);
}

using System.Buffers.Binary;
using System.Net;
using Holdout.Realtime.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;
using Microsoft.Extensions.Logging;

namespace Holdout.Realtime.Server;

/// <summary>
/// The server's side of several nodes acting as one service: rooms are published to the directory,
/// the lobby also lists the other nodes' rooms, and a join or create that belongs on another node is
/// answered with that node's address (the client reconnects there and asks again).
/// </summary>
public sealed partial class RoomServer : IDirectoryHost
{
    private IRoomDirectory? directory;
    private readonly Dictionary<string, DirectoryRoom> remoteRooms = new(StringComparer.Ordinal);
    private readonly HashSet<string> claimingNames = new(StringComparer.Ordinal);

    /// <summary>Joins this server to a directory of room nodes; without one it serves its own rooms alone.</summary>
    public void UseDirectory(IRoomDirectory d)
    {
        lock (gate)
        {
            directory = d;
            // Nodes probe each other at the address players use.
            foreach (var t in transports) t.UnconnectedMessagesEnabled = true;
            foreach (var room in rooms.Values) d.RoomChanged(Describe(room));
        }
    }

    /// <summary>Rooms of other nodes this server's lobby lists (for tests and diagnostics).</summary>
    public IReadOnlyList<DirectoryRoom> RemoteRooms { get { lock (gate) return remoteRooms.Values.ToList(); } }

    private static DirectoryRoom Describe(ServerRoom room) => new(room.Name, room.Level, room.Members.Count, room.MaxMembers, room.Open, room.Visible);

    private void Publish(ServerRoom room, bool removed)
    {
        if (directory is null) return;
        if (removed) directory.RoomClosed(room.Name);
        else directory.RoomChanged(Describe(room));
    }

    /// <summary>Starts a join or create; false (the member told) while another one waits for the directory.</summary>
    private bool BeginOperation(ServerMember m, Operation op, out bool arrived)
    {
        arrived = m.ArrivedByRedirect;
        m.ArrivedByRedirect = false;
        if (!m.AwaitingDirectory) return true;
        Fail(m, op, FailureCode.Busy, "another join or create of this member is in progress");
        return false;
    }

    private bool NameHeldElsewhere(string name) => claimingNames.Contains(name) || remoteRooms.ContainsKey(name);

    private void Redirect(ServerMember m, Operation op, NodeEndpoint node)
    {
        logger.LogInformation("Member {User} sent to node {Node} for {Operation}", m.UserId, node, op);
        Send(m, new RedirectMsg(op, node.Host, node.Port).Write(writer), DeliveryMethod.ReliableOrdered);
    }

    private bool RedirectRandom(ServerMember m)
    {
        if (directory?.FindOpenRoom() is not { } node) return false;
        Redirect(m, Operation.JoinRandom, node);
        return true;
    }

    /// <summary>A room this node does not hold: sent to the node that does, asking the directory when it is too new to be known here.</summary>
    private bool RedirectJoin(ServerMember m, string name)
    {
        if (directory is not { } d) return false;
        if (d.Locate(name) is { } known)
        {
            Redirect(m, Operation.JoinRoom, known);
            return true;
        }
        m.AwaitingDirectory = true;
        _ = d.LookupAsync(name).ContinueWith(t =>
        {
            var found = t.IsCompletedSuccessfully ? t.Result : null;
            lock (gate)
            {
                m.AwaitingDirectory = false;
                if (!members.Contains(m) || m.Kicked || m.Room is not null) return;
                if (rooms.TryGetValue(name, out var here)) JoinChecked(m, here);
                else if (found is not null) Redirect(m, Operation.JoinRoom, found);
                else Fail(m, Operation.JoinRoom, FailureCode.RoomNotFound, $"room '{name}' does not exist");
            }
        }, TaskScheduler.Default);
        return true;
    }

    /// <summary>Same checks as a join by name on this node.</summary>
    private void JoinChecked(ServerMember m, ServerRoom room)
    {
        if (!room.Open) Fail(m, Operation.JoinRoom, FailureCode.RoomClosed, $"room '{room.Name}' is closed");
        else if (room.Members.Count >= room.MaxMembers || room.NextActor > Wire.MaxActor) Fail(m, Operation.JoinRoom, FailureCode.RoomFull, $"room '{room.Name}' is full");
        else Join(m, room);
    }

    /// <summary>
    /// With a directory a new room goes to the least-loaded node, and its name is reserved across
    /// nodes before it is created. True when the directory took the request over.
    /// </summary>
    private bool CreateThroughDirectory(ServerMember m, string name, int max, bool open, bool visible, bool arrived)
    {
        if (directory is not { } d) return false;
        if (!arrived && d.PlaceNewRoom() is { } elsewhere)
        {
            Redirect(m, Operation.CreateRoom, elsewhere);
            return true;
        }
        m.AwaitingDirectory = true;
        claimingNames.Add(name);
        _ = d.ClaimAsync(name).ContinueWith(t =>
        {
            bool claimed = !t.IsCompletedSuccessfully || t.Result; // a failed store leaves the name to this node
            lock (gate)
            {
                claimingNames.Remove(name);
                m.AwaitingDirectory = false;
                if (!members.Contains(m) || m.Kicked || m.Room is not null)
                {
                    if (claimed) d.RoomClosed(name); // the member left meanwhile: the name is free again
                }
                else if (!claimed) Fail(m, Operation.CreateRoom, FailureCode.RoomNameTaken, $"a room named '{name}' exists on another node");
                else CreateAndJoin(m, name, max, open, visible);
            }
        }, TaskScheduler.Default);
        return true;
    }

    private void SendRemoteRooms(ServerMember m)
    {
        if (remoteRooms.Count == 0) return;
        var visible = remoteRooms.Values.Where(r => r.Visible).ToList();
        if (visible.Count > 0) Send(m, RemoteListPacket(visible.Select(r => (r, false)).ToList()), DeliveryMethod.ReliableOrdered);
    }

    void IDirectoryHost.RemoteRoomsChanged(IReadOnlyList<(DirectoryRoom Room, bool Removed)> changes)
    {
        if (changes.Count == 0) return;
        lock (gate)
        {
            foreach (var (room, removed) in changes)
                if (removed) remoteRooms.Remove(room.Name);
                else remoteRooms[room.Name] = room;
            if (lobby.Count > 0)
            {
                var packet = RemoteListPacket(changes);
                foreach (var m in lobby) Send(m, packet, DeliveryMethod.ReliableOrdered);
            }
        }
    }

    private byte[] RemoteListPacket(IReadOnlyList<(DirectoryRoom Room, bool Removed)> list) =>
        new RoomListMsg(list.Select(x => new RoomListing(x.Room.Name, x.Room.Open, x.Room.Visible, x.Removed,
            (byte)Math.Clamp(x.Room.Members, 0, 255), (byte)Math.Clamp(x.Room.MaxMembers, 0, 255), x.Room.Level)).ToList()).Write(writer).ToArray();

    // ---- probes between nodes ----

    private static ReadOnlySpan<byte> ProbeTag => "HOPR"u8;
    private static ReadOnlySpan<byte> AnswerTag => "HOPA"u8;
    private const int ProbeAnswersPerSecond = 2000;
    private long probeSecond;
    private int probeAnswers;

    void IDirectoryHost.SendProbe(NodeEndpoint node, long nonce)
    {
        IPEndPoint target;
        try { target = NetUtils.MakeEndPoint(node.Host, node.Port); }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException) { return; } // a name that does not resolve: no answer, so unreachable
        Span<byte> packet = stackalloc byte[12];
        ProbeTag.CopyTo(packet);
        BinaryPrimitives.WriteInt64LittleEndian(packet[4..], nonce);
        transports[0].SendUnconnectedMessage(packet, target);
    }

    /// <summary>Answers another node's probe (the answer is no larger, and their rate is bounded) and passes answers to the directory.</summary>
    private void OnProbe(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        if (directory is not { } d || data.Length != 12) return;
        long nonce = BinaryPrimitives.ReadInt64LittleEndian(data[4..]);
        if (data[..4].SequenceEqual(AnswerTag)) { d.ProbeAnswered(nonce); return; }
        if (!data[..4].SequenceEqual(ProbeTag)) return;
        long second = clock.ElapsedMilliseconds / 1000;
        if (Interlocked.Exchange(ref probeSecond, second) != second) Interlocked.Exchange(ref probeAnswers, 0);
        if (Interlocked.Increment(ref probeAnswers) > ProbeAnswersPerSecond) return;
        Span<byte> answer = stackalloc byte[12];
        AnswerTag.CopyTo(answer);
        BinaryPrimitives.WriteInt64LittleEndian(answer[4..], nonce);
        foreach (var t in transports)
            if (t.IsRunning) { t.SendUnconnectedMessage(answer, from); break; }
    }
}

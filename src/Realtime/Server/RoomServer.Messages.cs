using System.Diagnostics;
using Holdout.Realtime.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Holdout.Realtime.Server;

// Message handling: the fast paths (streams, clock requests) under a room's lock or none, the rest under the server's lock.
public sealed partial class RoomServer
{
    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod) =>
        ReceiveMessage(peer, new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));

    /// <summary>A message from a member, from the transport's events or straight from its receive batch.</summary>
    private void ReceiveMessage(LiteNetPeer peer, ReadOnlySpan<byte> data)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        try { Receive(peer, data); }
        finally
        {
            Interlocked.Add(ref handlerAllocated, GC.GetAllocatedBytesForCurrentThread() - a0);
        }
    }

    private void Receive(LiteNetPeer peer, ReadOnlySpan<byte> data)
    {
        if (peer.Tag is not ServerMember m) return;
        Interlocked.Increment(ref messagesIn);
        bool counted = false, withinLimit = false;
        // Streams and calls, nearly all of the traffic, need only their room: they are checked and
        // relayed under the room's lock, so the listeners' receive threads do not queue for the
        // server's. Anything unusual (no room, a rule break, a bad packet) takes the full path.
        if (data.Length >= 2 && data[1] is (byte)MessageKind.Stream or (byte)MessageKind.Call or (byte)MessageKind.TimeRequest && data.Length <= options.MaxMessageBytes && !m.Kicked)
        {
            counted = true;
            withinLimit = TakeToken(m);
            if (withinLimit && data[1] switch
                {
                    (byte)MessageKind.Stream => TryRelayStream(m, data),
                    (byte)MessageKind.Call => TryRelayCall(m, data),
                    _ => TryAnswerTime(m, data),
                }) return;
        }
        FullPath(m, data, counted, withinLimit);
    }

    private void FullPath(ServerMember m, ReadOnlySpan<byte> data, bool counted, bool withinLimit)
    {
        long waitFrom = Stopwatch.GetTimestamp();
        lock (gate)
        {
            long heldFrom = Stopwatch.GetTimestamp();
            lockWaitTicks += heldFrom - waitFrom;
            try
            {
                if (m.Kicked) return;
                if (!(counted ? withinLimit : TakeToken(m))) RateExceeded(m);
                else if (data.Length > options.MaxMessageBytes) Violation(m, $"message of {data.Length} bytes is over the limit of {options.MaxMessageBytes}");
                else Handle(m, data);
            }
            catch (ProtocolException e) { Violation(m, "malformed message: " + e.Message); }
            catch (Exception e)
            {
                // A fault of ours must not take the receive thread (and every room) down with it.
                logger.LogError(e, "Message from {Member} could not be handled; dropped", m.ToString());
            }
            finally { lockHeldTicks += Stopwatch.GetTimestamp() - heldFrom; }
        }
        // A stream relay leaves the lock with its recipients and goes out here, so the receive
        // threads of the other listeners are not held up by its sends.
        if (pendingStream is { } stream && stream.Recipients.Count > 0)
        {
            foreach (var p in stream.Recipients) SendUnreliable(p, stream.Writer.Span);
            Interlocked.Add(ref messagesOut, stream.Recipients.Count);
            stream.Recipients.Clear();
        }
    }

    /// <summary>Answers a well-formed clock request, which needs no shared state; false when the full path must decide.</summary>
    private bool TryAnswerTime(ServerMember m, ReadOnlySpan<byte> data)
    {
        TimeRequestMsg request;
        try
        {
            var r = new PacketReader(data, options.MaxStringBytes);
            r.Header();
            request = TimeRequestMsg.Read(ref r);
        }
        catch (ProtocolException) { return false; }
        var w = timeWriter ??= new PacketWriter(32);
        SendUnreliable(m.Peer, new TimeReplyMsg(request.ClientTime, Time).Write(w).Span);
        Interlocked.Increment(ref messagesOut);
        return true;
    }

    [ThreadStatic] private static PacketWriter? timeWriter;

    /// <summary>Who may stream a view: scene objects (authored views) belong to the room like room objects, so the host; null for an unknown view.</summary>
    private static int? StreamOwner(ServerRoom room, int view)
    {
        if (view > 0 && view < Wire.ViewBlock) return room.HostActor;
        if (!room.Objects.TryGetValue(view, out var o)) return null;
        return o.IsRoomObject ? room.HostActor : o.OwnerActor;
    }

    /// <summary>Relays a well-formed stream from its object's owner; false (nothing sent) when the full path must decide.</summary>
    private bool TryRelayStream(ServerMember m, ReadOnlySpan<byte> data)
    {
        var room = Volatile.Read(ref m.Room);
        if (room is null) return false;
        var pending = pendingStream ??= new PendingStream();
        lock (room.Gate)
        {
            if (m.Room != room) return false;
            int view;
            ushort sequence;
            try
            {
                var r = new PacketReader(data, options.MaxStringBytes);
                r.Header();
                (view, sequence) = StreamMsg.Read(ref r);
            }
            catch (ProtocolException) { return false; }
            if (StreamOwner(room, view) is not int owner) return true; // created later or just destroyed: nothing to relay
            if (owner != m.Actor) return false;
            if (!m.Streams.Accept(view, sequence)) return true; // overtaken by a newer one
            StreamRelayMsg.Relay(pending.Writer, m.Actor, data);
            foreach (var x in room.Members)
                if (x != m) pending.Recipients.Add(x.Peer);
        }
        // Unacknowledged: a reliable channel would have each relay acknowledged and the last one sent
        // again, more than doubling a stream's datagrams for nothing the next one does not bring.
        foreach (var p in pending.Recipients) SendUnreliable(p, pending.Writer.Span);
        Interlocked.Add(ref messagesOut, pending.Recipients.Count);
        pending.Recipients.Clear();
        return true;
    }

    /// <summary>Relays a well-formed call from a member in a room under the room's lock only; false when the full path must decide.</summary>
    private bool TryRelayCall(ServerMember m, ReadOnlySpan<byte> data)
    {
        var room = Volatile.Read(ref m.Room);
        if (room is null) return false;
        int view;
        CallTarget target;
        try
        {
            var r = new PacketReader(data, options.MaxStringBytes);
            r.Header();
            (view, target) = CallMsg.ReadChecked(ref r);
        }
        catch (ProtocolException) { return false; }
        lock (room.Gate)
        {
            if (m.Room != room) return false;
            RelayCall(room, m, view, target, data, roomWriter ??= new PacketWriter(256));
        }
        return true;
    }

    private void Handle(ServerMember m, ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data, options.MaxStringBytes);
        var kind = r.Header();
        switch (kind)
        {
            case MessageKind.TimeRequest:
            {
                var msg = TimeRequestMsg.Read(ref r);
                Send(m, new TimeReplyMsg(msg.ClientTime, Time).Write(writer), DeliveryMethod.Unreliable);
                break;
            }
            case MessageKind.JoinLobby:
                JoinLobbyMsg.Read(ref r);
                EnterLobby(m);
                break;
            case MessageKind.JoinRandom:
                JoinRandomMsg.Read(ref r);
                JoinRandom(m);
                break;
            case MessageKind.JoinRoom: JoinByName(m, JoinRoomMsg.Read(ref r)); break;
            case MessageKind.CreateRoom: Create(m, CreateRoomMsg.Read(ref r)); break;
            case MessageKind.LeaveRoom:
            {
                var msg = LeaveRoomMsg.Read(ref r);
                if (m.Room is null) return;
                LeaveRoom(m, msg.BecomeInactive, notify: true);
                break;
            }
            case MessageKind.SetNickname:
            {
                string nick = SetNicknameMsg.Read(ref r).Nickname;
                m.Nickname = nick;
                if (m.Room is { } room) Relay(room, m, new NicknameMsg(m.Actor, nick).Write(writer), DeliveryMethod.ReliableOrdered);
                break;
            }
            case MessageKind.SetMemberProps:
            {
                var props = SetMemberPropsMsg.Read(ref r).Changes;
                Merge(m.Props, props);
                if (m.Room is { } room) Relay(room, m, new MemberPropsMsg(m.Actor, props).Write(writer), DeliveryMethod.ReliableOrdered);
                break;
            }
            case MessageKind.SetRoomProps:
            {
                var props = SetRoomPropsMsg.Read(ref r).Changes;
                var room = RequireRoom(m, kind);
                if (room is null) return;
                Merge(room.Props, props);
                Relay(room, m, new RoomPropsMsg(props).Write(writer), DeliveryMethod.ReliableOrdered);
                break;
            }
            case MessageKind.SetRoomFlags:
            {
                var msg = SetRoomFlagsMsg.Read(ref r);
                var room = RequireHost(m, kind);
                if (room is null) return;
                room.Open = msg.Open;
                room.Visible = msg.Visible;
                Relay(room, m, new RoomFlagsMsg(msg.Open, msg.Visible).Write(writer), DeliveryMethod.ReliableOrdered);
                LobbyUpdate(room, removed: false, forceSend: true);
                break;
            }
            case MessageKind.LoadLevel:
            {
                string level = LoadLevelMsg.Read(ref r).Level;
                var room = RequireHost(m, kind);
                if (room is null) return;
                bool changed = room.Level != level;
                room.Level = level;
                Publish(room, removed: false);
                Relay(room, m, new LevelMsg(level).Write(writer), DeliveryMethod.ReliableOrdered);
                // The lobby's list shows each room's level.
                if (changed) LobbyUpdate(room, removed: false);
                break;
            }
            case MessageKind.Arrived:
                ArrivedMsg.Read(ref r);
                m.ArrivedByRedirect = true;
                break;
            case MessageKind.Spawn: HandleSpawn(m, SpawnMsg.Read(ref r), data); break;
            case MessageKind.Destroy:
            {
                int view = DestroyMsg.Read(ref r).View;
                var room = RequireRoom(m, kind);
                if (room is null || !room.Objects.TryGetValue(view, out var o)) return;
                if (o.OwnerActor != m.Actor && room.HostActor != m.Actor) { Violation(m, $"destroyed view {view}, which is neither its own nor the host's to destroy"); return; }
                lock (room.Gate)
                {
                    room.DropObject(o);
                    Relay(room, m, new DestroyedMsg(view).Write(writer), DeliveryMethod.ReliableOrdered);
                }
                Counters.BufferedCalls = CountBuffered();
                break;
            }
            case MessageKind.Call:
            {
                var (view, target) = CallMsg.ReadChecked(ref r);
                HandleCall(m, view, target, data);
                break;
            }
            case MessageKind.Stream:
            {
                var (view, sequence) = StreamMsg.Read(ref r);
                var room = RequireRoom(m, kind);
                if (room is null) return;
                if (StreamOwner(room, view) is not int owner) return; // created later or just destroyed: nothing to relay
                if (owner != m.Actor) { Violation(m, $"streamed view {view}, which it does not own"); return; }
                if (!m.Streams.Accept(view, sequence)) return;
                // Sent after the lock is released (see OnNetworkReceive): a stream that overtakes a
                // reliable message is harmless, as the client drops streams outside a room and for
                // objects it does not know.
                var pending = pendingStream ??= new PendingStream();
                StreamRelayMsg.Relay(pending.Writer, m.Actor, data);
                foreach (var x in room.Members)
                    if (x != m) pending.Recipients.Add(x.Peer);
                break;
            }
            default:
                Violation(m, $"sent server message kind {kind}");
                break;
        }
    }

    private void HandleSpawn(ServerMember m, SpawnMsg msg, ReadOnlySpan<byte> data)
    {
        int view = msg.View;
        var room = RequireRoom(m, MessageKind.Spawn);
        if (room is null) return;
        if (msg.RoomObject && room.HostActor != m.Actor) { Violation(m, $"created room object '{msg.Template}' without being the host"); return; }
        if (view / Wire.ViewBlock != m.Actor || view % Wire.ViewBlock == 0) { Violation(m, $"created view {view} outside its own view numbers"); return; }
        if (room.Objects.ContainsKey(view)) { Violation(m, $"created view {view}, which exists"); return; }
        if (room.Objects.Count >= options.MaxObjectsPerRoom) { Violation(m, $"created '{msg.Template}' beyond the room's {options.MaxObjectsPerRoom} objects"); return; }
        var packet = SpawnedMsg.Relay(writer, m.Actor, data).ToArray();
        var o = new ServerObject { ViewNumber = view, OwnerActor = m.Actor, IsRoomObject = msg.RoomObject };
        var entry = new LogEntry { Packet = packet, ViewNumber = view, SenderActor = m.Actor };
        o.Creation = entry;
        lock (room.Gate)
        {
            room.Objects.Add(view, o);
            room.Log.Add(entry);
            RelayBytes(room, m, packet, DeliveryMethod.ReliableOrdered);
        }
    }

    private void HandleCall(ServerMember m, int view, CallTarget target, ReadOnlySpan<byte> data)
    {
        var room = RequireRoom(m, MessageKind.Call);
        if (room is null) return;
        lock (room.Gate) RelayCall(room, m, view, target, data, writer);
    }

    /// <summary>Keeps a buffered call in the log and relays it; under the room's lock, so a joiner gets it either in its replay or after it.</summary>
    private void RelayCall(ServerRoom room, ServerMember m, int view, CallTarget target, ReadOnlySpan<byte> data, PacketWriter w)
    {
        CallRelayMsg.Relay(w, m.Actor, data);
        if (target == CallTarget.Host)
        {
            if (room.Find(room.HostActor) is { } host && host != m) Send(host, w, DeliveryMethod.ReliableOrdered);
            return;
        }
        if (!target.IsBuffered())
        {
            Relay(room, m, w, DeliveryMethod.ReliableOrdered);
            return;
        }
        // Kept calls are stored as the packet later joiners receive.
        byte[] packet = w.ToArray();
        {
            // Calls for objects that no longer exist are not kept; scene objects are not tracked here.
            bool known = view < Wire.ViewBlock || room.Objects.ContainsKey(view);
            if (known)
            {
                if (room.LiveCalls >= options.MaxBufferedCalls)
                {
                    if (!room.LogFullReported)
                    {
                        room.LogFullReported = true;
                        logger.LogWarning("Room {Room}: buffered-call log is full ({Max}); further buffered calls are relayed but not kept", room.Name, options.MaxBufferedCalls);
                    }
                }
                else
                {
                    room.Log.Add(new LogEntry { Packet = packet, ViewNumber = view, SenderActor = m.Actor, IsCall = true, Target = target });
                    room.LiveCalls++;
                    Interlocked.Increment(ref Counters.bufferedCalls);
                }
            }
        }
        RelayBytes(room, m, packet, DeliveryMethod.ReliableOrdered);
    }

    [ThreadStatic] private static PacketWriter? roomWriter;

    /// <summary>A stream relay prepared under the lock, sent after it (one per receive thread).</summary>
    private sealed class PendingStream
    {
        public readonly PacketWriter Writer = new(256);
        public readonly List<LiteNetPeer> Recipients = new();
    }

    [ThreadStatic] private static PendingStream? pendingStream;
}

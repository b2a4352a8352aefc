using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Holdout.Realtime.Auth;
using Holdout.Realtime.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Holdout.Realtime.Server;

/// <summary>
/// The room server: a lobby with the list of rooms, and rooms with members, host, properties, level,
/// networked objects and the log of creations and buffered calls replayed to later joiners. Network
/// events arrive on the transport's threads and are handled one at a time under one lock.
/// </summary>
public sealed partial class RoomServer : ILiteNetEventListener, IDisposable
{
    private readonly RoomServerOptions options;
    private readonly ILogger logger;
    private readonly RoomTransport[] transports;
    private readonly object gate = new();
    private readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    private readonly List<ServerMember> lobby = new();
    private readonly List<ServerMember> members = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly PacketWriter writer = new(1024);
    private readonly Timer ticker;
    private long messagesIn, messagesOut;
    private long lastIn, lastOut, lastTickMs;
    private bool disposed;

    public RoomServer(RoomServerOptions options, ILogger<RoomServer>? logger = null)
    {
        this.options = options;
        this.logger = (ILogger?)logger ?? NullLogger.Instance;
        if (options.RequireToken && string.IsNullOrEmpty(options.TokenSecret))
            throw new ArgumentException("RequireToken needs a TokenSecret");
        transports = new RoomTransport[Math.Clamp(options.Listeners, 1, 64)];
        for (int i = 0; i < transports.Length; i++)
            transports[i] = new RoomTransport(this)
            {
                UnsyncedEvents = true,
                AutoRecycle = true,
                UpdateTime = Math.Max(1, options.UpdateTimeMs),
                DisconnectTimeout = options.DisconnectTimeoutMs,
                IPv6Enabled = false,
                UseNativeSockets = options.NativeSockets && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()),
                // Reassembly of an oversized message is refused before it costs memory.
                MaxFragmentsCount = (ushort)Math.Clamp(options.MaxMessageBytes / 1000 + 2, 2, ushort.MaxValue),
                // Packets wait for acknowledgement in thousands under load; a pool smaller than that
                // drops them on return and allocates new ones (and their buffers) on the next send.
                PacketPoolSize = 8192,
            };
        ticker = new Timer(_ => Tick(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>The port the server listens on (the chosen one when the options named 0).</summary>
    public int Port => transports[0].LocalPort;

    /// <summary>Every listening port: the first and, with several listeners, the ones after it.</summary>
    public IReadOnlyList<int> Ports => transports.Select(t => t.LocalPort).ToArray();

    /// <summary>Shared clock of the server, in seconds.</summary>
    public double Time => clock.Elapsed.TotalSeconds;

    public ServerCounters Counters { get; } = new();

    /// <summary>Receive buffer size each listening socket was granted (the system may give less than asked; Linux reports double the usable size).</summary>
    public int SocketBufferBytes { get; private set; }

    /// <summary>Starts listening; throws <see cref="SocketException"/> when the port is taken.</summary>
    public void Start()
    {
        var address = IPAddress.Parse(options.BindAddress);
        for (int i = 0; i < transports.Length; i++)
        {
            int port = options.Port == 0 ? 0 : options.Port + i;
            if (!transports[i].Start(address, IPAddress.IPv6Any, port))
            {
                foreach (var t in transports) t.Stop();
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
            SocketBufferBytes = transports[i].SetSocketBuffers(options.SocketBufferBytes);
        }
        int period = 1000 / Math.Clamp(options.TickRate, 1, 1000);
        ticker.Change(period, period);
        logger.LogInformation("Room server listening on {Address}:{Port} (tokens {Tokens})", options.BindAddress, Port, options.RequireToken ? "required" : "not required");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ticker.Dispose();
        foreach (var t in transports) t.Stop(true);
    }

    // ---- connections ----

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        string reason;
        string userId;
        string nickname;
        try
        {
            var r = new PacketReader(new ReadOnlySpan<byte>(request.Data.RawData, request.Data.Position, request.Data.AvailableBytes), options.MaxStringBytes);
            byte version = r.U8();
            if (version != Wire.Version) { Reject(request, $"unsupported protocol version {version}"); return; }
            string appId = r.Str();
            r.Str(); // application version: informational
            string region = r.Str();
            string username = r.Str();
            string token = r.Str();
            nickname = r.Str();
            r.End();
            if (appId != options.AppId) { Reject(request, "unknown application"); return; }
            userId = username;
            if (options.RequireToken)
            {
                if (!RealtimeToken.TryValidate(token, options.TokenSecret!, options.AppId, DateTimeOffset.UtcNow, out var player, out reason))
                {
                    Reject(request, "authentication failed: " + reason);
                    return;
                }
                if (username.Length > 0 && username != player) { Reject(request, "authentication failed: token names another player"); return; }
                userId = player;
            }
            if (userId.Length == 0) userId = "anonymous-" + request.RemoteEndPoint.Port;
            _ = region;
        }
        catch (ProtocolException e)
        {
            Reject(request, "malformed connection request: " + e.Message);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogError(e, "Connection request from {Endpoint} could not be handled", request.RemoteEndPoint);
            Reject(request, "the server could not handle the request");
            return;
        }
        var peer = request.Accept();
        var m = new ServerMember { Peer = peer, UserId = userId, Nickname = nickname };
        peer.Tag = m;
        lock (gate)
        {
            members.Add(m);
            Counters.ConnectedMembers = members.Count;
        }
        logger.LogInformation("Member {User} connected from {Endpoint}", userId, request.RemoteEndPoint);
    }

    private void Reject(LiteConnectionRequest request, string reason)
    {
        logger.LogWarning("Connection from {Endpoint} refused: {Reason}", request.RemoteEndPoint, reason);
        request.Reject(Encoding.UTF8.GetBytes(reason));
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not ServerMember m) return;
        lock (gate)
        {
            if (m.Room is not null) LeaveRoom(m, becomeInactive: false, notify: false);
            lobby.Remove(m);
            members.Remove(m);
            Counters.ConnectedMembers = members.Count;
        }
        logger.LogInformation("Member {User} disconnected ({Reason})", m.UserId, info.Reason);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        logger.LogWarning("Network error {Error} with {Endpoint}", socketError, endPoint);

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    // ---- messages ----

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not ServerMember m) return;
        Interlocked.Increment(ref messagesIn);
        var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        bool sent;
        bool counted = false, withinLimit = false;
        // Streams, most of the traffic, need only their room: they are checked and relayed under the
        // room's lock. Anything unusual (no room, a rule break, a bad packet) takes the full path.
        if (data.Length >= 2 && data[1] is (byte)MessageKind.Stream or (byte)MessageKind.TimeRequest && data.Length <= options.MaxMessageBytes && !m.Kicked)
        {
            counted = true;
            withinLimit = CountMessage(m);
            if (withinLimit && (data[1] == (byte)MessageKind.Stream ? TryRelayStream(m, data) : TryAnswerTime(m, data))) return;
        }
        long waitFrom = Stopwatch.GetTimestamp();
        lock (gate)
        {
            long heldFrom = Stopwatch.GetTimestamp();
            lockWaitTicks += heldFrom - waitFrom;
            try
            {
                if (m.Kicked) return;
                if (!(counted ? withinLimit : CountMessage(m)))
                {
                    // One log line per window keeps a flood from flooding the log too.
                    if (m.MessagesInWindow == options.MaxMessagesPerSecond + 1)
                        Violation(m, $"more than {options.MaxMessagesPerSecond} messages per second");
                    else if (++m.Violations >= options.MaxViolations) Kick(m, "too many rule breaks (message rate)");
                    return;
                }
                if (data.Length > options.MaxMessageBytes)
                {
                    Violation(m, $"message of {data.Length} bytes is over the limit of {options.MaxMessageBytes}");
                    return;
                }
                long before = Interlocked.Read(ref messagesOut);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                try { Handle(m, data); }
                catch (ProtocolException e) { Violation(m, "malformed message: " + e.Message); }
                catch (Exception e)
                {
                    // A fault of ours must not take the receive thread (and every room) down with it.
                    logger.LogError(e, "Message from {Member} could not be handled; dropped", m.ToString());
                }
                sent = Interlocked.Read(ref messagesOut) != before;
                handlerAllocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            finally { lockHeldTicks += Stopwatch.GetTimestamp() - heldFrom; }
        }
        // A stream relay leaves the lock with its recipients and goes out here, so the receive
        // threads of the other listeners are not held up by its sends.
        if (pendingStream is { } stream && stream.Recipients.Count > 0)
        {
            foreach (var p in stream.Recipients) p.Send(stream.Writer.Span, DeliveryMethod.Sequenced);
            Interlocked.Add(ref messagesOut, stream.Recipients.Count);
            stream.Recipients.Clear();
            sent = true;
        }
        // Under light load, flush at once; under heavy load the update period batches sends.
        if (sent && options.FlushOnSend) foreach (var t in transports) t.TriggerUpdate();
    }

    /// <summary>Counts a message in the member's rate window; false when over the limit. A member's messages arrive on one receive thread, but the lock keeps the count exact regardless.</summary>
    private bool CountMessage(ServerMember m)
    {
        lock (m)
        {
            long now = clock.ElapsedMilliseconds;
            if (now - m.WindowStart >= 1000) { m.WindowStart = now; m.MessagesInWindow = 0; }
            return ++m.MessagesInWindow <= options.MaxMessagesPerSecond;
        }
    }

    /// <summary>Answers a well-formed clock request, which needs no shared state; false when the full path must decide.</summary>
    private bool TryAnswerTime(ServerMember m, ReadOnlySpan<byte> data)
    {
        double clientTime;
        try
        {
            var r = new PacketReader(data, options.MaxStringBytes);
            r.Header();
            clientTime = r.F64();
            r.End();
        }
        catch (ProtocolException) { return false; }
        var w = timeWriter ??= new PacketWriter(32);
        m.Peer.Send(w.Begin(MessageKind.TimeReply).F64(clientTime).F64(Time).Span, DeliveryMethod.Unreliable);
        Interlocked.Increment(ref messagesOut);
        if (options.FlushOnSend) foreach (var t in transports) t.TriggerUpdate();
        return true;
    }

    [ThreadStatic] private static PacketWriter? timeWriter;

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
            try
            {
                var r = new PacketReader(data, options.MaxStringBytes);
                r.Header();
                view = r.I32();
            }
            catch (ProtocolException) { return false; }
            if (!room.Objects.TryGetValue(view, out var o)) return true; // created later or just destroyed: nothing to relay
            int owner = o.IsRoomObject ? room.HostActor : o.OwnerActor;
            if (owner != m.Actor) return false;
            pending.Writer.Begin(MessageKind.StreamRelay).I32(m.Actor).Bytes(data[2..]);
            foreach (var x in room.Members)
                if (x != m) pending.Recipients.Add(x.Peer);
        }
        foreach (var p in pending.Recipients) p.Send(pending.Writer.Span, DeliveryMethod.Sequenced);
        Interlocked.Add(ref messagesOut, pending.Recipients.Count);
        pending.Recipients.Clear();
        if (options.FlushOnSend) foreach (var t in transports) t.TriggerUpdate();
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
                double clientTime = r.F64();
                r.End();
                Send(m, writer.Begin(MessageKind.TimeReply).F64(clientTime).F64(Time), DeliveryMethod.Unreliable);
                break;
            }
            case MessageKind.JoinLobby:
                r.End();
                if (m.Room is not null) { Violation(m, "joined the lobby while in a room"); return; }
                if (!m.InLobby) { m.InLobby = true; lobby.Add(m); }
                Send(m, writer.Begin(MessageKind.JoinedLobby), DeliveryMethod.ReliableOrdered);
                SendRoomList(m, rooms.Values.Where(x => x.Visible));
                SendRemoteRooms(m);
                break;
            case MessageKind.JoinRandom:
            {
                r.End();
                if (m.Room is not null) { Violation(m, "join while in a room"); return; }
                if (!BeginOperation(m, Operation.JoinRandom, out bool arrived)) return;
                var room = rooms.Values.FirstOrDefault(x => x.Open && x.Visible && x.Members.Count < x.MaxMembers && x.NextActor <= Wire.MaxActor);
                if (room is null && !arrived && RedirectRandom(m)) return;
                if (room is null) { Fail(m, Operation.JoinRandom, FailureCode.NoRoomAvailable, "no open room is available"); return; }
                Join(m, room);
                break;
            }
            case MessageKind.JoinRoom:
            {
                string name = r.Str();
                r.End();
                if (m.Room is not null) { Violation(m, "join while in a room"); return; }
                if (!BeginOperation(m, Operation.JoinRoom, out bool arrived)) return;
                if (!rooms.ContainsKey(name) && !arrived && RedirectJoin(m, name)) return;
                if (!rooms.TryGetValue(name, out var room)) { Fail(m, Operation.JoinRoom, FailureCode.RoomNotFound, $"room '{name}' does not exist"); return; }
                if (!room.Open) { Fail(m, Operation.JoinRoom, FailureCode.RoomClosed, $"room '{name}' is closed"); return; }
                if (room.Members.Count >= room.MaxMembers || room.NextActor > Wire.MaxActor) { Fail(m, Operation.JoinRoom, FailureCode.RoomFull, $"room '{name}' is full"); return; }
                Join(m, room);
                break;
            }
            case MessageKind.CreateRoom:
            {
                string name = r.Str();
                bool visible = r.Bool();
                bool open = r.Bool();
                int max = r.U8();
                r.End();
                if (m.Room is not null) { Violation(m, "create while in a room"); return; }
                if (!BeginOperation(m, Operation.CreateRoom, out bool arrived)) return;
                if (name.Length == 0 || name.Length > 64) { Fail(m, Operation.CreateRoom, FailureCode.InvalidRequest, "a room name has 1 to 64 characters"); return; }
                if (rooms.ContainsKey(name) || NameHeldElsewhere(name)) { Fail(m, Operation.CreateRoom, FailureCode.RoomNameTaken, $"a room named '{name}' exists"); return; }
                if (max == 0 || max > options.MaxMembersPerRoom) max = options.MaxMembersPerRoom;
                if (CreateThroughDirectory(m, name, max, open, visible, arrived)) return;
                CreateAndJoin(m, name, max, open, visible);
                break;
            }
            case MessageKind.LeaveRoom:
            {
                bool inactive = r.Bool();
                r.End();
                if (m.Room is null) return;
                LeaveRoom(m, inactive, notify: true);
                break;
            }
            case MessageKind.SetNickname:
            {
                string nick = r.Str();
                r.End();
                m.Nickname = nick;
                if (m.Room is { } room) Relay(room, m, writer.Begin(MessageKind.Nickname).I32(m.Actor).Str(nick), DeliveryMethod.ReliableOrdered);
                break;
            }
            case MessageKind.SetMemberProps:
            {
                var props = r.Props();
                r.End();
                Merge(m.Props, props);
                if (m.Room is { } room) Relay(room, m, writer.Begin(MessageKind.MemberProps).I32(m.Actor).Props(props), DeliveryMethod.ReliableOrdered);
                break;
            }
            case MessageKind.SetRoomProps:
            {
                var props = r.Props();
                r.End();
                var room = RequireRoom(m, kind);
                if (room is null) return;
                Merge(room.Props, props);
                Relay(room, m, writer.Begin(MessageKind.RoomProps).Props(props), DeliveryMethod.ReliableOrdered);
                break;
            }
            case MessageKind.SetRoomFlags:
            {
                bool open = r.Bool(), visible = r.Bool();
                r.End();
                var room = RequireHost(m, kind);
                if (room is null) return;
                room.Open = open;
                room.Visible = visible;
                Relay(room, m, writer.Begin(MessageKind.RoomFlags).Bool(open).Bool(visible), DeliveryMethod.ReliableOrdered);
                LobbyUpdate(room, removed: false, forceSend: true);
                break;
            }
            case MessageKind.LoadLevel:
            {
                string level = r.Str();
                r.End();
                var room = RequireHost(m, kind);
                if (room is null) return;
                room.Level = level;
                Publish(room, removed: false);
                Relay(room, m, writer.Begin(MessageKind.Level).Str(level), DeliveryMethod.ReliableOrdered);
                break;
            }
            case MessageKind.Spawn: HandleSpawn(m, ref r, data); break;
            case MessageKind.Destroy:
            {
                int view = r.I32();
                r.End();
                var room = RequireRoom(m, kind);
                if (room is null || !room.Objects.TryGetValue(view, out var o)) return;
                if (o.OwnerActor != m.Actor && room.HostActor != m.Actor) { Violation(m, $"destroyed view {view}, which is neither its own nor the host's to destroy"); return; }
                lock (room.Gate) room.DropObject(o);
                Counters.BufferedCalls = CountBuffered();
                Relay(room, m, writer.Begin(MessageKind.Destroyed).I32(view), DeliveryMethod.ReliableOrdered);
                break;
            }
            case MessageKind.Call: HandleCall(m, ref r, data); break;
            case MessageKind.Arrived:
                r.End();
                m.ArrivedByRedirect = true;
                break;
            case MessageKind.Stream:
            {
                int view = r.I32();
                var room = RequireRoom(m, kind);
                if (room is null) return;
                if (!room.Objects.TryGetValue(view, out var o)) return; // created later or just destroyed: nothing to relay
                int owner = o.IsRoomObject ? room.HostActor : o.OwnerActor;
                if (owner != m.Actor) { Violation(m, $"streamed view {view}, which it does not own"); return; }
                // Sent after the lock is released (see OnNetworkReceive): a stream that overtakes a
                // reliable message is harmless, as the client drops streams outside a room and for
                // objects it does not know.
                var pending = pendingStream ??= new PendingStream();
                pending.Writer.Begin(MessageKind.StreamRelay).I32(m.Actor).Bytes(data[2..]);
                foreach (var x in room.Members)
                    if (x != m) pending.Recipients.Add(x.Peer);
                break;
            }
            default:
                Violation(m, $"sent server message kind {kind}");
                break;
        }
    }

    private void HandleSpawn(ServerMember m, ref PacketReader r, ReadOnlySpan<byte> data)
    {
        int view = r.I32();
        bool roomObject = r.Bool();
        string template = r.Str();
        r.Vec3();
        r.Quat();
        r.End();
        var room = RequireRoom(m, MessageKind.Spawn);
        if (room is null) return;
        if (roomObject && room.HostActor != m.Actor) { Violation(m, $"created room object '{template}' without being the host"); return; }
        if (view / Wire.ViewBlock != m.Actor || view % Wire.ViewBlock == 0) { Violation(m, $"created view {view} outside its own view numbers"); return; }
        if (room.Objects.ContainsKey(view)) { Violation(m, $"created view {view}, which exists"); return; }
        var packet = writer.Begin(MessageKind.Spawned).I32(m.Actor).Bytes(data[2..]).ToArray();
        var o = new ServerObject { ViewNumber = view, OwnerActor = m.Actor, IsRoomObject = roomObject };
        lock (room.Gate) room.Objects.Add(view, o);
        if (room.Objects.Count >= options.MaxObjectsPerRoom) { Violation(m, $"created '{template}' beyond the room's {options.MaxObjectsPerRoom} objects"); return; }
        var entry = new LogEntry { Packet = packet, ViewNumber = view, SenderActor = m.Actor };
        o.Creation = entry;
        room.Log.Add(entry);
        RelayBytes(room, m, packet, DeliveryMethod.ReliableOrdered);
    }

    private void HandleCall(ServerMember m, ref PacketReader r, ReadOnlySpan<byte> data)
    {
        int view = r.I32();
        byte t = r.U8();
        if (t > (byte)CallTarget.OthersBuffered) throw new ProtocolException($"unknown call target {t}");
        var target = (CallTarget)t;
        string name = r.Str();
        r.SkipValues();
        r.End();
        var room = RequireRoom(m, MessageKind.Call);
        if (room is null) return;
        if (name.Length == 0) throw new ProtocolException("call without a name");
        byte[] packet = writer.Begin(MessageKind.CallRelay).I32(m.Actor).Bytes(data[2..]).ToArray();
        if (target == CallTarget.Host)
        {
            if (room.Find(room.HostActor) is { } host && host != m) Send(host, packet, DeliveryMethod.ReliableOrdered);
            return;
        }
        if (target.IsBuffered())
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
                    Counters.BufferedCalls++;
                }
            }
        }
        RelayBytes(room, m, packet, DeliveryMethod.ReliableOrdered);
    }

    // ---- rooms ----

    private void CreateAndJoin(ServerMember m, string name, int max, bool open, bool visible)
    {
        var room = new ServerRoom { Name = name, MaxMembers = max, Open = open, Visible = visible };
        rooms.Add(name, room);
        Counters.Rooms = rooms.Count;
        logger.LogInformation("Room {Room} created by {User} (max {Max})", name, m.UserId, max);
        Join(m, room);
    }

    private void Join(ServerMember m, ServerRoom room)
    {
        if (m.InLobby) { m.InLobby = false; lobby.Remove(m); }
        bool newHost;
        lock (room.Gate)
        {
            m.Room = room;
            m.Actor = room.NextActor++;
            room.Members.Add(m);
            newHost = room.HostActor == 0;
            if (newHost) room.HostActor = m.Actor;
        }
        var w = writer.Begin(MessageKind.Joined).Str(room.Name).U8((byte)room.MaxMembers).Bool(room.Open).Bool(room.Visible)
            .I32(m.Actor).I32(room.HostActor).Str(room.Level).Props(room.Props).U16((ushort)room.Members.Count);
        foreach (var x in room.Members) w.I32(x.Actor).Str(x.Nickname).Props(x.Props);
        Send(m, w, DeliveryMethod.ReliableOrdered);
        foreach (var e in room.Log)
        {
            if (e.Removed) continue;
            if (e.IsCall && e.Target == CallTarget.OthersBuffered && e.SenderActor == m.Actor) continue;
            Send(m, e.Packet, DeliveryMethod.ReliableOrdered);
        }
        var entered = writer.Begin(MessageKind.MemberEntered).I32(m.Actor).Str(m.Nickname).Props(m.Props).ToArray();
        foreach (var x in room.Members) if (x != m) Send(x, entered, DeliveryMethod.ReliableOrdered);
        logger.LogInformation("Member {User} joined room {Room} as actor {Actor}{Host}", m.UserId, room.Name, m.Actor, newHost ? " (host)" : "");
        LobbyUpdate(room, removed: false);
    }

    private void LeaveRoom(ServerMember m, bool becomeInactive, bool notify)
    {
        var room = m.Room!;
        int actor = m.Actor;
        lock (room.Gate)
        {
            room.Members.Remove(m);
            m.Room = null;
            m.Actor = 0;
            // A departed member's own objects go, with their creations and kept calls; room objects stay.
            foreach (var o in room.Objects.Values.Where(o => o.OwnerActor == actor && !o.IsRoomObject).ToList()) room.DropObject(o);
        }
        logger.LogInformation("Member {User} left room {Room} (actor {Actor}{Inactive})", m.UserId, room.Name, actor, becomeInactive ? ", asked to stay inactive" : "");
        if (notify) Send(m, writer.Begin(MessageKind.LeftRoom), DeliveryMethod.ReliableOrdered);
        if (room.Members.Count == 0)
        {
            rooms.Remove(room.Name);
            Counters.Rooms = rooms.Count;
            Counters.BufferedCalls = CountBuffered();
            logger.LogInformation("Room {Room} closed: no members left", room.Name);
            LobbyUpdate(room, removed: true);
            return;
        }
        var left = writer.Begin(MessageKind.MemberLeft).I32(actor).ToArray();
        foreach (var x in room.Members) Send(x, left, DeliveryMethod.ReliableOrdered);
        if (room.HostActor == actor)
        {
            var next = room.Members.MinBy(x => x.Actor)!;
            lock (room.Gate) room.HostActor = next.Actor;
            var changed = writer.Begin(MessageKind.HostChanged).I32(next.Actor).ToArray();
            foreach (var x in room.Members) Send(x, changed, DeliveryMethod.ReliableOrdered);
            logger.LogInformation("Room {Room}: host changed from actor {Old} to actor {New} ({User})", room.Name, actor, next.Actor, next.UserId);
        }
        Counters.BufferedCalls = CountBuffered();
        LobbyUpdate(room, removed: false);
    }

    private int CountBuffered()
    {
        int n = 0;
        foreach (var r in rooms.Values) n += r.LiveCalls;
        return n;
    }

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

    private static void Merge(Dictionary<string, object?> into, Dictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes)
            if (v is null) into.Remove(k);
            else into[k] = v;
    }

    private void Fail(ServerMember m, Operation op, int code, string message) =>
        Send(m, writer.Begin(MessageKind.OperationFailed).U8((byte)op).I32(code).Str(message), DeliveryMethod.ReliableOrdered);

    // ---- lobby ----

    private void LobbyUpdate(ServerRoom room, bool removed, bool forceSend = false)
    {
        Publish(room, removed);
        if (lobby.Count == 0) return;
        if (!room.Visible && !forceSend && !removed) return;
        var packet = RoomListPacket(new[] { room }, removed);
        foreach (var m in lobby) Send(m, packet, DeliveryMethod.ReliableOrdered);
    }

    private void SendRoomList(ServerMember m, IEnumerable<ServerRoom> list) => Send(m, RoomListPacket(list.ToList(), false), DeliveryMethod.ReliableOrdered);

    private byte[] RoomListPacket(IReadOnlyList<ServerRoom> list, bool removed)
    {
        var w = writer.Begin(MessageKind.RoomList).U16((ushort)Math.Min(list.Count, ushort.MaxValue));
        foreach (var r in list.Take(ushort.MaxValue))
            w.Str(r.Name).Bool(r.Open).Bool(r.Visible).Bool(removed).U8((byte)r.Members.Count).U8((byte)r.MaxMembers);
        return w.ToArray();
    }

    // ---- rules ----

    private void Violation(ServerMember m, string what)
    {
        m.Violations++;
        Counters.RuleBreaks++;
        logger.LogWarning("Rule break by {Member}: {What} (dropped; {Count} of {Max})", m.ToString(), what, m.Violations, options.MaxViolations);
        if (m.Violations >= options.MaxViolations) Kick(m, "too many rule breaks: " + what);
    }

    private void Kick(ServerMember m, string reason)
    {
        if (m.Kicked) return;
        m.Kicked = true;
        logger.LogWarning("Disconnecting {Member}: {Reason}", m.ToString(), reason);
        if (m.Room is not null) LeaveRoom(m, becomeInactive: false, notify: false);
        lobby.Remove(m);
        m.Peer.NetManager.DisconnectPeer(m.Peer, Encoding.UTF8.GetBytes(reason));
    }

    // ---- sending ----

    private void Send(ServerMember m, PacketWriter w, DeliveryMethod method)
    {
        m.Peer.Send(w.Span, method);
        Interlocked.Increment(ref messagesOut);
    }

    private void Send(ServerMember m, byte[] packet, DeliveryMethod method)
    {
        m.Peer.Send(packet, method);
        Interlocked.Increment(ref messagesOut);
    }

    private void Relay(ServerRoom room, ServerMember sender, PacketWriter w, DeliveryMethod method)
    {
        foreach (var x in room.Members)
            if (x != sender) Send(x, w, method);
    }

    private void RelayBytes(ServerRoom room, ServerMember sender, byte[] packet, DeliveryMethod method)
    {
        foreach (var x in room.Members)
            if (x != sender) Send(x, packet, method);
    }

    // ---- ticks ----

    private void Tick()
    {
        long now = clock.ElapsedMilliseconds;
        long elapsed = now - lastTickMs;
        if (elapsed < 1000) return;
        long inNow = Interlocked.Read(ref messagesIn), outNow = Interlocked.Read(ref messagesOut);
        Counters.MessagesInPerSecond = (inNow - lastIn) * 1000.0 / elapsed;
        Counters.MessagesOutPerSecond = (outNow - lastOut) * 1000.0 / elapsed;
        lastIn = inNow;
        lastOut = outNow;
        lastTickMs = now;
    }

    /// <summary>Totals since start (for benchmarks).</summary>
    private long handlerAllocated;
    private long lockWaitTicks, lockHeldTicks;

    /// <summary>A stream relay prepared under the lock, sent after it (one per receive thread).</summary>
    private sealed class PendingStream
    {
        public readonly PacketWriter Writer = new(256);
        public readonly List<LiteNetPeer> Recipients = new();
    }

    [ThreadStatic] private static PendingStream? pendingStream;

    /// <summary>Seconds the receive threads waited for the server's lock, and held it (for benchmarks).</summary>
    public (double Wait, double Held) LockSeconds { get { lock (gate) return (lockWaitTicks / (double)Stopwatch.Frequency, lockHeldTicks / (double)Stopwatch.Frequency); } }

    /// <summary>Packets the transports hold for reuse (for benchmarks).</summary>
    public int PooledPackets => transports.Sum(t => t.PoolCount);

    /// <summary>Bytes allocated while handling messages (for benchmarks: the server's own share, the transport's excluded).</summary>
    public long HandlerAllocatedBytes { get { lock (gate) return handlerAllocated; } }

    public (long In, long Out) MessageTotals => (Interlocked.Read(ref messagesIn), Interlocked.Read(ref messagesOut));
}

/// <summary>What the server reports about itself.</summary>
public sealed class ServerCounters
{
    public int ConnectedMembers { get; internal set; }
    public int Rooms { get; internal set; }
    public double MessagesInPerSecond { get; internal set; }
    public double MessagesOutPerSecond { get; internal set; }
    public int BufferedCalls { get; internal set; }
    public long RuleBreaks { get; internal set; }

    public override string ToString() =>
        $"members {ConnectedMembers}, rooms {Rooms}, messages in {MessagesInPerSecond:0}/s, out {MessagesOutPerSecond:0}/s, buffered calls {BufferedCalls}, rule breaks {RuleBreaks}";
}

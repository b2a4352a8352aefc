using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Holdout.Realtime.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Holdout.Realtime.Client;

/// <summary>Where and as what the client connects.</summary>
public sealed class RoomClientSettings
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5055;
    public string AppId { get; set; } = "holdout";
    public string AppVersion { get; set; } = "1";
    public string Region { get; set; } = "local";
    /// <summary>Transport update period in milliseconds.</summary>
    public int UpdateTimeMs { get; set; } = 1;
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>No transport threads: the owner pumps the client with <see cref="RoomClient.ManualUpdate"/> (load generators).</summary>
    public bool ManualMode { get; set; }
    /// <summary>Direct socket calls on Linux and Windows (no allocation per received datagram).</summary>
    public bool NativeSockets { get; set; }
}

public enum ClientState { Disconnected, Connecting, Connected, Joining, InRoom, Leaving }

/// <summary>
/// The room service client. It knows no engine: packets arrive on the transport's threads and are
/// queued; <see cref="Poll"/>, called on the game's main thread, applies them to the room state and
/// raises the callbacks there. Sends go out at once.
/// </summary>
public sealed partial class RoomClient : ILiteNetEventListener, IDisposable
{
    private readonly RoomClientSettings settings;
    private readonly RoomTransport net;
    private readonly ConcurrentQueue<Incoming> inbox = new();
    private readonly List<IRoomCallbacks> callbacks = new();
    private readonly PacketWriter writer = new(512);
    private readonly object sendGate = new();
    // Reliable messages held back by pacing, in order; streams over the budget are skipped instead.
    private readonly Queue<byte[]> paced = new();
    private double tokens = double.NaN, pacedRate = DefaultRate * PaceShare, pacedBurst = DefaultBurst * BurstShare;
    private long refilledAt;
    private long streamsSkipped;

    // Until the server's limits arrive, the server's defaults.
    private const double DefaultRate = 400, DefaultBurst = 1000;
    // Below the server's limits: what goes out paced may arrive bunched by the network.
    private const double PaceShare = 0.9, BurstShare = 0.5;
    private readonly Stopwatch local = Stopwatch.StartNew();
    private LiteNetPeer? peer;
    private double timeOffset = double.NaN, bestRtt = double.MaxValue;
    private double nextTimeSync;
    private int inFlightCreate;
    private bool started;
    private string sentNickname = "";

    /// <summary>A queued event; packets sit in pooled arrays until handled.</summary>
    private readonly record struct Incoming(byte[]? Packet, string? DisconnectReason, bool Connected, int Length = 0);

    public RoomClient(RoomClientSettings settings)
    {
        this.settings = settings;
        // The transport library writes to the console unless given a logger.
        TransportLog.Install();
        LocalParticipant = new Participant(this, 0, "", isLocal: true, null);
        net = new RoomTransport(this)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            UpdateTime = Math.Max(1, settings.UpdateTimeMs),
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            IPv6Enabled = false,
            UseNativeSockets = settings.NativeSockets && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()),
        };
        // Pumped by hand: a receive poll must not wait for packets.
        if (settings.ManualMode)
        {
            net.ReceivePollingTime = 0;
            // Thousands of these share a process: keep each one's packet pool small, but above what
            // one member has in flight, or each packet beyond it is allocated anew.
            net.PacketPoolSize = 64;
        }
    }

    public RoomClientSettings Settings => settings;
    public ClientState State { get; private set; }
    public CustomAuth? CustomAuth { get; set; }
    /// <summary>The local participant's nickname.</summary>
    public string Nickname
    {
        get => LocalParticipant.Nickname;
        set => LocalParticipant.Nickname = value;
    }
    /// <summary>Members follow the level the host loads (and later joiners the room's level).</summary>
    public bool FollowHostScene { get; set; }
    /// <summary>While true, <see cref="Poll"/> hands out nothing (a level is loading).</summary>
    public bool Hold { get; set; }
    public IRoomObjectEvents? ObjectEvents { get; set; }

    public bool IsConnected => State is ClientState.Connected or ClientState.Joining or ClientState.InRoom or ClientState.Leaving;
    public bool InLobby { get; private set; }
    public bool InRoom => State is ClientState.InRoom or ClientState.Leaving && CurrentRoom is not null;
    public Room? CurrentRoom { get; private set; }

    // The last stream number seen per sender and view in the current room, and the last one sent per view.
    private StreamOrder streamsIn;
    private readonly Dictionary<int, ushort> streamsOut = new();
    /// <summary>This client as a member: actor number 0 outside a room; its nickname and properties go with it into rooms.</summary>
    public Participant LocalParticipant { get; }
    public Participant? Host => CurrentRoom?.Host;
    public bool IsHost => CurrentRoom is { } r && r.HostActor == LocalParticipant.ActorNumber;
    public string? LastDisconnectReason { get; private set; }

    /// <summary>The server's clock in seconds, the same on every member; NaN before the first sync.</summary>
    public double ServerTime => SharedClock?.Invoke() ?? LocalSeconds + Volatile.Read(ref timeOffset);
    public bool IsTimeSynced => SharedClock is not null || !double.IsNaN(Volatile.Read(ref timeOffset));
    /// <summary>
    /// Replaces the service's synchronised clock (seconds): tests that step their worlds give every
    /// client the same stepped clock so countdowns and timed waves move with the steps.
    /// </summary>
    public Func<double>? SharedClock { get; set; }
    private double LocalSeconds => local.Elapsed.TotalSeconds;

    public void AddCallbackTarget(IRoomCallbacks target) { if (!callbacks.Contains(target)) callbacks.Add(target); }
    public void RemoveCallbackTarget(IRoomCallbacks target) => callbacks.Remove(target);

    // ---- connection ----

    /// <summary>Connects with the settings and the authentication values; <see cref="IRoomCallbacks.OnConnected"/> follows.</summary>
    public void Connect()
    {
        if (State != ClientState.Disconnected) return;
        if (!started)
        {
            bool ok = settings.ManualMode ? net.StartInManualMode(0) : net.Start();
            if (!ok) throw new SocketException((int)SocketError.AddressNotAvailable);
            started = true;
        }
        State = ClientState.Connecting;
        LastDisconnectReason = null;
        ConnectPeer(settings.Host, settings.Port);
        if (peer is null) State = ClientState.Disconnected;
        Flush();
    }

    /// <summary>Starts a connection with the authentication values; a failure to start is queued as a disconnection.</summary>
    private void ConnectPeer(string host, int port)
    {
        var data = new NetDataWriter();
        var w = new ConnectRequest(settings.AppId, settings.AppVersion, settings.Region,
            CustomAuth?.Values.GetValueOrDefault("username") ?? "", CustomAuth?.Values.GetValueOrDefault("token") ?? "", Nickname).Write(new PacketWriter());
        sentNickname = Nickname;
        data.Put(w.ToArray());
        nodeHost = host;
        nodePort = port;
        NodeAddress = host + ":" + port;
        peer = net.Connect(host, port, data);
        if (peer is null) inbox.Enqueue(new Incoming(null, "cannot connect to " + host + ":" + port, false));
    }

    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        CancelRedirect();
        if (peer is not null) net.DisconnectPeer(peer);
        Flush();
    }

    public void Dispose()
    {
        if (started) net.Stop(true);
        started = false;
    }

    /// <summary>Pumps the transport in <see cref="RoomClientSettings.ManualMode"/>.</summary>
    public void ManualUpdate(float elapsedMs) => ManualUpdate(elapsedMs, receive: true);

    /// <summary>As <see cref="ManualUpdate(float)"/>; without <paramref name="receive"/> the socket is not read (its owner knows it has nothing).</summary>
    internal void ManualUpdate(float elapsedMs, bool receive)
    {
        if (paced.Count > 0) ReleasePaced();
        if (receive) net.PollEvents();
        net.ManualUpdate(elapsedMs);
    }

    /// <summary>The transport's socket once connecting (for owners that wait on many clients at once).</summary>
    internal Socket? TransportSocket => started ? net.Socket : null;

    // ---- lobby and rooms ----

    public void JoinLobby() => Send(new JoinLobbyMsg());
    public void JoinRandom() { State = ClientState.Joining; SendOperation(Operation.JoinRandom, new JoinRandomMsg()); }
    public void JoinRoom(string name) { State = ClientState.Joining; SendOperation(Operation.JoinRoom, new JoinRoomMsg(name)); }

    public void CreateRoom(string name, RoomSettings? options = null)
    {
        options ??= new RoomSettings();
        State = ClientState.Joining;
        Interlocked.Increment(ref inFlightCreate);
        SendOperation(Operation.CreateRoom, new CreateRoomMsg(name, options.Visible, options.Open, options.MaxMembers));
    }

    /// <summary>Leaves the room; the flag asks to stay an inactive member (rooms here keep none, so the member's objects go at once).</summary>
    public void LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom) return;
        State = ClientState.Leaving;
        Send(new LeaveRoomMsg(becomeInactive));
    }

    public void SetRoomProperties(IDictionary<string, object?> changes)
    {
        if (CurrentRoom is not { } room) return;
        foreach (var (k, v) in changes)
            if (v is null) room.Properties.Remove(k);
            else room.Properties[k] = v;
        Send(new SetRoomPropsMsg(changes.AsReadOnly()));
    }

    /// <summary>Opens or closes, shows or hides the room in the lobby (host only).</summary>
    public void SetRoomFlags(bool open, bool visible)
    {
        if (CurrentRoom is not { } room || !IsHost) return;
        room.IsOpen = open;
        room.IsVisible = visible;
        Send(new SetRoomFlagsMsg(open, visible));
    }

    /// <summary>Records the host's level for the room; the engine glue loads it locally.</summary>
    public void SendLevel(string scene)
    {
        if (CurrentRoom is not { } room || !IsHost) return;
        room.Level = scene;
        Send(new LoadLevelMsg(scene));
    }

    internal void SendNickname(string nick) => Send(new SetNicknameMsg(nick));
    internal void SendMemberProps(IDictionary<string, object?> changes) => Send(new SetMemberPropsMsg(changes.AsReadOnly()));

    // ---- objects ----

    /// <summary>The first view number of the local member's block.</summary>
    public int ViewBase => LocalParticipant.ActorNumber * Wire.ViewBlock;

    public void SendSpawn(int viewId, bool roomObject, string template, Vector3 position, Quaternion rotation) =>
        Send(new SpawnMsg(viewId, roomObject, template, position, rotation));

    public void SendDestroy(int viewId) => Send(new DestroyMsg(viewId));

    public void SendCall(int viewId, CallTarget target, string name, IReadOnlyList<object?> args) =>
        Send(new CallMsg(viewId, target, name, args));

    /// <summary>Sends one object's stream values (already encoded with <see cref="PacketWriter.Value"/>).</summary>
    public void SendStream(int viewId, ReadOnlySpan<byte> values)
    {
        if (peer is null || !InRoom) return;
        lock (sendGate)
        {
            // A stream tick is superseded by the next one: over the budget it is skipped, not queued.
            if (paced.Count > 0 || !TakeToken()) { streamsSkipped++; return; }
            // Numbered per view, so that a view quiet for a while is still ahead when it speaks again.
            ushort sequence = streamsOut.TryGetValue(viewId, out var last) ? unchecked((ushort)(last + 1)) : (ushort)0;
            streamsOut[viewId] = sequence;
            var span = StreamMsg.Write(writer, viewId, sequence, values).Span;
            Interlocked.Add(ref bytesSent, span.Length);
            peer.Send(span, DeliveryMethod.Unreliable);
        }
        Flush();
    }

    /// <summary>Sends a raw packet (tests of the server's defences).</summary>
    public void SendRaw(ReadOnlySpan<byte> packet, bool reliable = true)
    {
        peer?.Send(packet, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        Flush();
    }

    private void Send<T>(T message) where T : IMessage<T>
    {
        if (peer is null || State is ClientState.Disconnected or ClientState.Connecting) return;
        lock (sendGate)
        {
            var packet = message.Write(writer).Span;
            Interlocked.Add(ref bytesSent, packet.Length);
            // While a redirect's connection is being made, messages wait for the node they are for.
            if (paced.Count == 0 && !hopping && TakeToken()) peer.Send(packet, DeliveryMethod.ReliableOrdered);
            else paced.Enqueue(packet.ToArray());
        }
        Flush();
    }

    /// <summary>Reliable messages waiting for the send budget (they go out in order as it refills).</summary>
    public int PacedMessages { get { lock (sendGate) return paced.Count; } }

    /// <summary>Stream ticks skipped since connecting because the send budget was spent.</summary>
    public long StreamsSkipped => Interlocked.Read(ref streamsSkipped);

    /// <summary>Takes one message from the client's own token bucket, kept under the server's limits. Called under the send lock.</summary>
    private bool TakeToken()
    {
        long now = Stopwatch.GetTimestamp();
        if (double.IsNaN(tokens)) tokens = pacedBurst;
        else tokens = Math.Min(pacedBurst, tokens + (now - refilledAt) * pacedRate / Stopwatch.Frequency);
        refilledAt = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    /// <summary>Sends what pacing held back, as far as the budget allows.</summary>
    private void ReleasePaced()
    {
        bool sent = false;
        lock (sendGate)
        {
            while (peer is not null && !hopping && paced.Count > 0 && TakeToken())
            {
                peer.Send(paced.Dequeue(), DeliveryMethod.ReliableOrdered);
                sent = true;
            }
        }
        if (sent) Flush();
    }

    private void ApplyLimits(WelcomeMsg limits)
    {
        lock (sendGate)
        {
            pacedRate = limits.MessagesPerSecond * PaceShare;
            pacedBurst = Math.Max(1, Math.Floor(limits.MessageBurst * BurstShare));
            if (!double.IsNaN(tokens)) tokens = Math.Min(tokens, pacedBurst);
        }
    }

    private long bytesSent, bytesReceived;

    /// <summary>Message bytes handed to the transport so far (its own headers not included).</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    /// <summary>Message bytes received so far (the transport's own headers not included).</summary>
    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    private void Flush()
    {
        if (!settings.ManualMode && started) net.TriggerUpdate();
    }

    // ---- transport events (transport threads) ----

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p)
    {
        if (p == abandonedPeer) return;
        // On the transport's thread, before the main thread may send: see PrepareChannels.
        RoomTransport.PrepareChannels(p);
        inbox.Enqueue(new Incoming(null, null, true));
        for (int i = 0; i < 4; i++) SendTimeRequest(p);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        if (p == abandonedPeer) return;
        string reason = info.Reason.ToString();
        if (info.AdditionalData is { AvailableBytes: > 0 } extra)
        {
            try { reason = Encoding.UTF8.GetString(extra.RawData, extra.Position, extra.AvailableBytes); }
            catch (ArgumentException) { }
        }
        inbox.Enqueue(new Incoming(null, reason, false));
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        var span = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        Interlocked.Add(ref bytesReceived, span.Length);
        if (span.Length >= 2 && span[1] == (byte)MessageKind.TimeReply)
        {
            try
            {
                var r = new PacketReader(span);
                r.Header();
                var (sent, server) = TimeReplyMsg.Read(ref r);
                double now = LocalSeconds, rtt = now - sent;
                // The sample with the shortest round trip bounds the error best.
                if (rtt >= 0 && rtt <= bestRtt)
                {
                    bestRtt = rtt;
                    Volatile.Write(ref timeOffset, server + rtt / 2 - now);
                }
            }
            catch (ProtocolException) { }
            return;
        }
        var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(span.Length);
        span.CopyTo(copy);
        inbox.Enqueue(new Incoming(copy, null, false, span.Length));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }

    private void SendTimeRequest(LiteNetPeer p)
    {
        lock (sendGate) if (!TakeToken()) return;
        p.Send(new TimeRequestMsg(LocalSeconds).Write(new PacketWriter(32)).Span, DeliveryMethod.Unreliable);
    }

    // ---- main thread ----

    /// <summary>Applies what arrived and raises the callbacks, one message at a time; returns how many were handled.</summary>
    public int Poll()
    {
        int handled = 0;
        if (paced.Count > 0) ReleasePaced();
        if (IsConnected && peer is not null && LocalSeconds >= nextTimeSync)
        {
            nextTimeSync = LocalSeconds + 1;
            SendTimeRequest(peer);
            Flush();
        }
        while (!Hold && inbox.TryDequeue(out var e))
        {
            handled++;
            if (e.Connected)
            {
                if (ArrivedAfterRedirect()) continue;
                State = ClientState.Connected;
                // What was set while connecting did not go out yet.
                if (LocalParticipant.Nickname != sentNickname) SendNickname(LocalParticipant.Nickname);
                if (LocalParticipant.Properties.Count > 0) SendMemberProps(LocalParticipant.Properties);
                Raise(c => c.OnConnected());
            }
            else if (e.DisconnectReason is { } reason)
            {
                if (RedirectFailed()) continue;
                bool hadRoom = CurrentRoom is not null;
                State = ClientState.Disconnected;
                InLobby = false;
                CurrentRoom = null;
                LocalParticipant.ActorNumber = 0;
                peer = null;
                bestRtt = double.MaxValue;
                lock (sendGate) { paced.Clear(); tokens = double.NaN; }
                LastDisconnectReason = reason;
                if (hadRoom) ObjectEvents?.OnRoomChanged();
                Raise(c => c.OnDisconnected(reason));
            }
            else
            {
                try { Dispatch(e.Packet.AsSpan(0, e.Length)); }
                catch (ProtocolException ex) { Raise(c => c.OnDisconnected("malformed message from the server: " + ex.Message)); }
                finally { System.Buffers.ArrayPool<byte>.Shared.Return(e.Packet!); }
            }
        }
        return handled;
    }

    /// <summary>A callback target threw; the others still ran. Without a subscriber the error is rethrown.</summary>
    public event Action<IRoomCallbacks, Exception>? CallbackFailed;

    private void Raise(Action<IRoomCallbacks> call)
    {
        // A callback may add or remove targets.
        foreach (var c in callbacks.ToArray())
        {
            if (!callbacks.Contains(c)) continue;
            try { call(c); }
            catch (Exception e) when (CallbackFailed is not null) { CallbackFailed(c, e); }
        }
    }

    private void Dispatch(ReadOnlySpan<byte> packet)
    {
        var r = new PacketReader(packet, int.MaxValue);
        var kind = r.Header();
        var room = CurrentRoom;
        switch (kind)
        {
            case MessageKind.Welcome:
                ApplyLimits(WelcomeMsg.Read(ref r));
                break;
            case MessageKind.JoinedLobby:
                JoinedLobbyMsg.Read(ref r);
                InLobby = true;
                if (!TakeLobbyRejoin()) Raise(c => c.OnLobbyJoined());
                break;
            case MessageKind.Redirect:
                FollowRedirect(RedirectMsg.Read(ref r));
                break;
            case MessageKind.RoomList:
            {
                var list = RoomListMsg.Read(ref r).Rooms
                    .Select(x => new RoomEntry(x.Name, x.Open, x.Visible, x.Removed, x.MemberCount, x.MaxMembers, x.Level)).ToList();
                Raise(c => c.OnRoomListChanged(list));
                break;
            }
            case MessageKind.OperationFailed:
            {
                var (op, code, message) = OperationFailedMsg.Read(ref r);
                State = ClientState.Connected;
                if (op == Operation.CreateRoom) Interlocked.Decrement(ref inFlightCreate);
                if (op == Operation.JoinRandom) Raise(c => c.OnRandomJoinFailed(code, message));
                else if (op == Operation.CreateRoom) Raise(c => c.OnRoomCreateFailed(code, message));
                else Raise(c => c.OnRoomJoinFailed(code, message));
                break;
            }
            case MessageKind.Joined:
            {
                var msg = JoinedMsg.Read(ref r);
                int me = msg.Actor;
                var joined = new Room(msg.Room) { MaxMembers = msg.MaxMembers, IsOpen = msg.Open, IsVisible = msg.Visible, HostActor = msg.HostActor, Level = msg.Level };
                foreach (var (k, v) in msg.RoomProps) if (v is not null) joined.Properties[k] = v;
                Participant? self = null;
                foreach (var x in msg.Members)
                {
                    if (x.Actor == me)
                    {
                        self = LocalParticipant;
                        self.ActorNumber = me;
                        joined.members[me] = self;
                        continue;
                    }
                    joined.members[x.Actor] = new Participant(this, x.Actor, x.Nickname, false, x.Props.ToDictionary());
                }
                if (self is null) throw new ProtocolException("the room does not list the joining member");
                InLobby = false;
                streamsIn.Clear();
                CurrentRoom = joined;
                State = ClientState.InRoom;
                ObjectEvents?.OnRoomChanged();
                bool created = inFlightCreate > 0 && msg.Members.Count == 1 && joined.HostActor == me;
                if (inFlightCreate > 0) Interlocked.Decrement(ref inFlightCreate);
                if (created) Raise(c => c.OnRoomCreated());
                Raise(c => c.OnRoomJoined());
                if (FollowHostScene && joined.Level.Length > 0) ObjectEvents?.OnLevel(joined.Level);
                break;
            }
            case MessageKind.LeftRoom:
                LeftRoomMsg.Read(ref r);
                if (room is null) break;
                CurrentRoom = null;
                LocalParticipant.ActorNumber = 0;
                State = ClientState.Connected;
                ObjectEvents?.OnRoomChanged();
                Raise(c => c.OnRoomLeft());
                Raise(c => c.OnConnected());
                break;
            case MessageKind.MemberEntered:
            {
                var x = MemberEnteredMsg.Read(ref r).Member;
                if (room is null) break;
                var p = new Participant(this, x.Actor, x.Nickname, false, x.Props.ToDictionary());
                room.members[x.Actor] = p;
                Raise(c => c.OnMemberEntered(p));
                break;
            }
            case MessageKind.MemberLeft:
            {
                int actor = MemberLeftMsg.Read(ref r).Actor;
                if (room?.GetMember(actor) is not { } p) break;
                streamsIn.Forget(actor);
                ObjectEvents?.OnMemberLeaving(actor);
                room.members.Remove(actor);
                Raise(c => c.OnMemberLeft(p));
                break;
            }
            case MessageKind.HostChanged:
            {
                int actor = HostChangedMsg.Read(ref r).Actor;
                if (room is null) break;
                room.HostActor = actor;
                if (room.GetMember(actor) is { } p) Raise(c => c.OnHostChanged(p));
                break;
            }
            case MessageKind.Nickname:
            {
                var (actor, nick) = NicknameMsg.Read(ref r);
                room?.GetMember(actor)?.SetNicknameFromServer(nick);
                break;
            }
            case MessageKind.MemberProps:
            {
                var (actor, props) = MemberPropsMsg.Read(ref r);
                if (room?.GetMember(actor) is not { } p) break;
                p.Apply(props);
                Raise(c => c.OnMemberPropsChanged(p, props));
                break;
            }
            case MessageKind.RoomProps:
            {
                var props = RoomPropsMsg.Read(ref r).Changes;
                if (room is null) break;
                foreach (var (k, v) in props)
                    if (v is null) room.Properties.Remove(k);
                    else room.Properties[k] = v;
                Raise(c => c.OnRoomPropsChanged(props));
                break;
            }
            case MessageKind.RoomFlags:
            {
                var flags = RoomFlagsMsg.Read(ref r);
                if (room is null) break;
                room.IsOpen = flags.Open;
                room.IsVisible = flags.Visible;
                break;
            }
            case MessageKind.Level:
            {
                string level = LevelMsg.Read(ref r).Level;
                if (room is null) break;
                room.Level = level;
                if (FollowHostScene) ObjectEvents?.OnLevel(level);
                break;
            }
            case MessageKind.Spawned:
            {
                var (owner, s) = SpawnedMsg.Read(ref r);
                if (room is not null) ObjectEvents?.OnSpawned(owner, s.View, s.RoomObject, s.Template, s.Position, s.Rotation);
                break;
            }
            case MessageKind.Destroyed:
            {
                int view = DestroyedMsg.Read(ref r).View;
                if (room is not null) ObjectEvents?.OnDestroyed(view);
                break;
            }
            case MessageKind.CallRelay:
            {
                var (sender, call) = CallRelayMsg.Read(ref r);
                if (room is not null) ObjectEvents?.OnCall(sender, call.View, call.Target, call.Name, call.Args as object?[] ?? call.Args.ToArray());
                break;
            }
            case MessageKind.StreamRelay:
            {
                var (sender, view, sequence) = StreamRelayMsg.Read(ref r);
                // One that arrives after a newer one of the same sender and view is stale.
                if (room is null || !streamsIn.Accept(StreamOrder.Key(sender, view), sequence)) break;
                ObjectEvents?.OnStream(sender, view, r.Rest);
                break;
            }
            default:
                break;
        }
    }
}

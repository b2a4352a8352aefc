using System.Buffers.Binary;
using System.Linq.Expressions;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Holdout.Realtime;
using Holdout.Realtime.Auth;
using Holdout.Realtime.Protocol;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Holdout.Bench;

/// <summary>
/// A member of the load generator: the room protocol's own messages over the transport library, as the
/// room client sends them (connect with a token, create or join, an avatar, a pose stream, buffered calls,
/// a time request a second), without the client's queues, copies and callbacks. Its datagrams go through
/// its pump's one socket from an address of its own (see <see cref="LoadSocket"/>). Nothing is allocated
/// per message once it is in its room: the stream and call packets are encoded once and stamped in place,
/// and what arrives is read where it lies.
/// </summary>
internal sealed class LoadMember : ILiteNetEventListener
{
    public enum Phase { Idle, Connecting, Connected, Joining, InRoom, Failed }

    public const string CallName = "RpcDamagePlayer";
    private const string Avatar = "TandemTemplates/PlayerWoman";

    public readonly int Index;
    public Phase State { get; private set; }
    public string? FailReason { get; private set; }
    public int Actor, View, CallsSent;
    public long Received, Gaps, StaleStreams;
    public double NextStream, NextCall, NextTimeSync, LastUpdate;
    public LatencyHistogram? Latencies, Lag;

    private readonly LiteNetManager net;
    private readonly Outbound outbound;
    private readonly IPEndPoint server;
    private readonly byte[] connectData;
    private readonly double born = BenchClock.Now();
    private LiteNetPeer? peer;
    private byte[] stream = [], call = [];
    private ushort streamSequence;
    private StreamOrder streamsIn;
    private int callTimeAt, callSeqAt;
    // The last call sequence number seen from each other member of the room (rooms of 4).
    private readonly int[] seqActor = new int[8], seqLast = new int[8];
    // One writer per thread: members of a thread encode their rare messages in turn.
    [ThreadStatic] private static PacketWriter? scratch;

    // What arrives is read by the pump from its one socket and handed to the library as from the
    // member's peer, in one of the library's pooled packets (no address lookup per datagram).
    private static readonly Type PacketType = typeof(LiteNetPeer).Assembly.GetType("LiteNetLib.NetPacket", throwOnError: true)!;
    private static readonly Func<LiteNetManager, int, object> PoolGetPacket = Call<Func<LiteNetManager, int, object>>("PoolGetPacket", [typeof(int)]);
    private static readonly Action<LiteNetManager, object, IPEndPoint> HandleReceived = Call<Action<LiteNetManager, object, IPEndPoint>>("HandleMessageReceived", [PacketType, typeof(IPEndPoint)]);
    private static readonly Action<LiteNetManager, object> PoolRecycle = Call<Action<LiteNetManager, object>>("PoolRecycle", [PacketType]);
    private static readonly Func<object, object?> RawDataOf = Getter<object>(PacketType, "RawData");

    // The library's pool makes a packet the size first asked for and a larger array when a packet
    // comes back for more: filled with packets of this size at the start, a member's pool serves every
    // small message either way without growing one.
    private const int PooledPacketBytes = 256, PooledPackets = 24;
    private static readonly Action<object, int> SetSize = Setter(PacketType, "Size");

    /// <summary>A compiled call of a manager's non-public method; arguments typed object are converted to the method's own types.</summary>
    private static T Call<T>(string name, Type[] types) where T : Delegate
    {
        var method = typeof(LiteNetManager).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, types)
            ?? throw new MissingMethodException(nameof(LiteNetManager), name);
        var invoke = typeof(T).GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        Expression body = Expression.Call(ps[0], method, ps.Skip(1).Select((p, i) => (Expression)Expression.Convert(p, types[i])));
        if (invoke.ReturnType != typeof(void)) body = Expression.Convert(body, invoke.ReturnType);
        return Expression.Lambda<T>(body, ps).Compile();
    }

    private static Action<object, int> Setter(Type owner, string field)
    {
        var f = owner.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) ?? throw new MissingFieldException(owner.FullName, field);
        var target = Expression.Parameter(typeof(object));
        var value = Expression.Parameter(typeof(int));
        return Expression.Lambda<Action<object, int>>(Expression.Assign(Expression.Field(Expression.Convert(target, owner), f), value), target, value).Compile();
    }

    private static Func<T, object?> Getter<T>(Type owner, string field)
    {
        var f = owner.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(owner.FullName, field);
        var target = Expression.Parameter(typeof(T));
        return Expression.Lambda<Func<T, object?>>(Expression.Convert(Expression.Field(Expression.Convert(target, owner), f), typeof(object)), target).Compile();
    }

    public LoadMember(int index, int port, string secret)
    {
        Index = index;
        Address = LoadSocket.AddressOf(index);
        server = new IPEndPoint(IPAddress.Loopback, port);
        outbound = new Outbound(this);
        // Every datagram the library sends goes through the layer into the pump's socket; the
        // library's own socket (it needs one to run) stays idle.
        net = new LiteNetManager(this, outbound)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = 15000,
            ReceivePollingTime = 0,
            PacketPoolSize = 64,
        };
        string id = "p" + index;
        connectData = new ConnectRequest("holdout", "1", "local", id,
            RealtimeToken.Create(secret, id, "holdout", DateTimeOffset.UtcNow, TimeSpan.FromHours(1)), "").Write(new PacketWriter()).ToArray();
    }

    private static readonly object ParkingGate = new();
    private static int parkingPort;

    /// <summary>This member's loopback address (see <see cref="LoadSocket.AddressOf"/>).</summary>
    public readonly uint Address;
    public int ServerPort => server.Port;
    /// <summary>The socket the member's datagrams go out on; set by its pump before <see cref="Connect"/>.</summary>
    public LoadSocket? Socket { get; set; }
    public long DatagramsSent, DatagramsReceived;
    public bool InRoom => State == Phase.InRoom;

    /// <summary>Starts the transport and sends the connection request.</summary>
    public void Connect()
    {
        if (Socket is null) throw new InvalidOperationException("a member sends through its pump's socket: add it to a pump first");
        // The library runs only with a socket of its own; nothing is ever sent to it, so the members of
        // a process share one port for theirs rather than take an ephemeral port each.
        lock (ParkingGate)
        {
            net.ReuseAddress = true;
            // The port is kept after its members are gone; when something else has taken it since, a new one.
            if (!net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, parkingPort)
                && (parkingPort == 0 || !net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)))
                throw new SocketException((int)SocketError.AddressNotAvailable);
            parkingPort = net.LocalPort;
        }
        var packets = new object[PooledPackets];
        for (int i = 0; i < packets.Length; i++) packets[i] = PoolGetPacket(net, PooledPacketBytes);
        foreach (var p in packets) PoolRecycle(net, p);
        State = Phase.Connecting;
        peer = net.Connect(server, connectData);
        if (peer is null) Fail("cannot connect");
    }

    public void CreateRoom(string name) => SendReliable(new CreateRoomMsg(name, true, true, 4), Phase.Joining);
    public void JoinRoom(string name) => SendReliable(new JoinRoomMsg(name), Phase.Joining);

    /// <summary>Creates the avatar and encodes the stream and call packets this member sends from now on.</summary>
    public void SpawnAvatar()
    {
        View = Actor * Wire.ViewBlock + 1;
        SendReliable(new SpawnMsg(View, false, Avatar, Vector3.Zero, Quaternion.Identity), State);
        var w = new PacketWriter();
        var pose = new PacketWriter().Value(0.0).Value(new Vector3(Index, 0, 1)).Value(Quaternion.Identity).ToArray();
        stream = StreamMsg.Write(w, View, 0, pose).ToArray();
        call = new CallMsg(View, CallTarget.AllBuffered, CallName, [0.0, 0]).Write(w).ToArray();
        // Header, view, target, name, value count, then each value's tag.
        callTimeAt = 2 + 4 + 1 + 2 + CallName.Length + 1 + 1;
        callSeqAt = callTimeAt + 8 + 1;
        StampCall(1.5, 7);
        if (!call.AsSpan().SequenceEqual(new CallMsg(View, CallTarget.AllBuffered, CallName, [1.5, 7]).Write(w).Span))
            throw new InvalidOperationException("the call packet's layout is not the one stamped");
    }

    private void StampCall(double time, int seq)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(call.AsSpan(callTimeAt), time);
        BinaryPrimitives.WriteInt32LittleEndian(call.AsSpan(callSeqAt), seq);
    }

    private void SendReliable<T>(T message, Phase next) where T : IMessage<T>
    {
        if (peer is null || State is Phase.Idle or Phase.Connecting or Phase.Failed) return;
        peer.Send(message.Write(scratch ??= new PacketWriter()).Span, DeliveryMethod.ReliableOrdered);
        State = next;
    }

    private void SendTimeRequest(double now)
    {
        if (peer is null) return;
        NextTimeSync = now + 1;
        peer.Send(new TimeRequestMsg(now - born).Write(scratch ??= new PacketWriter()).Span, DeliveryMethod.Unreliable);
    }

    /// <summary>Hands a datagram the server sent this member to the library, as from its peer.</summary>
    public void Deliver(ReadOnlySpan<byte> datagram)
    {
        if (peer is null || datagram.Length > MaxDatagram || datagram.IsEmpty) return;
        DatagramsReceived++;
        // Most of what arrives is relayed streams, each an unreliable datagram of one message behind a
        // one-byte header: read where it lies, as the library would hand it over, without its packet and
        // event round trip. Everything else (channels, merged datagrams, pings, connection) goes through it.
        if ((datagram[0] & 0x1F) == UnreliableProperty)
        {
            Read(datagram[1..]);
            return;
        }
        var packet = PoolGetPacket(net, datagram.Length);
        datagram.CopyTo((byte[])RawDataOf(packet)!);
        SetSize(packet, datagram.Length);
        HandleReceived(net, packet, peer);
    }

    private static readonly int MaxDatagram = NetConstants.MaxPacketSize;
    private const int UnreliableProperty = 0; // the transport's packet kind in the low bits of the first byte

    /// <summary>
    /// Takes every datagram the library sends for this member into the pump's socket, from the member's
    /// address, and gives the library an address it has no socket for in its place, so it sends nothing itself.
    /// </summary>
    private sealed class Outbound(LoadMember member) : PacketLayerBase(0)
    {
        private static readonly IPEndPoint Nowhere = new(IPAddress.IPv6Loopback, 9);

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            if (member.Socket is { } socket && length > 0)
            {
                socket.Queue(data.AsSpan(offset, length), member.Address, member.server.Port);
                member.DatagramsSent++;
            }
            endPoint = Nowhere;
        }
    }

    /// <summary>Runs the transport: acknowledgements, resends, pings, and the sends queued since the last update.</summary>
    public void Update(double now)
    {
        net.ManualUpdate((float)((now - LastUpdate) * 1000));
        LastUpdate = now;
    }

    /// <summary>Queues what is due at <paramref name="now"/>; true when it queued anything (an update sends it).</summary>
    public bool Act(double now, bool load)
    {
        bool sent = false;
        bool streaming = load && State == Phase.InRoom;
        // As the room client: one time request a second; while streaming it rides a stream tick (below).
        if (State is Phase.Connected or Phase.Joining or Phase.InRoom && now >= NextTimeSync + (streaming ? StreamPeriod : 0))
        {
            SendTimeRequest(now);
            sent = true;
        }
        if (!streaming) return sent;
        if (now >= NextStream)
        {
            if (BenchClock.Measuring(now)) Lag?.Add(now - NextStream);
            BinaryPrimitives.WriteDoubleLittleEndian(stream.AsSpan(StreamMsg.ValuesOffset + 1), BenchClock.Now());
            StreamMsg.Stamp(stream, ++streamSequence);
            peer!.Send(stream, DeliveryMethod.Unreliable);
            // What else falls due on this tick goes out in the same update, so in the same datagram, as
            // what a client's frame sends does: a call on its tick, the time request within a period.
            if (Math.Abs(NextCall - NextStream) < 0.001) SendCall();
            if (NextTimeSync - NextStream < StreamPeriod) SendTimeRequest(now);
            NextStream += StreamPeriod;
            sent = true;
        }
        if (now >= NextCall)
        {
            SendCall();
            sent = true;
        }
        return sent;
    }

    public const double StreamPeriod = 0.1, CallPeriod = 0.5;

    private void SendCall()
    {
        StampCall(BenchClock.Now(), ++CallsSent);
        peer!.Send(call, DeliveryMethod.ReliableOrdered);
        NextCall += CallPeriod;
    }

    /// <summary>The next time <see cref="Act"/> has something to send.</summary>
    public double NextDue(bool load) =>
        State is Phase.Connected or Phase.Joining or Phase.InRoom
            ? load && State == Phase.InRoom ? Math.Min(NextTimeSync + StreamPeriod, Math.Min(NextStream, NextCall)) : NextTimeSync
            : double.MaxValue;

    public void Disconnect() { if (peer is not null) net.DisconnectPeer(peer); }
    public void Dispose() => net.Stop(true);

    private void Fail(string reason)
    {
        State = Phase.Failed;
        FailReason ??= reason;
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p)
    {
        // Before anything is sent on them: see PrepareChannels.
        RoomTransport.PrepareChannels(p);
        State = Phase.Connected;
        // As the room client on connecting: four time requests, the first sync.
        double now = BenchClock.Now();
        for (int i = 0; i < 4; i++) SendTimeRequest(now);
        NextTimeSync = now + 1;
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        peer = null;
        Fail("disconnected: " + info.Reason);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod deliveryMethod) =>
        Read(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));

    private void Read(ReadOnlySpan<byte> packet)
    {
        try { Handle(packet); }
        catch (ProtocolException e) { Fail("malformed message from the server: " + e.Message); }
    }

    private void Handle(ReadOnlySpan<byte> packet)
    {
        var r = new PacketReader(packet, int.MaxValue);
        switch (r.Header())
        {
            case MessageKind.StreamRelay:
            {
                var (sender, view, sequence) = StreamRelayMsg.Read(ref r);
                // As the room client: one that arrives after a newer one of the same sender and view is stale.
                if (!streamsIn.Accept(StreamOrder.Key(sender, view), sequence)) { StaleStreams++; return; }
                var values = r.Rest;
                if (Latencies is null || values.Length < 9 || values[0] != (byte)ValueTag.Double) return;
                double now = BenchClock.Now();
                if (BenchClock.Measuring(now)) Latencies.Add(now - BinaryPrimitives.ReadDoubleLittleEndian(values.Slice(1, 8)));
                return;
            }
            case MessageKind.CallRelay:
            {
                int sender = r.I32();
                r.I32();
                r.U8();
                r.SkipStr();
                if (r.U8() != 2 || (ValueTag)r.U8() != ValueTag.Double) return;
                double sent = r.F64();
                if ((ValueTag)r.U8() != ValueTag.Int) return;
                Count(sender, r.I32());
                double now = BenchClock.Now();
                if (BenchClock.Measuring(now)) Latencies?.Add(now - sent);
                return;
            }
            case MessageKind.Joined:
            {
                var joined = JoinedMsg.Read(ref r);
                Actor = joined.Actor;
                State = Phase.InRoom;
                return;
            }
            case MessageKind.OperationFailed:
            {
                var (_, code, message) = OperationFailedMsg.Read(ref r);
                Fail($"operation failed ({code}): {message}");
                return;
            }
            default:
                // Welcome (limits far above this member's rate), time replies, members entering, avatars.
                return;
        }
    }

    private void Count(int sender, int seq)
    {
        Received++;
        int slot = -1;
        for (int i = 0; i < seqActor.Length; i++)
        {
            if (seqActor[i] == sender) { slot = i; break; }
            if (seqActor[i] == 0 && slot < 0) slot = i;
        }
        if (slot < 0) return;
        seqActor[slot] = sender;
        int last = seqLast[slot];
        if (seq != last + 1) Gaps += Math.Abs(seq - last - 1);
        seqLast[slot] = seq;
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}

/// <summary>
/// Drives a thread's members over one socket (see <see cref="LoadSocket"/>) and a heap of the times they
/// are due: a turn takes what is waiting in one call, hands each datagram to its member, runs the
/// members that heard something or fell due, and sends what they queued in one call.
/// </summary>
internal sealed class LoadPump : IDisposable
{
    [DllImport("libc")] private static extern int gettid();

    /// <summary>The system's id of the thread that last ran this pump (0 before it ran).</summary>
    public int ThreadId { get; private set; }

    /// <summary>
    /// Longest a member goes without a transport update (resends, pings, time-outs): the stream period, so a
    /// streaming member is not woken between its ticks for it (it is updated on each, and after anything it
    /// hears that its transport answers, which is when a resend of its own becomes due most of the time).
    /// </summary>
    private const double Housekeeping = LoadMember.StreamPeriod;
    /// <summary>Receive calls in one turn before the due members get their turn.</summary>
    private const int ReceivesPerTurn = 1;
    // The transport's packet kinds (the low bits of a datagram's first byte) that need no update after them.
    private const int Unreliable = 0, Ping = 4, Pong = 5;

    private readonly LoadMember[] members;
    private readonly LoadSocket socket = new();
    // Member slot by member index minus the lowest index (-1: not this pump's).
    private readonly int[] slotOf;
    // The server port each member speaks to, by slot (read for every datagram; kept apart from the members).
    private readonly int[] serverPorts;
    private readonly int lowest;
    private readonly Epoll epoll = new(1);
    private readonly DueHeap due;
    // Members that heard something in this turn that their transport answers in an update (acknowledgements), each once.
    private readonly int[] heard;
    private readonly bool[] hasHeard;
    private int heardCount;
    public readonly LatencyHistogram Latencies = new(), Lag = new(), Passes = new();

    /// <summary>Datagrams from elsewhere than the server or to no member of this pump (dropped).</summary>
    public long Strays { get; private set; }

    public LoadPump(LoadMember[] members)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("the load generator waits on its socket with epoll (Linux)");
        this.members = members;
        lowest = members.Length == 0 ? 0 : members.Min(m => m.Index);
        serverPorts = new int[members.Length];
        slotOf = new int[members.Length == 0 ? 0 : members.Max(m => m.Index) - lowest + 1];
        Array.Fill(slotOf, -1);
        for (int i = 0; i < members.Length; i++)
        {
            slotOf[members[i].Index - lowest] = i;
            serverPorts[i] = members[i].ServerPort;
            members[i].Socket = socket;
            members[i].Latencies = Latencies;
            members[i].Lag = Lag;
        }
        heard = new int[members.Length];
        hasHeard = new bool[members.Length];
        epoll.Add(socket.Handle, 0);
        due = new DueHeap(members.Length);
    }

    public LoadMember[] Members => members;
    public LoadSocket Socket => socket;

    /// <summary>Pumps until <paramref name="stop"/> (asked about once a millisecond) says so; with <paramref name="load"/>, members in rooms send their streams and calls.</summary>
    public void Run(Func<bool> stop, bool load)
    {
        ThreadId = gettid();
        double now = BenchClock.Now();
        for (int i = 0; i < members.Length; i++)
        {
            if (members[i].LastUpdate == 0) members[i].LastUpdate = now;
            Schedule(i, now, load);
        }
        // Whatever a caller had the members send before this run.
        socket.Flush();
        double nextStopCheck = 0;
        while (true)
        {
            now = BenchClock.Now();
            if (now >= nextStopCheck)
            {
                if (stop()) return;
                nextStopCheck = now + 0.001;
            }
            Turn(now, load);
        }
    }

    /// <summary>One turn: what is waiting (or, when nothing is, a wait for it or for the next due member), then what fell due, then the sends.</summary>
    private void Turn(double now, bool load)
    {
        int got = socket.Receive();
        if (got == 0)
        {
            // Sleep until the next member is due, a millisecond at most (the stop check), or a datagram comes.
            double wait = due.Count > 0 ? Math.Clamp(due.First.Time - now, 0, 0.001) : 0.001;
            if (wait > 0 && epoll.Wait(wait) > 0) got = socket.Receive();
        }
        double start = BenchClock.Now();
        bool busy = got > 0;
        for (int r = 0; got > 0; r++)
        {
            for (int k = 0; k < got; k++) Take(k);
            if (got < LoadSocket.Capacity || r + 1 == ReceivesPerTurn) break;
            got = socket.Receive();
        }
        // What fell due by now; members rescheduled meanwhile wait for the next turn.
        double at = BenchClock.Now(), limit = at;
        while (due.Count > 0 && due.First is var (i, when) && when <= limit)
        {
            var m = members[i];
            busy = true;
            bool sent = m.Act(at, load);
            if (sent || hasHeard[i] || at - m.LastUpdate >= Housekeeping) m.Update(at);
            hasHeard[i] = false;
            Schedule(i, at, load);
            at = BenchClock.Now();
        }
        // The members that heard something: their acknowledgements, and what is due for them.
        for (int k = 0; k < heardCount; k++)
        {
            int i = heard[k];
            if (!hasHeard[i]) continue;
            hasHeard[i] = false;
            var m = members[i];
            m.Act(at, load);
            m.Update(at);
            Reschedule(i, at, load);
        }
        heardCount = 0;
        socket.Flush();
        if (busy && BenchClock.Measuring(at)) Passes.Add(BenchClock.Now() - start);
    }

    private void Take(int k)
    {
        uint to = socket.Destination(k);
        int index = LoadSocket.IndexOf(to) - lowest;
        int from = socket.SourcePort(k);
        if (from < 0 || index < 0 || index >= slotOf.Length || slotOf[index] is var i && i < 0 || serverPorts[i] != from)
        {
            Strays++;
            return;
        }
        var datagram = socket.Datagram(k);
        members[i].Deliver(datagram);
        // An unreliable message, a ping (answered at once) or a pong leaves nothing for an update to send.
        if (datagram.Length > 0 && (datagram[0] & 0x1F) is Unreliable or Ping or Pong) return;
        if (!hasHeard[i])
        {
            hasHeard[i] = true;
            heard[heardCount++] = i;
        }
    }

    private double WakeFor(LoadMember m, bool load) => Math.Min(m.NextDue(load), m.LastUpdate + Housekeeping);

    private void Schedule(int i, double now, bool load) => due.Set(i, Math.Max(now, WakeFor(members[i], load)));

    /// <summary>After an update outside the heap's order: the member moves up when it is due earlier now; a later time is taken when it comes up.</summary>
    private void Reschedule(int i, double now, bool load)
    {
        double wake = Math.Max(now, WakeFor(members[i], load));
        if (wake < due.TimeOf(i)) due.Set(i, wake);
    }

    public void Dispose()
    {
        epoll.Dispose();
        socket.Dispose();
    }
}

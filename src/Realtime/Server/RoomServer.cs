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
/// networked objects and the log of creations and buffered calls replayed to later joiners. Each
/// listener's network events arrive on that listener's loop thread; rooms are handled under their own
/// lock, joins, leaves and the lobby under the server's.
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
            transports[i] = new RoomTransport(this, SendBatch.Create())
            {
                Index = i,
                UnsyncedEvents = true,
                AutoRecycle = true,
                HousekeepingMs = Math.Max(1, options.UpdateTimeMs),
                OnUnreliable = ReceiveMessage,
                FullPassMs = Math.Max(1, options.FullPassMs),
                ReceiveBatch = options.FlushOnSend ? 1 : 64,
                LoopFault = e => loopFaults!.Write(LogLevel.Error, e.GetType().Name, "Listener loop fault (the listener goes on): " + e),
                DisconnectTimeout = options.DisconnectTimeoutMs,
                IPv6Enabled = false,
                // The loop receives through the managed socket, whose peer lookup the library's native
                // mode breaks (every datagram would then allocate an address for an unknown sender).
                UseNativeSockets = false,
                // Reassembly of an oversized message is refused before it costs memory.
                MaxFragmentsCount = (ushort)Math.Clamp(options.MaxMessageBytes / 1000 + 2, 2, ushort.MaxValue),
                // Packets wait for acknowledgement in thousands under load; a pool smaller than that
                // drops them on return and allocates new ones (and their buffers) on the next send.
                PacketPoolSize = 8192,
            };
        ticker = new Timer(_ => Tick(), null, Timeout.Infinite, Timeout.Infinite);
        refusals = new LogLimiter(this.logger, "refused connections", perInterval: 20, TimeSpan.FromSeconds(10));
        loopFaults = new LogLimiter(this.logger, "listener loop faults", perInterval: 5, TimeSpan.FromSeconds(10));
    }

    private readonly LogLimiter loopFaults;

    // Anyone can ask to connect: refusals are logged bounded, as the transport's own lines are.
    private readonly LogLimiter refusals;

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
            if (!transports[i].StartLoop(address, port))
            {
                foreach (var t in transports) t.StopLoop(false);
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            }
            SocketBufferBytes = transports[i].SetSocketBuffers(options.SocketBufferBytes);
        }
        TransportLog.Install(logger);
        int period = 1000 / Math.Clamp(options.TickRate, 1, 1000);
        ticker.Change(period, period);
        logger.LogInformation("Room server listening on {Address}:{Port} (tokens {Tokens})", options.BindAddress, Port, options.RequireToken ? "required" : "not required");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ticker.Dispose();
        TransportLog.Release(logger);
        foreach (var t in transports) t.StopLoop(true);
    }

    // ---- connections ----

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not ServerMember m) return;
        lock (gate)
        {
            if (m.Room is not null) LeaveRoom(m, becomeInactive: false, notify: false);
            LeaveLobby(m);
            members.Remove(m);
            Counters.ConnectedMembers = members.Count;
        }
        logger.LogInformation("Member {User} disconnected ({Reason})", m.UserId, info.Reason);
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        logger.LogWarning("Network error {Error} with {Endpoint}", socketError, endPoint);

    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        OnProbe(remoteEndPoint, new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    // ---- sending ----

    private void Send(ServerMember m, PacketWriter w, DeliveryMethod method)
    {
        if (method == DeliveryMethod.Unreliable) SendUnreliable(m.Peer, w.Span);
        else
        {
            m.Peer.Send(w.Span, method);
            Wake(m.Peer);
        }
        Interlocked.Increment(ref messagesOut);
    }

    private void Send(ServerMember m, byte[] packet, DeliveryMethod method)
    {
        m.Peer.Send(packet, method);
        Interlocked.Increment(ref messagesOut);
        Wake(m.Peer);
    }

    /// <summary>An unreliable message straight into its listener's turn (see <see cref="RoomTransport.SendUnreliable"/>).</summary>
    private static void SendUnreliable(LiteNetPeer p, ReadOnlySpan<byte> message)
    {
        if (p.NetManager is RoomTransport t) t.SendUnreliable(p, message);
        else p.Send(message, DeliveryMethod.Unreliable);
    }

    /// <summary>Has the member's listener flush it once the datagrams at hand are handled: what one batch sends to a member leaves together.</summary>
    private static void Wake(LiteNetPeer p)
    {
        if (p.NetManager is RoomTransport t) t.MarkSent(p);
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
        refusals.Tick();
        loopFaults.Tick();
        TransportLog.Shared.Limiter.Tick();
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

    /// <summary>Seconds the receive threads waited for the server's lock, and held it (for benchmarks).</summary>
    public (double Wait, double Held) LockSeconds { get { lock (gate) return (lockWaitTicks / (double)Stopwatch.Frequency, lockHeldTicks / (double)Stopwatch.Frequency); } }

    /// <summary>Packets the transports hold for reuse (for benchmarks).</summary>
    public int PooledPackets => transports.Sum(t => t.PoolCount);

    /// <summary>Bytes allocated while handling messages (for benchmarks: the server's own share, the transport's excluded).</summary>
    public long HandlerAllocatedBytes => Interlocked.Read(ref handlerAllocated);

    public (long In, long Out) MessageTotals => (Interlocked.Read(ref messagesIn), Interlocked.Read(ref messagesOut));
}

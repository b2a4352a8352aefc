using System.Buffers.Binary;
using System.Diagnostics;
using System.Linq.Expressions;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Holdout.Realtime.Protocol;

/// <summary>
/// A listener driven by one loop thread of its own: receive a batch of datagrams (their handlers run
/// here), then flush only the peers that were sent to or heard from; every <see cref="HousekeepingMs"/>
/// visit the peers with reliable packets in flight (resends), and every <see cref="FullPassMs"/> every
/// peer (pings, time-outs). The library's own
/// threads would visit every peer every update period and send one datagram per peer per visit,
/// which at thousands of peers costs cores doing nothing; here a relay leaves as soon as its batch is
/// handled, and what a batch sends to one peer leaves in one datagram.
/// </summary>
internal sealed partial class RoomTransport
{
    private delegate int ReceiveFromFn(LiteNetManager manager, Socket socket, ref EndPoint from);
    private delegate bool TryGetPeerFn(LiteNetManager manager, SocketAddress address, out LiteNetPeer peer);

    // The library's receive of one datagram (it handles the datagram before returning), its peer
    // lookup by the address that datagram came from, and a peer's update pass (channels, merging,
    // timers advanced by the time given).
    private static readonly ReceiveFromFn receiveFrom = Internal<ReceiveFromFn>(typeof(LiteNetManager), "ReceiveFrom", typeof(Socket), typeof(EndPoint).MakeByRefType());
    private static readonly TryGetPeerFn tryGetPeer = Internal<TryGetPeerFn>(typeof(LiteNetManager), "TryGetPeer", typeof(SocketAddress), typeof(LiteNetPeer).MakeByRefType());
    private static readonly Action<LiteNetPeer, float> updatePeer = Internal<Action<LiteNetPeer, float>>(typeof(LiteNetPeer), "Update", typeof(float));
    private static readonly FieldInfo lastAddressField = typeof(LiteNetManager).GetField("_sockAddrCacheV4", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException($"the transport library no longer has LiteNetManager._sockAddrCacheV4; {nameof(RoomTransport)} must be redone for it");

    // The connection number the library stamps on every datagram to a peer (the receiver drops others).
    private static readonly Func<LiteNetPeer, byte> connectionNumber = Internal<Func<LiteNetPeer, byte>>(typeof(LiteNetPeer), "get_ConnectionNum");
    private const byte UnreliableProperty = 0; // the library's header for an unreliable datagram, below the connection number

    // A peer's time since it was last heard from, which the library's time-out counts up.
    private static readonly Action<LiteNetPeer> heardNow = HeardNowSetter();

    /// <summary>Handles the message of an unreliable datagram from a connected peer, on the loop's thread.</summary>
    public delegate void UnreliableHandler(LiteNetPeer peer, ReadOnlySpan<byte> message);

    /// <summary>
    /// When set, an unreliable datagram from a connected peer comes here straight from the receive
    /// batch, as the library would deliver it but without its packet, event and reader: streams are
    /// most of what arrives.
    /// </summary>
    public UnreliableHandler? OnUnreliable { get; init; }

    /// <summary>Takes an unreliable datagram (its header byte and message) for <see cref="OnUnreliable"/>; false when the library must decide.</summary>
    public bool TakeUnreliable(LiteNetPeer peer, byte header, ReadOnlySpan<byte> message)
    {
        if (OnUnreliable is not { } handler || message.IsEmpty || (header & 0x80) != 0 || peer.ConnectionState != ConnectionState.Connected
            || (header >> 5 & 3) != connectionNumber(peer))
            return false;
        heardNow(peer);
        handler(peer, message);
        return true;
    }

    private static Action<LiteNetPeer> HeardNowSetter()
    {
        var field = typeof(LiteNetPeer).GetField("_timeSinceLastPacket", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingFieldException($"the transport library no longer has LiteNetPeer._timeSinceLastPacket; {nameof(RoomTransport)} must be redone for it");
        var peer = Expression.Parameter(typeof(LiteNetPeer));
        return Expression.Lambda<Action<LiteNetPeer>>(Expression.Assign(Expression.Field(peer, field), Expression.Constant(0f)), peer).Compile();
    }

    /// <summary>How long a loop waits for a datagram before it looks at sends marked by other threads and at the clock (the poll's unit).</summary>
    private const int MaxWaitMicroseconds = 1000;

    [ThreadStatic] private static RoomTransport? current;

    private ReceiveBatch? receiver;
    private Thread? loop;
    private volatile bool looping;

    // Peers to flush after the current batch, each once (by peer id: the turn it was marked in).
    private LiteNetPeer?[] marked = new LiteNetPeer?[256];
    private int markedCount;
    private int[] markedIn = new int[256];
    private int turn = 1;

    // Peers marked by threads other than the loop's, taken at its next turn.
    private readonly object foreignGate = new();
    private List<LiteNetPeer> foreign = new(), foreignSpare = new();
    private volatile bool foreignPending;

    // Peers with reliable packets not yet acknowledged (or queued), visited every HousekeepingMs for
    // their resends; by peer id, the entry naming the peer it was made for.
    private LiteNetPeer?[] inFlight = new LiteNetPeer?[256];
    private int inFlightCount;
    private LiteNetPeer?[] inFlightOf = new LiteNetPeer?[256];
    // When each peer (by id) was last visited: one flushed since the last pass needs no visit for its resends.
    private long[] visitedAt = new long[256];

    private static readonly Func<LiteNetPeer, bool> reliableInFlight = ReliableInFlightGetter();
    // How long a peer's reliable channel waits for an acknowledgement before it sends a packet again.
    private static readonly Func<LiteNetPeer, float> resendDelay = Internal<Func<LiteNetPeer, float>>(typeof(LiteNetPeer), "get_ResendDelay");

    /// <summary>Period in milliseconds of the visits of peers with reliable packets in flight (their resends).</summary>
    public int HousekeepingMs { get; init; } = 5;

    /// <summary>
    /// Period in milliseconds of the pass over every peer (pings, time-outs, and their timers). A peer
    /// heard from or sent to is visited at once besides, and one with reliable packets in flight every
    /// <see cref="HousekeepingMs"/>: the others have nothing due sooner, and at thousands of peers a
    /// pass every few milliseconds costs a core.
    /// </summary>
    public int FullPassMs { get; init; } = 100;

    /// <summary>Datagrams received before the marked peers are flushed (1: after every datagram).</summary>
    public int ReceiveBatch { get; init; } = 64;

    /// <summary>Faults of the loop that it survived (the server logs them, bounded).</summary>
    public Action<Exception>? LoopFault { get; init; }

    /// <summary>Binds like <c>Start</c> and starts the loop; false when the port is taken.</summary>
    public bool StartLoop(IPAddress address, int port)
    {
        if (batch is not null) batch.Owner = this;
        if (!StartInManualMode(address, IPAddress.IPv6Any, port)) return false;
        receiver = Protocol.ReceiveBatch.Create();
        looping = true;
        loop = new Thread(Run) { Name = $"Listener {Index}", IsBackground = true };
        loop.Start();
        return true;
    }

    /// <summary>Ends the loop, then the transport (the peers are told when <paramref name="sendDisconnects"/>).</summary>
    public void StopLoop(bool sendDisconnects)
    {
        looping = false;
        if (loop is { } t && t != Thread.CurrentThread) t.Join();
        loop = null;
        Stop(sendDisconnects);
        batch?.Dispose();
        receiver?.Dispose();
        receiver = null;
    }

    /// <summary>The peer at this address, if any.</summary>
    public LiteNetPeer? FindPeer(SocketAddress address) => tryGetPeer(this, address, out var peer) ? peer : null;

    // Connected peers by IPv4 address and port, in front of the library's lookup, which hashes and
    // compares a socket address object for every datagram. Only the loop's thread touches it.
    private readonly Dictionary<long, LiteNetPeer> peerByAddress = new();

    /// <summary>
    /// The peer at the IPv4 address <paramref name="raw"/> (a sockaddr_in), if any; on the loop's thread.
    /// <paramref name="address"/> is filled with it when the library has to be asked.
    /// </summary>
    public LiteNetPeer? FindPeer(ReadOnlySpan<byte> raw, SocketAddress address)
    {
        long key = (long)BinaryPrimitives.ReadUInt16BigEndian(raw[2..]) << 32 | BinaryPrimitives.ReadUInt32LittleEndian(raw[4..]);
        if (peerByAddress.TryGetValue(key, out var known) && known.ConnectionState == ConnectionState.Connected) return known;
        raw.CopyTo(address.Buffer.Span);
        var peer = FindPeer(address);
        if (peer is { ConnectionState: ConnectionState.Connected }) peerByAddress[key] = peer;
        else if (known is not null) peerByAddress.Remove(key);
        return peer;
    }

    /// <summary>Forgets the peers no longer connected once they outnumber the connected ones (at a pass over every peer).</summary>
    private void PruneAddresses()
    {
        if (peerByAddress.Count <= 2 * ConnectedPeersCount + 64) return;
        foreach (var (key, peer) in peerByAddress)
            if (peer.ConnectionState != ConnectionState.Connected) peerByAddress.Remove(key);
    }

    /// <summary>True on this transport's loop thread.</summary>
    public bool OnLoopThread => current == this;

    /// <summary>A datagram came from the peer (on the loop's thread): its acknowledgements are due, and what they freed in its window may go.</summary>
    public void Heard(LiteNetPeer peer)
    {
        if (current == this) Mark(peer);
    }

    /// <summary>Has the peer flushed after the current batch; from another thread, at the loop's next turn (within a millisecond).</summary>
    public void MarkSent(LiteNetPeer peer)
    {
        if (current == this) { Mark(peer); return; }
        lock (foreignGate) foreign.Add(peer);
        foreignPending = true;
    }

    /// <summary>
    /// Sends an unreliable message to a peer of this listener. On the loop's thread it goes into the
    /// turn's batch as the datagram the library would make of it, without its queue and without a visit
    /// of the peer: a stream relay is most of the traffic, and each visit also looks at the peer's
    /// reliable channel. Elsewhere (or too large for one datagram) it takes the library's path, flushed
    /// at the loop's next turn.
    /// </summary>
    public void SendUnreliable(LiteNetPeer peer, ReadOnlySpan<byte> message)
    {
        if (current == this && batch is not null && peer.ConnectionState == ConnectionState.Connected && message.Length + 1 <= peer.Mtu
            && batch.Add(peer, message, (byte)(UnreliableProperty | connectionNumber(peer) << 5)))
            return;
        peer.Send(message, DeliveryMethod.Unreliable);
        MarkSent(peer);
    }

    private void Mark(LiteNetPeer peer)
    {
        int id = peer.Id;
        if (id >= markedIn.Length) Array.Resize(ref markedIn, Math.Max(id + 1, markedIn.Length * 2));
        if (markedIn[id] == turn) return;
        markedIn[id] = turn;
        if (markedCount == marked.Length) Array.Resize(ref marked, markedCount * 2);
        marked[markedCount++] = peer;
    }

    private void Run()
    {
        current = this;
        var socket = _udpSocketv4!;
        var lastAddress = (SocketAddress)lastAddressField.GetValue(this)!;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        long period = Math.Max(1, HousekeepingMs) * Stopwatch.Frequency / 1000;
        long fullPeriod = Math.Max(Math.Max(1, HousekeepingMs), FullPassMs) * Stopwatch.Frequency / 1000;
        long last = Stopwatch.GetTimestamp(), next = last + period, nextFull = last + fullPeriod;
        while (looping)
        {
            try
            {
                long now = Stopwatch.GetTimestamp();
                // The socket's poll counts whole milliseconds (fewer microseconds wait not at all): a
                // wait for less would spin until the next visit is due, the whole last millisecond of
                // every period. Whatever is due within the millisecond waits for it instead.
                int wait = next > now ? MaxWaitMicroseconds : 0;
                if (receiver is not null)
                {
                    // Waits only when nothing was waiting.
                    if (receiver.Receive(this, socket, ReceiveBatch) == 0 && socket.Poll(wait, SelectMode.SelectRead))
                        receiver.Receive(this, socket, ReceiveBatch);
                }
                // Readable with nothing available is a datagram of no bytes or a pending error: one receive takes either.
                else if (socket.Available > 0 || socket.Poll(wait, SelectMode.SelectRead))
                    for (int n = 0; looping && (n == 0 || (n < ReceiveBatch && socket.Available > 0)); n++)
                    {
                        receiveFrom(this, socket, ref from);
                        if (tryGetPeer(this, lastAddress, out var peer)) Mark(peer);
                    }
                if (foreignPending) TakeForeign();
                FlushMarked();
                now = Stopwatch.GetTimestamp();
                if (now >= nextFull)
                {
                    ManualUpdate((float)((now - last) * 1000.0 / Stopwatch.Frequency));
                    PruneAddresses();
                    last = now;
                    nextFull = now + fullPeriod;
                    next = now + period;
                }
                else if (now >= next)
                {
                    VisitInFlight(now);
                    next = now + period;
                }
                batch?.Flush(socket);
            }
            catch (ObjectDisposedException) { break; }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused or SocketError.MessageSize or SocketError.NetworkReset or SocketError.TimedOut or SocketError.WouldBlock or SocketError.Interrupted)
            {
                // An ICMP answer to an earlier send, or a datagram too large: nothing to do for the others.
            }
            catch (Exception e) when (looping)
            {
                LoopFault?.Invoke(e);
            }
        }
        current = null;
    }

    private void AddInFlight(LiteNetPeer peer, long now)
    {
        int id = peer.Id;
        if (id >= inFlightOf.Length)
        {
            Array.Resize(ref inFlightOf, Math.Max(id + 1, inFlightOf.Length * 2));
            Array.Resize(ref visitedAt, inFlightOf.Length);
        }
        visitedAt[id] = now;
        if (ReferenceEquals(inFlightOf[id], peer)) return;
        inFlightOf[id] = peer;
        if (inFlightCount == inFlight.Length) Array.Resize(ref inFlight, inFlightCount * 2);
        inFlight[inFlightCount++] = peer;
    }

    /// <summary>
    /// Visits the peers with reliable packets in flight whose resend may be due: what a visit sent is
    /// not sent again before the peer's resend delay (tens of milliseconds) is over, so a peer is
    /// visited that long after it was last flushed, not every pass. Resends fall due by the clock, not
    /// by the time given. Peers with nothing left in flight are dropped from the list.
    /// </summary>
    private void VisitInFlight(long now)
    {
        for (int i = 0; i < inFlightCount;)
        {
            var p = inFlight[i]!;
            bool connected = p.ConnectionState == ConnectionState.Connected;
            if (connected && now - visitedAt[p.Id] < (long)(resendDelay(p) * Stopwatch.Frequency / 1000)) { i++; continue; }
            if (connected)
            {
                updatePeer(p, 0f);
                visitedAt[p.Id] = now;
            }
            if (connected && reliableInFlight(p)) { i++; continue; }
            if (p.Id < inFlightOf.Length && ReferenceEquals(inFlightOf[p.Id], p)) inFlightOf[p.Id] = null;
            inFlight[i] = inFlight[--inFlightCount];
            inFlight[inFlightCount] = null;
        }
    }

    /// <summary>True when the peer's reliable channel holds packets sent and not acknowledged, or queued.</summary>
    private static Func<LiteNetPeer, bool> ReliableInFlightGetter()
    {
        var flags = BindingFlags.Instance | BindingFlags.NonPublic;
        var channelType = typeof(LiteNetPeer).Assembly.GetType("LiteNetLib.ReliableChannel");
        var channelField = typeof(LiteNetPeer).GetField("_reliableChannel", flags);
        var windowStart = channelType?.GetField("_localWindowStart", flags);
        var sequence = channelType?.GetField("_localSeqence", flags);
        var queued = channelType?.BaseType?.GetProperty("PacketsInQueue");
        if (channelField is null || windowStart is null || sequence is null || queued is null)
            throw new MissingFieldException($"the transport library's reliable channel no longer has the window fields read here; {nameof(RoomTransport)} must be redone for it");
        var peer = Expression.Parameter(typeof(LiteNetPeer));
        var channel = Expression.Variable(channelType!);
        var body = Expression.Block([channel],
            Expression.Assign(channel, Expression.Field(peer, channelField)),
            Expression.AndAlso(Expression.NotEqual(channel, Expression.Constant(null, channelType!)),
                Expression.OrElse(Expression.NotEqual(Expression.Field(channel, windowStart), Expression.Field(channel, sequence)),
                    Expression.GreaterThan(Expression.Property(channel, queued), Expression.Constant(0)))));
        return Expression.Lambda<Func<LiteNetPeer, bool>>(body, peer).Compile();
    }

    private void TakeForeign()
    {
        List<LiteNetPeer> taken;
        lock (foreignGate)
        {
            taken = foreign;
            foreign = foreignSpare;
            foreignSpare = taken;
            foreignPending = false;
        }
        foreach (var p in taken) Mark(p);
        taken.Clear();
    }

    private void FlushMarked()
    {
        // A flush can mark more (a time-out's disconnection tells the others): they are flushed in this turn too.
        long now = markedCount > 0 ? Stopwatch.GetTimestamp() : 0;
        for (int i = 0; i < markedCount; i++)
        {
            var p = marked[i]!;
            marked[i] = null;
            updatePeer(p, 0f);
            if (reliableInFlight(p)) AddInFlight(p, now);
        }
        markedCount = 0;
        if (++turn == int.MaxValue)
        {
            Array.Clear(markedIn);
            turn = 1;
        }
    }
}

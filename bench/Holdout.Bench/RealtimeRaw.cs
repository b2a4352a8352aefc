/*
 * Measures the transport without the room protocol. RawRelay puts peers into groups of four in the
 * order they connect and forwards each datagram to the rest of the group with the delivery method
 * it came by. RawMember implements IPumpedMember, so the same pump that drives SimMember can drive
 * it on the same schedule. Relay callbacks run on the transport's threads and share the peer list
 * under a lock, while a member's callbacks run inside its own Update.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Holdout.Realtime.Protocol;

namespace Holdout.Bench;

/// <summary>
/// The transport library alone, as the yardstick for the room server's latency: a relay that sends
/// each datagram it receives to the other three of its group of four and wakes its update thread at
/// once, with no rooms, no checks and no protocol.
/// </summary>
internal sealed class RawRelay : ILiteNetEventListener, IDisposable
{
    private readonly RoomTransport net;
    /// <summary>
    /// Grows only. A peer's group follows from its position, so removing an entry would shift later
    /// peers into other groups.
    /// </summary>
    private readonly List<LiteNetPeer> peers = new();
    /// <summary>
    /// Guards peers, because unsynced events can arrive on transport threads while another peer is
    /// being accepted.
    /// </summary>
    private readonly object gate = new();

    public RawRelay(int socketBuffer)
    {
        // UnsyncedEvents raises callbacks straight from the transport's threads instead of
        // queueing them for a poll, and AutoRecycle takes the reader back after the callback, so
        // received data must not be kept.
        net = new RoomTransport(this) { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = 1, IPv6Enabled = false, DisconnectTimeout = 15000, PacketPoolSize = 8192 };
        // Port 0 lets the system pick a free port, which Port then reports to the members.
        if (!net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        net.SetSocketBuffers(socketBuffer);
    }

    public int Port => net.LocalPort;

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        var peer = request.Accept();
        // The group is taken from the count before the peer is added: the sixth peer sees 5 and
        // gets 5 / 4 = 1. Both steps share one lock so that two accepts cannot claim the same
        // place.
        lock (gate) { peer.Tag = peers.Count / 4; peers.Add(peer); }
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer peer, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        // A view into the reader's buffer without a copy, valid only until this callback returns.
        var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
        int group = (int)peer.Tag;
        lock (gate)
        {
            // Group 1 covers positions 4 to 7; with six peers connected the loop stops at 6, so a
            // group that is still filling works too.
            for (int i = group * 4; i < Math.Min(peers.Count, group * 4 + 4); i++)
                if (peers[i] != peer) peers[i].Send(data, deliveryMethod);
        }
        // Wakes the update thread now; otherwise the forwarded data could wait for its next 1 ms
        // tick.
        net.TriggerUpdate();
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer peer) { }
    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer peer, DisconnectInfo disconnectInfo) { }
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer peer, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer peer, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer peer, object userData) { }

    public void Dispose() => net.Stop(true);
}

/// <summary>A member of the raw relay: the same schedule as <see cref="SimMember"/>, as bare datagrams (a send time and a pose, or a send time and a sequence number).</summary>
internal sealed class RawMember : IPumpedMember, ILiteNetEventListener
{
    private readonly RoomTransport net;
    /// <summary>
    /// One kind byte (1 stream, 2 call), eight bytes of send time, then 28 bytes in place of a pose
    /// or a four-byte sequence number. Both buffers are reused for every send, and the pose bytes
    /// stay zero.
    /// </summary>
    private readonly byte[] stream = new byte[1 + 8 + 28], call = new byte[1 + 8 + 4];
    private LiteNetPeer? peer;
    private LatencyHistogram? latencies, lag;
    public double NextStream, NextCall;
    public int CallsSent;
    public long Received;

    public RawMember(int port)
    {
        // With UnsyncedEvents off, callbacks wait for PollEvents, so they run on the pumping
        // thread and the counters need no lock.
        net = new RoomTransport(this) { UnsyncedEvents = false, AutoRecycle = true, ReceivePollingTime = 0, PacketPoolSize = 64, IPv6Enabled = false, DisconnectTimeout = 15000 };
        net.StartInManualMode(0);
        // Only starts the handshake. In manual mode it advances through Update, so Connected stays
        // false until the member has been pumped.
        peer = net.Connect("127.0.0.1", port, "");
        stream[0] = 1;
        call[0] = 2;
    }

    public bool Connected => peer?.ConnectionState == ConnectionState.Connected;
    public Socket? Socket => net.Socket;
    /// <summary>
    /// Receives before the timed update so that the update already works with what just arrived.
    /// The handlers run inside PollEvents, which is why Poll has nothing left to do.
    /// </summary>
    public void Update(float elapsedMs, bool receive) { if (receive) net.PollEvents(); net.ManualUpdate(elapsedMs); }
    public void Poll() { }
    public void Attach(LatencyHistogram latencies, LatencyHistogram lag) { this.latencies = latencies; this.lag = lag; }
    public bool Due(double now) => Connected && (now >= NextStream || now >= NextCall);

    public bool Act(double now)
    {
        if (!Connected) return false;
        bool sent = false;
        if (now >= NextStream)
        {
            if (BenchClock.Measuring(now)) lag?.Add(now - NextStream);
            System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(stream.AsSpan(1), BenchClock.Now());
            // Sequenced delivery drops late poses and never resends lost ones; the calls below go
            // ReliableOrdered, so they are resent and arrive in order.
            peer!.Send(stream, DeliveryMethod.Sequenced);
            NextStream += 0.1;
            sent = true;
        }
        if (now >= NextCall)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(call.AsSpan(1), BenchClock.Now());
            // Offset 9 follows the kind byte and the eight-byte time.
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(call.AsSpan(9), ++CallsSent);
            peer!.Send(call, DeliveryMethod.ReliableOrdered);
            NextCall += 0.5;
            sent = true;
        }
        return sent;
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod deliveryMethod)
    {
        // Shorter data cannot hold the kind byte and a full send time.
        if (reader.AvailableBytes < 9) return;
        double sent = System.Buffers.Binary.BinaryPrimitives.ReadDoubleLittleEndian(reader.RawData.AsSpan(reader.Position + 1, 8));
        // Only calls are counted, so the total can be set against CallsSent, while streams and
        // calls both feed the latency histogram.
        if (reader.RawData[reader.Position] == 2) Received++;
        double now = BenchClock.Now();
        if (BenchClock.Measuring(now)) latencies?.Add(now - sent);
    }

    /// <summary>
    /// A member only dials out, so incoming connection requests are turned away.
    /// </summary>
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p) { }
    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo disconnectInfo) { }
    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }

    /// <summary>
    /// IPumpedMember does not declare Dispose, so the owner has to call it on the RawMember itself.
    /// </summary>
    public void Dispose() => net.Stop(true);
}

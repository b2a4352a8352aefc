using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Holdout.Realtime.Protocol;

/// <summary>
/// The library's manager with its socket within reach. The server sizes the socket buffers: the
/// library asks for 1 MB, which holds only about a thousand small datagrams; at tens of thousands
/// per second a pause of a few tens of milliseconds (a collection, a busy core) overflows it and the
/// kernel drops what follows, which reliable messages then pay for with resends. The server drives
/// each of its listeners from a loop of its own (see the Loop part).
/// </summary>
internal sealed partial class RoomTransport(ILiteNetEventListener listener, SendBatch? batch = null) : LiteNetManager(listener, batch)
{
    /// <summary>Which of the server's listeners this is.</summary>
    public int Index { get; init; }

    /// <summary>The IPv4 socket once started, else null.</summary>
    public Socket? Socket => _udpSocketv4;

    /// <summary>The deliveries this protocol sends with a channel (unreliable sends, streams among them, need none).</summary>
    public static readonly DeliveryMethod[] ChanneledDeliveries = [DeliveryMethod.ReliableOrdered];

    // The library makes a peer's channel on its first use, unsynchronised: a first send on one thread
    // racing the first receive on the transport's thread makes two, keeps one, and what went into the
    // other is never sent (or, received, never delivered), though acknowledged.
    private static readonly Func<LiteNetPeer, byte, object> createChannel =
        Internal<Func<LiteNetPeer, byte, object>>(typeof(LiteNetPeer), "CreateChannel", typeof(byte));

    /// <summary>
    /// Makes the peer's channels for <see cref="ChanneledDeliveries"/> now. Call it where one thread
    /// alone can reach the peer: on accepting it, or in its connection event before anyone is told.
    /// </summary>
    public static void PrepareChannels(LiteNetPeer peer)
    {
        foreach (var d in ChanneledDeliveries) createChannel(peer, (byte)d);
    }

    /// <summary>A delegate bound once to a non-public method of the library (an open instance method: the target comes first).</summary>
    private static T Internal<T>(Type type, string name, params Type[] parameters) where T : Delegate
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, parameters)
            ?? throw new MissingMethodException($"the transport library no longer has {type.Name}.{name}; {nameof(RoomTransport)} must be redone for it");
        return method.CreateDelegate<T>();
    }

    /// <summary>Asks for buffers of this size after <c>Start</c>; returns the receive size granted (the system may cap it).</summary>
    public int SetSocketBuffers(int bytes)
    {
        var socket = _udpSocketv4;
        if (socket is null || bytes <= 0) return 0;
        try
        {
            socket.ReceiveBufferSize = bytes;
            socket.SendBufferSize = bytes;
            // Linux caps the size at net.core.rmem_max/wmem_max and reports twice what it keeps for data; a
            // process allowed to administer the network (root, CAP_NET_ADMIN) may go past the cap, others
            // keep what they were granted.
            if (OperatingSystem.IsLinux() && socket.ReceiveBufferSize < 2L * bytes) TryForce(socket, ReceiveBufferForce, bytes);
            if (OperatingSystem.IsLinux() && socket.SendBufferSize < 2L * bytes) TryForce(socket, SendBufferForce, bytes);
            return socket.ReceiveBufferSize;
        }
        catch (SocketException)
        {
            return socket.ReceiveBufferSize;
        }
    }

    private const int SocketLevel = 1, SendBufferForce = 32, ReceiveBufferForce = 33;

    private static void TryForce(Socket socket, int option, int bytes)
    {
        try { socket.SetRawSocketOption(SocketLevel, option, BitConverter.GetBytes(bytes)); }
        catch (SocketException) { }
    }
}

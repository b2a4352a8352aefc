using System.Net.Sockets;
using LiteNetLib;

namespace Holdout.Realtime.Protocol;

/// <summary>
/// <summary>
/// The library's manager with its socket within reach. The server sizes the socket buffers: the
/// library asks for 1 MB, which holds only about a thousand small datagrams; at tens of thousands
/// per second a pause of a few tens of milliseconds (a collection, a busy core) overflows it and the
/// kernel drops what follows, which reliable messages then pay for with resends. A load generator
/// pumping thousands of clients by hand asks the system once which sockets have anything to read,
/// instead of polling each.
/// </summary>
internal sealed class RoomTransport(ILiteNetEventListener listener) : LiteNetManager(listener)
{
    /// <summary>Which of the server's listeners this is.</summary>
    public int Index { get; init; }

    /// <summary>The IPv4 socket once started, else null.</summary>
    public Socket? Socket => _udpSocketv4;

    /// <summary>Asks for buffers of this size after <c>Start</c>; returns the receive size granted (the system may cap it).</summary>
    public int SetSocketBuffers(int bytes)
    {
        var socket = _udpSocketv4;
        if (socket is null || bytes <= 0) return 0;
        try
        {
            socket.ReceiveBufferSize = bytes;
            socket.SendBufferSize = bytes;
            return socket.ReceiveBufferSize;
        }
        catch (SocketException)
        {
            return socket.ReceiveBufferSize;
        }
    }
}

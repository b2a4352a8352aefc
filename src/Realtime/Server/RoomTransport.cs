using System.Net.Sockets;
using LiteNetLib;

namespace Holdout.Realtime.Server;

/// <summary>
/// The server's transport: the library's manager with socket buffers sized by the server. The
/// library asks for 1 MB, which holds only about a thousand small datagrams; at tens of thousands
/// per second a pause of a few tens of milliseconds (a collection, a busy core) overflows it and the
/// kernel drops what follows, which reliable messages then pay for with resends.
/// </summary>
internal sealed class RoomTransport(ILiteNetEventListener listener) : LiteNetManager(listener)
{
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

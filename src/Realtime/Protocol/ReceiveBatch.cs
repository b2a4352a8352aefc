using System.Linq.Expressions;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Holdout.Realtime.Protocol;

/// <summary>
/// Takes the datagrams waiting on a socket in one call (Linux <c>recvmmsg</c>) instead of a readiness
/// check and a receive each, and hands each to the library as its own receive would: in one of its
/// pooled packets, with the peer it came from when there is one.
/// </summary>
internal sealed unsafe class ReceiveBatch : IDisposable
{
    public const int Capacity = 64;
    private const int SlotBytes = 1536; // above the library's largest datagram
    private const int AddressBytes = 16; // sockaddr_in
    private const int MSG_DONTWAIT = 0x40;
    private const int EINTR = 4, EAGAIN = 11;
    private const byte UnreliableProperty = 0; // the library's header of an unreliable datagram (low five bits)

    // The library's receive of one datagram from a byte buffer: a pooled packet filled with the
    // bytes, then handled as the library handles what it receives.
    private static readonly Action<LiteNetManager, byte[], int, int, IPEndPoint> deliver = CompileDeliver();

    private readonly byte[] data = GC.AllocateArray<byte>(Capacity * SlotBytes, pinned: true);
    private readonly byte[] names = GC.AllocateArray<byte>(Capacity * AddressBytes, pinned: true);
    private readonly IoVec* iov;
    private readonly MMsgHdr* messages;
    private readonly SocketAddress address = new(AddressFamily.InterNetwork);
    private bool disposed;

    private ReceiveBatch()
    {
        iov = (IoVec*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(IoVec)));
        messages = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(MMsgHdr)));
        byte* d = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(data, 0);
        byte* n = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(names, 0);
        for (int i = 0; i < Capacity; i++)
        {
            iov[i].Base = (nint)(d + i * SlotBytes);
            iov[i].Len = SlotBytes;
            messages[i].Header.Name = (nint)(n + i * AddressBytes);
            messages[i].Header.Iov = (nint)(iov + i);
            messages[i].Header.IovLen = 1;
        }
    }

    /// <summary>A batch where the system offers one (64-bit Linux), else null.</summary>
    public static ReceiveBatch? Create() =>
        OperatingSystem.IsLinux() && Environment.Is64BitProcess && sizeof(MMsgHdr) == 64 ? new ReceiveBatch() : null;

    /// <summary>
    /// Receives what is waiting (up to <paramref name="most"/> datagrams, none waited for) and hands each
    /// to the transport, which hears each known sender; returns how many came, -1 for an error taken.
    /// </summary>
    public int Receive(RoomTransport transport, Socket socket, int most)
    {
        if (disposed) return 0;
        most = Math.Clamp(most, 1, Capacity);
        for (int i = 0; i < most; i++) messages[i].Header.NameLen = AddressBytes;
        int n;
        do n = recvmmsg((int)socket.Handle, messages, (uint)most, MSG_DONTWAIT, null);
        while (n < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (n < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            // Nothing waiting; anything else (an ICMP answer to an earlier send) is taken and the rest read next turn.
            return error == EAGAIN ? 0 : -1;
        }
        for (int i = 0; i < n; i++)
        {
            int length = (int)messages[i].Length;
            if (messages[i].Header.NameLen != AddressBytes) continue; // only IPv4 senders reach an IPv4 socket
            var raw = new ReadOnlySpan<byte>(names, i * AddressBytes, AddressBytes);
            IPEndPoint from;
            if (transport.FindPeer(raw, address) is { } peer)
            {
                from = peer;
                byte header = data[i * SlotBytes];
                // An unreliable datagram asks nothing of the peer's channels: no visit for it.
                if ((header & 0x1F) != UnreliableProperty) transport.Heard(peer);
                else if (length > 1 && transport.TakeUnreliable(peer, header, new ReadOnlySpan<byte>(data, i * SlotBytes + 1, length - 1))) continue;
            }
            else from = (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(address);
            deliver(transport, data, i * SlotBytes, length, from);
        }
        return n;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        NativeMemory.Free(messages);
        NativeMemory.Free(iov);
    }

    private static Exception Missing(string what) =>
        new MissingMethodException($"the transport library no longer has LiteNetManager.{what}; {nameof(ReceiveBatch)} must be redone for it");

    private static Action<LiteNetManager, byte[], int, int, IPEndPoint> CompileDeliver()
    {
        var flags = BindingFlags.Instance | BindingFlags.NonPublic;
        var packetType = typeof(LiteNetManager).Assembly.GetType("LiteNetLib.NetPacket") ?? throw Missing("NetPacket");
        var poolGet = typeof(LiteNetManager).GetMethod("PoolGetPacket", flags, [typeof(int)]) ?? throw Missing("PoolGetPacket(int)");
        var received = typeof(LiteNetManager).GetMethod("OnMessageReceived", flags, [packetType, typeof(IPEndPoint)]) ?? throw Missing("OnMessageReceived(NetPacket, IPEndPoint)");
        var rawData = packetType.GetField("RawData") ?? throw Missing("NetPacket.RawData");
        var size = packetType.GetField("Size") ?? throw Missing("NetPacket.Size");
        var manager = Expression.Parameter(typeof(LiteNetManager), "manager");
        var buffer = Expression.Parameter(typeof(byte[]), "buffer");
        var offset = Expression.Parameter(typeof(int), "offset");
        var length = Expression.Parameter(typeof(int), "length");
        var from = Expression.Parameter(typeof(IPEndPoint), "from");
        var packet = Expression.Variable(packetType, "packet");
        var body = Expression.Block([packet],
            // As large as the datagram: the pool hands out packets of every size it was given back, and one
            // smaller than asked for gets a new buffer.
            Expression.Assign(packet, Expression.Call(manager, poolGet, length)),
            Expression.Call(typeof(Buffer).GetMethod(nameof(Buffer.BlockCopy))!, buffer, offset, Expression.Field(packet, rawData), Expression.Constant(0), length),
            Expression.Assign(Expression.Field(packet, size), length),
            Expression.Call(manager, received, packet, from));
        return Expression.Lambda<Action<LiteNetManager, byte[], int, int, IPEndPoint>>(body, manager, buffer, offset, length, from).Compile();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int recvmmsg(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);
}

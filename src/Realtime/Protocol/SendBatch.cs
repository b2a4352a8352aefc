using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Holdout.Realtime.Protocol;

/// <summary>
/// Collects the datagrams a listener's loop sends in one turn and hands them to the system in one
/// call (Linux <c>sendmmsg</c>) instead of one call each. It sits in the library's packet-layer hook,
/// which sees every datagram on its way out: one sent on the loop's thread to an IPv4 peer is copied
/// here and the library is handed an IPv6 address in its place, which a transport without an IPv6
/// socket sends nothing to. Anything else (another thread's sends, path probes, other addresses)
/// goes out at once as before.
/// </summary>
internal sealed unsafe class SendBatch : PacketLayerBase, IDisposable
{
    private const int Capacity = 256;
    private const int SlotBytes = 1536; // above the library's largest datagram
    private const int AddressBytes = 16; // sockaddr_in
    private const byte MtuCheck = 10; // the library's path probe: its sender wants the send's result

    private static readonly IPEndPoint nowhere = new(IPAddress.IPv6Loopback, 9);

    private readonly byte* data;
    private readonly byte* names;
    private readonly IoVec* iov;
    private readonly MMsgHdr* messages;
    private int count;
    private bool disposed;

    private SendBatch() : base(0)
    {
        data = (byte*)NativeMemory.AllocZeroed((nuint)(Capacity * SlotBytes));
        names = (byte*)NativeMemory.AllocZeroed((nuint)(Capacity * AddressBytes));
        iov = (IoVec*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(IoVec)));
        messages = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(MMsgHdr)));
        for (int i = 0; i < Capacity; i++)
        {
            iov[i].Base = (nint)(data + i * SlotBytes);
            messages[i].Header.Name = (nint)(names + i * AddressBytes);
            messages[i].Header.Iov = (nint)(iov + i);
            messages[i].Header.IovLen = 1;
        }
    }

    /// <summary>A batch where the system offers one (64-bit Linux with IPv6 support), else null.</summary>
    public static SendBatch? Create() =>
        OperatingSystem.IsLinux() && Environment.Is64BitProcess && Socket.OSSupportsIPv6 && sizeof(MMsgHdr) == 64 ? new SendBatch() : null;

    /// <summary>The transport whose loop fills and sends this batch.</summary>
    public RoomTransport? Owner { get; set; }

    /// <summary>Datagrams the system refused (counted, not retried: the reliable channel resends its own).</summary>
    public long Refused { get; private set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (disposed || Owner is not { OnLoopThread: true } || endPoint is not LiteNetPeer peer || length <= 0 || (data[offset] & 0x1F) == MtuCheck) return;
        if (Add(peer, data.AsSpan(offset, length))) endPoint = nowhere;
    }

    /// <summary>
    /// Adds a datagram of <paramref name="header"/> and <paramref name="payload"/> to an IPv4 peer;
    /// false (nothing added) when it does not fit a slot or the peer is not IPv4. Only on the owner's
    /// loop thread.
    /// </summary>
    public bool Add(LiteNetPeer peer, ReadOnlySpan<byte> payload, byte? header = null)
    {
        int length = payload.Length + (header is null ? 0 : 1);
        if (disposed || length <= 0 || length > SlotBytes || peer.AddressFamily != AddressFamily.InterNetwork) return false;
        var address = peer.Serialize().Buffer.Span;
        if (address.Length > AddressBytes) return false;
        int i = count;
        var slot = new Span<byte>(data + i * SlotBytes, length);
        if (header is { } h) slot[0] = h;
        payload.CopyTo(slot[(length - payload.Length)..]);
        address.CopyTo(new Span<byte>(names + i * AddressBytes, AddressBytes));
        messages[i].Header.NameLen = (uint)address.Length;
        iov[i].Len = (nuint)length;
        count = i + 1;
        if (count == Capacity) Flush(Owner?.Socket);
        return true;
    }

    /// <summary>Sends what was collected; a datagram the system refuses is skipped and the rest still go.</summary>
    public void Flush(Socket? socket)
    {
        if (count == 0) return;
        if (socket is null || disposed) { count = 0; return; }
        int fd = (int)socket.Handle;
        int sent = 0;
        while (sent < count)
        {
            int n = sendmmsg(fd, messages + sent, (uint)(count - sent), 0);
            if (n > 0) { sent += n; continue; }
            if (n < 0 && Marshal.GetLastPInvokeError() == 4) continue; // EINTR
            // The first of the rest was refused (a full buffer, an unreachable address): skip it.
            Refused++;
            sent++;
        }
        count = 0;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        count = 0;
        NativeMemory.Free(messages);
        NativeMemory.Free(iov);
        NativeMemory.Free(names);
        NativeMemory.Free(data);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int sendmmsg(int fd, MMsgHdr* messages, uint count, int flags);
}

using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Holdout.Realtime.Protocol;

namespace Holdout.Bench;

/// <summary>
/// One UDP socket for all the members of a pump. Each member has a loopback address of its own
/// (127.x.y.z, every one of which is the machine itself) and the same port, so the server still
/// sees one address per member; the socket is bound to the wildcard address, sends each datagram
/// from its member's address (IP_PKTINFO) and learns from the same option which member a datagram
/// was sent to. That lets a turn take everything waiting in one <c>recvmmsg</c> and send everything
/// it queued in one <c>sendmmsg</c>, instead of a readiness report, a receive and a send per
/// datagram on a socket per member.
/// </summary>
internal sealed unsafe class LoadSocket : IDisposable
{
    public const int Capacity = 256;
    private const int SlotBytes = 1536; // above the transport's largest datagram
    private const int AddressBytes = 16; // sockaddr_in
    private const int ControlBytes = 32; // CMSG_SPACE(sizeof(struct in_pktinfo))
    private const int IPPROTO_IP = 0, IP_PKTINFO = 8, IP_MTU_DISCOVER = 10, IP_PMTUDISC_DO = 2, SOL_SOCKET = 1, SO_SNDBUFFORCE = 32, SO_RCVBUFFORCE = 33;
    private const int MSG_DONTWAIT = 0x40, EINTR = 4, EAGAIN = 11;

    private readonly Socket socket;
    private readonly int fd;
    private readonly Side receive = new(), send = new();
    private int queued;

    /// <summary>Datagrams handed to the system, and those it refused (not retried: the reliable channel resends its own).</summary>
    public long Sent, Refused;

    /// <param name="bufferBytes">Receive and send buffer asked for (forced past the system's cap where allowed).</param>
    public LoadSocket(int bufferBytes = 32 << 20)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || sizeof(MMsgHdr) != 64)
            throw new PlatformNotSupportedException("the load generator's socket needs 64-bit Linux (recvmmsg, sendmmsg, IP_PKTINFO)");
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Any, 0));
        socket.Blocking = false;
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        fd = (int)socket.Handle;
        int on = 1;
        if (setsockopt(fd, IPPROTO_IP, IP_PKTINFO, &on, sizeof(int)) != 0) throw new SocketException(Marshal.GetLastPInvokeError());
        // Never fragmented, as the transport's own sockets (and a datagram so marked skips the kernel's choice of a fragment id).
        int probe = IP_PMTUDISC_DO;
        if (setsockopt(fd, IPPROTO_IP, IP_MTU_DISCOVER, &probe, sizeof(int)) != 0) throw new SocketException(Marshal.GetLastPInvokeError());
        // A pump's members receive tens of thousands of datagrams a second on this one socket.
        if (setsockopt(fd, SOL_SOCKET, SO_RCVBUFFORCE, &bufferBytes, sizeof(int)) != 0) socket.ReceiveBufferSize = bufferBytes;
        if (setsockopt(fd, SOL_SOCKET, SO_SNDBUFFORCE, &bufferBytes, sizeof(int)) != 0) socket.SendBufferSize = bufferBytes;
        for (int i = 0; i < Capacity; i++) receive.Iov[i].Len = SlotBytes;
    }

    public int Port { get; }
    public int Handle => fd;
    public Socket Socket => socket;

    /// <summary>The loopback address of member <paramref name="index"/> (network order in memory): 127.b.c.d with c and d in 1..250.</summary>
    public static uint AddressOf(int index)
    {
        if (index < 0 || index >= 250 * 62_500) throw new ArgumentOutOfRangeException(nameof(index));
        uint b = (uint)(1 + index / 62_500), c = (uint)(1 + index / 250 % 250), d = (uint)(1 + index % 250);
        return 127u | b << 8 | c << 16 | d << 24;
    }

    /// <summary>The member index of an address made by <see cref="AddressOf"/>, or -1.</summary>
    public static int IndexOf(uint address)
    {
        uint a = address & 0xFF, b = address >> 8 & 0xFF, c = address >> 16 & 0xFF, d = address >> 24;
        if (a != 127 || b < 1 || c is < 1 or > 250 || d is < 1 or > 250) return -1;
        return (int)((b - 1) * 62_500 + (c - 1) * 250 + (d - 1));
    }

    /// <summary>Queues a datagram from <paramref name="source"/> to 127.0.0.1:<paramref name="port"/>; sent at <see cref="Flush"/> (or when the batch is full).</summary>
    public void Queue(ReadOnlySpan<byte> datagram, uint source, int port)
    {
        if (datagram.Length > SlotBytes) { Refused++; return; }
        int i = queued;
        datagram.CopyTo(new Span<byte>(send.Data + i * SlotBytes, datagram.Length));
        send.Iov[i].Len = (nuint)datagram.Length;
        byte* name = send.Names + i * AddressBytes;
        *(ushort*)name = (ushort)AddressFamily.InterNetwork;
        name[2] = (byte)(port >> 8);
        name[3] = (byte)port;
        *(uint*)(name + 4) = 0x0100007F; // 127.0.0.1
        send.Messages[i].Header.NameLen = AddressBytes;
        // The control block was laid out once; only the source address changes.
        *(uint*)(send.Control + i * ControlBytes + 16 + 4) = source;
        send.Messages[i].Header.ControlLen = ControlBytes;
        queued = i + 1;
        if (queued == Capacity) Flush();
    }

    /// <summary>Sends what was queued, in as few system calls as the system takes; a datagram it refuses is counted and skipped.</summary>
    public void Flush()
    {
        int done = 0;
        while (done < queued)
        {
            int n = sendmmsg(fd, send.Messages + done, (uint)(queued - done), 0);
            if (n > 0) { done += n; continue; }
            if (n < 0 && Marshal.GetLastPInvokeError() == EINTR) continue;
            Refused++;
            done++;
        }
        Sent += queued;
        queued = 0;
    }

    /// <summary>
    /// Takes up to <see cref="Capacity"/> waiting datagrams (none waited for); returns how many. Each is
    /// then read with <see cref="Datagram"/>, <see cref="Destination"/> and <see cref="SourcePort"/>.
    /// </summary>
    public int Receive()
    {
        for (int i = 0; i < Capacity; i++)
        {
            receive.Messages[i].Header.NameLen = AddressBytes;
            receive.Messages[i].Header.ControlLen = ControlBytes;
        }
        int n;
        do n = recvmmsg(fd, receive.Messages, Capacity, MSG_DONTWAIT, null);
        while (n < 0 && Marshal.GetLastPInvokeError() == EINTR);
        // Nothing waiting, or an error taken (an ICMP answer to an earlier send): the rest come next turn.
        return n < 0 ? 0 : n;
    }

    public ReadOnlySpan<byte> Datagram(int i) => new(receive.Data + i * SlotBytes, (int)receive.Messages[i].Length);

    /// <summary>The address datagram <paramref name="i"/> was sent to (from its IP_PKTINFO), or 0.</summary>
    public uint Destination(int i)
    {
        var h = receive.Messages[i].Header;
        if (h.ControlLen < 28) return 0;
        byte* c = (byte*)h.Control;
        // struct cmsghdr { size_t len; int level; int type; } then struct in_pktinfo { int ifindex; in_addr spec_dst; in_addr addr; }
        if (*(int*)(c + 8) != IPPROTO_IP || *(int*)(c + 12) != IP_PKTINFO) return 0;
        return *(uint*)(c + 16 + 8);
    }

    /// <summary>The port datagram <paramref name="i"/> came from when it came from 127.0.0.1, else -1.</summary>
    public int SourcePort(int i)
    {
        byte* name = receive.Names + i * AddressBytes;
        if (receive.Messages[i].Header.NameLen < 8 || *(ushort*)name != (ushort)AddressFamily.InterNetwork || *(uint*)(name + 4) != 0x0100007F) return -1;
        return name[2] << 8 | name[3];
    }

    public void Dispose()
    {
        socket.Dispose();
        receive.Dispose();
        send.Dispose();
    }

    /// <summary>Slots, addresses, control blocks and headers of one direction, in native memory that does not move.</summary>
    private sealed class Side : IDisposable
    {
        public readonly byte* Data, Names, Control;
        public readonly IoVec* Iov;
        public readonly MMsgHdr* Messages;

        public Side()
        {
            Data = (byte*)NativeMemory.AllocZeroed((nuint)(Capacity * SlotBytes));
            Names = (byte*)NativeMemory.AllocZeroed((nuint)(Capacity * AddressBytes));
            Control = (byte*)NativeMemory.AllocZeroed((nuint)(Capacity * ControlBytes));
            Iov = (IoVec*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(IoVec)));
            Messages = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(MMsgHdr)));
            for (int i = 0; i < Capacity; i++)
            {
                Iov[i].Base = (nint)(Data + i * SlotBytes);
                Messages[i].Header.Name = (nint)(Names + i * AddressBytes);
                Messages[i].Header.Iov = (nint)(Iov + i);
                Messages[i].Header.IovLen = 1;
                byte* c = Control + i * ControlBytes;
                Messages[i].Header.Control = (nint)c;
                *(ulong*)c = ControlBytes - 4; // cmsg_len = CMSG_LEN(12)
                *(int*)(c + 8) = IPPROTO_IP;
                *(int*)(c + 12) = IP_PKTINFO;
            }
        }

        public void Dispose()
        {
            NativeMemory.Free(Messages);
            NativeMemory.Free(Iov);
            NativeMemory.Free(Control);
            NativeMemory.Free(Names);
            NativeMemory.Free(Data);
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int setsockopt(int fd, int level, int name, void* value, int length);
    [DllImport("libc", SetLastError = true)] private static extern int recvmmsg(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);
    [DllImport("libc", SetLastError = true)] private static extern int sendmmsg(int fd, MMsgHdr* messages, uint count, int flags);
}

using System.Runtime.InteropServices;

namespace Holdout.Realtime.Protocol;

// The Linux structures of sendmmsg and recvmmsg (64-bit layout; callers check the size).

[StructLayout(LayoutKind.Sequential)]
internal struct IoVec
{
    public nint Base;
    public nuint Len;
}

[StructLayout(LayoutKind.Sequential)]
internal struct MsgHdr
{
    public nint Name;
    public uint NameLen;
    public nint Iov;
    public nuint IovLen;
    public nint Control;
    public nuint ControlLen;
    public int Flags;
}

[StructLayout(LayoutKind.Sequential)]
internal struct MMsgHdr
{
    public MsgHdr Header;
    public uint Length;
}

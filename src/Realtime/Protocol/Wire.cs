using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Holdout.Realtime.Protocol;

/// <summary>
/// The room protocol: every packet starts with the protocol version and a message kind, then the
/// message's fields in a fixed order, little-endian. Strings are a 16-bit byte length and UTF-8.
/// </summary>
public static class Wire
{
    public const byte Version = 1;

    /// <summary>View numbers of networked objects are allocated in blocks of this size per actor number; smaller numbers are authored scene objects.</summary>
    public const int ViewBlock = 1_000_000;

    /// <summary>The highest actor number a room hands out (its view block must fit an int).</summary>
    public const int MaxActor = int.MaxValue / ViewBlock - 1;
}

/// <summary>Message kinds. Client to server below 64, server to client from 64.</summary>
public enum MessageKind : byte
{
    TimeRequest = 1,
    JoinLobby = 2,
    JoinRandom = 3,
    JoinRoom = 4,
    CreateRoom = 5,
    LeaveRoom = 6,
    SetMemberProps = 7,
    SetRoomProps = 8,
    SetNickname = 9,
    LoadLevel = 10,
    Spawn = 11,
    Destroy = 12,
    Call = 13,
    Stream = 14,
    SetRoomFlags = 15,
    /// <summary>The next operation was sent here by another node: carry it out on this one.</summary>
    Arrived = 16,

    TimeReply = 64,
    JoinedLobby = 65,
    RoomList = 66,
    OperationFailed = 67,
    Joined = 68,
    MemberEntered = 69,
    MemberLeft = 70,
    HostChanged = 71,
    MemberProps = 72,
    RoomProps = 73,
    Nickname = 74,
    Level = 75,
    Spawned = 76,
    Destroyed = 77,
    CallRelay = 78,
    StreamRelay = 79,
    LeftRoom = 80,
    RoomFlags = 81,
    /// <summary>The operation belongs on another node: reconnect there and send it again.</summary>
    Redirect = 82,
}

/// <summary>Which request an <see cref="MessageKind.OperationFailed"/> answers.</summary>
public enum Operation : byte { JoinRandom = 1, JoinRoom = 2, CreateRoom = 3 }

/// <summary>Reasons given with a failed operation.</summary>
public static class FailureCode
{
    public const int InvalidRequest = 1;
    public const int NoRoomAvailable = 2;
    public const int RoomNameTaken = 3;
    public const int RoomFull = 4;
    public const int RoomClosed = 5;
    public const int RoomNotFound = 6;
    /// <summary>The node that holds the room could not be reached.</summary>
    public const int NodeUnreachable = 7;
    /// <summary>Another operation of the member is still being carried out.</summary>
    public const int Busy = 8;
}

/// <summary>Type tags of the values that calls, streams and properties carry.</summary>
public enum ValueTag : byte { Null = 0, Int = 1, Float = 2, String = 3, Vector3 = 4, Quaternion = 5, Double = 6, Bool = 7 }

/// <summary>A packet that is truncated, malformed or over a bound.</summary>
public sealed class ProtocolException(string message) : Exception(message);

/// <summary>Writes one packet into a growable buffer.</summary>
public sealed class PacketWriter
{
    private byte[] buffer;
    private int length;

    public PacketWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length => length;
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    /// <summary>Starts a new packet of the given kind.</summary>
    public PacketWriter Begin(MessageKind kind)
    {
        length = 0;
        U8(Wire.Version);
        U8((byte)kind);
        return this;
    }

    private Span<byte> Take(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public PacketWriter U8(byte v) { Take(1)[0] = v; return this; }
    public PacketWriter Bool(bool v) => U8(v ? (byte)1 : (byte)0);
    public PacketWriter U16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v); return this; }
    public PacketWriter I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(Take(4), v); return this; }
    public PacketWriter F32(float v) { BinaryPrimitives.WriteSingleLittleEndian(Take(4), v); return this; }
    public PacketWriter F64(double v) { BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v); return this; }
    public PacketWriter Vec3(Vector3 v) => F32(v.X).F32(v.Y).F32(v.Z);
    public PacketWriter Quat(Quaternion q) => F32(q.X).F32(q.Y).F32(q.Z).F32(q.W);
    public PacketWriter Bytes(ReadOnlySpan<byte> data) { data.CopyTo(Take(data.Length)); return this; }

    public PacketWriter Str(string? s)
    {
        s ??= "";
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new ProtocolException($"string of {n} bytes is too long to send");
        U16((ushort)n);
        Encoding.UTF8.GetBytes(s, Take(n));
        return this;
    }

    /// <summary>One value with its type tag; only the types the protocol knows.</summary>
    public PacketWriter Value(object? v)
    {
        switch (v)
        {
            case null: return U8((byte)ValueTag.Null);
            case int i: return U8((byte)ValueTag.Int).I32(i);
            case float f: return U8((byte)ValueTag.Float).F32(f);
            case string s: return U8((byte)ValueTag.String).Str(s);
            case Vector3 v3: return U8((byte)ValueTag.Vector3).Vec3(v3);
            case Quaternion q: return U8((byte)ValueTag.Quaternion).Quat(q);
            case double d: return U8((byte)ValueTag.Double).F64(d);
            case bool b: return U8((byte)ValueTag.Bool).Bool(b);
            default: throw new ArgumentException($"values of type {v.GetType().Name} cannot be sent (int, float, double, bool, string, Vector3, Quaternion)");
        }
    }

    public PacketWriter Values(IReadOnlyList<object?> values)
    {
        if (values.Count > 255) throw new ArgumentException("at most 255 values");
        U8((byte)values.Count);
        foreach (var v in values) Value(v);
        return this;
    }

    public PacketWriter Props(IEnumerable<KeyValuePair<string, object?>> props)
    {
        int countAt = length;
        U16(0);
        int count = 0;
        foreach (var (k, v) in props)
        {
            Str(k);
            Value(v);
            count++;
        }
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(countAt, 2), (ushort)count);
        return this;
    }
}

/// <summary>Reads one packet; every read checks the remaining length and throws <see cref="ProtocolException"/>.</summary>
public ref struct PacketReader
{
    // Throws on invalid bytes; thread-safe, so one serves every reader.
    private static readonly UTF8Encoding Strict = new(false, true);
    private readonly ReadOnlySpan<byte> data;
    private int pos;
    private readonly int maxString;

    public PacketReader(ReadOnlySpan<byte> data, int maxStringBytes = 4096)
    {
        this.data = data;
        maxString = maxStringBytes;
        pos = 0;
    }

    public int Position => pos;
    public int Remaining => data.Length - pos;
    public ReadOnlySpan<byte> Rest => data[pos..];

    /// <summary>Reads the version and kind.</summary>
    public MessageKind Header()
    {
        byte version = U8();
        if (version != Wire.Version) throw new ProtocolException($"unsupported protocol version {version}");
        byte kind = U8();
        if (!Enum.IsDefined((MessageKind)kind)) throw new ProtocolException($"unknown message kind {kind}");
        return (MessageKind)kind;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || pos + n > data.Length) throw new ProtocolException("packet is truncated");
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte U8() => Take(1)[0];
    public bool Bool() => U8() switch { 0 => false, 1 => true, var b => throw new ProtocolException($"bad bool {b}") };
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public Vector3 Vec3() => new(F32(), F32(), F32());
    public Quaternion Quat() => new(F32(), F32(), F32(), F32());
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public string Str()
    {
        int n = U16();
        if (n > maxString) throw new ProtocolException($"string of {n} bytes is over the limit of {maxString}");
        var bytes = Take(n);
        try { return Strict.GetString(bytes); }
        catch (ArgumentException) { throw new ProtocolException("string is not valid UTF-8"); }
    }

    public object? Value()
    {
        var tag = (ValueTag)U8();
        return tag switch
        {
            ValueTag.Null => null,
            ValueTag.Int => I32(),
            ValueTag.Float => F32(),
            ValueTag.String => Str(),
            ValueTag.Vector3 => Vec3(),
            ValueTag.Quaternion => Quat(),
            ValueTag.Double => F64(),
            ValueTag.Bool => Bool(),
            _ => throw new ProtocolException($"unknown value type {(byte)tag}"),
        };
    }

    public object?[] Values()
    {
        int n = U8();
        var list = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++) list[i] = Value();
        return list;
    }

    /// <summary>Skips a value list, checking it as <see cref="Values"/> would but without building the values; returns the count.</summary>
    public int SkipValues()
    {
        int n = U8();
        for (int i = 0; i < n; i++) SkipValue();
        return n;
    }

    private void SkipValue()
    {
        var tag = (ValueTag)U8();
        switch (tag)
        {
            case ValueTag.Null: break;
            case ValueTag.Int or ValueTag.Float: Take(4); break;
            case ValueTag.String: SkipStr(); break;
            case ValueTag.Vector3: Take(12); break;
            case ValueTag.Quaternion: Take(16); break;
            case ValueTag.Double: Take(8); break;
            case ValueTag.Bool: Bool(); break;
            default: throw new ProtocolException($"unknown value type {(byte)tag}");
        }
    }

    /// <summary>Checks a string's length bound and UTF-8 without making the string.</summary>
    private void SkipStr()
    {
        int n = U16();
        if (n > maxString) throw new ProtocolException($"string of {n} bytes is over the limit of {maxString}");
        var bytes = Take(n);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ProtocolException("string is not valid UTF-8");
    }

    public Dictionary<string, object?> Props(int maxEntries = 1024)
    {
        int n = U16();
        if (n > maxEntries) throw new ProtocolException($"{n} properties are over the limit of {maxEntries}");
        var d = new Dictionary<string, object?>(n);
        for (int i = 0; i < n; i++)
        {
            var k = Str();
            d[k] = Value();
        }
        return d;
    }

    public void End()
    {
        if (pos != data.Length) throw new ProtocolException($"{data.Length - pos} unexpected bytes after the message");
    }
}

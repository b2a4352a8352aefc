/*
 * Builds one outgoing packet in an array that is reused from packet to packet. Begin or Clear sets
 * the length back to zero, the field methods append and return the writer so that calls chain, and
 * Span or ToArray gives the result. Appends reserve their room through Take, which grows the array
 * when needed. Plain fields carry no type or name, so their order must match the reads in
 * PacketReader.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Holdout.Realtime.Protocol;

/// <summary>Writes one packet into a growable buffer.</summary>
public sealed class PacketWriter
{
    private byte[] buffer;
    private int length;

    public PacketWriter(int capacity = 256) => buffer = new byte[capacity];

    public int Length => length;
    /// <summary>
    /// A view of the live buffer: writing after Begin or Clear overwrites what it shows, so use
    /// ToArray for bytes that must outlast the next packet.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    /// <summary>Empties the buffer for a packet without the usual header.</summary>
    public PacketWriter Clear() { length = 0; return this; }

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
        // At least doubles, so many small appends cause few copies: at length 250 of 256, Take(10)
        // grows to 512. Resizing replaces the array, so a span taken earlier no longer points into
        // the packet.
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
        // The prefix counts UTF-8 bytes, not characters ("né" gives 3), and has to be known before
        // the text is written.
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > ushort.MaxValue) throw new ProtocolException($"string of {n} bytes is too long to send");
        U16((ushort)n);
        Encoding.UTF8.GetBytes(s, Take(n));
        return this;
    }

    /// <summary>One value with its type tag; only the types the protocol knows.</summary>
    public PacketWriter Value(object? v)
    {
        // Matches the exact boxed type without converting, so a long or a byte is refused rather
        // than sent as an Int.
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
        // The count travels as a single byte.
        if (values.Count > 255) throw new ArgumentException("at most 255 values");
        U8((byte)values.Count);
        foreach (var v in values) Value(v);
        return this;
    }

    public PacketWriter Props(IEnumerable<KeyValuePair<string, object?>> props)
    {
        // The sequence's size is unknown until it has been walked, so a zero holds the place. An
        // offset is kept, not a span, because the writes below may replace the array. Right after
        // Begin, countAt is 2 and the entries start at 4.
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

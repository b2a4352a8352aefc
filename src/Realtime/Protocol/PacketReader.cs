/*
 * Decodes one received packet by moving a cursor forward over a span it does not own. A caller
 * takes the header, then the fields in exactly the order PacketWriter wrote them, and last calls
 * End to refuse leftover bytes. Reads go through Take, which checks the bounds and advances pos,
 * the only state that changes. Tagged values and property maps are composed from the plain reads,
 * while the Skip methods walk the same layout without building anything.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Holdout.Realtime.Protocol;

/// <summary>Reads one packet; every read checks the remaining length and throws <see cref="ProtocolException"/>.</summary>
public ref struct PacketReader
{
    // Throws on invalid bytes; thread-safe, so one serves every reader.
    private static readonly UTF8Encoding Strict = new(false, true);
    private readonly ReadOnlySpan<byte> data;
    /// <summary>
    /// Stays between 0 and data.Length, since Take moves it only after its check. A copy of this
    /// struct carries its own pos, so pass the reader by ref or the caller will not see the
    /// progress.
    /// </summary>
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
    /// <summary>
    /// Leaves pos where it is, so a later End still throws while bytes remain.
    /// </summary>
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
        // The other callers pass constants or a ushort, so only Bytes can bring in a negative n.
        // With 10 bytes and pos at 8, Take(2) succeeds and leaves pos at 10; Take(4) throws and
        // leaves it at 8.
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
    /// <summary>
    /// Arguments are evaluated left to right, so the components are consumed as X, Y, Z, the order
    /// the writer uses.
    /// </summary>
    public Vector3 Vec3() => new(F32(), F32(), F32());
    public Quaternion Quat() => new(F32(), F32(), F32(), F32());
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public string Str()
    {
        int n = U16();
        if (n > maxString) throw new ProtocolException($"string of {n} bytes is over the limit of {maxString}");
        var bytes = Take(n);
        // The strict decoder's exception derives from ArgumentException; it is turned into the one
        // type that callers catch for a bad packet.
        try { return Strict.GetString(bytes); }
        catch (ArgumentException) { throw new ProtocolException("string is not valid UTF-8"); }
    }

    public object? Value()
    {
        var tag = (ValueTag)U8();
        // The arms have no common type, so each result is boxed as its own: an Int comes back as
        // an int, not widened to a double.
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

    /// <summary>
    /// The sizes here must equal what Value consumes for the same tag, or the next value would
    /// start at the wrong offset. A new tag needs an arm in both methods.
    /// </summary>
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
            // Read rather than stepped over, so that a byte other than 0 or 1 is refused here too.
            case ValueTag.Bool: Bool(); break;
            default: throw new ProtocolException($"unknown value type {(byte)tag}");
        }
    }

    /// <summary>Checks a string's length bound and UTF-8 without making the string; returns its length in bytes.</summary>
    public int SkipStr()
    {
        int n = U16();
        if (n > maxString) throw new ProtocolException($"string of {n} bytes is over the limit of {maxString}");
        var bytes = Take(n);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ProtocolException("string is not valid UTF-8");
        return n;
    }

    public Dictionary<string, object?> Props(int maxEntries = 1024)
    {
        int n = U16();
        if (n > maxEntries) throw new ProtocolException($"{n} properties are over the limit of {maxEntries}");
        // An entry takes at least 3 bytes (an empty key and a null): refuse a count the packet cannot hold before allocating for it.
        if (n * 3 > Remaining) throw new ProtocolException("packet is truncated");
        var d = new Dictionary<string, object?>(n);
        for (int i = 0; i < n; i++)
        {
            var k = Str();
            // A repeated key overwrites the earlier value, so the result can hold fewer than n
            // entries.
            d[k] = Value();
        }
        return d;
    }

    public void End()
    {
        if (pos != data.Length) throw new ProtocolException($"{data.Length - pos} unexpected bytes after the message");
    }
}

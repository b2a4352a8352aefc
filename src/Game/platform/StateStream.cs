using System.Numerics;
using Holdout.Realtime.Protocol;

namespace Holdout.Game;

/// <summary>
/// A component that writes and reads its object's state stream: the owner writes at each tick, the
/// other members read the same values in the same order. Set it as the <see cref="NetIdentity.Observed"/> component.
/// </summary>
public interface IStreamObserved
{
    void OnStreamTick(StateStream stream);
}

/// <summary>One tick of a state stream, in write mode on the owner and in read mode elsewhere.</summary>
public sealed class StateStream
{
    private readonly PacketWriter writer = new(64);
    private object?[] received = Array.Empty<object?>();
    private int next;

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    /// <summary>Values written in this tick, or left to read.</summary>
    public int Count => IsWriting ? written : received.Length - next;
    private int written;

    internal void BeginWrite()
    {
        IsWriting = true;
        written = 0;
        writer.Begin((MessageKind)0);
    }

    internal ReadOnlySpan<byte> Written => writer.Span[2..];

    internal void BeginRead(ReadOnlySpan<byte> data)
    {
        IsWriting = false;
        next = 0;
        var list = new List<object?>();
        var r = new PacketReader(data);
        while (r.Remaining > 0) list.Add(r.Value());
        received = list.ToArray();
    }

    /// <summary>Writes the next value: int, float, double, bool, string, Vector3 or Quaternion.</summary>
    public void Write(object value)
    {
        if (!IsWriting) throw new InvalidOperationException("the stream is being read");
        writer.Value(value);
        written++;
    }

    // Typed writes: the same encoding as Write(object), without boxing on the owner's per-tick path.
    public void Write(int value) { Begin(ValueTag.Int).I32(value); }
    public void Write(float value) { Begin(ValueTag.Float).F32(value); }
    public void Write(Vector3 value) { Begin(ValueTag.Vector3).Vec3(value); }
    public void Write(Quaternion value) { Begin(ValueTag.Quaternion).Quat(value); }

    private PacketWriter Begin(ValueTag tag)
    {
        if (!IsWriting) throw new InvalidOperationException("the stream is being read");
        written++;
        return writer.U8((byte)tag);
    }

    /// <summary>Bytes written in this tick.</summary>
    public int WrittenBytes => IsWriting ? writer.Span.Length - 2 : 0;

    /// <summary>Reads the next value in the order the owner wrote them.</summary>
    public object? Read()
    {
        if (IsWriting) throw new InvalidOperationException("the stream is being written");
        if (next >= received.Length) throw new InvalidOperationException("the stream has no more values");
        return received[next++];
    }

    public T Read<T>() => Read() is T t ? t : throw new InvalidCastException($"the next stream value is not a {typeof(T).Name}");
}

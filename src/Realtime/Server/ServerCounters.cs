namespace Holdout.Realtime.Server;

/// <summary>What the server reports about itself.</summary>
public sealed class ServerCounters
{
    public int ConnectedMembers { get; internal set; }
    public int Rooms { get; internal set; }
    public double MessagesInPerSecond { get; internal set; }
    public double MessagesOutPerSecond { get; internal set; }
    public int BufferedCalls { get => Volatile.Read(ref bufferedCalls); internal set => Volatile.Write(ref bufferedCalls, value); }
    // Counted up by the rooms' own locks, recounted under the server's.
    internal int bufferedCalls;
    public long RuleBreaks { get; internal set; }

    public override string ToString() =>
        $"members {ConnectedMembers}, rooms {Rooms}, messages in {MessagesInPerSecond:0}/s, out {MessagesOutPerSecond:0}/s, buffered calls {BufferedCalls}, rule breaks {RuleBreaks}";
}

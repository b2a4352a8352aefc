namespace Holdout.Realtime.Server;

/// <summary>Settings of the room server ("Realtime" section).</summary>
public sealed class RoomServerOptions
{
    /// <summary>Address the server listens on.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5055;
    /// <summary>Application identifier clients must present (and tokens must name).</summary>
    public string AppId { get; set; } = "holdout";
    /// <summary>When true, every client must present a valid "token" authentication value.</summary>
    public bool RequireToken { get; set; }
    /// <summary>Secret that signs room tokens; required with <see cref="RequireToken"/>. Never logged.</summary>
    public string? TokenSecret { get; set; }
    /// <summary>Largest accepted message, in bytes.</summary>
    public int MaxMessageBytes { get; set; } = 4096;
    /// <summary>Longest accepted string field, in UTF-8 bytes.</summary>
    public int MaxStringBytes { get; set; } = 1024;
    /// <summary>Messages a member may send per second, on average; a member that sends more is disconnected with the reason (nothing it sent is dropped while it stays).</summary>
    public int MaxMessagesPerSecond { get; set; } = 400;
    /// <summary>Messages a member may send at once above the rate: a host's busiest frame (a wave of enemies created together, each a creation and a call).</summary>
    public int MessageBurst { get; set; } = 1000;
    /// <summary>Buffered calls and creations one room keeps for later joiners.</summary>
    public int MaxBufferedCalls { get; set; } = 20000;
    /// <summary>Networked objects one room holds at once.</summary>
    public int MaxObjectsPerRoom { get; set; } = 5000;
    /// <summary>Upper bound for a room's member count.</summary>
    public int MaxMembersPerRoom { get; set; } = 16;
    /// <summary>Rule breaks after which a member is disconnected.</summary>
    public int MaxViolations { get; set; } = 50;
    /// <summary>Period in milliseconds of each listener's visits of the members it has reliable messages in flight to (their resends); sends do not wait for it.</summary>
    public int UpdateTimeMs { get; set; } = 5;
    /// <summary>Period in milliseconds of each listener's pass over all its members (pings, time-outs); members heard from or sent to are visited at once.</summary>
    public int FullPassMs { get; set; } = 100;
    /// <summary>Flush after every datagram received instead of after each batch of them (more datagrams under load).</summary>
    public bool FlushOnSend { get; set; }
    /// <summary>Transports listening on Port, Port+1, …; each has its own loop thread, so many members can spread over them.</summary>
    public int Listeners { get; set; } = 1;
    /// <summary>Socket send and receive buffer size asked for each listener (the system caps it; on Linux at net.core.rmem_max).</summary>
    public int SocketBufferBytes { get; set; } = 8 * 1024 * 1024;
    /// <summary>A member silent for this long is dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>Server ticks per second (counters, rate windows).</summary>
    public int TickRate { get; set; } = 20;
}

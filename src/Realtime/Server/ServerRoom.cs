using Holdout.Realtime.Protocol;

namespace Holdout.Realtime.Server;

/// <summary>A member as the server sees it: its connection, identity, room and rule-break tally.</summary>
internal sealed class ServerMember
{
    public required LiteNetLib.LiteNetPeer Peer { get; init; }
    public required string UserId { get; init; }
    public string Nickname = "";
    public Dictionary<string, object?> Props = new();
    public ServerRoom? Room;
    public int Actor;
    /// <summary>The last stream number taken per view from this member: an older one that arrives later is dropped.</summary>
    public StreamOrder Streams;
    public bool InLobby;
    public int Violations;
    /// <summary>The member's token bucket: messages it may still send now, refilled at the rate up to the burst.</summary>
    public double Tokens = double.NaN;
    public long RefilledAtTicks;
    public bool Kicked;
    /// <summary>Its next join or create was sent here by another node: it is not sent on again.</summary>
    public bool ArrivedByRedirect;
    /// <summary>A join or create waits for the directory.</summary>
    public bool AwaitingDirectory;
    public override string ToString() => Room is null ? $"'{UserId}'" : $"'{UserId}' (actor {Actor} in {Room.Name})";
}

/// <summary>A networked object the room knows of: who owns it and where its creation sits in the log.</summary>
internal sealed class ServerObject
{
    public int ViewNumber;
    public int OwnerActor;
    public bool IsRoomObject;
    public LogEntry? Creation;
}

/// <summary>A creation or a buffered call kept for later joiners, as the packet they receive.</summary>
internal sealed class LogEntry
{
    public required byte[] Packet { get; init; }
    public int ViewNumber;
    public int SenderActor;
    public bool IsCall;
    public CallTarget Target;
    public bool Removed;
}

/// <summary>One room: members in order of joining, host, properties, level, objects and the replay log.</summary>
internal sealed class ServerRoom
{
    public required string Name { get; init; }
    /// <summary>Held (inside the server's lock) while members, host or objects change, and alone by the stream relay that reads them.</summary>
    public readonly object Gate = new();
    public int MaxMembers;
    public bool Open = true;
    public bool Visible = true;
    public readonly Dictionary<string, object?> Props = new();
    public readonly List<ServerMember> Members = new();
    public int NextActor = 1;
    public int HostActor;
    public string Level = "";
    public readonly Dictionary<int, ServerObject> Objects = new();
    public readonly List<LogEntry> Log = new();
    public int LiveCalls;
    private int removedEntries;
    public bool LogFullReported;

    public ServerMember? Find(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }

    public void Remove(LogEntry e)
    {
        MarkRemoved(e);
        Compact();
    }

    /// <summary>Drops an object, its creation and every kept call addressed to it.</summary>
    public void DropObject(ServerObject o)
    {
        Objects.Remove(o.ViewNumber);
        // Marked first, compacted after: the log cannot shrink while it is being walked.
        foreach (var e in Log)
            if (e.ViewNumber == o.ViewNumber) MarkRemoved(e);
        Compact();
    }

    private void MarkRemoved(LogEntry e)
    {
        if (e.Removed) return;
        e.Removed = true;
        if (e.IsCall) LiveCalls--;
        removedEntries++;
    }

    private void Compact()
    {
        if (removedEntries > 64 && removedEntries > Log.Count / 2)
        {
            Log.RemoveAll(x => x.Removed);
            removedEntries = 0;
        }
    }
}

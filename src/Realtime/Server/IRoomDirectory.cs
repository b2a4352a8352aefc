namespace Holdout.Realtime.Server;

/// <summary>A room as the directory shared by several room nodes holds it.</summary>
public readonly record struct DirectoryRoom(string Name, string Level, int Members, int MaxMembers, bool Open, bool Visible);

/// <summary>Where a client reaches another room node.</summary>
public sealed record NodeEndpoint(string NodeId, string Host, int Port)
{
    public override string ToString() => $"{NodeId} ({Host}:{Port})";
}

/// <summary>
/// The directory that lets several room servers act as one service: it publishes this node's rooms
/// and answers, from what it last learnt of the other nodes, where a room is and which node should
/// hold a new one. The server calls it under its lock, so every call but the two tasks returns at once
/// from memory; the tasks are the only round trips to the shared store.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>A room of this node was created or changed (members, level, flags).</summary>
    void RoomChanged(DirectoryRoom room);
    /// <summary>A room of this node closed; its name is free again.</summary>
    void RoomClosed(string name);
    /// <summary>The node that should hold a new room, or null for this one.</summary>
    NodeEndpoint? PlaceNewRoom();
    /// <summary>A node with an open, visible room that has space, or null when no other node has one.</summary>
    NodeEndpoint? FindOpenRoom();
    /// <summary>The other node that holds the room, as last learnt; null when unknown.</summary>
    NodeEndpoint? Locate(string roomName);
    /// <summary>Asks the shared store which other node holds the room (for a room too new to be known).</summary>
    Task<NodeEndpoint?> LookupAsync(string roomName);
    /// <summary>Reserves a room name for this node across every node; false when another live node holds it.</summary>
    Task<bool> ClaimAsync(string roomName);
    /// <summary>A node answered the probe that carried this number.</summary>
    void ProbeAnswered(long nonce);
}

/// <summary>What a directory tells its room server.</summary>
public interface IDirectoryHost
{
    /// <summary>Rooms of other nodes appeared, changed or went (<c>Removed</c>): the lobby hears of them.</summary>
    void RemoteRoomsChanged(IReadOnlyList<(DirectoryRoom Room, bool Removed)> changes);
    /// <summary>Sends a probe from this node's socket to another node's address, where players would reach it.</summary>
    void SendProbe(NodeEndpoint node, long nonce);
}

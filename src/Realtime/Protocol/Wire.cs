namespace Holdout.Realtime.Protocol;

/// <summary>
/// The room protocol: every packet starts with the protocol version and a message kind, then the
/// message's fields in a fixed order, little-endian. Strings are a 16-bit byte length and UTF-8.
/// </summary>
public static class Wire
{
    public const byte Version = 3;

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
    Welcome = 82,
    /// <summary>The operation belongs on another node: reconnect there and send it again.</summary>
    Redirect = 83,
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

using System.Numerics;

namespace Holdout.Realtime.Protocol;

/// <summary>
/// A message of the room protocol: its kind, how it writes itself after the header and how it is read
/// back. Both sides use these definitions, so a field written is always the field read.
/// </summary>
public interface IMessage<TSelf> where TSelf : IMessage<TSelf>
{
    static abstract MessageKind Kind { get; }
    /// <summary>Writes the header and the fields into <paramref name="w"/>, replacing what it held.</summary>
    PacketWriter Write(PacketWriter w);
    /// <summary>Reads the fields after the header (which the caller read to choose the type) up to the end of the packet.</summary>
    static abstract TSelf Read(ref PacketReader r);
}

/// <summary>The connection request's data: what the client is and who it says it is.</summary>
public sealed record ConnectRequest(string AppId, string AppVersion, string Region, string UserName, string Token, string Nickname)
{
    /// <summary>Unlike messages it has no kind: only the version leads it.</summary>
    public PacketWriter Write(PacketWriter w)
    {
        w.Clear();
        return w.U8(Wire.Version).Str(AppId).Str(AppVersion).Str(Region).Str(UserName).Str(Token).Str(Nickname);
    }

    /// <summary>Reads the whole request; a version of another protocol is refused with <see cref="ProtocolException"/>.</summary>
    public static ConnectRequest Read(ref PacketReader r)
    {
        byte version = r.U8();
        if (version != Wire.Version) throw new ProtocolException($"unsupported protocol version {version}");
        var m = new ConnectRequest(r.Str(), r.Str(), r.Str(), r.Str(), r.Str(), r.Str());
        r.End();
        return m;
    }
}

// ---- client to server ----

public readonly record struct TimeRequestMsg(double ClientTime) : IMessage<TimeRequestMsg>
{
    public static MessageKind Kind => MessageKind.TimeRequest;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).F64(ClientTime);
    public static TimeRequestMsg Read(ref PacketReader r) { var m = new TimeRequestMsg(r.F64()); r.End(); return m; }
}

public readonly record struct JoinLobbyMsg : IMessage<JoinLobbyMsg>
{
    public static MessageKind Kind => MessageKind.JoinLobby;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind);
    public static JoinLobbyMsg Read(ref PacketReader r) { r.End(); return default; }
}

public readonly record struct JoinRandomMsg : IMessage<JoinRandomMsg>
{
    public static MessageKind Kind => MessageKind.JoinRandom;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind);
    public static JoinRandomMsg Read(ref PacketReader r) { r.End(); return default; }
}

public readonly record struct JoinRoomMsg(string Name) : IMessage<JoinRoomMsg>
{
    public static MessageKind Kind => MessageKind.JoinRoom;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Str(Name);
    public static JoinRoomMsg Read(ref PacketReader r) { var m = new JoinRoomMsg(r.Str()); r.End(); return m; }
}

public readonly record struct CreateRoomMsg(string Name, bool Visible, bool Open, byte MaxMembers) : IMessage<CreateRoomMsg>
{
    public static MessageKind Kind => MessageKind.CreateRoom;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Str(Name).Bool(Visible).Bool(Open).U8(MaxMembers);
    public static CreateRoomMsg Read(ref PacketReader r) { var m = new CreateRoomMsg(r.Str(), r.Bool(), r.Bool(), r.U8()); r.End(); return m; }
}

public readonly record struct LeaveRoomMsg(bool BecomeInactive) : IMessage<LeaveRoomMsg>
{
    public static MessageKind Kind => MessageKind.LeaveRoom;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Bool(BecomeInactive);
    public static LeaveRoomMsg Read(ref PacketReader r) { var m = new LeaveRoomMsg(r.Bool()); r.End(); return m; }
}

/// <summary>Changes to the sender's properties; a null value removes the key.</summary>
public sealed record SetMemberPropsMsg(IReadOnlyDictionary<string, object?> Changes) : IMessage<SetMemberPropsMsg>
{
    public static MessageKind Kind => MessageKind.SetMemberProps;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Props(Changes);
    public static SetMemberPropsMsg Read(ref PacketReader r) { var m = new SetMemberPropsMsg(r.Props()); r.End(); return m; }
}

/// <summary>Changes to the room's properties; a null value removes the key.</summary>
public sealed record SetRoomPropsMsg(IReadOnlyDictionary<string, object?> Changes) : IMessage<SetRoomPropsMsg>
{
    public static MessageKind Kind => MessageKind.SetRoomProps;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Props(Changes);
    public static SetRoomPropsMsg Read(ref PacketReader r) { var m = new SetRoomPropsMsg(r.Props()); r.End(); return m; }
}

public readonly record struct SetNicknameMsg(string Nickname) : IMessage<SetNicknameMsg>
{
    public static MessageKind Kind => MessageKind.SetNickname;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Str(Nickname);
    public static SetNicknameMsg Read(ref PacketReader r) { var m = new SetNicknameMsg(r.Str()); r.End(); return m; }
}

public readonly record struct LoadLevelMsg(string Level) : IMessage<LoadLevelMsg>
{
    public static MessageKind Kind => MessageKind.LoadLevel;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Str(Level);
    public static LoadLevelMsg Read(ref PacketReader r) { var m = new LoadLevelMsg(r.Str()); r.End(); return m; }
}

public readonly record struct SpawnMsg(int View, bool RoomObject, string Template, Vector3 Position, Quaternion Rotation) : IMessage<SpawnMsg>
{
    public static MessageKind Kind => MessageKind.Spawn;
    public PacketWriter Write(PacketWriter w) => WriteBody(w.Begin(Kind));
    internal PacketWriter WriteBody(PacketWriter w) => w.I32(View).Bool(RoomObject).Str(Template).Vec3(Position).Quat(Rotation);
    public static SpawnMsg Read(ref PacketReader r) { var m = new SpawnMsg(r.I32(), r.Bool(), r.Str(), r.Vec3(), r.Quat()); r.End(); return m; }
}

public readonly record struct DestroyMsg(int View) : IMessage<DestroyMsg>
{
    public static MessageKind Kind => MessageKind.Destroy;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).I32(View);
    public static DestroyMsg Read(ref PacketReader r) { var m = new DestroyMsg(r.I32()); r.End(); return m; }
}

/// <summary>A networked call by name; the relay forwards its bytes unchanged after the sender's actor number.</summary>
public sealed record CallMsg(int View, CallTarget Target, string Name, IReadOnlyList<object?> Args) : IMessage<CallMsg>
{
    public static MessageKind Kind => MessageKind.Call;
    public PacketWriter Write(PacketWriter w) => WriteBody(w.Begin(Kind));
    internal PacketWriter WriteBody(PacketWriter w) => w.I32(View).U8((byte)Target).Str(Name).Values(Args);

    public static CallMsg Read(ref PacketReader r)
    {
        var (view, target, name) = ReadHead(ref r);
        var m = new CallMsg(view, target, name, r.Values());
        r.End();
        return m;
    }

    /// <summary>Checks the whole call as <see cref="Read"/> would but builds nothing: the server relays it as bytes.</summary>
    public static (int View, CallTarget Target) ReadChecked(ref PacketReader r)
    {
        int view = r.I32();
        var target = ReadTarget(ref r);
        if (r.SkipStr() == 0) throw new ProtocolException("call without a name");
        r.SkipValues();
        r.End();
        return (view, target);
    }

    private static CallTarget ReadTarget(ref PacketReader r)
    {
        byte t = r.U8();
        if (t > (byte)CallTarget.OthersBuffered) throw new ProtocolException($"unknown call target {t}");
        return (CallTarget)t;
    }

    private static (int, CallTarget, string) ReadHead(ref PacketReader r)
    {
        int view = r.I32();
        var target = ReadTarget(ref r);
        string name = r.Str();
        if (name.Length == 0) throw new ProtocolException("call without a name");
        return (view, target, name);
    }
}

/// <summary>
/// One object's stream values. Written and read in place (no copy of the values, no allocation): a
/// stream is most of the traffic. Streams travel unacknowledged (a late one is superseded, not sent
/// again), so they can arrive out of order: the sender numbers each view's streams, and the server and
/// the receivers drop one that comes after a newer one of the same view (see <see cref="StreamOrder"/>).
/// </summary>
public static class StreamMsg
{
    public static MessageKind Kind => MessageKind.Stream;
    /// <summary>Where the sequence number sits in a stream packet, for senders that stamp a packet encoded once.</summary>
    public const int SequenceOffset = 2 + 4;
    /// <summary>Where the values start in a stream packet.</summary>
    public const int ValuesOffset = SequenceOffset + 2;
    public static PacketWriter Write(PacketWriter w, int view, ushort sequence, ReadOnlySpan<byte> values) => w.Begin(Kind).I32(view).U16(sequence).Bytes(values);
    /// <summary>Sets the sequence number of an encoded stream packet.</summary>
    public static void Stamp(Span<byte> packet, ushort sequence) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(packet[SequenceOffset..], sequence);
    /// <summary>Reads view and sequence number; the values are <see cref="PacketReader.Rest"/>.</summary>
    public static (int View, ushort Sequence) Read(ref PacketReader r) => (r.I32(), r.U16());
}

public readonly record struct SetRoomFlagsMsg(bool Open, bool Visible) : IMessage<SetRoomFlagsMsg>
{
    public static MessageKind Kind => MessageKind.SetRoomFlags;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Bool(Open).Bool(Visible);
    public static SetRoomFlagsMsg Read(ref PacketReader r) { var m = new SetRoomFlagsMsg(r.Bool(), r.Bool()); r.End(); return m; }
}

// ---- server to client ----

public readonly record struct TimeReplyMsg(double ClientTime, double ServerTime) : IMessage<TimeReplyMsg>
{
    public static MessageKind Kind => MessageKind.TimeReply;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).F64(ClientTime).F64(ServerTime);
    public static TimeReplyMsg Read(ref PacketReader r) { var m = new TimeReplyMsg(r.F64(), r.F64()); r.End(); return m; }
}

public readonly record struct JoinedLobbyMsg : IMessage<JoinedLobbyMsg>
{
    public static MessageKind Kind => MessageKind.JoinedLobby;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind);
    public static JoinedLobbyMsg Read(ref PacketReader r) { r.End(); return default; }
}

/// <summary>One room of a room list; <see cref="Level"/> is the scene its host loaded, empty before that.</summary>
public readonly record struct RoomListing(string Name, bool Open, bool Visible, bool Removed, byte MemberCount, byte MaxMembers, string Level = "");

/// <summary>Rooms that appeared, changed or went (<see cref="RoomListing.Removed"/>).</summary>
public sealed record RoomListMsg(IReadOnlyList<RoomListing> Rooms) : IMessage<RoomListMsg>
{
    public static MessageKind Kind => MessageKind.RoomList;

    public PacketWriter Write(PacketWriter w)
    {
        int n = Math.Min(Rooms.Count, ushort.MaxValue);
        w.Begin(Kind).U16((ushort)n);
        for (int i = 0; i < n; i++)
        {
            var x = Rooms[i];
            w.Str(x.Name).Bool(x.Open).Bool(x.Visible).Bool(x.Removed).U8(x.MemberCount).U8(x.MaxMembers).Str(x.Level ?? "");
        }
        return w;
    }

    public static RoomListMsg Read(ref PacketReader r)
    {
        int n = r.U16();
        // Each entry takes at least 7 bytes: a count beyond what the packet holds is refused before allocating.
        if (n * 7 > r.Remaining) throw new ProtocolException("packet is truncated");
        var list = new RoomListing[n];
        for (int i = 0; i < n; i++) list[i] = new RoomListing(r.Str(), r.Bool(), r.Bool(), r.Bool(), r.U8(), r.U8(), r.Str());
        r.End();
        return new RoomListMsg(list);
    }
}

public readonly record struct OperationFailedMsg(Operation Operation, int Code, string Message) : IMessage<OperationFailedMsg>
{
    public static MessageKind Kind => MessageKind.OperationFailed;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).U8((byte)Operation).I32(Code).Str(Message);

    public static OperationFailedMsg Read(ref PacketReader r)
    {
        byte op = r.U8();
        if (op is < (byte)Operation.JoinRandom or > (byte)Operation.CreateRoom) throw new ProtocolException($"unknown operation {op}");
        var m = new OperationFailedMsg((Operation)op, r.I32(), r.Str());
        r.End();
        return m;
    }
}

/// <summary>A member as a joiner learns of it.</summary>
public sealed record MemberInfo(int Actor, string Nickname, IReadOnlyDictionary<string, object?> Props)
{
    internal PacketWriter WriteTo(PacketWriter w) => w.I32(Actor).Str(Nickname).Props(Props);
    internal static MemberInfo ReadFrom(ref PacketReader r) => new(r.I32(), r.Str(), r.Props());
}

/// <summary>The room a member just joined: its settings, the member's own actor number and everyone in it.</summary>
public sealed record JoinedMsg(string Room, byte MaxMembers, bool Open, bool Visible, int Actor, int HostActor, string Level,
    IReadOnlyDictionary<string, object?> RoomProps, IReadOnlyList<MemberInfo> Members) : IMessage<JoinedMsg>
{
    public static MessageKind Kind => MessageKind.Joined;

    public PacketWriter Write(PacketWriter w)
    {
        w.Begin(Kind).Str(Room).U8(MaxMembers).Bool(Open).Bool(Visible).I32(Actor).I32(HostActor).Str(Level).Props(RoomProps)
            .U16((ushort)Members.Count);
        foreach (var m in Members) m.WriteTo(w);
        return w;
    }

    public static JoinedMsg Read(ref PacketReader r)
    {
        string room = r.Str();
        byte max = r.U8();
        bool open = r.Bool(), visible = r.Bool();
        int actor = r.I32(), host = r.I32();
        string level = r.Str();
        var props = r.Props();
        int n = r.U16();
        // A member takes at least 8 bytes.
        if (n * 8 > r.Remaining) throw new ProtocolException("packet is truncated");
        var members = new MemberInfo[n];
        for (int i = 0; i < n; i++) members[i] = MemberInfo.ReadFrom(ref r);
        r.End();
        return new JoinedMsg(room, max, open, visible, actor, host, level, props, members);
    }
}

public sealed record MemberEnteredMsg(MemberInfo Member) : IMessage<MemberEnteredMsg>
{
    public static MessageKind Kind => MessageKind.MemberEntered;
    public PacketWriter Write(PacketWriter w) => Member.WriteTo(w.Begin(Kind));
    public static MemberEnteredMsg Read(ref PacketReader r) { var m = new MemberEnteredMsg(MemberInfo.ReadFrom(ref r)); r.End(); return m; }
}

public readonly record struct MemberLeftMsg(int Actor) : IMessage<MemberLeftMsg>
{
    public static MessageKind Kind => MessageKind.MemberLeft;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).I32(Actor);
    public static MemberLeftMsg Read(ref PacketReader r) { var m = new MemberLeftMsg(r.I32()); r.End(); return m; }
}

public readonly record struct HostChangedMsg(int Actor) : IMessage<HostChangedMsg>
{
    public static MessageKind Kind => MessageKind.HostChanged;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).I32(Actor);
    public static HostChangedMsg Read(ref PacketReader r) { var m = new HostChangedMsg(r.I32()); r.End(); return m; }
}

public sealed record MemberPropsMsg(int Actor, IReadOnlyDictionary<string, object?> Changes) : IMessage<MemberPropsMsg>
{
    public static MessageKind Kind => MessageKind.MemberProps;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).I32(Actor).Props(Changes);
    public static MemberPropsMsg Read(ref PacketReader r) { var m = new MemberPropsMsg(r.I32(), r.Props()); r.End(); return m; }
}

public sealed record RoomPropsMsg(IReadOnlyDictionary<string, object?> Changes) : IMessage<RoomPropsMsg>
{
    public static MessageKind Kind => MessageKind.RoomProps;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Props(Changes);
    public static RoomPropsMsg Read(ref PacketReader r) { var m = new RoomPropsMsg(r.Props()); r.End(); return m; }
}

public readonly record struct NicknameMsg(int Actor, string Nickname) : IMessage<NicknameMsg>
{
    public static MessageKind Kind => MessageKind.Nickname;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).I32(Actor).Str(Nickname);
    public static NicknameMsg Read(ref PacketReader r) { var m = new NicknameMsg(r.I32(), r.Str()); r.End(); return m; }
}

public readonly record struct LevelMsg(string Level) : IMessage<LevelMsg>
{
    public static MessageKind Kind => MessageKind.Level;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Str(Level);
    public static LevelMsg Read(ref PacketReader r) { var m = new LevelMsg(r.Str()); r.End(); return m; }
}

/// <summary>A creation as relayed: the owner's actor number, then the <see cref="SpawnMsg"/> fields.</summary>
public readonly record struct SpawnedMsg(int Owner, SpawnMsg Spawn) : IMessage<SpawnedMsg>
{
    public static MessageKind Kind => MessageKind.Spawned;
    public PacketWriter Write(PacketWriter w) => Spawn.WriteBody(w.Begin(Kind).I32(Owner));
    /// <summary>Relays a checked <see cref="SpawnMsg"/> packet without decoding it again.</summary>
    public static PacketWriter Relay(PacketWriter w, int owner, ReadOnlySpan<byte> spawnPacket) => w.Begin(Kind).I32(owner).Bytes(spawnPacket[2..]);
    public static SpawnedMsg Read(ref PacketReader r) { int owner = r.I32(); return new SpawnedMsg(owner, SpawnMsg.Read(ref r)); }
}

public readonly record struct DestroyedMsg(int View) : IMessage<DestroyedMsg>
{
    public static MessageKind Kind => MessageKind.Destroyed;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).I32(View);
    public static DestroyedMsg Read(ref PacketReader r) { var m = new DestroyedMsg(r.I32()); r.End(); return m; }
}

/// <summary>A call as relayed: the sender's actor number, then the <see cref="CallMsg"/> fields.</summary>
public sealed record CallRelayMsg(int Sender, CallMsg Call) : IMessage<CallRelayMsg>
{
    public static MessageKind Kind => MessageKind.CallRelay;
    public PacketWriter Write(PacketWriter w) => Call.WriteBody(w.Begin(Kind).I32(Sender));
    /// <summary>Relays a checked <see cref="CallMsg"/> packet without decoding it again.</summary>
    public static PacketWriter Relay(PacketWriter w, int sender, ReadOnlySpan<byte> callPacket) => w.Begin(Kind).I32(sender).Bytes(callPacket[2..]);
    public static CallRelayMsg Read(ref PacketReader r) { int sender = r.I32(); return new CallRelayMsg(sender, CallMsg.Read(ref r)); }
}

/// <summary>A stream as relayed: the sender's actor number, then the <see cref="StreamMsg"/> fields (its sequence number as the sender gave it).</summary>
public static class StreamRelayMsg
{
    public static MessageKind Kind => MessageKind.StreamRelay;
    public static PacketWriter Write(PacketWriter w, int sender, int view, ushort sequence, ReadOnlySpan<byte> values) => w.Begin(Kind).I32(sender).I32(view).U16(sequence).Bytes(values);
    /// <summary>Relays a <see cref="StreamMsg"/> packet without decoding it again.</summary>
    public static PacketWriter Relay(PacketWriter w, int sender, ReadOnlySpan<byte> streamPacket) => w.Begin(Kind).I32(sender).Bytes(streamPacket[2..]);
    /// <summary>Reads sender, view and sequence number; the values are <see cref="PacketReader.Rest"/>.</summary>
    public static (int Sender, int View, ushort Sequence) Read(ref PacketReader r) => (r.I32(), r.I32(), r.U16());
}

public readonly record struct LeftRoomMsg : IMessage<LeftRoomMsg>
{
    public static MessageKind Kind => MessageKind.LeftRoom;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind);
    public static LeftRoomMsg Read(ref PacketReader r) { r.End(); return default; }
}

/// <summary>Sent once a connection is accepted: the server's message limits, under which the client paces its sends.</summary>
public readonly record struct WelcomeMsg(int MessagesPerSecond, int MessageBurst) : IMessage<WelcomeMsg>
{
    public static MessageKind Kind => MessageKind.Welcome;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).I32(MessagesPerSecond).I32(MessageBurst);

    public static WelcomeMsg Read(ref PacketReader r)
    {
        var m = new WelcomeMsg(r.I32(), r.I32());
        r.End();
        if (m.MessagesPerSecond <= 0 || m.MessageBurst <= 0) throw new ProtocolException("message limits must be positive");
        return m;
    }
}

public readonly record struct RoomFlagsMsg(bool Open, bool Visible) : IMessage<RoomFlagsMsg>
{
    public static MessageKind Kind => MessageKind.RoomFlags;
    public PacketWriter Write(PacketWriter w) => w.Begin(Kind).Bool(Open).Bool(Visible);
    public static RoomFlagsMsg Read(ref PacketReader r) { var m = new RoomFlagsMsg(r.Bool(), r.Bool()); r.End(); return m; }
}

namespace Holdout.Realtime.Client;

/// <summary>Custom properties of a member or a room: string keys, values of int, float, double, bool or string.</summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }
    public PropertyTable(IDictionary<string, object?> d) : base(d, StringComparer.Ordinal) { }
}

/// <summary>A member of a room.</summary>
public sealed class Participant
{
    private readonly RoomClient client;
    private string nickName;

    internal Participant(RoomClient client, int actor, string nickName, bool isLocal, IDictionary<string, object?>? props)
    {
        this.client = client;
        ActorNumber = actor;
        this.nickName = nickName;
        IsLocal = isLocal;
        if (props is not null) foreach (var (k, v) in props) if (v is not null) Properties[k] = v;
    }

    /// <summary>Number in order of joining, starting at 1; 0 while the local client is in no room.</summary>
    public int ActorNumber { get; internal set; }
    public bool IsLocal { get; }
    public PropertyTable Properties { get; } = new();

    /// <summary>The member's name; setting it on the local member tells every member.</summary>
    public string Nickname
    {
        get => nickName;
        set
        {
            if (!IsLocal) throw new InvalidOperationException("only the local member's nickname can be set");
            if (nickName == (value ?? "")) return;
            nickName = value ?? "";
            client.SendNickname(nickName);
        }
    }

    internal void SetNicknameFromServer(string n) => nickName = n;

    public bool IsHost => client.CurrentRoom is { } r && r.HostActor == ActorNumber && ActorNumber != 0;

    /// <summary>Merges <paramref name="changes"/> into the local member's properties (a null value removes a key) and tells every member.</summary>
    public void SetProperties(IDictionary<string, object?> changes)
    {
        if (!IsLocal) throw new InvalidOperationException("only the local member's properties can be set");
        Apply(changes);
        client.SendMemberProps(changes);
    }

    internal void Apply(IEnumerable<KeyValuePair<string, object?>> changes)
    {
        foreach (var (k, v) in changes)
            if (v is null) Properties.Remove(k);
            else Properties[k] = v;
    }

    public override string ToString() => $"#{ActorNumber} '{nickName}'";
}

/// <summary>One room as the lobby's room list reports it.</summary>
/// <param name="Level">The scene the room's host loaded; empty before that.</param>
public sealed record RoomEntry(string Name, bool IsOpen, bool IsVisible, bool Removed, int MemberCount, int MaxMembers, string Level = "");

/// <summary>Options of a new room.</summary>
public sealed class RoomSettings
{
    /// <summary>Listed in the lobby and found by a random join.</summary>
    public bool Visible { get; set; } = true;
    /// <summary>Accepts new members.</summary>
    public bool Open { get; set; } = true;
    /// <summary>Most members; 0 takes the server's limit.</summary>
    public byte MaxMembers { get; set; }
}

/// <summary>The room the local client is in.</summary>
public sealed class Room
{
    internal Room(string name) => Name = name;

    public string Name { get; }
    public int MaxMembers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int HostActor { get; internal set; }
    /// <summary>Scene the host last loaded for the room; empty before that.</summary>
    public string Level { get; internal set; } = "";
    public PropertyTable Properties { get; } = new();
    internal readonly SortedList<int, Participant> members = new();

    /// <summary>Members ordered by actor number.</summary>
    public IList<Participant> Members => members.Values;
    public int MemberCount => members.Count;
    public Participant? GetMember(int actor) => members.GetValueOrDefault(actor);
    public Participant? Host => GetMember(HostActor);
}

/// <summary>Custom authentication values presented on connecting: "username" and "token".</summary>
public sealed class CustomAuth
{
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    public void Add(string key, string value) => Values[key] = value;
}

/*
 * Runs a room server and its clients inside the test process and records what happens, so that
 * tests can act and then wait for a result. TestNet starts the server, makes the clients and keeps
 * them in a list; Until polls that whole list until a condition holds, and Dispose closes it.
 * TestClient registers itself with its RoomClient and turns most callbacks into short texts in
 * Events, which tests compare word for word. ListLogger gathers the server's log, which Until adds
 * to its message on a timeout together with the state of each connection.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Holdout.Realtime;
using Holdout.Realtime.Client;
using Holdout.Realtime.Server;
using LiteNetLib;

namespace Holdout.Realtime.Tests;

/// <summary>A room server on a free loopback port and clients that record what they are told.</summary>
public sealed class TestNet : IDisposable
{
    public RoomServer Server { get; }
    public RoomServerOptions Options { get; }
    /// <summary>What the server logged.</summary>
    public ListLogger Log { get; } = new();
    /// <summary>
    /// Holds each client made, so that Until also polls those its condition does not mention and
    /// their events keep coming in.
    /// </summary>
    private readonly List<TestClient> clients = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide. The configure action runs
    /// before the server is built, so it can change any option, the port included.
    /// </summary>
    public TestNet(Action<RoomServerOptions>? configure = null)
    {
        Options = new RoomServerOptions { Port = 0 };
        configure?.Invoke(Options);
        Server = new RoomServer(Options, Log);
        Server.Start();
    }

    /// <param name="port">A listener's port; the first one when 0.</param>
    public TestClient Client(string name = "", Action<RoomClient>? setup = null, int port = 0)
    {
        // Server.Port is the port really bound, known because the constructor has started the
        // server. The AppId is copied from the server's options, so the two match unless setup
        // changes it.
        var c = new TestClient(new RoomClient(new RoomClientSettings { Port = port == 0 ? Server.Port : port, AppId = Options.AppId }) { Nickname = name });
        setup?.Invoke(c.Client);
        clients.Add(c);
        return c;
    }

    /// <summary>
    /// For clients that are expected to be let in: it fails the test if the connection is not made
    /// in time. Use Client where a refusal is wanted.
    /// </summary>
    public TestClient Connected(string name = "", int port = 0)
    {
        var c = Client(name, port: port);
        c.Client.Connect();
        Until(() => c.Client.State == ClientState.Connected, $"{name} connects");
        return c;
    }

    /// <summary>Polls every client until the condition holds; fails after a bound.</summary>
    // The bound guards against a hang: on a loaded machine the sockets' threads can wait seconds for a core.
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            // Polls first, so the condition sees the newest events, and tests the condition before
            // the time, so a result that comes late but in the same round still passes.
            foreach (var c in clients) c.Client.Poll();
            if (condition()) return;
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting until {what}; " + string.Join("; ", clients.Select(Describe))
                + "; the server's connections: " + string.Join(", ", ServerPeers().Select(Transport))
                + "; the server logged: " + string.Join(" | ", Log.Lines.TakeLast(12).Select(l => l.Line)));
            // Gives the processor to the socket threads for a moment instead of spinning.
            Thread.Sleep(1);
        }
    }

    private static string Describe(TestClient c) =>
        $"{c.Client.Nickname}: {c.Client.State}, paced {c.Client.PacedMessages}, sent {c.Client.BytesSent} B, received {c.Client.BytesReceived} B, "
        + $"transport {Transport((LiteNetPeer?)typeof(RoomClient).GetField("peer", Private)!.GetValue(c.Client))}, events [{string.Join(", ", c.Events.TakeLast(8))}]";

    /// <summary>
    /// For reading private instance fields by name. The names "peer" and "transports" must be kept
    /// in step with RoomClient and RoomServer.
    /// </summary>
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>
    /// Follows each transport's linked list of peers from FirstPeer through a field that is not
    /// public. If the library has no such field, the walk ends after the first peer.
    /// </summary>
    private IEnumerable<LiteNetPeer> ServerPeers()
    {
        foreach (LiteNetManager t in (Array)typeof(RoomServer).GetField("transports", Private)!.GetValue(Server)!)
            for (var p = t.FirstPeer; p is not null; p = (LiteNetPeer?)typeof(LiteNetPeer).GetField("NextPeer", Private)?.GetValue(p))
                yield return p;
    }

    /// <summary>
    /// A connection as the transport library holds it (its own fields): state, and how far its reliable
    /// channel got each way, so a timeout shows whether a message was lost below the room protocol.
    /// </summary>
    private static string Transport(LiteNetPeer? p)
    {
        if (p is null) return "none";
        // A field that is not found gives null and shows as "not made" or as a blank, so the
        // timeout message still gets out. The names are matched as text and must keep the
        // library's spelling, _localSeqence included.
        var channel = typeof(LiteNetPeer).GetField("_reliableChannel", Private)?.GetValue(p);
        object? Field(string name) => channel?.GetType().GetField(name, Private)?.GetValue(channel);
        return $"[port {p.Port} {p.ConnectionState}, reliable " + (channel is null ? "not made" : $"sent {Field("_localSeqence")} acked {Field("_localWindowStart")} received {Field("_remoteSequence")}") + "]";
    }

    public void Dispose()
    {
        foreach (var c in clients) c.Client.Dispose();
        Server.Dispose();
    }
}

public sealed class TestClient : IRoomCallbacks, IRoomObjectEvents
{
    public RoomClient Client { get; }
    /// <summary>
    /// One text per callback in arrival order. The wording is fixed by the tests, which compare
    /// whole lines, so a change here means changing them too.
    /// </summary>
    public List<string> Events { get; } = new();
    public List<RoomEntry> RoomUpdates { get; } = new();
    /// <summary>The bytes of every stream received, in arrival order.</summary>
    public List<byte[]> StreamData { get; } = new();
    /// <summary>Each stream taken: who sent it, its view and first byte.</summary>
    public List<(int Sender, int View, byte First)> Streams { get; } = new();
    /// <summary>
    /// Null as long as the client has not been told of a disconnection, which lets tests use it as
    /// a sign that the client is still connected.
    /// </summary>
    public string? Disconnected;

    /// <summary>
    /// Registering here, before anyone can call Connect, means that no early callback is missed.
    /// </summary>
    public TestClient(RoomClient client)
    {
        Client = client;
        client.AddCallbackTarget(this);
        client.ObjectEvents = this;
    }

    /// <summary>
    /// Looks for the whole text, so "host 3" is not found in "host 31". It stays true once seen, so
    /// repeated events have to be counted instead.
    /// </summary>
    public bool Saw(string e) => Events.Contains(e);

    void IRoomCallbacks.OnConnected() => Events.Add("connected");
    void IRoomCallbacks.OnLobbyJoined() => Events.Add("lobby");
    /// <summary>
    /// Appends the updates as they come without merging them by name, and adds nothing to Events.
    /// </summary>
    void IRoomCallbacks.OnRoomListChanged(IReadOnlyList<RoomEntry> changed) => RoomUpdates.AddRange(changed);
    void IRoomCallbacks.OnRandomJoinFailed(int code, string message) => Events.Add("join random failed");
    void IRoomCallbacks.OnRoomCreateFailed(int code, string message) => Events.Add("create failed");
    void IRoomCallbacks.OnRoomJoinFailed(int code, string message) => Events.Add("join failed: " + message);
    void IRoomCallbacks.OnRoomCreated() => Events.Add("created");
    void IRoomCallbacks.OnRoomJoined() => Events.Add("joined " + Client.CurrentRoom!.Name);
    void IRoomCallbacks.OnRoomLeft() => Events.Add("left");
    void IRoomCallbacks.OnMemberEntered(Participant member) => Events.Add("entered " + member.ActorNumber);
    void IRoomCallbacks.OnMemberLeft(Participant member) => Events.Add("member left " + member.ActorNumber);
    void IRoomCallbacks.OnHostChanged(Participant newHost) => Events.Add("host " + newHost.ActorNumber);
    void IRoomCallbacks.OnDisconnected(string reason) { Disconnected = reason; Events.Add("disconnected"); }

    void IRoomObjectEvents.OnSpawned(int ownerActor, int viewId, bool roomObject, string template, Vector3 position, Quaternion rotation) => Events.Add($"spawn {viewId} {template}");
    void IRoomObjectEvents.OnDestroyed(int viewId) => Events.Add($"destroy {viewId}");
    /// <summary>
    /// Leaves out sender and target. The arguments are joined with commas, so 1 and "x" give "call
    /// 7 Ping(1,x)", and a null shows as nothing.
    /// </summary>
    void IRoomObjectEvents.OnCall(int senderActor, int viewId, CallTarget target, string name, object?[] args) =>
        Events.Add($"call {viewId} {name}({string.Join(",", args)})");
    void IRoomObjectEvents.OnStream(int senderActor, int viewId, ReadOnlySpan<byte> data)
    {
        Events.Add($"stream {viewId}");
        // The span cannot be kept after the callback returns, so its bytes are copied.
        StreamData.Add(data.ToArray());
        // An empty stream is recorded with 0 as its first byte, the same as one that starts with
        // 0; StreamData tells them apart.
        Streams.Add((senderActor, viewId, data.IsEmpty ? (byte)0 : data[0]));
    }
    void IRoomObjectEvents.OnLevel(string scene) => Events.Add("level " + scene);
    /// <summary>
    /// This and the next callback leave no trace in Events, so tests that compare the full list do
    /// not see them.
    /// </summary>
    void IRoomObjectEvents.OnMemberLeaving(int actor) { }
    void IRoomObjectEvents.OnRoomChanged() { }
}

/// <summary>Keeps every line logged, with its level, for tests to read.</summary>
public sealed class ListLogger : Microsoft.Extensions.Logging.ILogger<RoomServer>
{
    /// <summary>
    /// Also serves as the lock for both reading and writing, since the server may log from other
    /// threads than the test's.
    /// </summary>
    private readonly List<(Microsoft.Extensions.Logging.LogLevel Level, string Line)> lines = new();

    /// <summary>
    /// Returns a copy made under the lock, so a test can go through it while more lines are being
    /// added.
    /// </summary>
    public IReadOnlyList<(Microsoft.Extensions.Logging.LogLevel Level, string Line)> Lines { get { lock (lines) return lines.ToList(); } }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// Takes in each level, so a timeout message can show debug lines too.
    /// </summary>
    public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

    public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The formatter commonly leaves the exception out of its text, so it is added after the
        // line.
        lock (lines) lines.Add((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}

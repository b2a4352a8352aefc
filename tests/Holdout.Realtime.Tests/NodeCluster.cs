using System.Diagnostics;
using System.Text;
using Holdout.Realtime.Auth;
using Holdout.Realtime.Client;
using Holdout.Realtime.Redis;
using Holdout.Realtime.Server;
using Holdout.Tests.Shared;
using Microsoft.Extensions.Logging;

namespace Holdout.Realtime.Tests;

/// <summary>
/// Room nodes in this process, each a room server on a free loopback port with its own directory
/// client, sharing one Redis under a key prefix of their own. Clients present room tokens, so a
/// redirect that lost the authentication values would be refused.
/// </summary>
public sealed class NodeCluster : IAsyncDisposable
{
    public const string Secret = "cluster-test-secret-0123456789abcdef";
    private readonly List<TestClient> clients = new();

    public NodeCluster(int nodes, string? redisUrl = null, int placementSlack = 4)
    {
        // An explicit address wins over the environment's. With neither, construction fails before
        // any node exists.
        RedisUrl = redisUrl ?? Needs.Redis ?? throw new InvalidOperationException("HOLDOUT_TEST_REDIS is not set");
        PlacementSlack = placementSlack;
        // Ids count from 1, so 3 nodes are n1, n2 and n3. Add reads RedisUrl and PlacementSlack,
        // so both are set before this loop.
        for (int i = 1; i <= nodes; i++) Add("n" + i);
    }

    public string RedisUrl { get; }
    public string Prefix { get; } = "t" + Guid.NewGuid().ToString("N")[..12] + ":";
    public int PlacementSlack { get; }
    public List<Node> Nodes { get; } = new();
    public StringBuilder Log { get; } = new();

    // Nodes log from their own threads; read the log under the lock they append under.
    public string LogText { get { lock (Log) return Log.ToString(); } }

    public Node Add(string id)
    {
        var server = new RoomServer(new RoomServerOptions { Port = 0, RequireToken = true, TokenSecret = Secret, FlushOnSend = true, DisconnectTimeoutMs = 1500 });
        // Must come before the directory is built: with Port = 0 the real port is known only once
        // the server listens, and PublicAddress carries it to the other nodes.
        server.Start();
        var directory = new RedisRoomDirectory(new RedisDirectoryOptions
        {
            Url = RedisUrl,
            NodeId = id,
            PublicAddress = "127.0.0.1:" + server.Port,
            Prefix = Prefix,
            Lease = TimeSpan.FromMilliseconds(900),
            Refresh = TimeSpan.FromMilliseconds(100),
            Timeout = TimeSpan.FromSeconds(2),
            PlacementSlack = PlacementSlack,
        }, new LineLogger(Log, id));
        server.UseDirectory(directory);
        directory.Start(server);
        var node = new Node(id, server, directory);
        Nodes.Add(node);
        return node;
    }

    /// <summary>Waits until every node has seen every other one.</summary>
    public void WaitForMesh() => Until(() => Nodes.All(n => n.Directory.OtherNodes.Count == Nodes.Count - 1), "every node sees the others", 10);

    public TestClient Client(Node node, string player)
    {
        // The player's name is the nickname, the username and the player inside the token. The
        // last two must agree, or the server refuses the connection.
        var c = new TestClient(new RoomClient(new RoomClientSettings { Port = node.Server.Port, DisconnectTimeoutMs = 1500 }) { Nickname = player });
        var auth = new CustomAuth();
        auth.Add("username", player);
        auth.Add("token", RealtimeToken.Create(Secret, player, "holdout", DateTimeOffset.UtcNow, TimeSpan.FromHours(1)));
        c.Client.CustomAuth = auth;
        // Registered before the wait below, because Until polls only the clients in this list.
        clients.Add(c);
        c.Client.Connect();
        Until(() => c.Client.State == ClientState.Connected, player + " connects");
        return c;
    }

    /// <summary>A client that has created its room (on whichever node the service chose) and sees it.</summary>
    public TestClient Host(Node node, string player, string room, byte max = 4)
    {
        var c = Client(node, player);
        c.Client.CreateRoom(room, new RoomSettings { MaxMembers = max });
        Until(() => c.Saw("joined " + room), player + " creates " + room);
        return c;
    }

    /// <summary>
    /// Matches on the address form that Add publishes. Single throws if no node or more than one
    /// has that port.
    /// </summary>
    public Node NodeOf(TestClient c) => Nodes.Single(n => c.Client.NodeAddress == "127.0.0.1:" + n.Server.Port);

    // The bound guards against a hang: on a loaded machine the sockets' threads can wait seconds for a core.
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            foreach (var c in clients) c.Client.Poll();
            if (condition()) return;
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting until {what}\n{LogText}");
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, while their servers still run. Each directory then goes before the
        // server it was started with.
        foreach (var c in clients) c.Client.Dispose();
        foreach (var n in Nodes)
        {
            await n.Directory.DisposeAsync();
            n.Server.Dispose();
        }
    }

    public sealed record Node(string Id, RoomServer Server, RedisRoomDirectory Directory);
}

/// <summary>Log lines into a buffer the test reads.</summary>
internal sealed class LineLogger(StringBuilder sink, string name) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // Loggers of all nodes share this buffer, so each line is appended whole under its lock,
        // as in "n1 Warning text".
        lock (sink) sink.Append(name).Append(' ').Append(logLevel).Append(' ').AppendLine(formatter(state, exception));
    }

}

/// <summary>A Redis server of the test's own on a free port, which the test stops and starts (it starts stopped).</summary>
public sealed class PrivateRedis : IDisposable
{
    private readonly TempFolder folder = new();
    private Process? process;

    public PrivateRedis()
    {
        // Binding to port 0 makes the system pick a free port, which is then released for
        // redis-server. It stays the same for this object's life, so Url holds across restarts.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        Port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public int Port { get; }
    public string Url => "redis://127.0.0.1:" + Port;

    public static string? Binary => new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    public void Start()
    {
        var psi = new ProcessStartInfo(Binary ?? throw new InvalidOperationException("redis-server is not installed"))
        {
            RedirectStandardOutput = true,
            WorkingDirectory = folder.Path,
        };
        // Snapshots and the append-only file are both off, so data lives in memory only and each
        // Start begins with an empty server.
        foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 10)
        {
            // A refused connection means the server is not listening yet, so it is tried again
            // every 20 ms for up to 10 seconds.
            try
            {
                using var c = new System.Net.Sockets.TcpClient();
                c.Connect(System.Net.IPAddress.Loopback, Port);
                return;
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(20); }
        }
        throw new InvalidOperationException("redis-server did not start");
    }

    public void Stop()
    {
        if (process is null) return;
        process.Kill();
        // Waits for the process to end, so that a later Start can bind the same port.
        process.WaitForExit();
        process.Dispose();
        process = null;
    }

    public void Dispose()
    {
        // The process works inside the folder, so it must end before the folder is disposed of.
        Stop();
        folder.Dispose();
    }
}

/// <summary>A fact that starts a Redis server of its own.</summary>
public sealed class RedisServerFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs a fact whose Skip is null, so the reason is passed on only when no binary was
    /// found.
    /// </summary>
    public RedisServerFactAttribute() => Skip = Needs.SkipUnlessCi(PrivateRedis.Binary is null ? "redis-server is not installed" : null);
}

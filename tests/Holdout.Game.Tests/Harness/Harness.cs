using Microsoft.Extensions.Logging;
using System.Diagnostics;
using Holdout.Engine;
using Holdout.Game;
using Holdout.Realtime.Client;
using Holdout.Realtime.Server;

namespace Holdout.Game.Tests.Harness;

/// <summary>
/// One room server and N client worlds in this process on loopback, stepped together. Scenes and
/// templates registered here exist in every client, also in those added later.
/// </summary>
public sealed class Harness : IDisposable
{
    private readonly List<Action<HarnessClient>> setups = new();
    private readonly List<HarnessClient> clients = new();
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "holdout-harness-" + Guid.NewGuid().ToString("N"));

    public RoomServer Server { get; }
    /// <summary>The backend, once <see cref="StartBackend"/> ran; clients added after it talk to it.</summary>
    public Holdout.Backend.BackendServer? Backend { get; private set; }
    public RoomServerOptions ServerOptions { get; }
    /// <summary>Length of one frame of <see cref="Step"/> and <see cref="RunUntil"/>.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    public IReadOnlyList<HarnessClient> Clients => clients;
    /// <summary>The room's shared clock in seconds, advanced by every stepped frame; every client reads it as the service clock.</summary>
    public double SharedTime { get; private set; } = 1000;
    /// <summary>Adjusts the settings of each client world added from now on (the backend's address, for instance).</summary>
    public Action<GameSettings>? ConfigureSettings { get; set; }
    /// <summary>Content of the client worlds added from now on; the game's content when null.</summary>
    public Holdout.Engine.Content.ContentDatabase? Content { get; set; }

    public Harness(Action<RoomServerOptions>? configure = null)
    {
        ServerOptions = new RoomServerOptions { Port = 0 };
        configure?.Invoke(ServerOptions);
        Server = new RoomServer(ServerOptions);
        Server.Start();
    }

    /// <summary>Starts a real backend on a free loopback port over a SQLite file in the harness's folder.</summary>
    public Holdout.Backend.BackendServer StartBackend()
    {
        if (Backend is not null) return Backend;
        Directory.CreateDirectory(dataFolder);
        var options = new Holdout.Backend.BackendOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(dataFolder, "backend.db"),
            PasswordIterations = Holdout.Backend.PasswordHashing.MinIterations,
            RealtimeTokenSecret = "harness-room-token-secret-0123456789abcdef",
            LoginAttemptsPerAddressPerMinute = 10_000,
            AccountsCreatedPerAddressPerMinute = 10_000,
        };
        Backend = Holdout.Backend.BackendServer.StartAsync(options, logging => logging.AddFilter(_ => false)).GetAwaiter().GetResult();
        return Backend;
    }

    /// <summary>A scene built by code, in every client world.</summary>
    public void RegisterScene(string name, Action<Scene> build) => Setup(c => c.World.Scenes.RegisterScene(name, build));

    /// <summary>A networked template built by code, in every client world; the object arrives with its NetIdentity.</summary>
    public void RegisterTemplate(string path, Action<SceneObject> build) => Setup(c => c.Net.RegisterTemplate(path, build));

    /// <summary>Runs on every client world as it is added (and on those already there).</summary>
    public void EachClient(Action<HarnessClient> setup) => Setup(setup);

    private void Setup(Action<HarnessClient> setup)
    {
        setups.Add(setup);
        foreach (var c in clients) setup(c);
    }

    /// <summary>A new client world with its room client (automatic scene sync on, as the lobby sets it).</summary>
    public HarnessClient AddClient(string? name = null)
    {
        name ??= "client" + (clients.Count + 1);
        var world = new World(new WorldOptions { Name = name, DataFolder = Path.Combine(dataFolder, name), Content = Content });
        // Tests keep passwords in their own data folder, never in the desktop's keyring.
        var settings = new GameSettings { RealtimePort = Server.Port, CredentialStore = "file" };
        if (Backend is not null) settings.BackendUrl = Backend.BaseAddress.ToString();
        ConfigureSettings?.Invoke(settings);
        GameWorldSetup.Configure(world, settings);
        var c = new HarnessClient(this, name, world);
        c.Client.Nickname = name;
        c.Client.FollowHostScene = true;
        c.Client.SharedClock = () => SharedTime;
        clients.Add(c);
        foreach (var s in setups) s(c);
        return c;
    }

    /// <summary>Advances every world by <paramref name="seconds"/> in frames of <see cref="FrameTime"/>.</summary>
    public void Step(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / FrameTime));
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>One frame of every world, in the order they were added.</summary>
    public void Frame()
    {
        foreach (var c in clients) c.World.Step(FrameTime);
        SharedTime += FrameTime;
    }

    /// <summary>Runs frames until the condition holds; fails once <paramref name="maxSeconds"/> of game time and ten seconds of real time have passed, or after thirty seconds of real time.</summary>
    public void RunUntil(Func<bool> condition, string what, float maxSeconds = 10)
    {
        var wall = Stopwatch.StartNew();
        float elapsed = 0;
        while (!condition())
        {
            // Packets need real time too: on a busy machine the game-time bound alone passes before they arrive.
            // Services (a first login hashes a password, a cold backend compiles its routes) need real time as well.
            if ((elapsed > maxSeconds && wall.Elapsed.TotalSeconds > 10) || wall.Elapsed.TotalSeconds > 30)
                throw new TimeoutException($"timed out after {elapsed:0.00} s of game time waiting until {what}");
            Frame();
            elapsed += FrameTime;
            // Packets travel on the transport's threads; give them a moment between frames.
            if (!condition()) Thread.Sleep(1);
        }
    }

    // Joining waits on the transport, not on game logic: on a loaded machine it takes more frames.
    private const float NetworkWait = 600;

    /// <summary>Clients connected to the service.</summary>
    public HarnessClient[] Connect(params string[] names)
    {
        var list = names.Select(n => AddClient(n)).ToArray();
        foreach (var c in list) c.Client.Connect();
        RunUntil(() => list.All(c => c.Client.State == ClientState.Connected), "every client is connected", NetworkWait);
        return list;
    }

    /// <summary>The first creates <paramref name="room"/> (and loads <paramref name="level"/> for it), the others join in order.</summary>
    public HarnessClient[] StartRoom(string room, string? level, params string[] names)
    {
        var list = Connect(names);
        list[0].Client.CreateRoom(room);
        RunUntil(() => list[0].Client.InRoom, $"{names[0]} is in {room}", NetworkWait);
        if (level is not null)
        {
            list[0].Do(() => Net.LoadLevel(level));
            RunUntil(() => list[0].SceneName == level, $"{names[0]} is in {level}", NetworkWait);
        }
        foreach (var c in list.Skip(1)) Join(c, room, level);
        return list;
    }

    /// <summary>Joins a running room and waits until the client is in it (and in its level).</summary>
    public void Join(HarnessClient c, string room, string? level = null)
    {
        if (c.Client.State == ClientState.Disconnected)
        {
            c.Client.Connect();
            RunUntil(() => c.Client.State == ClientState.Connected, $"{c.Name} is connected", NetworkWait);
        }
        var failures = new JoinFailures();
        c.Client.AddCallbackTarget(failures);
        c.Client.JoinRoom(room);
        try { RunUntil(() => c.Client.InRoom && (level is null || c.SceneName == level), $"{c.Name} is in {room}", NetworkWait); }
        catch (TimeoutException e)
        {
            var cl = c.Client;
            throw new TimeoutException($"{e.Message}: state {cl.State}, room '{cl.CurrentRoom?.Name}' level '{cl.CurrentRoom?.Level}', scene '{c.SceneName}', " +
                $"hold {cl.Hold}, paced {cl.PacedMessages}, failures [{string.Join("; ", failures.Seen)}], disconnected '{cl.LastDisconnectReason}'", e);
        }
        finally { c.Client.RemoveCallbackTarget(failures); }
    }

    private sealed class JoinFailures : IRoomCallbacks
    {
        public readonly List<string> Seen = new();
        public void OnRoomJoinFailed(int code, string message) => Seen.Add($"{code} {message}");
        public void OnDisconnected(string reason) => Seen.Add("disconnected: " + reason);
    }

    public void Dispose()
    {
        foreach (var c in clients) c.World.Dispose();
        Server.Dispose();
        Backend?.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One client world of a <see cref="Harness"/>.</summary>
public sealed class HarnessClient
{
    private readonly List<string> log = new();

    internal HarnessClient(Harness harness, string name, World world)
    {
        Harness = harness;
        Name = name;
        World = world;
        Client = world.RequireService<RoomClient>();
        Net = world.GetSystem<NetSystem>();
        world.Log.Written += line => { lock (log) log.Add(line.Text); };
    }

    public Harness Harness { get; }
    public string Name { get; }
    public World World { get; }
    public RoomClient Client { get; }
    public NetSystem Net { get; }
    public string SceneName => World.Scenes.ActiveScene.name;
    public int Actor => Client.LocalParticipant.ActorNumber;

    /// <summary>Engine log lines of this client so far.</summary>
    public IReadOnlyList<string> Log { get { lock (log) return log.ToList(); } }
    public bool Logged(string part) => Log.Any(l => l.Contains(part, StringComparison.Ordinal));

    /// <summary>Runs code with this world current (component operations, Net.* calls).</summary>
    public void Do(Action action)
    {
        using var _ = World.Enter();
        action();
    }

    public T Do<T>(Func<T> func)
    {
        using var _ = World.Enter();
        return func();
    }

    /// <summary>This client's copy of a networked object, or null.</summary>
    public NetIdentity? View(int viewId) => Net.Find(viewId);
    public T? Component<T>(int viewId) where T : class => View(viewId)?.sceneObject.GetComponent<T>();

    /// <summary>Active components of a type in this client's world.</summary>
    public List<T> FindAll<T>() where T : class => World.Scenes.FindAll<T>();

    /// <summary>Every live networked object of this client.</summary>
    public IEnumerable<NetIdentity> Objects => Net.Views.Values.Where(v => !v.IsDestroyed);

    public override string ToString() => Name;
}

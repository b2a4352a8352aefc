using System.Collections.Concurrent;
using Holdout.Engine.Content;

namespace Holdout.Engine;

/// <summary>
/// Everything one client owns: its scenes, clock, random generator, prefs, log, services and the
/// per-world backing store of the game's static manager fields. The runner and the test harness make
/// a world current while they step it, so several worlds can live side by side in one process.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? current;

    /// <summary>The world being stepped on this thread.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is current on this thread; step a World or call World.Enter().");

    /// <summary>The current world, or null outside of any world.</summary>
    public static World? CurrentOrNull => current;

    private object?[] slots = new object?[16];
    private readonly Dictionary<Type, object> services = new();
    private readonly List<WorldSystem> systems = new();
    private readonly ConcurrentQueue<Action> mainThreadQueue = new();
    private bool disposed;

    public string Name { get; }
    public GameClock Clock { get; } = new();
    public SharedRandom Random { get; } = new();
    public LocalPrefs Prefs { get; }
    public EngineLog Log { get; }
    public ContentDatabase Content { get; }
    public SceneManager Scenes { get; }
    internal ComponentLists Lists { get; } = new();
    internal Scheduler Scheduler { get; } = new();
    /// <summary>Bumped on every transform change in this world; physics skips re-checking shapes while it stands still.</summary>
    internal int TransformChanges;

    /// <summary>Set by <see cref="Quit"/>; runners stop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Log = new EngineLog(options.LogFile, options.LogToConsole, Name);
        Prefs = new LocalPrefs(options.DataFolder ?? EngineLog.DefaultDataFolder(), Log);
        Content = options.Content ?? ContentDatabase.Shared;
        if (options.Seed is int seed) Random.InitState(seed);
        Scenes = new SceneManager(this);
    }

    /// <summary>Makes this world current until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? previous;
        internal Scope(World? previous) => this.previous = previous;
        public void Dispose() => current = previous;
    }

    // ---- per-world statics ----

    internal ref object? Slot(int index)
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        return ref slots[index];
    }

    // ---- services ----

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"World '{Name}' has no {typeof(T).Name} service.");

    // ---- systems ----

    /// <summary>Returns the world's system of type T, creating it on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        foreach (var s in systems)
            if (s is T t) return t;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public T? FindSystem<T>() where T : WorldSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    public void AddSystem(WorldSystem system)
    {
        system.World = this;
        // Stable insertion by order; a system created during a stage does not shift the running ones
        // unless it must run before them.
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > system.Order) at--;
        systems.Insert(at, system);
        system.OnAttached();
    }

    internal List<WorldSystem> Systems => systems;

    /// <summary>Queues work for the main thread; safe from any thread. Runs at the start of the next frame.</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    // ---- frame ----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (deltaSeconds < 0) throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        using var scope = Enter();
        InFrame = true;
        try
        {
            Clock.BeginFrame(deltaSeconds);
            RunSystems(static s => s.BeginFrame());

            // Network messages and service callbacks, one at a time in arrival order.
            RunSystems(static s => s.ProcessMessages());
            while (mainThreadQueue.TryDequeue(out var action)) RunGuarded(action);

            int steps = Clock.TakePhysicsSteps();
            for (int i = 0; i < steps; i++)
            {
                Clock.InPhysicsStep = true;
                Lists.RunPhysicsStep();
                RunSystems(static s => s.PhysicsStep(s.World.Clock.fixedDeltaTime));
                Clock.InPhysicsStep = false;
            }

            Lists.RunStarts();
            Lists.RunFrame();
            Scheduler.Run(Clock.timeAsDouble);
            RunSystems(static s => s.Animate(s.World.Clock.deltaTime));
            Lists.RunLateFrame();
            RunSystems(static s => s.AfterLateFrame());

            Scenes.EndOfFrame();
            Lists.Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    // A failing system is logged; the frame and the other systems go on.
    private void RunSystems(Action<WorldSystem> stage)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try { stage(systems[i]); }
            catch (Exception e) { Log.Error($"{systems[i].GetType().Name}: {e}"); }
        }
    }

    internal void RunGuarded(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Unhandled error: {e}"); }
    }

    public void Dispose()
    {
        if (disposed) return;
        using (Enter())
        {
            foreach (var s in systems) s.OnDetached();
            Scenes.DestroyAll();
            foreach (var service in services.Values)
            {
                try { (service as IDisposable)?.Dispose(); }
                catch (Exception e) { Log.Error($"Disposing {service.GetType().Name}: {e.Message}"); }
            }
            services.Clear();
        }
        disposed = true;
        Log.Dispose();
    }
}

public sealed class WorldOptions
{
    public string Name { get; init; } = "client";
    /// <summary>Folder of LocalPrefs; the user's data folder when null.</summary>
    public string? DataFolder { get; init; }
    public string? LogFile { get; init; }
    public bool LogToConsole { get; init; }
    public int? Seed { get; init; }
    public ContentDatabase? Content { get; init; }
}

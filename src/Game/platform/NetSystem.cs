using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Realtime;
using Holdout.Realtime.Client;
using Holdout.Realtime.Protocol;

namespace Holdout.Game;

/// <summary>
/// A world's side of the room: it polls the room client between frames (handlers one at a time on the
/// main thread), keeps the world's networked objects by view number, creates and removes them as the
/// room says, dispatches calls to the components that declare them, follows the host's level and
/// ticks the state streams after the late frame.
/// </summary>
public sealed class NetSystem : WorldSystem, IRoomObjectEvents
{
    private readonly Dictionary<int, NetIdentity> views = new();
    private readonly Dictionary<string, Action<SceneObject>> codeTemplates = new(StringComparer.Ordinal);
    private readonly StateStream stream = new();
    private readonly List<NetIdentity> tickList = new();
    private RoomClient? client;
    private int nextView = 1;
    private double streamClock;
    private bool loadingLevel;
    private readonly HashSet<int> formerHosts = new();

    internal readonly record struct SpawnContext(int ViewNumber, int OwnerActor, bool RoomObject);
    internal SpawnContext? Pending { get; private set; }

    public RoomClient? Client
    {
        get => client;
        set
        {
            if (client is not null)
            {
                client.ObjectEvents = null;
                client.CallbackFailed -= LogCallbackFailure;
            }
            client = value;
            if (client is not null)
            {
                client.ObjectEvents = this;
                client.CallbackFailed += LogCallbackFailure;
            }
        }
    }

    private void LogCallbackFailure(IRoomCallbacks target, Exception e) => World.Log.Error($"Room callback of {target} failed: {e}");

    /// <summary>State stream ticks per second.</summary>
    public float StreamRate { get; set; } = 10;

    public IReadOnlyDictionary<int, NetIdentity> Views => views;

    public NetIdentity? Find(int viewId) => views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v : null;

    /// <summary>A template made by code (tests, tools); it takes precedence over content. The object arrives with its <see cref="NetIdentity"/>.</summary>
    public void RegisterTemplate(string path, Action<SceneObject> build) => codeTemplates[path] = build;

    public override void OnAttached()
    {
        World.Scenes.SceneLoadFailed += _ => ReleaseHold();
    }

    public override void OnDetached()
    {
        client?.Dispose();
    }

    public override void ProcessMessages() => client?.Poll();

    public override void OnSceneLoaded(Scene scene)
    {
        foreach (var o in World.Scenes.Walk(activeOnly: false))
            foreach (var id in o.GetComponents<NetIdentity>())
                if (!id.IsBound) _ = id.ViewNumber; // inactive scene objects have not bound in OnCreated
        ReleaseHold();
    }

    private void ReleaseHold()
    {
        loadingLevel = false;
        if (client is not null) client.Hold = false;
    }

    internal void Register(NetIdentity id)
    {
        int view = id.ViewNumber;
        if (views.TryGetValue(view, out var existing) && existing != id && !existing.IsDestroyed)
        {
            World.Log.Error($"View {view} is taken by '{existing.sceneObject.name}'; '{id.sceneObject.name}' is not networked");
            return;
        }
        views[view] = id;
    }

    internal void Unregister(NetIdentity id)
    {
        if (views.TryGetValue(id.ViewNumber, out var v) && v == id) views.Remove(id.ViewNumber);
    }

    // ---- levels ----

    /// <summary>Loads a level; on the host in a room, every member follows (with automatic scene sync).</summary>
    public void LoadLevel(string scene)
    {
        if (client is { InRoom: true, IsHost: true }) client.SendLevel(scene);
        BeginLevelLoad(scene);
    }

    private void BeginLevelLoad(string scene)
    {
        // Hold the room's traffic until the level exists, so replayed calls find their objects.
        loadingLevel = true;
        if (client is not null) client.Hold = true;
        try { World.Scenes.LoadScene(scene); }
        catch (SceneLoadException e)
        {
            World.Log.Error(e.Message);
            ReleaseHold();
        }
    }

    void IRoomObjectEvents.OnLevel(string scene)
    {
        if (World.Scenes.ActiveScene.name == scene && !loadingLevel) return;
        BeginLevelLoad(scene);
    }

    // ---- creation ----

    private bool TemplateExists(string path) => codeTemplates.ContainsKey(path) || World.Content.TryGetTemplate(path).Template is not null;

    /// <summary>Creates a networked object from a template on every member; null when the template is unknown or (room objects) the caller is not the host.</summary>
    public SceneObject? Spawn(string template, Vector3 position, Quaternion rotation, bool roomObject)
    {
        bool inRoom = client is { InRoom: true };
        if (roomObject && inRoom && !client!.IsHost) return null;
        if (!TemplateExists(template))
        {
            World.Log.Error($"Cannot create \"{template}\": no such template");
            return null;
        }
        int actor = inRoom ? client!.LocalParticipant.ActorNumber : Wire.MaxActor;
        int view;
        do { view = actor * Wire.ViewBlock + nextView++; } while (views.ContainsKey(view));
        if (inRoom) client!.SendSpawn(view, roomObject, template, position, rotation);
        return Create(view, inRoom ? actor : 0, roomObject, template, position, rotation);
    }

    private SceneObject? Create(int view, int owner, bool roomObject, string template, Vector3 position, Quaternion rotation)
    {
        Pending = new SpawnContext(view, owner, roomObject);
        try
        {
            SceneObject obj;
            if (codeTemplates.TryGetValue(template, out var build))
            {
                obj = new SceneObject(template[(template.IndexOf('/') + 1)..], World);
                obj.transform.SetPositionAndRotation(position, rotation);
                obj.AddComponent<NetIdentity>();
                build(obj);
            }
            else
            {
                obj = World.Content.GetTemplate(template).Instantiate(World, position, rotation, null);
                if (obj.GetComponent<NetIdentity>() is null) obj.AddComponent<NetIdentity>();
            }
            var id = obj.GetComponent<NetIdentity>()!;
            _ = id.ViewNumber; // binds an identity that has not been asked yet
            return obj;
        }
        catch (ContentException e)
        {
            World.Log.Error($"Cannot create \"{template}\": {e.Message}");
            return null;
        }
        finally { Pending = null; }
    }

    void IRoomObjectEvents.OnSpawned(int ownerActor, int viewId, bool roomObject, string template, Vector3 position, Quaternion rotation)
    {
        if (Find(viewId) is not null)
        {
            World.Log.Warning($"Creation of \"{template}\" as view {viewId} dropped: the view exists");
            return;
        }
        if (!TemplateExists(template))
        {
            World.Log.Error($"Creation of view {viewId} dropped: no template \"{template}\"");
            return;
        }
        Create(viewId, ownerActor, roomObject, template, position, rotation);
    }

    /// <summary>Removes a networked object on every member; only its owner or the host may.</summary>
    public bool Destroy(SceneObject obj)
    {
        var id = obj.GetComponent<NetIdentity>();
        if (id is null || client is not { InRoom: true })
        {
            SceneObject.Destroy(obj);
            return true;
        }
        if (!id.IsMine && !client.IsHost)
        {
            World.Log.Warning($"'{obj.name}' (view {id.ViewNumber}) is neither this client's nor the host's to remove");
            return false;
        }
        if (id.ViewNumber >= Wire.ViewBlock) client.SendDestroy(id.ViewNumber);
        SceneObject.Destroy(obj);
        return true;
    }

    void IRoomObjectEvents.OnDestroyed(int viewId)
    {
        if (Find(viewId) is { } id) SceneObject.Destroy(id.sceneObject);
    }

    void IRoomObjectEvents.OnMemberLeaving(int actor)
    {
        if (client?.CurrentRoom is { } room && room.HostActor == actor) formerHosts.Add(actor);
        foreach (var id in views.Values.ToList())
            if (!id.IsDestroyed && !id.IsRoomObject && id.CreatorActor == actor) SceneObject.Destroy(id.sceneObject);
    }

    void IRoomObjectEvents.OnRoomChanged()
    {
        // Objects created in the room end with the membership; scene objects stay with their scene.
        foreach (var id in views.Values.ToList())
            if (!id.IsDestroyed && id.ViewNumber >= Wire.ViewBlock) SceneObject.Destroy(id.sceneObject);
        nextView = 1;
        formerHosts.Clear();
    }

    // ---- calls ----

    internal void Call(NetIdentity id, string name, CallTarget target, object?[] args)
    {
        foreach (var a in args)
            if (a is not (int or float or string or Vector3))
            {
                World.Log.Error($"Call \"{name}\" on '{id.sceneObject.name}' not sent: arguments are int, float, string or Vector3, not {a?.GetType().Name ?? "null"}");
                return;
            }
        bool inRoom = client is { InRoom: true };
        bool isHost = !inRoom || client!.IsHost;
        if (inRoom && !(target == CallTarget.Host && isHost)) client!.SendCall(id.ViewNumber, target, name, args);
        if (target.IncludesSender() || (target == CallTarget.Host && isHost))
            Dispatch(id, name, args, inRoom ? client!.LocalParticipant.ActorNumber : 0);
    }

    /// <summary>Actor number of the member whose call is being handled (this client's inside its own send); 0 outside a handler or a room.</summary>
    public int CallSender { get; private set; }

    /// <summary>
    /// Whether the call being handled comes from a member that acts for the room: the host, a member
    /// that was host before (its kept calls are replayed after a host change), or a member already gone
    /// when its kept call is replayed to this client. True outside a room.
    /// </summary>
    public bool CallFromHost()
    {
        if (client?.CurrentRoom is not { } room) return true;
        int s = CallSender;
        return s == room.HostActor || formerHosts.Contains(s) || room.GetMember(s) is null;
    }

    void IRoomObjectEvents.OnCall(int senderActor, int viewId, CallTarget target, string name, object?[] args)
    {
        var id = Find(viewId);
        if (id is null)
        {
            World.Log.Warning($"Call \"{name}\" for view {viewId} dropped: no such object here");
            return;
        }
        if (target == CallTarget.Host && client is { IsHost: false })
        {
            World.Log.Warning($"Call \"{name}\" for view {viewId} dropped: addressed to the host, and this client is not");
            return;
        }
        Dispatch(id, name, args, senderActor);
    }

    private void Dispatch(NetIdentity id, string name, object?[] args, int sender)
    {
        int outer = CallSender;
        CallSender = sender;
        try { DispatchToComponent(id, name, args); }
        finally { CallSender = outer; }
    }

    private void DispatchToComponent(NetIdentity id, string name, object?[] args)
    {
        var obj = id.sceneObject;
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            var table = NetCallTable.For(c.GetType());
            var h = table.Find(name);
            if (h is null)
            {
                if (table.Problem(name) is { } problem)
                {
                    World.Log.Error($"Call \"{name}\" for view {id.ViewNumber} dropped: {problem}");
                    return;
                }
                continue;
            }
            if (h.Mismatch(args) is { } why)
            {
                World.Log.Warning($"Call \"{name}\" for view {id.ViewNumber} dropped: {c.GetType().Name}.{name} {why}");
                return;
            }
            try { h.Invoke(c, args); }
            catch (Exception e) { World.Log.Error($"Call \"{name}\" on '{obj.name}' failed: {e}"); }
            return;
        }
        World.Log.Warning($"Call \"{name}\" for view {id.ViewNumber} dropped: no component of '{obj.name}' declares it");
    }

    // ---- streams ----

    public override void AfterLateFrame()
    {
        if (client is not { InRoom: true }) return;
        streamClock += World.Clock.deltaTime;
        double interval = 1.0 / Math.Max(0.1f, StreamRate);
        if (streamClock < interval) return;
        streamClock %= interval;
        tickList.Clear();
        foreach (var id in views.Values)
            if (!id.IsDestroyed && id.isActiveAndEnabled && id.IsMine && id.StreamObserver is not null) tickList.Add(id);
        foreach (var id in tickList)
        {
            stream.BeginWrite();
            try { id.StreamObserver!.OnStreamTick(stream); }
            catch (Exception e) { World.Log.Error($"Stream of '{id.sceneObject.name}' failed: {e.Message}"); continue; }
            if (stream.Count > 0) client.SendStream(id.ViewNumber, stream.Written);
        }
    }

    private readonly HashSet<(int Sender, int View)> foreignStreams = new();

    void IRoomObjectEvents.OnStream(int senderActor, int viewId, ReadOnlySpan<byte> data)
    {
        var id = Find(viewId);
        if (id is null || id.StreamObserver is not { } observer || id.IsMine) return;
        if (id.OwnerActor != senderActor)
        {
            // One line per sender and object, not one per tick.
            if (foreignStreams.Add((senderActor, viewId)))
                World.Log.Warning($"Stream for view {viewId} from member {senderActor} dropped: the object is member {id.OwnerActor}'s");
            return;
        }
        try
        {
            stream.BeginRead(data);
            observer.OnStreamTick(stream);
        }
        catch (Exception e) when (e is ProtocolException or InvalidOperationException or InvalidCastException)
        {
            World.Log.Warning($"Stream for view {viewId} dropped: {e.Message}");
        }
    }
}

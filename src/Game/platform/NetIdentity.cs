using Holdout.Engine;
using Holdout.Realtime;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>
/// The network identity of a networked object: its view number (the same on every member), its owner
/// and whether this client owns it. Scene objects carry an authored view number below
/// <see cref="Holdout.Realtime.Protocol.Wire.ViewBlock"/> and belong to the room; created objects get theirs from
/// <see cref="Net.NetSpawn"/>. Room objects belong to whoever is host.
/// </summary>
public sealed class NetIdentity : Component
{
    private bool bound;
    private int viewId;
    private int ownerActor;
    private bool roomObject = true;

    /// <summary>The view number; authored on scene objects.</summary>
    public int ViewNumber
    {
        get { EnsureBound(); return viewId; }
        set { if (!bound) viewId = value; }
    }

    /// <summary>The component whose state travels in the stream (it implements <see cref="IStreamObserved"/>); when unset, the object's first such component.</summary>
    public Component? Observed { get; set; }

    private IStreamObserved? foundObserver;

    internal IStreamObserved? StreamObserver
    {
        get
        {
            if (Observed is IStreamObserved chosen && !Observed.IsDestroyed) return chosen;
            if (foundObserver is Component c && !c.IsDestroyed) return foundObserver;
            foundObserver = null;
            foreach (var x in sceneObject.Components)
                if (x is IStreamObserved so && !x.IsDestroyed) { foundObserver = so; break; }
            return foundObserver;
        }
    }

    /// <summary>True for room objects and scene objects, owned by the host.</summary>
    public bool IsRoomObject { get { EnsureBound(); return roomObject; } }

    /// <summary>Actor number of the creator; the host's for room objects.</summary>
    public int OwnerActor
    {
        get
        {
            EnsureBound();
            return roomObject ? System?.Client?.CurrentRoom?.HostActor ?? 0 : ownerActor;
        }
    }

    /// <summary>The member that owns the object (the host for room objects); null outside a room.</summary>
    public Participant? Owner => System?.Client?.CurrentRoom?.GetMember(OwnerActor);

    /// <summary>Whether this client controls the object. Outside a room everything is this client's.</summary>
    public bool IsMine
    {
        get
        {
            EnsureBound();
            var client = System?.Client;
            if (client is null || !client.InRoom) return true;
            return roomObject ? client.IsHost : ownerActor == client.LocalParticipant.ActorNumber;
        }
    }

    private NetSystem? System => sceneObject is null ? null : World.GetSystem<NetSystem>();

    /// <summary>Sends a networked call by operation name (see <see cref="NetCallAttribute"/>).</summary>
    public void Call(string name, CallTarget target, params object?[] args) => World.GetSystem<NetSystem>().Call(this, name, target, args ?? Array.Empty<object?>());

    protected override void OnCreated()
    {
        // A scene object binds once its scene has loaded (or when first used), so that a persistent
        // object with the same authored view, brought back by a second load, can remove the newcomer first.
        if (World.GetSystem<NetSystem>().Pending is null && sceneObject.Scene is { isLoaded: false }) return;
        EnsureBound();
    }

    protected override void OnDestroyed()
    {
        if (bound) World.GetSystem<NetSystem>().Unregister(this);
    }

    private void EnsureBound()
    {
        if (bound || sceneObject is null) return;
        var system = World.GetSystem<NetSystem>();
        if (system.Pending is { } p && transform.parent is null)
        {
            Bind(p.ViewNumber, p.OwnerActor, p.RoomObject);
            system.Register(this);
        }
        else if (viewId > 0)
        {
            Bind(viewId, 0, true);
            system.Register(this);
        }
    }

    internal void Bind(int view, int owner, bool isRoom)
    {
        bound = true;
        viewId = view;
        ownerActor = owner;
        roomObject = isRoom;
    }

    internal bool IsBound => bound;
    internal int CreatorActor => ownerActor;
}

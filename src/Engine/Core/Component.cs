using System.Collections;

namespace Holdout.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. The engine calls the hooks on the main thread:
/// <see cref="OnCreated"/> once, <see cref="OnEnabled"/>/<see cref="OnDisabled"/> as the component
/// becomes live or stops being live, <see cref="OnStarted"/> once before its first frame, then
/// <see cref="OnPhysicsStep"/>, <see cref="OnFrame"/> and <see cref="OnLateFrame"/>.
/// </summary>
public abstract class Component
{
    private bool enabledSelf = true;

    public SceneObject sceneObject { get; internal set; } = null!;
    public Transform transform => sceneObject.transform;
    public string name => sceneObject.name;
    public string tag => sceneObject.tag;
    public World World => sceneObject.World;

    internal bool created;
    internal bool started;
    internal bool live;
    internal bool destroyed;
    internal int frameIndex = -1, lateIndex = -1, physicsIndex = -1;
    internal HookMask hooks;

    public bool IsDestroyed => destroyed;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            sceneObject?.RefreshLive(this);
        }
    }

    public bool isActiveAndEnabled => live;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnTriggerBegin(Collider other) { }
    protected virtual void OnTriggerEnd(Collider other) { }
    protected virtual void OnPointerDrag(PointerEvent e) { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    // The engine calls the hooks through these.
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallStarted() => OnStarted();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallTriggerBegin(Collider other) => OnTriggerBegin(other);
    internal void CallTriggerEnd(Collider other) => OnTriggerEnd(other);
    internal void CallPointerDrag(PointerEvent e) => OnPointerDrag(e);
    internal void CallDisabled() => OnDisabled();
    internal void CallDestroyed() => OnDestroyed();

    // ---- finding ----

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => sceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    // ---- scheduled calls and routines ----

    /// <summary>Calls the parameterless operation <paramref name="operation"/> of this component after <paramref name="seconds"/>.</summary>
    public void ScheduleCall(string operation, float seconds) => World.Scheduler.Schedule(this, operation, seconds, -1f);

    /// <summary>Calls <paramref name="operation"/> after <paramref name="seconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void ScheduleRepeating(string operation, float seconds, float repeatSeconds) =>
        World.Scheduler.Schedule(this, operation, seconds, repeatSeconds);

    /// <summary>Cancels every pending call of <paramref name="operation"/> on this component.</summary>
    public void CancelCall(string operation) => World.Scheduler.Cancel(this, operation);

    /// <summary>Cancels every pending call of this component.</summary>
    public void CancelCall() => World.Scheduler.Cancel(this, null);

    public bool IsCallScheduled(string operation) => World.Scheduler.IsScheduled(this, operation);

    /// <summary>Runs an iterator across frames; yield <see cref="Wait.Seconds"/>, <see cref="Wait.Frame"/> or null (one frame).</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Scheduler.StartRoutine(this, routine);
    public void StopRoutine(Routine? routine) { if (routine is not null) World.Scheduler.StopRoutine(routine); }
    public void StopAllRoutines() => World.Scheduler.StopRoutines(this);

    public override string ToString() => $"{sceneObject?.name ?? "?"} ({GetType().Name})";
}

[Flags]
internal enum HookMask { None = 0, Frame = 1, LateFrame = 2, PhysicsStep = 4 }

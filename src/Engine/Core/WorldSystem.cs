namespace Holdout.Engine;

/// <summary>
/// A per-world engine service that takes part in the frame (input, network, physics, animation,
/// streams). Systems run in ascending <see cref="Order"/> within each stage.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;
    public virtual int Order => 0;

    public virtual void OnAttached() { }
    public virtual void OnDetached() { }
    /// <summary>Start of the frame: sample input.</summary>
    public virtual void BeginFrame() { }
    /// <summary>Deliver network messages and callbacks to the main thread.</summary>
    public virtual void ProcessMessages() { }
    /// <summary>After the components' OnPhysicsStep of one fixed step: contacts and triggers.</summary>
    public virtual void PhysicsStep(float fixedDeltaTime) { }
    /// <summary>After OnFrame, scheduled calls and routines.</summary>
    public virtual void Animate(float deltaTime) { }
    /// <summary>After OnLateFrame: stream ticks.</summary>
    public virtual void AfterLateFrame() { }
    public virtual void OnSceneLoaded(Scene scene) { }
    public virtual void OnObjectActivated(SceneObject obj) { }
    public virtual void OnObjectDeactivated(SceneObject obj) { }
}

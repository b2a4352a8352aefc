namespace Holdout.Engine;

/// <summary>Base of the physics shapes; the physics system gives it geometry and contacts.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of blocking.</summary>
    public bool isTrigger;
}

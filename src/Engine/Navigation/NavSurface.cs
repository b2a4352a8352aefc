namespace Holdout.Engine;

/// <summary>
/// Marks the solid colliders of its own object as walkable floor for navigation (the tag "Floor" does
/// the same). The top of each such collider becomes walkable where it is flat enough; everything else
/// solid in the scene (walls, furniture, houses) blocks the cells around it.
/// </summary>
public sealed class NavSurface : Component
{
    protected override void OnEnabled() => World.GetSystem<NavSystem>().MarkDirty();
    protected override void OnDisabled() => World.FindSystem<NavSystem>()?.MarkDirty();
}

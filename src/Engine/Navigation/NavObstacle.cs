using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// Carves the walkable grid while it is live: the cells under its object's colliders (or, without
/// colliders, under the box <see cref="center"/>/<see cref="size"/>), widened by the agent radius, stop
/// being walkable. Disabling, hiding or destroying it frees them again, and agents re-plan their paths.
/// It follows its transform when moved. Its colliders are left out of the baked obstacles.
/// </summary>
public sealed class NavObstacle : Component
{
    /// <summary>Centre of the carving box in local space, used when the object has no colliders.</summary>
    public Vector3 center;
    /// <summary>Size of the carving box in local space, used when the object has no colliders.</summary>
    public Vector3 size = Vector3.One;

    internal List<int> carved = new();
    internal int carvedVersion;
    internal NavGrid? carvedOn;

    /// <summary>Number of grid cells this obstacle holds closed.</summary>
    public int carvedCellCount => carved.Count;

    protected override void OnCreated()
    {
        carved = new List<int>();
        carvedOn = null;
    }

    protected override void OnEnabled() => World.GetSystem<NavSystem>().AddObstacle(this);

    protected override void OnDisabled() => World.FindSystem<NavSystem>()?.RemoveObstacle(this);

    /// <summary>World shapes that carve: the object's colliders, or the authored box.</summary>
    internal void Shapes(List<WorldShape> into)
    {
        foreach (var c in sceneObject.GetComponentsInChildren<Collider>())
            if (c.Valid) into.Add(c.Shape);
        if (into.Count > 0) return;
        var scale = Vector3.Abs(transform.lossyScale);
        var half = scale * Vector3.Abs(size) * 0.5f;
        if (half.X <= 0 || half.Y <= 0 || half.Z <= 0) return;
        into.Add(WorldShape.Box(transform.TransformPoint(center), transform.rotation, half));
    }
}

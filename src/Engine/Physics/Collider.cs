using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// Base of the physics shapes. A live collider takes part in ray casts, overlap queries and character
/// movement; a trigger (<see cref="isTrigger"/>) blocks nothing and reports <c>OnTriggerBegin</c> /
/// <c>OnTriggerEnd</c> to the components of both objects when another collider starts or stops touching it.
/// Shapes are authored in the object's local space and follow its transform, scale included.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of blocking.</summary>
    public bool isTrigger;

    private Vector3 centerValue;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }

    // Runtime state; rebuilt in OnCreated so that copies of an object never share it.
    internal PhysicsSystem? system;
    internal int index = -1;
    internal int serial;
    internal int stamp;
    internal int cellX0, cellZ0, cellX1, cellZ1;
    internal bool inGrid, inBigList;
    private WorldShape shape;
    private int shapeVersion;
    internal int shapeGeneration, gridGeneration = -1;
    private bool shapeValid, shapeBuilt;
    private string? reportedProblem;

    /// <summary>Why the collider takes no part in physics (a zero or negative size), or null when it is fine.</summary>
    public string? problem { get; private set; }

    /// <summary>World-space bounds of the shape (zero when the shape is invalid).</summary>
    public Vector3 boundsMin => Shape.Min;
    public Vector3 boundsMax => Shape.Max;

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 worldCenter => Shape.Center;

    protected sealed override void OnCreated()
    {
        system = null;
        index = -1;
        serial = 0;
        inGrid = inBigList = false;
        shapeBuilt = false;
        gridGeneration = -1;
        reportedProblem = null;
    }

    protected sealed override void OnEnabled() => World.GetSystem<PhysicsSystem>().Add(this);

    protected sealed override void OnDisabled() => system?.Remove(this);

    /// <summary>Builds the world shape from the transform; returns a problem text when the authored size is unusable.</summary>
    internal abstract string? BuildShape(Transform t, out WorldShape s);

    protected void ShapeChanged()
    {
        shapeBuilt = false;
        system?.MarkDirty();
    }

    internal bool Valid
    {
        get
        {
            _ = Shape;
            return shapeValid;
        }
    }

    internal ref readonly WorldShape Shape
    {
        get
        {
            var t = transform;
            if (!shapeBuilt || t.Version != shapeVersion) Rebuild(t);
            return ref shape;
        }
    }

    /// <summary>Rebuilds the shape if the transform moved; true when it differs from the one the grid holds.</summary>
    internal bool Refresh()
    {
        var t = transform;
        if (!shapeBuilt || t.Version != shapeVersion) Rebuild(t);
        return shapeGeneration != gridGeneration;
    }

    private void Rebuild(Transform t)
    {
        shapeGeneration++;
        shapeVersion = t.Version;
        shapeBuilt = true;
        problem = BuildShape(t, out shape);
        shapeValid = problem is null;
        if (!shapeValid) shape = default;
        if (problem is not null && problem != reportedProblem)
        {
            reportedProblem = problem;
            World.Log.Error($"{PathOf(sceneObject)}/{GetType().Name}: {problem}; the collider is ignored");
        }
    }

    internal static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.transform; t is not null; t = t.parent) parts.Add(t.sceneObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    internal static string? CheckScale(Vector3 s) =>
        s.X == 0 || s.Y == 0 || s.Z == 0 || !float.IsFinite(s.X + s.Y + s.Z) ? $"the object's scale {Fmt(s)} is zero in some axis" : null;

    internal static string Fmt(Vector3 v) => FormattableString.Invariant($"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})");

    /// <summary>The closest point of the collider's surface (or the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        ref readonly var s = ref Shape;
        if (!shapeValid) return point;
        float d = s.SegmentDistance(point, point, out _, out var n);
        return d <= 0 ? point : point - n * d;
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        ref readonly var s = ref Shape;
        if (!shapeValid) return false;
        var dir = Vector3.Normalize(ray.direction);
        if (!s.Raycast(ray.origin, dir, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit(this, ray.origin + dir * t, n, t);
        return true;
    }
}

/*
 * Keeps an object's local pose and its place in the parent-child tree. World values are not
 * stored: the getters combine local values up the chain of parents, and the setters convert back
 * into the parent's space before they store. Changes to the pose go through Touch, which raises
 * the version here and in the whole branch below so that caches can notice. SetParent changes the
 * links first and then lets the scene object update its scene and active state.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    internal Transform(SceneObject owner) => sceneObject = owner;

    public SceneObject sceneObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>Bumped on every change of this transform or an ancestor; renderers and physics cache against it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Setters do not compare with the old value, so assigning the same position again still raises
    /// the versions.
    /// </summary>
    public Vector3 localPosition { get => localPositionValue; set { localPositionValue = value; Touch(); } }
    /// <summary>
    /// Normalized so that small errors from repeated multiplication do not build up in the stored
    /// rotation.
    /// </summary>
    public Quaternion localRotation { get => localRotationValue; set { localRotationValue = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => localScaleValue; set { localScaleValue = value; Touch(); } }
    public Vector3 localEulerAngles { get => MathX.ToEuler(localRotationValue); set => localRotation = MathX.Euler(value); }

    public Vector3 position
    {
        get => parent is null ? localPositionValue : Vector3.Transform(localPositionValue, parent.LocalToWorld);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // The right-hand quaternion applies first: the local rotation, then the parent's.
        get => parent is null ? localRotationValue : parent.rotation * localRotationValue;
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => MathX.ToEuler(rotation); set => rotation = MathX.Euler(value); }

    /// <summary>
    /// Multiplies the scales axis by axis and leaves rotations out, so under a rotated parent with
    /// uneven scale it is an approximation; the skew appears only in LocalToWorld.
    /// </summary>
    public Vector3 lossyScale => parent is null ? localScaleValue : parent.lossyScale * localScaleValue;

    public Vector3 forward
    {
        get => Vector3.Transform(MathX.Forward, rotation);
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(MathX.Right, rotation);
    public Vector3 up => Vector3.Transform(MathX.Up, rotation);

    /// <summary>
    /// With row vectors the leftmost matrix applies first, so a point is scaled, then rotated, then
    /// moved. Another order would scale or rotate the translation as well.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScaleValue) * Matrix4x4.CreateFromQuaternion(localRotationValue) * Matrix4x4.CreateTranslation(localPositionValue);

    /// <summary>Row-vector matrix from local to world space (v * M).</summary>
    public Matrix4x4 LocalToWorld => parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorld;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    /// <summary>
    /// Applies rotation but not scale or position, so a direction keeps its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>
    /// Takes a world point into local space: with this transform at (10, 0, 0), unrotated and
    /// scaled by 2, the point (14, 0, 0) becomes (2, 0, 0).
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(p, inv);
    }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// A local delta is turned by the rotation but not scaled, so its length is a world distance in
    /// both modes.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        rotation = worldSpace ? q * rotation : rotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        // The negated angle makes positive degrees turn the opposite way to CreateFromAxisAngle:
        // 90 degrees about Y takes the offset (1, 0, 0) to (0, 0, 1). The axis need not have unit
        // length.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), -degrees * MathX.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it is.
        if (dir.LengthSquared() > 1e-12f) rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Reparents; by default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so making a transform its own child is refused
        // too. A cycle would make the walks up the parents endless.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{sceneObject.name}' cannot become a child of its own descendant.");
        // The world pose has to be read before the links change, because these getters go through
        // the current parent.
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        parent?.children.Remove(this);
        var oldParent = parent;
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            // The fields are written directly so that the single Touch below covers the whole
            // move.
            localPositionValue = newParent is null ? pos : newParent.InverseTransformPoint(pos);
            localRotationValue = newParent is null ? rot : Quaternion.Inverse(newParent.rotation) * rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScaleValue = new Vector3(Safe(scale.X, ps.X), Safe(scale.Y, ps.Y), Safe(scale.Z, ps.Z));
        }
        Touch();
        // Comes last because it reads the new parent's scene and active flag and may run
        // callbacks, which should find the finished pose.
        sceneObject.OnParentChanged(oldParent);
    }

    /// <summary>
    /// Skips SetParent on purpose of its effects: OnParentChanged would register the destroyed
    /// object as a root again.
    /// </summary>
    internal void DetachFromParentOnDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>
    /// Divides the world scale by the parent's, so 2 under a parent of 4 gives 0.5; for a parent
    /// scale near zero the world scale is kept instead of dividing.
    /// </summary>
    private static float Safe(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hand").</summary>
    public Transform? Find(string path)
    {
        // Where siblings share a name, the first one is followed, with no return to the others if
        // the rest of the path fails there.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.sceneObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants for a name.</summary>
    public Transform? FindDeep(string name)
    {
        // A child is tested before its own descendants, and its branch is finished before the next
        // sibling; this transform itself is not tested.
        foreach (var c in children)
        {
            if (c.sceneObject.name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>
    /// Changes the order in which child searches and activation visit the siblings. The pose stays
    /// the same, so no version is raised; a root is left alone.
    /// </summary>
    public void SetAsLastSibling()
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    /// <summary>
    /// World poses below depend on this one, so the whole branch is visited: moving a parent with
    /// two leaf children adds 3 to TransformChanges.
    /// </summary>
    private void Touch()
    {
        Version++;
        sceneObject.World.TransformChanges++;
        foreach (var c in children) c.Touch();
    }
}

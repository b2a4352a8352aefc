/*
 * Turns the authored size and centre into an oriented world-space box, rebuilt by the base class
 * after a size, centre or transform change.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>An oriented box of <see cref="size"/> around <see cref="Collider.center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 sizeValue = Vector3.One;

    public Vector3 size { get => sizeValue; set { sizeValue = value; ShapeChanged(); } }

    internal override string? BuildShape(Transform t, out WorldShape s)
    {
        s = default;
        // Written as a negated test so that NaN, which fails every comparison, is rejected along
        // with zero and negative sizes.
        if (!(sizeValue.X > 0 && sizeValue.Y > 0 && sizeValue.Z > 0)) return $"size {Fmt(sizeValue)} must be positive in every axis";
        var scale = t.lossyScale;
        if (CheckScale(scale) is { } p) return p;
        var m = t.LocalToWorld;
        var c = Vector3.Transform(center, m);
        s = WorldShape.Box(c, t.rotation, Vector3.Abs(scale) * sizeValue * 0.5f);
        return null;
    }
}

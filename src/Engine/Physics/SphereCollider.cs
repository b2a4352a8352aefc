using System.Numerics;

namespace Holdout.Engine;

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radiusValue = 0.5f;

    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }

    internal override string? BuildShape(Transform t, out WorldShape s)
    {
        s = default;
        if (!(radiusValue > 0)) return FormattableString.Invariant($"radius {radiusValue} must be positive");
        var scale = t.lossyScale;
        if (CheckScale(scale) is { } p) return p;
        var a = Vector3.Abs(scale);
        s = WorldShape.Sphere(t.TransformPoint(center), radiusValue * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        return null;
    }
}

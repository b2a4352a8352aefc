using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// A capsule of total <see cref="height"/> (end caps included) and <see cref="radius"/> along the local
/// axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z). The height scales with that axis, the radius with
/// the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }
    public float height { get => heightValue; set { heightValue = value; ShapeChanged(); } }
    public int direction { get => directionValue; set { directionValue = value; ShapeChanged(); } }

    internal override string? BuildShape(Transform t, out WorldShape s)
    {
        s = default;
        if (!(radiusValue > 0)) return FormattableString.Invariant($"radius {radiusValue} must be positive");
        if (!(heightValue > 0)) return FormattableString.Invariant($"height {heightValue} must be positive");
        if (directionValue is < 0 or > 2) return $"direction {directionValue} must be 0 (X), 1 (Y) or 2 (Z)";
        var scale = t.lossyScale;
        if (CheckScale(scale) is { } p) return p;
        var a = Vector3.Abs(scale);
        float axisScale = Geometry.Get(a, directionValue);
        float radiusScale = directionValue switch { 0 => MathF.Max(a.Y, a.Z), 1 => MathF.Max(a.X, a.Z), _ => MathF.Max(a.X, a.Y) };
        float r = radiusValue * radiusScale;
        float halfCore = MathF.Max(0f, heightValue * axisScale * 0.5f - r);
        var axis = Vector3.Zero;
        Geometry.Set(ref axis, directionValue, 1f);
        var c = t.TransformPoint(center);
        var worldAxis = Vector3.Transform(axis, t.rotation);
        s = WorldShape.Capsule(c - worldAxis * halfCore, c + worldAxis * halfCore, r);
        return null;
    }
}

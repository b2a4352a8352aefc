using System.Numerics;

namespace Holdout.Engine.CameraRig;

/// <summary>
/// A soft shape a rig that avoids obstacles keeps its camera out of, though nothing else collides with it:
/// a tree's crown or the skirt of a pine, which would otherwise fill the view from inside. The shape is
/// the sphere of <see cref="radius"/> in the object's own space (0.5 fits the unit meshes), so it
/// follows the object's scale, stretched if the scale is.
/// </summary>
public sealed class CameraBlocker : Component
{
    private static readonly WorldSlot<List<CameraBlocker>> blockers = new();

    public float radius = 0.5f;

    internal static List<CameraBlocker>? All => blockers.Value;

    protected override void OnEnabled() => (blockers.Value ??= new()).Add(this);
    protected override void OnDisabled() => blockers.Value?.Remove(this);

    // Scenery stands still: the shape in world space is worked out again only when the transform changed.
    private int cachedVersion = -1;
    private Matrix4x4 toLocal;
    private Vector3 center;
    private float bound;
    private bool degenerate;

    /// <summary>
    /// Distance along the ray (unit <paramref name="direction"/>) at which it enters the shape within
    /// <paramref name="maxDistance"/>, or null when it misses it or starts inside it (a target standing under
    /// a crown does not pull its camera in).
    /// </summary>
    public float? Entry(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (cachedVersion != transform.Version)
        {
            var m = transform.LocalToWorld;
            cachedVersion = transform.Version;
            degenerate = !Matrix4x4.Invert(m, out toLocal);
            center = m.Translation;
            float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            bound = radius * scale;
        }
        if (degenerate) return null;
        // Cheap test first: the segment must come within the bounding sphere.
        float along = Math.Clamp(Vector3.Dot(center - origin, direction), 0, maxDistance);
        if (Vector3.DistanceSquared(origin + direction * along, center) > bound * bound) return null;

        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(direction, toLocal);
        float a = Vector3.Dot(d, d), b = Vector3.Dot(o, d), c = Vector3.Dot(o, o) - radius * radius;
        if (a < 1e-12f || c <= 0) return null;
        float disc = b * b - a * c;
        if (disc < 0) return null;
        float t = (-b - MathF.Sqrt(disc)) / a;
        return t >= 0 && t <= maxDistance ? t : null;
    }
}

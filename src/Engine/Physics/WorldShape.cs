/*
 * Describes a collider's geometry in world space and answers ray, distance and overlap questions
 * about it. The factory methods fill in the fields for a kind together with world bounds; a sphere
 * is a capsule whose two core points coincide. Raycast chooses between box, sphere and capsule
 * tests, and Overlaps rejects by bounds first. It then treats a round shape as a core segment
 * whose distance to the other shape is compared with its radius, so SegmentDistance serves those
 * pairs and only box against box needs a separate test.
 */
using System.Numerics;

namespace Holdout.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape in world space, rebuilt when its transform or authored size changes. Spheres and
/// capsules are a core point or segment (P0..P1) with a radius; a box is an oriented box.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ; // box axes
    public Vector3 Half;                // box half extents
    public Vector3 P0, P1;              // sphere/capsule core
    public float Radius;
    public Vector3 Min, Max;            // world bounds

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = half,
        };
        // Adds up how far each rotated half extent reaches along the world axes. A box with half
        // extents of 1 turned 45 degrees about Y reaches about 0.707 + 0.707 = 1.414 along X.
        var ext = Vector3.Abs(s.AxisX) * half.X + Vector3.Abs(s.AxisY) * half.Y + Vector3.Abs(s.AxisZ) * half.Z;
        s.Min = center - ext;
        s.Max = center + ext;
        s.P0 = s.P1 = center;
        return s;
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius, ShapeKind kind = ShapeKind.Capsule)
    {
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = kind,
            Center = (p0 + p1) * 0.5f,
            P0 = p0,
            P1 = p1,
            Radius = radius,
            Min = Vector3.Min(p0, p1) - r,
            Max = Vector3.Max(p0, p1) + r,
            AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ,
        };
    }

    public static WorldShape Sphere(Vector3 center, float radius) => Capsule(center, center, radius, ShapeKind.Sphere);

    /// <summary>
    /// Dot products with the axes undo the rotation, which holds because the axes are perpendicular
    /// unit vectors.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// Reverses the rotation of ToLocal only; the center isn't added, so this is for directions and
    /// not for points.
    /// </summary>
    public readonly Vector3 ToWorldDir(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    // ---- ray casts ----

    /// <summary>Entry distance of a ray that starts outside the shape; false when it misses or starts inside.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (Kind == ShapeKind.Box) return RayBox(origin, dir, maxDistance, out distance, out normal);
        // A capsule without length goes this way too, since dividing by its length below would
        // fail to give an axis.
        if (Kind == ShapeKind.Sphere || P0 == P1) return RaySphere(P0, Radius, origin, dir, maxDistance, out distance, out normal);

        // Capsule: inside test first, then the cylinder side and the two end spheres.
        if (Geometry.PointSegmentDistanceSquared(origin, P0, P1) < Radius * Radius) return false;
        // The earliest of the three hits is where the ray enters, since the origin is known to be
        // outside the capsule.
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        if (RaySphere(P0, Radius, origin, dir, maxDistance, out var t0, out var n0) && t0 < best) { best = t0; bestN = n0; }
        if (RaySphere(P1, Radius, origin, dir, maxDistance, out var t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        var axis = P1 - P0;
        float len = axis.Length();
        var u = axis / len;
        var oc = origin - P0;
        // Removing the parts along the axis turns the cylinder test into a circle test in the
        // plane across it.
        var dPerp = dir - u * Vector3.Dot(dir, u);
        var ocPerp = oc - u * Vector3.Dot(oc, u);
        float a = dPerp.LengthSquared();
        // A ray parallel to the axis can't enter through the side, so only the end spheres count.
        if (a > 1e-12f)
        {
            // Solves a*t^2 + 2*b*t + c = 0; dPerp is generally shorter than 1, so a has to stay in
            // the formula.
            float b = Vector3.Dot(dPerp, ocPerp);
            float c = ocPerp.LengthSquared() - Radius * Radius;
            float disc = b * b - a * c;
            if (disc >= 0)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                if (t >= 0 && t <= maxDistance && t < best)
                {
                    var p = origin + dir * t;
                    float along = Vector3.Dot(p - P0, u);
                    // The quadratic describes an endless cylinder; a hit beyond either end of the
                    // segment is left to the end spheres.
                    if (along >= 0 && along <= len)
                    {
                        best = t;
                        bestN = Vector3.Normalize(p - (P0 + u * along));
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        normal = bestN;
        return true;
    }

    /// <summary>
    /// Expects a unit dir, which lets the quadratic drop its leading factor. From (0,0,-5) along +Z
    /// at a unit sphere around the origin, b = -5, cc = 24 and disc = 1, so the ray enters at 5 - 1
    /// = 4.
    /// </summary>
    private static bool RaySphere(Vector3 c, float r, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var oc = origin - c;
        float cc = oc.LengthSquared() - r * r;
        // A negative value means that the origin is inside, which counts as no hit.
        if (cc < 0) return false;
        float b = Vector3.Dot(oc, dir);
        // From outside, a positive b means that the ray is moving away from the center.
        if (b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        normal = Vector3.Normalize(origin + dir * t - c);
        return true;
    }

    private readonly bool RayBox(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var o = ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, AxisX), Vector3.Dot(dir, AxisY), Vector3.Dot(dir, AxisZ));
        // Intersects the ray with three pairs of faces: it is inside the box from the latest entry
        // to the earliest exit. For half extents of 1 and a ray from local X -5 along +X, that is
        // from 4 to 6.
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Geometry.Get(o, i), di = Geometry.Get(d, i), h = Geometry.Get(Half, i);
            // Parallel to these faces: the ray either misses outright or this axis sets no limit,
            // and the division below is avoided.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-h - oi) * inv, t2 = (h - oi) * inv;
            // Moving in the positive direction the ray enters by the negative face, so the normal
            // points to -1; the swap marks the opposite case.
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tEnter) { tEnter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        // An origin inside the box gives a negative entry distance, which is rejected here as
        // well.
        if (enterAxis < 0 || tEnter < 0 || tEnter > maxDistance) return false;
        distance = tEnter;
        var ln = Vector3.Zero;
        Geometry.Set(ref ln, enterAxis, enterSign);
        normal = ToWorldDir(ln);
        return true;
    }

    // ---- distances ----

    /// <summary>
    /// Signed distance from the segment a..b to the shape's surface (negative when they overlap), the
    /// closest point on the segment, and the unit direction from the shape toward that point.
    /// </summary>
    public readonly float SegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 normal)
    {
        if (Kind == ShapeKind.Box) return BoxSegmentDistance(a, b, out onSegment, out normal);
        // Measures between the two core segments and then takes off the radius: cores 3 apart with
        // a radius of 1 give 2.
        Geometry.ClosestSegmentSegment(a, b, P0, P1, out onSegment, out var onCore);
        var diff = onSegment - onCore;
        float len = diff.Length();
        // When the cores meet there is no direction to derive, so up is used and the result is
        // -Radius.
        normal = len > 1e-6f ? diff / len : Vector3.UnitY;
        return len - Radius;
    }

    private readonly float BoxSegmentDistance(Vector3 a, Vector3 b, out Vector3 onSegment, out Vector3 normal)
    {
        var la = ToLocal(a);
        var lb = ToLocal(b);
        // The squared distance from a point of the segment to the box is convex along the segment.
        float t = 0;
        // For a single point t stays 0, and the search is skipped.
        if (la != lb)
        {
            float lo = 0, hi = 1;
            // Each round drops a third of the interval on the side with the larger distance; 28
            // rounds leave about 0.00001 of the segment.
            for (int i = 0; i < 28; i++)
            {
                float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                if (OutsideSq(Vector3.Lerp(la, lb, m1)) <= OutsideSq(Vector3.Lerp(la, lb, m2))) hi = m2; else lo = m1;
            }
            t = (lo + hi) * 0.5f;
            // Inside the box the distance is zero everywhere; prefer the deepest point.
            if (OutsideSq(Vector3.Lerp(la, lb, t)) < 1e-12f) t = DeepestT(la, lb);
        }
        var lp = Vector3.Lerp(la, lb, t);
        onSegment = Vector3.Lerp(a, b, t);
        // The closest point of the box is the local point clamped to its half extents; nothing
        // left over means the point is inside.
        var clamped = Vector3.Clamp(lp, -Half, Half);
        var off = lp - clamped;
        float dist = off.Length();
        if (dist > 1e-6f)
        {
            normal = ToWorldDir(off / dist);
            return dist;
        }
        // Inside: leave through the nearest face.
        float best = float.PositiveInfinity;
        var ln = Vector3.UnitY;
        // With half extents (2,1,3) and the local point (1.5,0.2,0) the depths are 0.5, 0.8 and 3,
        // so the normal is +X and the result -0.5. A coordinate of 0 counts as the positive side.
        for (int i = 0; i < 3; i++)
        {
            float depth = Geometry.Get(Half, i) - MathF.Abs(Geometry.Get(lp, i));
            if (depth < best)
            {
                best = depth;
                ln = Vector3.Zero;
                Geometry.Set(ref ln, i, Geometry.Get(lp, i) >= 0 ? 1f : -1f);
            }
        }
        normal = ToWorldDir(ln);
        return -best;
    }

    /// <summary>
    /// Tries nine evenly spaced points and keeps the first with the greatest depth, where depth is
    /// the distance to the nearest face and negative outside.
    /// </summary>
    private readonly float DeepestT(Vector3 la, Vector3 lb)
    {
        float bestT = 0, bestDepth = float.NegativeInfinity;
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            var p = Vector3.Lerp(la, lb, t);
            float depth = MathF.Min(Half.X - MathF.Abs(p.X), MathF.Min(Half.Y - MathF.Abs(p.Y), Half.Z - MathF.Abs(p.Z)));
            if (depth > bestDepth) { bestDepth = depth; bestT = t; }
        }
        return bestT;
    }

    /// <summary>
    /// Squared distance from a local point to the box, zero inside; the search only compares
    /// values, so it needs no square root.
    /// </summary>
    private readonly float OutsideSq(Vector3 lp) => (lp - Vector3.Clamp(lp, -Half, Half)).LengthSquared();

    /// <summary>Distance from a point to the shape's surface, zero or negative inside.</summary>
    public readonly float PointDistance(Vector3 p) => SegmentDistance(p, p, out _, out _);

    // ---- overlap ----

    public readonly bool Overlaps(in WorldShape other)
    {
        // Strict comparisons let touching bounds through, in line with the <= below, so shapes
        // that just touch overlap.
        if (Max.X < other.Min.X || Min.X > other.Max.X || Max.Y < other.Min.Y || Min.Y > other.Max.Y || Max.Z < other.Min.Z || Min.Z > other.Max.Z)
            return false;
        // Spheres of radius 1 and 2 with centers 2.5 apart give 2.5 - 2 = 0.5, which is within
        // this radius of 1, so they overlap.
        if (Kind != ShapeKind.Box) return other.SegmentDistance(P0, P1, out _, out _) <= Radius;
        // This shape is a box here, so the roles are swapped and the other's core is measured
        // against it.
        if (other.Kind != ShapeKind.Box) return SegmentDistance(other.P0, other.P1, out _, out _) <= other.Radius;
        return Geometry.BoxesOverlap(this, other);
    }
}

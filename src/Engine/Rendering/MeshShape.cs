using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Shapes a <see cref="MeshRenderer"/> can draw. All are centred on the object's origin and fill the
/// unit cube, except the capsule, which is one unit wide and two tall.
/// </summary>
public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Cone, Ramp, Roof }

/// <summary>Flat triangle lists (positions, normals, texture coordinates) of the procedural shapes; no GPU involved.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();

    public int TriangleCount => Positions.Count / 3;

    /// <summary>Adds a triangle facing along <paramref name="n"/> (the winding is fixed to be counter-clockwise seen from there).</summary>
    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var face = na + nb + nc;
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), face) < 0)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
            (ub, uc) = (uc, ub);
        }
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(na); Normals.Add(nb); Normals.Add(nc);
        Uvs.Add(ua); Uvs.Add(ub); Uvs.Add(uc);
    }

    private void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, outward) < 0) n = -n;
        Tri(a, b, c, n, n, n, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1));
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, outward) < 0) n = -n;
        Tri(a, b, c, n, n, n, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));
        Tri(a, c, d, n, n, n, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1));
    }

    /// <summary>The shape's triangles; <paramref name="low"/> uses fewer segments for small parts of models.</summary>
    public static MeshData Build(MeshShape shape, bool low = false) => Build(shape, low ? 1 : 0);

    /// <summary>The shape's triangles at a level of detail: 0 full, 1 for parts of models, 2 for models seen from afar.</summary>
    public static MeshData Build(MeshShape shape, int detail)
    {
        var m = new MeshData();
        switch (shape)
        {
            case MeshShape.Box: m.AddBox(); break;
            case MeshShape.Sphere: if (detail >= 2) m.AddSphere(0.5f, 0f, 4, 6); else if (detail == 1) m.AddSphere(0.5f, 0f, 6, 8); else m.AddSphere(0.5f, 0f, 12, 16); break;
            case MeshShape.Capsule: m.AddCapsule(detail >= 2 ? 6 : detail == 1 ? 8 : 16); break;
            case MeshShape.Cylinder: m.AddCylinder(0.5f, 0.5f, detail >= 2 ? 6 : detail == 1 ? 8 : 16); break;
            case MeshShape.Plane: m.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY); break;
            case MeshShape.Cone: m.AddCylinder(0.5f, 0f, detail >= 2 ? 6 : detail == 1 ? 8 : 16); break;
            case MeshShape.Ramp: m.AddRamp(); break;
            case MeshShape.Roof: m.AddRoof(); break;
        }
        return m;
    }

    private void AddBox()
    {
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Vector3.Zero;
                n[axis] = sign;
                var u = Vector3.Zero; u[(axis + 1) % 3] = h;
                var v = Vector3.Zero; v[(axis + 2) % 3] = h;
                var c = n * h;
                Quad(c - u - v, c + u - v, c + u + v, c - u + v, n);
            }
    }

    /// <summary>A sphere, or with <paramref name="stretch"/> a capsule's two halves pulled apart.</summary>
    private void AddSphere(float r, float stretch, int rings, int segments)
    {
        for (int i = 0; i < rings; i++)
        {
            float t0 = MathF.PI * i / rings, t1 = MathF.PI * (i + 1) / rings;
            for (int j = 0; j < segments; j++)
            {
                float p0 = 2 * MathF.PI * j / segments, p1 = 2 * MathF.PI * (j + 1) / segments;
                Vector3 N(float t, float p) => new(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
                Vector3 P(Vector3 n) => n * r + new Vector3(0, n.Y >= 0 ? stretch : -stretch, 0);
                var a = N(t0, p0); var b = N(t0, p1); var c = N(t1, p1); var d = N(t1, p0);
                Vector2 U(float t, float p) => new(p / (2 * MathF.PI), t / MathF.PI);
                if (i > 0) Tri(P(a), P(b), P(c), a, b, c, U(t0, p0), U(t0, p1), U(t1, p1));
                if (i < rings - 1) Tri(P(a), P(c), P(d), a, c, d, U(t0, p0), U(t1, p1), U(t1, p0));
            }
        }
    }

    private void AddCapsule(int segments)
    {
        // Hemispheres of radius 0.5 at y = ±0.5 joined by a cylinder wall.
        AddSphere(0.5f, 0.5f, segments == 16 ? 12 : segments == 8 ? 6 : 4, segments);
        for (int j = 0; j < segments; j++)
        {
            float p0 = 2 * MathF.PI * j / segments, p1 = 2 * MathF.PI * (j + 1) / segments;
            var n0 = new Vector3(MathF.Cos(p0), 0, MathF.Sin(p0));
            var n1 = new Vector3(MathF.Cos(p1), 0, MathF.Sin(p1));
            var a = n0 * 0.5f + Vector3.UnitY * 0.5f; var b = n1 * 0.5f + Vector3.UnitY * 0.5f;
            var c = n1 * 0.5f - Vector3.UnitY * 0.5f; var d = n0 * 0.5f - Vector3.UnitY * 0.5f;
            Tri(a, b, c, n0, n1, n1, new(0, 0), new(1, 0), new(1, 1));
            Tri(a, c, d, n0, n1, n0, new(0, 0), new(1, 1), new(0, 1));
        }
    }

    /// <summary>A cylinder (equal radii) or cone (top radius 0) one unit tall, with caps.</summary>
    private void AddCylinder(float bottomR, float topR, int segments)
    {
        float slope = (bottomR - topR); // rise of the side normal per unit of height
        for (int j = 0; j < segments; j++)
        {
            float p0 = 2 * MathF.PI * j / segments, p1 = 2 * MathF.PI * (j + 1) / segments;
            var d0 = new Vector3(MathF.Cos(p0), 0, MathF.Sin(p0));
            var d1 = new Vector3(MathF.Cos(p1), 0, MathF.Sin(p1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var b0 = d0 * bottomR - Vector3.UnitY * 0.5f; var b1 = d1 * bottomR - Vector3.UnitY * 0.5f;
            var t0 = d0 * topR + Vector3.UnitY * 0.5f; var t1 = d1 * topR + Vector3.UnitY * 0.5f;
            float u0 = (float)j / segments, u1 = (float)(j + 1) / segments;
            Tri(b0, b1, t1, n0, n1, n1, new(u0, 1), new(u1, 1), new(u1, 0));
            if (topR > 0) Tri(b0, t1, t0, n0, n1, n0, new(u0, 1), new(u1, 0), new(u0, 0));
            var down = -Vector3.UnitY;
            Tri(-Vector3.UnitY * 0.5f, b0, b1, down, down, down, new(0.5f, 0.5f), new(0, 0), new(1, 0));
            if (topR > 0) Tri(Vector3.UnitY * 0.5f, t1, t0, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, new(0.5f, 0.5f), new(0, 0), new(1, 0));
        }
    }

    private void AddRamp()
    {
        // A wedge: full height at -Z, zero at +Z.
        Vector3 a = new(-0.5f, -0.5f, 0.5f), b = new(0.5f, -0.5f, 0.5f), c = new(0.5f, -0.5f, -0.5f), d = new(-0.5f, -0.5f, -0.5f);
        Vector3 e = new(0.5f, 0.5f, -0.5f), f = new(-0.5f, 0.5f, -0.5f);
        Quad(a, b, c, d, -Vector3.UnitY);
        Quad(d, c, e, f, -Vector3.UnitZ);
        Quad(a, b, e, f, new Vector3(0, 1, 1));
        FlatTri(a, d, f, -Vector3.UnitX);
        FlatTri(b, c, e, Vector3.UnitX);
    }

    private void AddRoof()
    {
        // A gable along X: eaves at y = -0.5, z = ±0.5, ridge at y = 0.5, z = 0.
        Vector3 a = new(-0.5f, -0.5f, 0.5f), b = new(0.5f, -0.5f, 0.5f), c = new(0.5f, -0.5f, -0.5f), d = new(-0.5f, -0.5f, -0.5f);
        Vector3 r0 = new(-0.5f, 0.5f, 0), r1 = new(0.5f, 0.5f, 0);
        Quad(a, b, r1, r0, new Vector3(0, 1, 1));
        Quad(d, c, r1, r0, new Vector3(0, 1, -1));
        Quad(a, b, c, d, -Vector3.UnitY);
        FlatTri(a, d, r0, -Vector3.UnitX);
        FlatTri(b, c, r1, Vector3.UnitX);
    }
}

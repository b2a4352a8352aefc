/*
 * Builds the primitive shapes and checks their triangles one by one: winding, agreement with the
 * stored normal, and staying inside the expected bounds. Wrong winding would make a face vanish
 * when back faces are culled.
 */
using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests.Rendering;

public sealed class MeshDataTests
{
    /// <summary>Back faces are culled, so every triangle must wind counter-clockwise seen from outside.</summary>
    [Theory]
    [InlineData(MeshShape.Box, false)]
    [InlineData(MeshShape.Sphere, false)]
    [InlineData(MeshShape.Sphere, true)]
    [InlineData(MeshShape.Capsule, false)]
    [InlineData(MeshShape.Capsule, true)]
    [InlineData(MeshShape.Cylinder, true)]
    [InlineData(MeshShape.Cone, false)]
    [InlineData(MeshShape.Ramp, false)]
    [InlineData(MeshShape.Roof, false)]
    [InlineData(MeshShape.Plane, false)]
    public void Every_triangle_faces_outwards_and_the_shape_fits_its_bounds(MeshShape shape, bool low)
    {
        var m = MeshData.Build(shape, low);
        // Keeps an empty mesh from passing, since the loop below would then check nothing.
        Assert.True(m.TriangleCount >= 2);
        // The capsule is twice as tall as it is wide, 1 x 2 x 1; the other shapes fit a unit cube.
        var half = shape == MeshShape.Capsule ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);
        // The solids are convex, so outwards means away from a point inside (the wedge's slope runs through the origin).
        var centre = shape switch
        {
            MeshShape.Plane => new Vector3(0, -1, 0),
            MeshShape.Ramp => new Vector3(0, -1 / 6f, -1 / 6f),
            MeshShape.Roof => new Vector3(0, -1 / 6f, 0),
            _ => Vector3.Zero,
        };
        for (int t = 0; t < m.TriangleCount; t++)
        {
            // Positions are read without an index list: triangle t owns entries 3t to 3t + 2.
            Vector3 a = m.Positions[t * 3], b = m.Positions[t * 3 + 1], c = m.Positions[t * 3 + 2];
            // For counter-clockwise corners this cross product points towards the viewer, which is
            // outwards.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so it is skipped.
            if (face.LengthSquared() < 1e-12f) continue;
            var mid = (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{shape} triangle {t} faces inwards");
            // Only the first corner's normal is compared; a positive dot product leaves room for
            // smooth normals that lean away from the flat face.
            Assert.True(Vector3.Dot(face, m.Normals[t * 3]) > 0, $"{shape} triangle {t} winds against its normal");
            foreach (var p in new[] { a, b, c })
                Assert.True(MathF.Abs(p.X) <= half.X + 1e-4f && MathF.Abs(p.Y) <= half.Y + 1e-4f && MathF.Abs(p.Z) <= half.Z + 1e-4f, $"{shape} pokes out at {p}");
        }
    }
}

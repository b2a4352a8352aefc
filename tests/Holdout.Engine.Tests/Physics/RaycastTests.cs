/*
 * Checks ray casts against boxes, spheres and capsules: the order and distance of hits, the
 * filters for range, layer and triggers, and how shapes follow their transforms. Apart from the
 * downward ray and the random scene, the tests fire Forward at colliders on its line, so an
 * expected distance can be worked out by hand from the near face. The random scene has no such
 * numbers and is compared with each collider's own Raycast instead. Queries run inside
 * world.Enter(), often straight after a change with no step between.
 */
using System.Numerics;
using Holdout.Engine;
using PhysicsApi = Holdout.Engine.Physics;

namespace Holdout.Engine.Tests.Physics;

/// <summary>
/// The alias PhysicsApi is needed because plain Physics would mean the enclosing test namespace
/// here, not the engine's class.
/// </summary>
public sealed class RaycastTests : PhysicsFixture
{
    private static readonly Ray Forward = new(Vector3.Zero, -Vector3.UnitZ);

    [Fact]
    public void All_hits_come_nearest_first_with_the_target_behind_the_wall_and_triggers_skipped()
    {
        var wall = Box("Wall", new Vector3(0, 0, -5), new Vector3(4, 4, 0.2f));
        // Reaches from z = -6 to -8, between wall and target, so it must appear second once
        // triggers are included.
        var volume = Box("Volume", new Vector3(0, 0, -7), new Vector3(2, 2, 2), trigger: true);
        var body = Sphere("Zombie", new Vector3(0, 0, -10), 0.5f, tag: "Body");

        using var scope = world.Enter();
        var hits = PhysicsApi.RaycastAll(Forward);
        Assert.Equal(new[] { "Wall", "Zombie" }, hits.Select(h => h.sceneObject.name));
        // Distances run to the near surface: 5 - 0.1 = 4.9 for the wall and 10 - 0.5 = 9.5 for the
        // sphere.
        Assert.Equal(4.9f, hits[0].distance, 3);
        Assert.Equal(9.5f, hits[1].distance, 3);
        Assert.Equal(new Vector3(0, 0, -9.5f), hits[1].point);
        Assert.Equal(Vector3.UnitZ, hits[0].normal);
        Assert.Equal("Body", hits[1].collider.tag);

        Assert.Equal(new[] { "Wall", "Volume", "Zombie" }, PhysicsApi.RaycastAll(Forward, hitTriggers: true).Select(h => h.sceneObject.name));
        // The range of 9 m ends half a metre before the sphere.
        Assert.Equal(new[] { "Wall" }, PhysicsApi.RaycastAll(Forward, 9f).Select(h => h.sceneObject.name));

        Assert.True(PhysicsApi.Raycast(Forward, out var nearest));
        Assert.Same(wall, nearest.collider);
        Assert.False(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));

        // Hidden, the wall no longer hides the target from the nearest-hit cast.
        wall.sceneObject.SetActive(false);
        Assert.True(PhysicsApi.Raycast(Forward, out nearest));
        Assert.Same(body, nearest.collider);
    }

    /// <summary>
    /// Each distance is 10 minus the shape's extent towards the ray. A unit box scaled by 2 gives
    /// 10 - 1 = 9; turned by 45 degrees it meets the ray with an edge, half a diagonal or 0.707
    /// from its centre.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        // Each shape sits at z = -10 on the ray's line; the expected entry distance.
        { "box scaled 2", 9f },
        { "box turned 45 degrees", 10f - MathF.Sqrt(2f) / 2f },
        { "sphere scaled 3", 8.5f },
        { "capsule across the ray", 9.5f },
        { "capsule along the ray", 8f },
        { "box as a child of a moved parent", 9.5f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_follow_their_authored_size_and_transform(string shape, float expected)
    {
        using (world.Enter())
        {
            var o = new SceneObject(shape);
            o.transform.position = new Vector3(0, 0, -10);
            switch (shape)
            {
                case "box scaled 2":
                    o.transform.localScale = new Vector3(2);
                    o.AddComponent<BoxCollider>();
                    break;
                case "box turned 45 degrees":
                    o.transform.rotation = MathX.Euler(0, 45, 0);
                    o.AddComponent<BoxCollider>();
                    break;
                case "sphere scaled 3":
                    // Only Y is scaled, yet the expected 8.5 is 10 - 3 * 0.5: a sphere stays round
                    // and takes the largest axis scale.
                    o.transform.localScale = new Vector3(1, 3, 1);
                    o.AddComponent<SphereCollider>().radius = 0.5f;
                    break;
                case "capsule across the ray":
                    var across = o.AddComponent<CapsuleCollider>();
                    // Direction 0 lays the capsule along X, so the ray meets its side, one radius
                    // from the centre.
                    across.direction = 0;
                    across.height = 4f;
                    across.radius = 0.5f;
                    break;
                case "capsule along the ray":
                    var along = o.AddComponent<CapsuleCollider>();
                    // Direction 2 lays it along Z. The height includes the round ends, so the tip
                    // is 4 / 2 = 2 m from the centre and the ray hits at 8.
                    along.direction = 2;
                    along.height = 4f;
                    along.radius = 0.5f;
                    break;
                case "box as a child of a moved parent":
                    // The parent starts 30 m to the side, where the ray misses the child. Only the
                    // later move brings the child to z = -10, so a stale shape makes the cast
                    // fail.
                    o.transform.position = new Vector3(30, 0, 0);
                    var child = new SceneObject("child", world, o.transform);
                    child.transform.localPosition = new Vector3(0, 0, -10);
                    child.AddComponent<BoxCollider>();
                    world.Step(0.02f); // cached shapes must notice the parent's move
                    o.transform.position = Vector3.Zero;
                    break;
            }
            Assert.True(PhysicsApi.Raycast(Forward, out var hit), shape);
            Assert.Equal(expected, hit.distance, 3);
        }
    }

    [Fact]
    public void A_moved_collider_is_found_at_its_new_place_and_not_at_the_old_one()
    {
        var target = Sphere("Target", new Vector3(0, 0, -10), 0.5f);
        using var scope = world.Enter();
        Assert.True(PhysicsApi.Raycast(Forward, out _));
        // The cast above has already found the sphere at its old place, and no step follows, so
        // the next queries must notice the move themselves.
        target.transform.position = new Vector3(50, 0, -10);
        Assert.False(PhysicsApi.Raycast(Forward, out _));
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(50, 0, 0), -Vector3.UnitZ), out var hit));
        Assert.Same(target, hit.collider);
    }

    [Fact]
    public void A_ray_straight_down_finds_the_crate_and_then_the_floor()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        Box("Crate", new Vector3(3, 0.5f, 3), Vector3.One);
        using var scope = world.Enter();
        var down = PhysicsApi.RaycastAll(new Ray(new Vector3(3, 10, 3), -Vector3.UnitY));
        Assert.Equal(new[] { "Crate", "Floor" }, down.Select(h => h.sceneObject.name));
        // The crate's top is at y = 1, which is 9 m below the ray's start; the floor's top follows
        // at 10 m.
        Assert.Equal(9f, down[0].distance, 3);
        Assert.Equal(Vector3.UnitY, down[0].normal);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_or_is_masked_out_does_not_hit_it()
    {
        Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        var far = Box("Far", new Vector3(0, 0, -10), Vector3.One);
        using var scope = world.Enter();
        // The origin lies inside the box Around, which spans -1 to 1 on each axis, so only the far
        // box counts.
        Assert.Equal(new[] { "Far" }, PhysicsApi.RaycastAll(Forward).Select(h => h.sceneObject.name));
        far.sceneObject.layer = 3;
        // The mask has every bit set except bit 3, the layer just given to the far box. Around
        // stays out for the reason above, which leaves nothing.
        Assert.Empty(PhysicsApi.RaycastAll(Forward, layerMask: ~(1 << 3)));
    }

    [Fact]
    public void The_grid_finds_exactly_what_testing_every_collider_finds()
    {
        // The fixed seed makes scene and rays the same on each run, so a failure can be repeated.
        // Adding or reordering calls to rng changes everything drawn after them.
        var rng = new Random(3);
        var all = new List<Collider>();
        using (world.Enter())
        {
            for (int i = 0; i < 600; i++)
            {
                var p = new Vector3(rng.NextSingle() * 120 - 60, rng.NextSingle() * 4, rng.NextSingle() * 120 - 60);
                // Every third shape is a box, which gives 200 boxes and 400 spheres. The index
                // makes each name unique, so comparing names below is enough to tell colliders
                // apart.
                all.Add(i % 3 == 0
                    ? Box("b" + i, p, new Vector3(0.2f + rng.NextSingle() * 3, 1, 0.2f + rng.NextSingle() * 3))
                    : Sphere("s" + i, p, 0.2f + rng.NextSingle()));
            }
            // Far wider than the other shapes, the floor also covers a collider that reaches
            // across the whole area.
            all.Add(Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200)));
        }
        using var scope = world.Enter();
        for (int r = 0; r < 200; r++)
        {
            // Origins spread to 80 m while shapes are centred within 60 m, so some rays start
            // outside the crowd.
            var origin = new Vector3(rng.NextSingle() * 160 - 80, rng.NextSingle() * 6, rng.NextSingle() * 160 - 80);
            // Before normalising, Y lies between -0.3 and 0.1, which keeps most rays fairly flat
            // and lets them pass many shapes.
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 0.4f - 0.3f, rng.NextSingle() * 2 - 1));
            var ray = new Ray(origin, dir);
            // Alternates between unlimited and 40 m rays, so the range cut is compared as well.
            float max = r % 2 == 0 ? float.PositiveInfinity : 40f;
            // The reference answer asks each collider in turn, drops the misses as null and sorts
            // by distance.
            var expected = all.Select(c => c.Raycast(ray, out var h, max) ? h : (RaycastHit?)null)
                .Where(h => h is not null).Select(h => h!.Value).OrderBy(h => h.distance).Select(h => h.sceneObject.name).ToList();
            var got = PhysicsApi.RaycastAll(ray, max).Select(h => h.sceneObject.name).ToList();
            Assert.True(expected.SequenceEqual(got), $"ray {ray} max {max}: expected {string.Join(",", expected)} got {string.Join(",", got)}");
            // The single cast must agree with the head of the sorted list; when nothing is hit,
            // both sides are null.
            Assert.Equal(expected.FirstOrDefault(), PhysicsApi.Raycast(ray, out var nearest, max) ? nearest.sceneObject.name : null);
        }
    }

    /// <summary>
    /// Each kind breaks one value and names the exact text expected in both the collider's problem
    /// and the log.
    /// </summary>
    [Theory]
    [InlineData("box", "size (0, 1, 1) must be positive in every axis")]
    [InlineData("sphere", "radius -1 must be positive")]
    [InlineData("capsule", "height 0 must be positive")]
    [InlineData("scale", "the object's scale (1, 0, 1) is zero in some axis")]
    public void Colliders_with_unusable_sizes_are_reported_and_ignored(string kind, string reason)
    {
        using var scope = world.Enter();
        var o = new SceneObject("Broken");
        o.transform.position = new Vector3(0, 0, -5);
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            "capsule" => o.AddComponent<CapsuleCollider>(),
            _ => o.AddComponent<BoxCollider>(),
        };
        // The box and scale cases both hold a BoxCollider, so the when clause tells them apart and
        // scale falls through to default.
        switch (c)
        {
            case BoxCollider b when kind == "box": b.size = new Vector3(0, 1, 1); break;
            case SphereCollider s: s.radius = -1; break;
            case CapsuleCollider k: k.height = 0; break;
            default: o.transform.localScale = new Vector3(1, 0, 1); break;
        }
        // The object sits on the ray's line at z = -5, so a miss means the collider was ignored,
        // not that it was out of the way.
        Assert.False(PhysicsApi.Raycast(Forward, out _));
        Assert.Equal(reason, c.problem);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"Broken/{c.GetType().Name}: {reason}"));
    }
}

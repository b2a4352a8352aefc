/*
 * Checks the navigation mesh from the outside: which points count as walkable, when a scene is
 * baked, and how walls and obstacles close or open a route as they are hidden, disabled, moved or
 * destroyed. The tests place boxes through the fixture's helpers or a registered scene, then query
 * NavMesh directly or let a NavAgent walk and study its trail. xUnit creates a new instance for
 * each test, so no geometry carries over from one to the next. NavMesh is called statically, so
 * its queries run inside a world.Enter() scope.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Engine.Tests.Navigation;

public sealed class NavMeshTests : NavFixture
{
    /// <summary>
    /// The floor ends at x = 10, so a point at x = 12 is 2 m away: radius 2.5 reaches it, 1.5 does
    /// not. The pillar ends 0.5 m north of its centre and walkable ground starts 0.3 m further, at
    /// z = -4.2; going east would take 0.8 + 0.3 = 1.1 m.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, Vector3> Samples => new()
    {
        // name, point, radius, found, expected hit (the point itself when nothing is found)
        { "on the floor", new Vector3(2, 0.5f, 3), 1f, true, new Vector3(2, 0, 3) },
        { "beside the floor, within reach", new Vector3(12, 0, 3), 2.5f, true, new Vector3(10, 0, 3) },
        { "beside the floor, out of reach", new Vector3(12, 0, 3), 1.5f, false, new Vector3(12, 0, 3) },
        { "high above the floor", new Vector3(0, 5, 0), 2f, false, new Vector3(0, 5, 0) },
        { "inside a pillar", new Vector3(-5, 1, -5), 2f, true, new Vector3(-5, 0, -5 + 0.5f + 0.3f) },
        { "far away with a large radius", new Vector3(140, 0, 0), 140f, true, new Vector3(10, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sample_nearest_finds_walkable_points_within_its_radius_only(string name, Vector3 point, float radius, bool found, Vector3 expected)
    {
        Floor();
        Block("Pillar", new Vector3(-5, 1, -5), new Vector3(1.6f, 2, 1)); // nearer free ground lies north and south
        using var scope = world.Enter();
        // No frame is stepped after the blocks are placed, so the answer has to reflect them
        // already. On a miss, hit must still hold the queried point, which the next assertion
        // checks.
        Assert.Equal(found, NavMesh.SampleNearest(point, radius, out var hit));
        Assert.True(Vector3.Distance(expected, hit) < 0.15f, $"{name}: {hit}");
    }

    [Fact]
    public void A_scene_is_baked_when_it_loads_and_a_scene_without_floor_is_reported_by_name()
    {
        world.Scenes.RegisterScene("Yard", _ =>
        {
            var ground = new SceneObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
            // This ground has no Floor tag; the NavSurface is what makes it count as walkable.
            ground.AddComponent<NavSurface>();
            new SceneObject("Zombie").AddComponent<NavAgent>();
        });
        // The wall has a collider but neither a Floor tag nor a NavSurface, so the bake has
        // nothing to walk on.
        world.Scenes.RegisterScene("Void", _ =>
        {
            var wall = new SceneObject("Wall");
            wall.AddComponent<BoxCollider>();
            new SceneObject("Zombie").AddComponent<NavAgent>();
        });

        world.Scenes.LoadNow("Yard");
        using (world.Enter())
        {
            Assert.Equal(NavBakeStatus.Baked, NavMesh.status);
            Assert.True(SceneObject.Find("Zombie")!.GetComponent<NavAgent>()!.isOnNavMesh);
        }

        world.Scenes.LoadNow("Void");
        using (world.Enter())
        {
            Assert.Equal(NavBakeStatus.NoFloor, NavMesh.status);
            Assert.Contains("scene \"Void\"", NavMesh.lastError);
            Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text == NavMesh.lastError);
            var agent = SceneObject.Find("Zombie")!.GetComponent<NavAgent>()!;
            Assert.False(agent.isOnNavMesh);
            // The destination is accepted although the agent is off the mesh; the frames stepped
            // below show that it still stays put.
            Assert.True(agent.SetDestination(new Vector3(3, 0, 3)));
            Assert.False(NavMesh.SampleNearest(Vector3.Zero, 100f, out _));
        }
        for (int i = 0; i < 10; i++) world.Step(1f / 30); // agents without a surface stand still
        using (world.Enter()) Assert.Equal(Vector3.Zero, SceneObject.Find("Zombie")!.transform.position);
    }

    [Fact]
    public void Hiding_a_wall_or_disabling_an_obstacle_opens_the_way_and_showing_it_closes_it_again()
    {
        Floor();
        // Wall and crate each span the full 20 m width, so either one alone cuts z = 8 off from z
        // = -8.
        var wall = Wall("HouseWall", -10, 0, 10, 0);
        NavObstacle crate;
        using (world.Enter())
        {
            var o = new SceneObject("Crate");
            o.transform.position = new Vector3(0, 0.5f, 4);
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(20, 1, 0.5f);
            crate = o.AddComponent<NavObstacle>();
        }
        var corners = new List<Vector3>();
        var from = new Vector3(0, 0, 8);
        var to = new Vector3(0, 0, -8);
        // A path counts only if its last corner is within 1 cm of the target, so one that ends
        // short is a failure. The && keeps corners[^1] from being read when no path was found.
        bool Reaches()
        {
            using var scope = world.Enter();
            return NavMesh.CalculatePath(from, to, corners) && Flat(corners[^1], to) < 0.01f;
        }

        Assert.False(Reaches());
        Assert.True(crate.carvedCellCount > 0);
        using (world.Enter()) wall.sceneObject.SetActive(false);
        Assert.False(Reaches()); // the crate still carves
        // The crate's BoxCollider stays active, so the way opens only if that collider does not
        // block by itself.
        crate.enabled = false;
        Assert.True(Reaches());
        Assert.Single(corners); // nothing in between: one straight leg

        crate.enabled = true;
        Assert.False(Reaches());
        using (world.Enter()) SceneObject.Destroy(crate.sceneObject);
        using (world.Enter()) wall.sceneObject.SetActive(true);
        Assert.False(Reaches());
    }

    [Fact]
    public void Scenery_moved_by_code_is_rebuilt_where_it_was_and_where_it_is()
    {
        Floor();
        var gate = Wall("Gate", -10, 0, 10, 0);
        var corners = new List<Vector3>();
        bool Reaches(Vector3 from, Vector3 to)
        {
            using var scope = world.Enter();
            return NavMesh.CalculatePath(from, to, corners) && Flat(corners[^1], to) < 0.01f;
        }
        Assert.False(Reaches(new Vector3(0, 0, 5), new Vector3(0, 0, -5)));
        // Both points lie north of the gate, which shows that only the crossing is shut.
        Assert.True(Reaches(new Vector3(0, 0, 9), new Vector3(5, 0, 9)));

        gate.transform.position = new Vector3(0, 1, 8); // slid to the north end
        // The move is followed by a frame before the queries. The strip at z = 0 must be free
        // again and the one at z = 8 closed.
        world.Step(1f / 30);
        Assert.True(Reaches(new Vector3(0, 0, 5), new Vector3(0, 0, -5)));
        Assert.False(Reaches(new Vector3(0, 0, 9.5f), new Vector3(0, 0, 5)));
    }

    [Fact]
    public void A_moved_obstacle_frees_its_old_cells_and_carves_the_new_ones()
    {
        Floor();
        Wall("Left", -10, 0, 3, 0);
        // The gap runs from x = 3 to 4.2; the 1.4 m door centred at 3.6 covers it from 2.9 to 4.3.
        Wall("Right", 4.2f, 0, 10, 0);
        SceneObject door;
        using (world.Enter())
        {
            door = new SceneObject("Door");
            door.transform.position = new Vector3(3.6f, 1, 0);
            door.AddComponent<NavObstacle>().size = new Vector3(1.4f, 2, 0.3f);
        }
        var agent = Agent("Zombie", new Vector3(3.6f, 0, 5));
        using (world.Enter()) agent.SetDestination(new Vector3(3.6f, 0, -5));
        var trail = Run(3, agent)[0];
        Assert.All(trail, p => Assert.True(p.Z > 0, $"{p} went through the closed door"));

        door.transform.position = new Vector3(3.6f, 1, 30); // swung out of the way
        // No new destination is set: the agent must take the opened way by itself.
        trail = Run(6, agent)[0];
        Assert.True(Flat(trail[^1], new Vector3(3.6f, 0, -5)) < 0.05f, $"ended at {trail[^1]}");
    }
}

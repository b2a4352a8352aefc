using System.Numerics;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Navigation;

/// <summary>
/// The shipped map environments against the rules the match applies to them: the starting building's
/// doorways line up with the door barrier (a player in a doorway is always inside the barrier's range),
/// the doorway blockers seal the building until they are hidden, every marker point stands on the
/// walkable grid, and enemies can reach the players once the building is open.
/// </summary>
public sealed class MapLayoutTests
{
    // The barrier: crossing the line (first two: z, third: x) is only corrected inside the lateral range.
    private static readonly (string Name, bool AlongZ, float Line, float Sign, float Lo, float Hi, Vector3 Inside)[] Doors =
    {
        ("back", true, 6.5f, +1, -6.5f, -5.86f, new(-6.18f, 0, 5.8f)),
        ("front", true, 1.3f, -1, -7f, -6.3f, new(-6.65f, 0, 2.0f)),
        ("side", false, -0.3f, +1, 4.3f, 4.8f, new(-1.0f, 0, 4.55f)),
    };

    private static World Load(string template)
    {
        var data = new TempFolder();
        var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        world.Scenes.RegisterScene("MapOnly", _ => ContentDatabase.Shared.GetTemplate(template).Instantiate(world, null, null, null));
        world.Scenes.LoadNow("MapOnly");
        return world;
    }

    private static SceneObject Walker(float radius)
    {
        var o = new SceneObject("Walker");
        o.tag = "Player";
        var m = o.AddComponent<CharacterMover>();
        m.radius = radius;
        return o;
    }

    /// <summary>Walks from inside the doorway outward at an angle; returns every centre position on the way.</summary>
    private static List<Vector3> WalkOut(SceneObject walker, (string Name, bool AlongZ, float Line, float Sign, float Lo, float Hi, Vector3 Inside) door, float sideways)
    {
        var mover = walker.GetComponent<CharacterMover>()!;
        walker.transform.position = door.Inside;
        var outward = door.AlongZ ? new Vector3(0, 0, door.Sign) : new Vector3(door.Sign, 0, 0);
        var lateral = door.AlongZ ? Vector3.UnitX : Vector3.UnitZ;
        var path = new List<Vector3>();
        for (int i = 0; i < 150; i++)
        {
            mover.Move((outward + lateral * sideways) * 0.02f);
            path.Add(walker.transform.position);
        }
        return path;
    }

    private static bool Crossed(Vector3 p, (string Name, bool AlongZ, float Line, float Sign, float Lo, float Hi, Vector3 Inside) d) =>
        d.Sign * ((d.AlongZ ? p.Z : p.X) - d.Line) >= 0;

    [Theory]
    [InlineData("Env/HouseMap", "SpawnHouse")]
    [InlineData("Env/MarketMap", "SpawnMarket")]
    public void Doorways_match_the_barrier_and_the_blockers_seal_the_building_until_hidden(string map, string respawn)
    {
        using var world = Load(map);
        using var scope = world.Enter();
        string root = map[(map.IndexOf('/') + 1)..];
        var points = SceneObject.Find(root + "/Points")!.transform;
        var names = new List<string> { "FirstSpawn", respawn, "PosFinal" };
        for (int i = 1; i <= 8; i++) names.Add("WaveSpawn" + i);
        foreach (var n in names)
        {
            var p = points.Find(n)!.position;
            Assert.True(NavMesh.SampleNearest(p, 0.3f, out _), $"{map}: {n} at {p} is not on the walkable grid");
        }
        var inside = points.Find("FirstSpawn")!.position;
        var corners = new List<Vector3>();
        bool Reaches(Vector3 from, Vector3 to) =>
            NavMesh.CalculatePath(from, to, corners) && corners.Count > 0 && Vector3.Distance(corners[^1], to) < 0.5f;

        // Sealed: nobody walks out and no enemy path leads in.
        foreach (var radius in new[] { 0.3f, 0.4f })
        {
            var walker = Walker(radius);
            foreach (var d in Doors)
                foreach (var side in new[] { -0.6f, 0f, 0.6f })
                    Assert.DoesNotContain(WalkOut(walker, d, side), p => Crossed(p, d));
            SceneObject.Destroy(walker);
        }
        Assert.False(Reaches(points.Find("WaveSpawn1")!.position, inside), $"{map}: an enemy path leads into the sealed building");

        SceneObject.Find(root + "/WallsColliders")!.SetActive(false);
        world.Step(0.02f);
        foreach (var radius in new[] { 0.3f, 0.4f })
        {
            var walker = Walker(radius);
            foreach (var d in Doors)
            {
                foreach (var side in new[] { -0.6f, 0f, 0.6f })
                {
                    var path = WalkOut(walker, d, side);
                    Assert.True(Crossed(path[^1], d), $"{map}: radius {radius} cannot leave by the {d.Name} door");
                    // Wherever the centre is past the barrier line, it is inside the rule's lateral range.
                    foreach (var p in path.Where(p => Crossed(p, d) && Math.Abs((d.AlongZ ? p.Z : p.X) - d.Line) < 0.25f))
                    {
                        float across = d.AlongZ ? p.X : p.Z;
                        Assert.True(across >= d.Lo && across <= d.Hi, $"{map}: radius {radius} passes the {d.Name} door line at {p}, outside the barrier's {d.Lo}..{d.Hi}");
                    }
                }
            }
            SceneObject.Destroy(walker);
        }
        for (int i = 1; i <= 8; i++)
            Assert.True(Reaches(points.Find("WaveSpawn" + i)!.position, inside), $"{map}: WaveSpawn{i} cannot reach the open building");
    }

    [Fact]
    public void The_barn_obstacle_sends_the_paddock_enemies_the_long_way_round()
    {
        using var world = Load("Env/HouseMap");
        using var scope = world.Enter();
        var from = SceneObject.Find("HouseMap/Points/WaveSpawn4")!.transform.position;
        var yard = new Vector3(14, 0, 2);
        var corners = new List<Vector3>();
        float Length()
        {
            Assert.True(NavMesh.CalculatePath(from, yard, corners) && Vector3.Distance(corners[^1], yard) < 0.5f, "the paddock is cut off from the yard");
            float sum = Vector3.Distance(from, corners[0]);
            for (int i = 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
        float open = Length();
        // The obstacle documented for the barn opening; sized before it goes live, as content would.
        var obstacle = new SceneObject("BarnObstacle");
        obstacle.SetActive(false);
        obstacle.transform.position = new Vector3(14, 1.2f, -2.4f);
        obstacle.AddComponent<NavObstacle>().size = new Vector3(3.0f, 2.4f, 0.6f);
        obstacle.SetActive(true);
        world.Step(0.02f);
        float closed = Length();
        Assert.True(open < 30, $"through the open barn the way is {open} m");
        Assert.True(closed > open + 30, $"with the barn closed the way is {closed} m against {open} m open");
    }
}

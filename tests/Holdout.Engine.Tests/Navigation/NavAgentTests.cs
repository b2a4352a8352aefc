/*
 * Tests how navigation agents plan, walk, turn, stop and keep apart. Each test lays a floor and
 * often walls with the helpers inherited from NavFixture, places agents, and gives them
 * destinations inside world.Enter(). Run then moves the world on and returns one trail of
 * positions per agent, in the order the agents were passed. The tests judge the trails and end
 * points with small tolerances rather than exact paths.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Engine.Tests.Navigation;

public sealed class NavAgentTests : NavFixture
{
    [Fact]
    public void An_agent_walks_around_a_wall_on_a_smooth_path_and_never_through_it()
    {
        Floor();
        // The wall runs from x = -6 to x = 6 along z = 0, right across the straight line from
        // start to goal.
        var wall = Wall("Wall", -6, 0, 6, 0);
        var agent = Agent("Zombie", new Vector3(0, 0, 5));
        using (world.Enter()) Assert.True(agent.SetDestination(new Vector3(0, 0, -5)));
        world.Step(1f / 30);
        Assert.True(agent.hasPath);
        Assert.InRange(agent.pathCorners.Count, 2, 4); // straight legs, not a staircase of cells
        // The straight line is 10 m, while the way round an end of the wall is at least 15.6 m, so
        // 12 tells the two apart.
        Assert.True(agent.remainingDistance > 12f, $"remaining {agent.remainingDistance}: the path must go round the wall");

        var trail = Run(10, agent)[0];
        Assert.True(Flat(trail[^1], new Vector3(0, 0, -5)) < 0.05f, $"ended at {trail[^1]}");
        // The wall is probed 1 m above the floor. If the closest point is the probed point itself,
        // the agent is inside the wall; otherwise its centre must still keep 0.25 m away.
        Assert.All(trail, p => Assert.True(wall.ClosestPoint(p + Vector3.UnitY) != p + Vector3.UnitY && Flat(wall.ClosestPoint(p + Vector3.UnitY), p) >= 0.25f, $"{p} touches the wall"));
        // Arriving drops the path, which also brings the velocity and the remaining distance to
        // exactly zero.
        Assert.False(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void An_agent_goes_through_the_doorway_of_a_dividing_wall()
    {
        Floor();
        // A wall from side to side with a 1.2 m doorway between x = 3 and x = 4.2.
        Wall("Left", -10, 0, 3, 0);
        Wall("Right", 4.2f, 0, 10, 0);
        var agent = Agent("Zombie", new Vector3(-5, 0, 5));
        using (world.Enter()) agent.SetDestination(new Vector3(-5, 0, -5));
        var trail = Run(12, agent)[0];
        Assert.True(Flat(trail[^1], new Vector3(-5, 0, -5)) < 0.05f, $"ended at {trail[^1]}");
        // FindIndex would give -1 if the agent had never crossed, but the check above has already
        // placed the end of the trail near z = -5.
        int crossing = trail.FindIndex(p => p.Z < 0);
        // The doorway from 3 to 4.2 is narrowed by 0.2 on both sides, since the agent's centre
        // cannot pass right along a wall edge.
        Assert.InRange(trail[crossing].X, 3.2f, 4.0f);
    }

    [Fact]
    public void An_obstacle_in_the_doorway_holds_the_agent_back_until_it_is_removed()
    {
        Floor();
        Wall("Left", -10, 0, 3, 0);
        Wall("Right", 4.2f, 0, 10, 0);
        SceneObject barn;
        using (world.Enter())
        {
            barn = new SceneObject("Barricade");
            barn.transform.position = new Vector3(3.6f, 1, 0);
            // Centred on x = 3.6 and 1.4 wide, the obstacle covers 2.9 to 4.3 and so overlaps both
            // sides of the doorway, leaving no gap.
            barn.AddComponent<NavObstacle>().size = new Vector3(1.4f, 2, 0.5f);
        }
        var agent = Agent("Zombie", new Vector3(-5, 0, 5));
        using (world.Enter()) agent.SetDestination(new Vector3(-5, 0, -5));
        var trail = Run(8, agent)[0];
        // The barricade reaches to z = 0.25, so the limit of 0.3 lies just in front of it.
        Assert.All(trail, p => Assert.True(p.Z > 0.3f, $"{p} passed the barricade"));
        // It waits at the point of its side nearest the destination, not at a random spot.
        Assert.True(Flat(trail[^1], new Vector3(-5, 0, 0.45f)) < 0.3f, $"waits at {trail[^1]}");

        // No new destination is given after this: the agent keeps the one it could not reach and
        // must plan again by itself once the way is open.
        using (world.Enter()) SceneObject.Destroy(barn);
        trail = Run(8, agent)[0];
        Assert.True(Flat(trail[^1], new Vector3(-5, 0, -5)) < 0.05f, $"ended at {trail[^1]}");
    }

    [Fact]
    public void Turning_is_limited_by_the_angular_speed()
    {
        Floor();
        var agent = Agent("Zombie", Vector3.Zero, speed: 1f);
        agent.angularSpeed = 90f;
        using (world.Enter()) agent.SetDestination(new Vector3(0, 0, 8)); // straight behind it (forward is -Z)
        float Yaw() => MathX.ToEuler(agent.transform.rotation).Y;
        var yaws = new List<float> { Yaw() };
        // 150 frames of 1/60 s make 2.5 s, enough for the half turn, which takes 2 s at 90 degrees
        // per second.
        for (int f = 0; f < 150; f++)
        {
            world.Step(1f / 60);
            yaws.Add(Yaw());
        }
        // 90 degrees per second over 60 frames allows 1.5 degrees per frame. WrapAngle keeps a
        // change from 180 to -180 from counting as a full turn.
        for (int i = 1; i < yaws.Count; i++)
            Assert.True(MathF.Abs(MathX.WrapAngle(yaws[i] - yaws[i - 1])) <= 1.5f + 1e-3f, $"turned {yaws[i] - yaws[i - 1]} degrees in frame {i}");
        // The first entry was taken before any step, so entry 60 is the yaw after exactly one
        // second.
        Assert.Equal(90f, MathF.Abs(MathX.WrapAngle(yaws[60])), 0);
        Assert.Equal(180f, MathF.Abs(MathX.WrapAngle(yaws[^1])), 0);
    }

    [Fact]
    public void A_disabled_agent_ignores_every_request()
    {
        Floor();
        var agent = Agent("Zombie", Vector3.Zero);
        world.Step(1f / 30);
        agent.enabled = false;
        using (world.Enter())
        {
            Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
            Assert.False(agent.Warp(new Vector3(-5, 0, -5)));
            // The setters have no return value to refuse with, so the test reads the values back
            // to see that nothing was stored.
            agent.isStopped = true;
            agent.velocity = new Vector3(1, 0, 0);
            Assert.False(agent.isStopped);
            Assert.Equal(Vector3.Zero, agent.velocity);
            Assert.False(agent.isOnNavMesh);
        }
        Run(2, agent);
        Assert.Equal(Vector3.Zero, agent.transform.position);

        agent.enabled = true;
        Run(1, agent);
        Assert.Equal(Vector3.Zero, agent.transform.position); // the ignored destination was not kept
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void Stopping_halts_at_once_and_resuming_goes_on_to_the_destination()
    {
        Floor();
        var agent = Agent("Zombie", Vector3.Zero);
        using (world.Enter()) agent.SetDestination(new Vector3(0, 0, -8));
        Run(1, agent);
        using (world.Enter()) agent.isStopped = true;
        // Taken with no step after the stop. The agent must later be at exactly this position, so
        // it may not glide while braking.
        var held = agent.transform.position;
        Assert.Equal(Vector3.Zero, agent.velocity);
        Run(1, agent);
        Assert.Equal(held, agent.transform.position);
        // Stopping keeps the path, which is why clearing isStopped is enough to go on without
        // asking for the destination again.
        Assert.True(agent.hasPath);
        using (world.Enter()) agent.isStopped = false;
        Run(4, agent);
        Assert.True(Flat(agent.transform.position, new Vector3(0, 0, -8)) < 0.05f);
    }

    [Fact]
    public void Destinations_off_the_walkable_surface_lead_to_the_nearest_reachable_point_or_nowhere()
    {
        Floor();
        // A closed room: its inside is walkable but cannot be reached from outside.
        Wall("RoomN", 4, 4, 8, 4);
        Wall("RoomS", 4, 8, 8, 8);
        Wall("RoomW", 4, 4, 4, 8);
        Wall("RoomE", 8, 4, 8, 8);
        var far = Agent("Far", new Vector3(-2, 0, 0));
        var locked = Agent("Locked", new Vector3(-2, 0, -4));
        var nowhere = Agent("Nowhere", new Vector3(-4, 0, -6));
        var huge = Agent("Huge", new Vector3(-2, 0, 3));
        using (world.Enter())
        {
            // A point beyond the floor is accepted and leads to the nearest edge, here x = 10.
            Assert.True(far.SetDestination(new Vector3(100, 3, 0)));
            // The value is far outside the range of an int, so turning it into a grid cell must
            // not fail. The next request replaces this one and also ends at the edge, x = -10.
            Assert.True(huge.SetDestination(new Vector3(-3e30f, 0, 3)));
            Assert.True(huge.SetDestination(new Vector3(-1e6f, 0, 3)));
            Assert.True(locked.SetDestination(new Vector3(6, 0, 6)));
            // Coordinates that are not finite are refused, and the agent then stays exactly where
            // it started.
            Assert.False(nowhere.SetDestination(new Vector3(float.NaN, 0, 0)));
            Assert.False(nowhere.SetDestination(new Vector3(float.PositiveInfinity, 0, 0)));
        }
        var trails = Run(8, far, locked, nowhere, huge);
        Assert.True(Flat(trails[3][^1], new Vector3(-10, 0, 3)) < 0.2f, $"huge: {trails[3][^1]}");
        Assert.True(Flat(trails[0][^1], new Vector3(10, 0, 0)) < 0.2f, $"far: {trails[0][^1]}");
        // Outside the room, at the wall nearest the asked point.
        var l = trails[1][^1];
        Assert.True(l.X < 4f || l.X > 8f || l.Z < 4f || l.Z > 8f, $"locked got in: {l}");
        // The room's centre is 2 m from each wall, so 2.9 leaves room for the wall's thickness and
        // the agent's distance from it, but not for a stop far from the room.
        Assert.True(Flat(l, new Vector3(6, 0, 6)) < 2.9f, $"locked: {l}");
        Assert.Equal(new Vector3(-4, 0, -6), trails[2][^1]);
    }

    [Fact]
    public void Agents_sent_to_the_same_point_do_not_stack()
    {
        Floor();
        // The six agents start 2 m apart in a row, from x = -6 to x = 4, so none overlap at the
        // beginning.
        var agents = Enumerable.Range(0, 6).Select(i => Agent("Z" + i, new Vector3(-6 + 2 * i, 0, 6))).ToArray();
        using (world.Enter())
            foreach (var a in agents) a.SetDestination(new Vector3(0, 0, -4));
        Run(8, agents);
        for (int i = 0; i < agents.Length; i++)
            for (int j = i + 1; j < agents.Length; j++)
            {
                float d = Flat(agents[i].transform.position, agents[j].transform.position);
                Assert.True(d >= 0.5f, $"{agents[i].name} and {agents[j].name} are {d} m apart");
            }
        // Only one agent can stand on the point itself; the 2 m leave space for the others to
        // gather around it.
        Assert.All(agents, a => Assert.True(Flat(a.transform.position, new Vector3(0, 0, -4)) < 2f, $"{a.name} at {a.transform.position}"));
    }

    [Fact]
    public void Warp_places_the_agent_on_the_surface_and_refuses_points_far_from_it()
    {
        Floor();
        // The floor ends at 10, so this start is far outside it and the agent has no surface to
        // stand on.
        var agent = Agent("Zombie", new Vector3(30, 0, 30));
        world.Step(1f / 30);
        using var scope = world.Enter();
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.Warp(new Vector3(40, 0, 40)));
        // A refused warp must leave the transform as it was.
        Assert.Equal(new Vector3(30, 0, 30), agent.transform.position);
        // The point is 0.4 above the floor, near enough to be accepted, and the agent is set down
        // at y = 0.
        Assert.True(agent.Warp(new Vector3(2, 0.4f, 3)));
        Assert.Equal(new Vector3(2, 0, 3), agent.transform.position);
        Assert.True(agent.isOnNavMesh);
    }
    [Fact]
    public void An_agent_that_leaves_its_transform_alone_neither_moves_nor_pushes_and_walks_again_from_where_it_was_put()
    {
        Floor();
        var copy = Agent("Copy", new Vector3(0, 0, 0));
        var walker = Agent("Walker", new Vector3(-1, 0, 0.2f));
        copy.updatePosition = false;
        using (world.Enter()) copy.SetDestination(new Vector3(5, 0, 5));
        // Something else places the copy each frame (a stream); the agent must not fight it.
        for (int f = 0; f < 30; f++)
        {
            // Moves the copy along z = 0 from x = -2 to x = -2 + 29 * 0.05 = -0.55. At f = 20 it
            // is at x = -1, only 0.2 m from the walker, where an agent that pushes would shift it.
            copy.transform.position = new Vector3(-2 + f * 0.05f, 0, 0);
            world.Step(1f / 30);
            Assert.Equal(new Vector3(-2 + f * 0.05f, 0, 0), copy.transform.position);
        }
        Assert.Equal(new Vector3(-1, 0, 0.2f), walker.transform.position);

        // The destination given while updatePosition was off still holds, so the copy sets out
        // without a new request.
        copy.updatePosition = true;
        var trail = Run(6, copy)[0];
        // The copy was created at the origin, 0.55 m from where it was last put. Resuming from a
        // position remembered from the start would therefore miss the 0.3 m limit.
        Assert.True(Flat(trail[0], new Vector3(-0.55f, 0, 0)) < 0.3f, $"resumed at {trail[0]}, not where it was put");
        Assert.True(Flat(trail[^1], new Vector3(5, 0, 5)) < 0.1f, $"ended at {trail[^1]}");
    }
}

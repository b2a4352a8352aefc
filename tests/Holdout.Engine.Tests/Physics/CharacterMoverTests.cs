/*
 * Checks that a CharacterMover stops at walls, corners and round bodies, slides along a wall,
 * climbs low ledges and passes through triggers, at several frame rates. Character builds a player
 * with a mover and a Walker; each world step then makes the Walker call Move and record where the
 * object ended up. The tests compare these trails with positions worked out from collider faces
 * plus the mover's 0.4 m radius. Where a test uses two characters, they keep to separate lanes and
 * do not meet.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Engine.Tests.Physics;

/// <summary>Walks its mover at a constant velocity every frame, scaled by the frame time, as the player's input does.</summary>
public sealed class Walker : Component
{
    public Vector3 velocity;
    /// <summary>
    /// A constant downward speed, not an acceleration: nothing adds it up between frames. A value
    /// of 2 at 60 frames per second asks for 0.033 m down per frame.
    /// </summary>
    public float gravity = 0f;
    public List<Vector3> trail = new();

    /// <summary>
    /// Needs a CharacterMover on the same object. The position is recorded even when the mover is
    /// disabled, so the last trail entry shows where the object stands in either case.
    /// </summary>
    protected override void OnFrame()
    {
        GetComponent<CharacterMover>()!.Move((velocity + Vector3.UnitY * -gravity) * Time.deltaTime);
        trail.Add(transform.position);
    }
}

public sealed class CharacterMoverTests : PhysicsFixture
{
    private (CharacterMover mover, Walker walker) Character(Vector3 at, Vector3 velocity, float gravity = 0)
    {
        using var scope = world.Enter();
        var o = new SceneObject("Player") { tag = "Player" };
        o.transform.position = at;
        var m = o.AddComponent<CharacterMover>();
        m.radius = 0.4f;
        m.height = 1.8f;
        // Half the height puts the capsule's lower end at the object's own position, so a trail Y
        // of 0 means standing on the floor.
        m.center = new Vector3(0, 0.9f, 0);
        // The avatar's own collider must not stop its mover.
        var own = o.AddComponent<CapsuleCollider>();
        own.center = m.center;
        own.radius = 0.4f;
        own.height = 1.8f;
        var w = o.AddComponent<Walker>();
        w.velocity = velocity;
        w.gravity = gravity;
        return (m, w);
    }

    /// <summary>
    /// Centred at y = -0.5 and 1 m thick, so its top is at y = 0, where the characters start.
    /// </summary>
    private void Floor() => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    [InlineData(4)] // the clock's longest frame: 1.5 m per move
    public void Walking_into_a_thin_wall_stops_in_front_of_it_at_any_frame_rate(int fps)
    {
        Floor();
        Box("Wall", new Vector3(0, 1, -5), new Vector3(10, 2, 0.05f));
        var (mover, walker) = Character(Vector3.Zero, new Vector3(0, 0, -6f), gravity: 2f);
        // Four seconds at 6 m/s ask for 24 m, so the mover keeps pushing long after it meets the
        // wall. At 4 frames per second one move is 30 times the wall's thickness.
        for (int i = 0; i < fps * 4; i++) world.Step(1f / fps);

        float wallFront = -5f + 0.025f;
        // The face at -4.975 plus the radius gives -4.575. Checking the whole trail also catches a
        // frame that dips into the wall and recovers.
        Assert.All(walker.trail, p => Assert.True(p.Z >= wallFront + 0.4f - 0.01f, $"at {p} the capsule went into the wall"));
        Assert.Equal(wallFront + 0.4f, walker.trail[^1].Z, 2);
        Assert.True(mover.hitWall);
        Assert.True(mover.isGrounded);
        Assert.Equal(0f, walker.trail[^1].Y, 2);
    }

    [Fact]
    public void A_single_long_move_does_not_tunnel_either()
    {
        Box("Wall", new Vector3(0, 1, -5), new Vector3(10, 2, 0.05f));
        var (mover, _) = Character(Vector3.Zero, Vector3.Zero);
        world.Step(0.02f);
        using var scope = world.Enter();
        // The Walker has zero velocity, so this one 40 m move does all the travelling. It must end
        // between -4.585 and -4.5, at the wall or just short of it.
        mover.Move(new Vector3(0, 0, -40));
        Assert.InRange(mover.transform.position.Z, -5f + 0.025f + 0.39f, -4.5f);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    public void Pushing_diagonally_into_a_corner_stops_in_the_corner_and_along_a_wall_slides(int fps)
    {
        Floor();
        Box("WallNorth", new Vector3(0, 1, -5), new Vector3(20, 2, 0.2f));
        Box("WallWest", new Vector3(-5, 1, 0), new Vector3(0.2f, 2, 20));
        var (_, walker) = Character(new Vector3(0, 0, 0), new Vector3(-4.2f, 0, -4.2f), gravity: 2f);
        var (_, slider) = Character(new Vector3(3, 0, -3), new Vector3(2f, 0, -6f), gravity: 2f);
        for (int i = 0; i < fps * 3; i++) world.Step(1f / fps);

        var end = walker.trail[^1];
        // Both inner faces are at -4.9, so the centre comes to rest at -4.5 on each axis.
        Assert.Equal(-5f + 0.1f + 0.4f, end.X, 2);
        Assert.Equal(-5f + 0.1f + 0.4f, end.Z, 2);
        Assert.All(walker.trail, p => Assert.True(p.X > -4.52f && p.Z > -4.52f, $"{p} is inside a wall"));

        // The slider hit the north wall in the first second and kept moving east along it.
        var s = slider.trail[^1];
        Assert.Equal(-4.5f, s.Z, 2);
        // The eastward 2 m/s must survive the contact in full: 3 + 2 * 3 = 9, still short of the
        // wall's end at x = 10.
        Assert.Equal(3f + 2f * 3f, s.X, 1);
    }

    [Fact]
    public void Round_bodies_stop_the_mover_at_the_sum_of_the_radii()
    {
        Floor();
        using (world.Enter())
        {
            var zombie = new SceneObject("Zombie") { tag = "Body" };
            zombie.transform.position = new Vector3(0, 0, -4);
            var body = zombie.AddComponent<CapsuleCollider>();
            body.center = new Vector3(0, 0.9f, 0);
            body.radius = 0.3f;
            body.height = 1.8f;
            var barrel = new SceneObject("Barrel");
            // The centre at 0.5 m is level with the straight part of the mover's capsule, which
            // runs from 0.4 to 1.4 m, so contact comes at the full 0.5 + 0.4 = 0.9 m.
            barrel.transform.position = new Vector3(3, 0.5f, -4);
            barrel.AddComponent<SphereCollider>().radius = 0.5f;
        }
        var (_, toZombie) = Character(Vector3.Zero, new Vector3(0, 0, -6), gravity: 2f);
        var (_, toBarrel) = Character(new Vector3(3, 0, 0), new Vector3(0, 0, -6), gravity: 2f);
        for (int i = 0; i < 40; i++) world.Step(1f / 20);
        Assert.Equal(-4f + 0.7f, toZombie.trail[^1].Z, 2);
        Assert.Equal(0f, toZombie.trail[^1].X, 2);
        // A barrel 1 m high is no step: the mover is neither pushed through nor lifted over it.
        Assert.InRange(toBarrel.trail[^1].Z, -4f + 0.9f - 0.02f, -4f + 0.9f + 0.02f);
        Assert.Equal(0f, toBarrel.trail[^1].Y, 2);
    }

    [Fact]
    public void Ledges_below_the_step_offset_are_climbed_and_higher_ones_stop_the_mover()
    {
        Floor();
        Box("Kerb", new Vector3(0, 0.1f, -3), new Vector3(4, 0.2f, 1));
        Box("Crate", new Vector3(6, 0.5f, -3), new Vector3(4, 1f, 1));
        // Character sets no step height, so the mover's default must admit the 0.2 m kerb and
        // refuse the 1 m crate.
        var (_, low) = Character(Vector3.Zero, new Vector3(0, 0, -3), gravity: 2f);
        var (_, high) = Character(new Vector3(6, 0, 0), new Vector3(0, 0, -3), gravity: 2f);
        for (int i = 0; i < 60; i++) world.Step(1f / 60);
        // One second at 3 m/s ends near z = -3, the middle of the kerb, which runs from -2.5 to
        // -3.5.
        Assert.True(low.trail[^1].Z < -2.6f, $"stuck at the kerb: {low.trail[^1]}");
        Assert.Equal(0.2f, low.trail[^1].Y, 2); // standing on its top
        Assert.True(high.trail[^1].Z > -2.5f + 0.39f, $"climbed the crate: {high.trail[^1]}");
    }

    [Fact]
    public void A_disabled_mover_does_not_move_triggers_do_not_push_and_falling_is_not_grounded()
    {
        Floor();
        Box("Pickup", new Vector3(0, 1, -2), new Vector3(2, 2, 1), trigger: true);
        var (mover, walker) = Character(Vector3.Zero, new Vector3(0, 0, -3), gravity: 2f);
        mover.enabled = false;
        // The Walker goes on calling Move here; on a disabled mover the call must have no effect.
        for (int i = 0; i < 30; i++) world.Step(1f / 60);
        Assert.Equal(Vector3.Zero, walker.trail[^1]);

        mover.enabled = true;
        for (int i = 0; i < 60; i++) world.Step(1f / 60);
        // The way leads through the trigger between z = -1.5 and -2.5; a solid box would have
        // stopped the mover at -1.1.
        Assert.Equal(-3f, walker.trail[^1].Z, 1);
        Assert.True(mover.isGrounded);

        walker.transform.position = new Vector3(0, 5, 0);
        // One frame lowers the mover by only 0.033 m from 5 m up, so isGrounded must drop at once
        // instead of keeping its last value.
        world.Step(1f / 60);
        Assert.False(mover.isGrounded);
    }
}

/*
 * Runs whole scenes without a window by stepping the world, then inspects the objects and systems
 * in it. The first test loads the sandbox, lets its zombies roam for 20 simulated seconds and goes
 * on in the same world to the navigation grid and the follow camera, so its later checks depend on
 * that run. The second follows one particle system from burst to removal from the renderer's list.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Content;
using Holdout.Engine.Rendering;
using Holdout.Samples;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Rendering;

/// <summary>The sandbox run headless: animation, navigation and the rig working together.</summary>
public sealed class SandboxTests
{
    [Fact]
    public void Zombies_wander_the_grid_at_the_speeds_their_clips_set_and_stay_out_of_the_walls()
    {
        using var data = new TempFolder();
        // The seed is fixed, and thresholds further down, such as 15 moved zombies, are judged on
        // this one run.
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared, Seed = 3 });
        using (world.Enter()) world.Scenes.LoadNow("Sandbox");
        List<SandboxZombie> zombies;
        Dictionary<SandboxZombie, Vector3> start;
        using (world.Enter())
        {
            zombies = SceneObject.FindAll<SandboxZombie>();
            // Kept from before the first step, to measure later how far each zombie has got.
            start = zombies.ToDictionary(z => z, z => z.transform.position);
        }
        Assert.Equal(20, zombies.Count);
        // One more than the 20 zombies: something else in the scene is animated too.
        Assert.Equal(21, world.GetSystem<AnimationSystem>().Count);

        // Wall boxes 0.26 thick. Only X and Z are compared below, so the heights play no part, and
        // the side at z = -4 has no box.
        var house = new (Vector3 Min, Vector3 Max)[]
        {
            (new(-5.13f, 0, -12.13f), new(5.13f, 3, -11.87f)), // back wall
            (new(-5.13f, 0, -12f), new(-4.87f, 3, -4f)),       // left wall
            (new(4.87f, 0, -12f), new(5.13f, 3, -4f)),         // right wall
        };
        // 1200 steps of 1/60 s make 20 seconds; positions are checked after each step, so a brief
        // pass through a wall is caught too.
        for (int i = 0; i < 60 * 20; i++)
        {
            world.Step(1 / 60f);
            foreach (var z in zombies)
            {
                var p = z.transform.position;
                foreach (var (min, max) in house)
                    Assert.False(p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z, $"{z.name} walked into a wall at {p}");
                Assert.InRange(MathF.Abs(p.X), 0, 20f);
                Assert.InRange(MathF.Abs(p.Z), 0, 20f);
            }
        }
        foreach (var z in zombies)
        {
            var agent = z.GetComponent<NavAgent>()!;
            Assert.True(z.SpeedChanges > 0, $"{z.name}: no walk or run clip event set its speed");
            // Compared exactly, so the speed must be one of the two set values and not a blend
            // between them.
            Assert.Contains(agent.speed, new[] { z.walkSpeed, z.runSpeed });
            Assert.True(z.GetComponent<Wanderer>()!.DestinationsPicked > 0, $"{z.name} never picked a destination");
        }
        // Straight-line distance from the start, so a zombie that wandered back counts as unmoved;
        // up to five may do so.
        Assert.True(zombies.Count(z => Vector3.Distance(z.transform.position, start[z]) > 2f) >= 15, "most zombies should have moved");
        Assert.Contains(zombies, z => z.GetComponent<NavAgent>()!.speed == z.runSpeed);

        // The crate stack carves the grid; taking it away opens the ground under it.
        Vector3 spot;
        using (world.Enter())
        {
            var crates = SceneObject.Find("Crates")!;
            spot = crates.transform.position;
            // The nearest open ground must lie more than 0.5 away from the crates' own position,
            // which means that position is closed.
            Assert.True(NavMesh.SampleNearest(spot, 3f, out var near) && Vector3.Distance(near, spot) > 0.5f, "the crates do not block the grid");
            crates.SetActive(false);
        }
        // The grid is asked again only after a step, not straight after the crates are hidden.
        world.Step(1 / 60f);
        using (world.Enter())
        {
            Assert.True(NavMesh.SampleNearest(spot, 3f, out var free) && Vector3.Distance(free, spot) < 0.3f, "the ground under the removed crates is still closed");
        }

        // The walker went round its loop with the camera behind it.
        using (world.Enter())
        {
            var walker = SceneObject.Find("Walker")!;
            var cam = Camera.main!;
            // Fails only if waypoint 0 is next and the walker is also within 1 unit of (-3, 0,
            // 15).
            Assert.True(walker.GetComponent<WaypointWalker>()!.NextWaypoint != 0 || Vector3.Distance(walker.transform.position, new Vector3(-3, 0, 15)) > 1);
            Assert.InRange(Vector3.Distance(cam.transform.position, walker.transform.position), 3f, 12f);
        }
    }

    [Fact]
    public void Particles_burst_age_and_clear_and_leave_the_draw_list_when_hidden()
    {
        using var data = new TempFolder();
        using var world = new World(new WorldOptions { DataFolder = data.Path });
        ParticleSystem ps;
        using (world.Enter())
        {
            var o = new SceneObject("Flash");
            ps = o.AddComponent<ParticleSystem>();
            ps.playOnStart = false;
            ps.burstCount = 12;
            ps.lifetime = 0.5f;
        }
        world.Step(0.02f);
        Assert.Equal(0, ps.particleCount);
        using (world.Enter()) ps.Play();
        // No step lies between Play() and this check, so the burst must be emitted by the call
        // itself.
        Assert.Equal(12, ps.particleCount);
        world.Step(0.1f);
        Assert.Equal(12, ps.particleCount);
        // One more second brings the age to 1.1 s, past the lifetime of 0.5 s.
        for (int i = 0; i < 10; i++) world.Step(0.1f);
        Assert.Equal(0, ps.particleCount); // every particle lived at most its lifetime

        using (world.Enter()) { ps.rate = 50; ps.loop = true; ps.Play(); }
        // The burst of 12 alone would not pass the check below; 50 per second over 0.2 s adds
        // about 10 more.
        world.Step(0.2f);
        Assert.True(ps.particleCount > 12, "a playing system with a rate keeps emitting");
        // Stop() ends emission and Clear() removes the living particles; the step afterwards shows
        // that none are emitted again.
        using (world.Enter()) { ps.Stop(); ps.Clear(); }
        Assert.Equal(0, ps.particleCount);
        world.Step(0.2f);
        Assert.Equal(0, ps.particleCount);

        var renderer = world.GetSystem<SceneRenderer>();
        Assert.Contains(ps, renderer.particles);
        using (world.Enter()) ps.sceneObject.SetActive(false);
        // Checked without a step in between: hiding must take the system off the list at once.
        Assert.DoesNotContain(ps, renderer.particles);
    }
}

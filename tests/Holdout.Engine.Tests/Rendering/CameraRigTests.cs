/*
 * Checks how a follow camera is placed and aimed, and how its viewport rays map to the screen. The
 * tests that move the camera build a world, step it by a chosen frame time and compare the
 * camera's transform with a pose worked out by hand. Two of them share one rig setup, and the
 * frame rate test also uses a helper that jumps the target and records the remaining distance.
 * Each test disposes its own worlds, and the temp folder they use as data folder goes afterwards.
 */
using System.Numerics;
using Holdout.Engine.CameraRig;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Rendering;

public sealed class CameraRigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the folder is not shared between cases;
    /// the two worlds of the frame rate test do share it.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// The world is entered only while the objects are built, and the scope ends on return. The
    /// caller owns the returned world and must dispose it.
    /// </summary>
    private (World World, Camera Cam, SceneObject Target, CameraComposer Composer) Rig()
    {
        var w = new World(new WorldOptions { DataFolder = data.Path });
        using var _ = w.Enter();
        var target = new SceneObject("Target");
        var camObj = new SceneObject("Cam") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        var rig = camObj.AddComponent<VirtualCamera>();
        var composer = camObj.AddComponent<CameraComposer>();
        rig.follow = target.transform;
        rig.lookAt = target.transform;
        rig.followOffset = new Vector3(1, 2, 5);
        rig.positionDamping = 0.3f;
        composer.trackedObjectOffset = new Vector3(0, 1.5f, 0);
        composer.damping = 0.1f;
        return (w, cam, target, composer);
    }

    /// <summary>Moves the target once, then follows it for <paramref name="seconds"/>; returns the camera's distance to its goal each frame.</summary>
    private static List<float> Follow(World w, Camera cam, SceneObject target, float fps, float seconds)
    {
        // This step has to come before the jump: a rig first placed after it would already stand
        // at the new goal, leaving no approach to measure.
        w.Step(1 / fps); // the rig starts at its goal
        using (w.Enter())
        {
            target.transform.position = new Vector3(10, 0, -4);
            target.transform.rotation = MathX.Euler(0, 90, 0);
        }
        // The follow offset turns with the target, so the goal is the new position plus the
        // rotated offset. The literals repeat those set in Rig and must change with them.
        var goal = new Vector3(10, 0, -4) + Vector3.Transform(new Vector3(1, 2, 5), MathX.Euler(0, 90, 0));
        var distances = new List<float>();
        // Half a second gives 10 frames at 20 fps and 72 at 144; rounding keeps a float product
        // just under a whole number from losing a frame.
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames; i++)
        {
            w.Step(1 / fps);
            distances.Add(Vector3.Distance(cam.transform.position, goal));
        }
        return distances;
    }

    [Fact]
    public void The_rig_settles_on_the_same_pose_at_20_and_144_fps_without_overshoot()
    {
        var (slowWorld, slowCam, slowTarget, _) = Rig();
        var (fastWorld, fastCam, fastTarget, _) = Rig();
        using (slowWorld)
        using (fastWorld)
        {
            var slowHalf = Follow(slowWorld, slowCam, slowTarget, 20, 0.5f);
            var fastHalf = Follow(fastWorld, fastCam, fastTarget, 144, 0.5f);
            // Exponential smoothing by frame time: half a second in is the same place at either rate.
            Assert.InRange(Vector3.Distance(slowCam.transform.position, fastCam.transform.position), 0, 0.01f);
            // Guards the comparison above: two cameras that had jumped straight to the goal would
            // also agree with each other.
            Assert.InRange(slowHalf[^1], 0.5f, 10f); // still on its way

            // Both loops add 5 seconds (100 / 20 and 720 / 144), so the worlds are compared at
            // equal simulated time.
            for (int i = 0; i < 100; i++) slowWorld.Step(1 / 20f);
            for (int i = 0; i < 720; i++) fastWorld.Step(1 / 144f);
            foreach (var list in new[] { slowHalf, fastHalf })
                for (int i = 1; i < list.Count; i++)
                    Assert.True(list[i] <= list[i - 1] + 1e-5f, $"the camera moved away from its goal at frame {i}");
            Assert.InRange(Vector3.Distance(slowCam.transform.position, fastCam.transform.position), 0, 1e-3f);
            Assert.True(MathX.Angle(slowCam.transform.rotation, fastCam.transform.rotation) < 0.05f);
            // Aimed at the target's tracked point: 1.5 above its feet.
            Ray ray;
            using (fastWorld.Enter()) ray = fastCam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
            // The target's feet are at (10, 0, -4). Its turn is about the vertical axis, so it
            // leaves the upward offset of 1.5 unchanged.
            var toAim = Vector3.Normalize(new Vector3(10, 1.5f, -4) - fastCam.transform.position);
            Assert.True(MathX.Angle(ray.direction, toAim) < 0.1f, "the camera does not look at the tracked point");
        }
    }

    [Fact]
    public void Raising_the_tracked_object_offset_tilts_the_view_up()
    {
        var (w, cam, target, composer) = Rig();
        using (w)
        {
            // One second lets the aim settle at damping 0.1. The target stays put, so the later
            // change in tilt comes from the offset alone.
            for (int i = 0; i < 60; i++) w.Step(1 / 60f);
            float before = cam.transform.forward.Y;
            composer.trackedObjectOffset.Y = 3f;
            for (int i = 0; i < 60; i++) w.Step(1 / 60f);
            // The camera is at height 2, about 5.1 m away horizontally. Aiming at 1.5 gives a
            // forward.Y near -0.10, aiming at 3 about +0.20, well over the margin.
            Assert.True(cam.transform.forward.Y > before + 0.1f, $"forward.y {before} → {cam.transform.forward.Y}");
        }
    }

    [Fact]
    public void The_centre_viewport_ray_is_the_camera_forward_axis()
    {
        using var w = new World(new WorldOptions { DataFolder = data.Path });
        using var _ = w.Enter();
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        o.transform.position = new Vector3(3, 4, 5);
        o.transform.rotation = MathX.Euler(20, -35, 0);
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.Equal(o.transform.position, ray.origin);
        Assert.True(MathX.Angle(ray.direction, o.transform.forward) < 1e-3f);
        // The round trip: a point 10 units along the centre ray must project back to the middle of
        // the screen.
        var screen = cam.WorldToScreenPoint(ray.GetPoint(10));
        Assert.Equal(Camera.ScreenSize.X / 2, screen.X, 2);
        Assert.Equal(Camera.ScreenSize.Y / 2, screen.Y, 2);
    }

    /// <summary>
    /// A rig behind a target at the origin (eye at height 2, camera goal 5 m behind it) with one camera
    /// blocker: the camera stops 0.25 m in front of a blocker on its line, and not for one that holds the
    /// eye, stands off the line, is flattened out of it (the shape follows the scale, not its largest
    /// axis) or is switched off.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 3f, 2f, 2f, 2f, true, 1.75f)]
    [InlineData(0f, 2f, 0f, 2f, 2f, 2f, true, 5f)]
    [InlineData(3f, 2f, 3f, 2f, 2f, 2f, true, 5f)]
    [InlineData(0f, 2.5f, 3f, 6f, 0.4f, 2f, true, 5f)]
    [InlineData(0f, 2f, 3f, 2f, 2f, 2f, false, 5f)]
    public void The_camera_stays_out_of_camera_blockers_on_its_line(float x, float y, float z, float sx, float sy, float sz, bool enabled, float expected)
    {
        // In the first row the blocker is centred at z = 3 with half-depth 1, so its near side is
        // at 2 and the camera stops at 2 - 0.25 = 1.75. In the fourth it spans heights 2.3 to 2.7,
        // above the line at 2, although its width of 6 would reach the line if used as a radius.
        // An expected 5 means the full follow distance.
        using var w = new World(new WorldOptions { DataFolder = data.Path });
        Camera cam;
        using (w.Enter())
        {
            var target = new SceneObject("Target");
            var camObj = new SceneObject("Cam") { tag = "MainCamera" };
            cam = camObj.AddComponent<Camera>();
            var rig = camObj.AddComponent<VirtualCamera>();
            rig.follow = rig.lookAt = target.transform;
            rig.followOffset = new Vector3(0, 2, 5);
            // Without damping the single step below is enough to bring the camera to its final
            // place.
            rig.positionDamping = 0;
            rig.avoidObstacles = true;
            var crown = new SceneObject("Crown");
            crown.transform.position = new Vector3(x, y, z);
            crown.transform.localScale = new Vector3(sx, sy, sz);
            crown.AddComponent<CameraBlocker>().enabled = enabled;
        }
        w.Step(1 / 60f);
        Assert.Equal(expected, Vector3.Distance(cam.transform.position, new Vector3(0, 2, 0)), 3);
    }
}

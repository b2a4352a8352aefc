/*
 * Tests when component hooks run, how components are looked up through the hierarchy, and how
 * transforms follow their parents. xUnit creates the class anew for each test, so every test has
 * its own world and folder. Probe notes each hook in a journal kept per world as "label.hook". The
 * hook tests add probes, clear the journal, step the world and compare the entries.
 */
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly World world;

    public LifecycleTests() => world = new World(new WorldOptions { DataFolder = data.Path });

    public void Dispose()
    {
        world.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Reads the journal of this world directly, so it works outside world.Enter(), where most
    /// assertions here are made.
    /// </summary>
    private List<string> Journal => Probe.journalSlot.In(world)!;

    /// <summary>
    /// Enters the world just long enough to build the probe, on a new object unless one is passed
    /// in. The label changes only after the created and enabled hooks have run.
    /// </summary>
    private Probe AddProbe(string label, SceneObject? on = null)
    {
        using var _ = world.Enter();
        var o = on ?? new SceneObject(label);
        var p = o.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    [Fact]
    public void Hooks_run_in_frame_order_with_start_before_the_first_frame()
    {
        using (world.Enter()) Probe.Journal.Clear();
        var a = AddProbe("a");
        // label is set after AddComponent, so created/enabled were noted as "p".
        Assert.Equal(new[] { "p.created", "p.enabled" }, Journal);
        Journal.Clear();

        world.Step(0.02f);
        Assert.Equal(new[] { "a.started", "a.frame", "a.late" }, Journal.Where(x => x != "a.physics").ToArray());
        // The first physics step of a component waits for its start.
        Assert.DoesNotContain("a.physics", Journal);

        Journal.Clear();
        world.Step(0.02f);
        // Once started, a component gets its physics step before the frame and late hooks of the
        // same step.
        Assert.Equal(new[] { "a.physics", "a.frame", "a.late" }, Journal);
    }

    [Theory]
    [InlineData(0.05f, 2)]   // 0.05 s holds two 0.02 s steps, 0.01 carried over
    [InlineData(0.01f, 0)]
    [InlineData(0.02f, 1)]
    public void Physics_steps_follow_elapsed_time(float dt, int expectedSteps)
    {
        AddProbe("a");
        // Exactly one physics step long, so it gets the start out of the way without leaving time
        // over that would add to dt.
        world.Step(0.02f); // start
        Journal.Clear();
        world.Step(dt);
        Assert.Equal(expectedSteps, Journal.Count(x => x == "a.physics"));
    }

    [Fact]
    public void Component_added_during_a_frame_starts_next_frame_before_its_first_frame()
    {
        var spawner = AddProbe("s");
        bool spawned = false;
        // The hook runs on every frame, so the flag limits it to one spawn. It runs inside
        // world.Step, where new SceneObject needs no Enter of its own.
        spawner.onFrame = _ =>
        {
            if (spawned) return;
            spawned = true;
            var n = new SceneObject("n").AddComponent<Probe>();
            n.label = "n";
        };
        world.Step(0.016f);
        // In the frame that creates it, the new component gets neither its start nor a frame.
        Assert.DoesNotContain("n.frame", Journal);
        Assert.DoesNotContain("n.started", Journal);
        Journal.Clear();
        world.Step(0.016f);
        int started = Journal.IndexOf("n.started");
        Assert.True(started >= 0, "new component never started");
        // IndexOf gives -1 for a missing entry, so this also fails if n.frame never ran.
        Assert.True(started < Journal.IndexOf("n.frame"), "OnStarted must come before the first OnFrame");
    }

    [Fact]
    public void Disabling_inactive_objects_and_destroy_call_the_right_hooks()
    {
        var a = AddProbe("a");
        world.Step(0.016f);
        Journal.Clear();
        using (world.Enter()) a.sceneObject.SetActive(false);
        world.Step(0.016f);
        // The disabled hook is the one entry, although the world was stepped: an inactive object
        // gets no frame, late or physics calls.
        Assert.Equal(new[] { "a.disabled" }, Journal);

        Journal.Clear();
        using (world.Enter()) a.sceneObject.SetActive(true);
        world.Step(0.016f);
        // Coming back to life runs the enabled hook but not the started hook, which has already
        // run for this component.
        Assert.Equal(new[] { "a.enabled", "a.frame", "a.late" }, Journal.Where(x => x != "a.physics").ToArray());

        Journal.Clear();
        using (world.Enter()) SceneObject.Destroy(a.sceneObject);
        // Read before any step, so Destroy must run both hooks at once, with disabled first.
        Assert.Equal(new[] { "a.disabled", "a.destroyed" }, Journal);
        world.Step(0.016f);
        // A step after the destruction must add nothing: no more frames and no second round of
        // hooks.
        Assert.Equal(2, Journal.Count);
        Assert.True(a.sceneObject.IsDestroyed);
    }

    [Fact]
    public void Components_are_found_on_self_children_and_parents()
    {
        using var _ = world.Enter();
        var root = new SceneObject("root");
        var child = new SceneObject("child", world, root.transform);
        var grandchild = new SceneObject("grand", world, child.transform);
        var deep = grandchild.AddComponent<Probe>();
        var top = root.AddComponent<Probe>();
        Assert.Same(top, root.GetComponent<Probe>());
        // The upward search begins at the object itself, so its own probe wins over the one on the
        // root.
        Assert.Same(deep, grandchild.GetComponentInParent<Probe>());
        // The child has no probe, so the search climbs to the root.
        Assert.Same(top, child.GetComponentInParent<Probe>());
        Assert.Same(deep, child.GetComponentInChildren<Probe>());
        Assert.Equal(2, root.GetComponentsInChildren<Probe>().Count);
        Assert.Same(grandchild, SceneObject.Find("root/child/grand"));
        grandchild.SetActive(false);
        // The downward search passes over inactive objects unless told otherwise, so the same
        // probe is found again with includeInactive.
        Assert.Null(child.GetComponentInChildren<Probe>());
        Assert.Same(deep, child.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void World_transform_follows_parent()
    {
        using var _ = world.Enter();
        var parent = new SceneObject("p");
        parent.transform.position = new System.Numerics.Vector3(10, 0, 0);
        parent.transform.rotation = MathX.Euler(0, 90, 0); // turn right: forward becomes +X
        var child = new SceneObject("c", world, parent.transform);
        child.transform.localPosition = new System.Numerics.Vector3(0, 0, -2); // two metres ahead
        // Forward is -Z, and the parent's right turn maps it to +X. Two metres ahead of x = 10 is
        // therefore x = 12.
        AssertNear(new System.Numerics.Vector3(12, 0, 0), child.transform.position);
        // Detaching keeps the world pose: position and facing must not change although the
        // parent's transform no longer applies.
        child.transform.SetParent(null);
        AssertNear(new System.Numerics.Vector3(12, 0, 0), child.transform.position);
        AssertNear(System.Numerics.Vector3.UnitX, child.transform.forward);
    }

    /// <summary>
    /// Allows for the rounding that rotations bring in, which exact equality would reject.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

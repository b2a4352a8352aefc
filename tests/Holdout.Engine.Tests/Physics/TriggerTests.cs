/*
 * Steps a physics world by hand and checks which trigger begin and end hooks fire, in what order
 * and at what moment. A recorder component on both objects writes its hooks into a journal kept
 * per world, and Take() reads and empties that journal, so an assertion sees only what came since
 * the previous Take(). Pair() builds the shared scene, a 2 m trigger box at the origin and a
 * sphere of radius 0.3, which a test then moves, hides, disables or destroys. The last test asks
 * for overlaps directly instead of reading the journal.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Engine.Tests.Physics;

/// <summary>Writes every trigger hook it receives as "object: begin Other" into the world's journal.</summary>
public sealed class TriggerRecorder : Component
{
    /// <summary>
    /// Held per world rather than in a plain static, so hooks of one test's world do not show up in
    /// another's journal.
    /// </summary>
    public static readonly WorldSlot<List<string>> journalSlot = new();
    public static List<string> Journal => journalSlot.Value ??= new List<string>();
    public Action<Collider>? onBegin;

    protected override void OnTriggerBegin(Collider other)
    {
        // Written before onBegin runs, so whatever the callback causes is journalled after this
        // begin.
        Journal.Add($"{name}: begin {other.name}");
        onBegin?.Invoke(other);
    }

    protected override void OnTriggerEnd(Collider other) => Journal.Add($"{name}: end {other.name}");
}

public sealed class TriggerTests : PhysicsFixture
{
    /// <summary>
    /// Until a hook has written something the slot is empty; the spare list then makes Take()
    /// return an empty array instead of failing.
    /// </summary>
    private List<string> Journal => TriggerRecorder.journalSlot.In(world) ?? new List<string>();

    /// <summary>
    /// The box reaches from -1 to 1 on each axis, so a walker on the x axis touches it while its x
    /// lies within about 1.3 of zero.
    /// </summary>
    private (BoxCollider volume, SphereCollider walker) Pair(Vector3 walkerAt)
    {
        var volume = Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var walker = Sphere("Walker", walkerAt, 0.3f);
        using var scope = world.Enter();
        volume.sceneObject.AddComponent<TriggerRecorder>();
        walker.sceneObject.AddComponent<TriggerRecorder>();
        return (volume, walker);
    }

    private string[] Take()
    {
        // Copied first, because Clear() empties the very list that was read.
        var j = Journal.ToArray();
        Journal.Clear();
        return j;
    }

    [Fact]
    public void Entering_and_leaving_report_begin_and_end_once_to_both_objects()
    {
        var (volume, walker) = Pair(new Vector3(5, 0, 0));
        world.Step(0.02f);
        Assert.Empty(Take());

        // Fifty moves of 0.1 take the walker from x = 5 to 0, still inside; the next fifty take it
        // to -5 and out. The steps spent inside must add no further begins.
        for (int i = 0; i < 50; i++)
        {
            walker.transform.position += new Vector3(-0.1f, 0, 0); // 5 m through the 2 m box
            world.Step(0.02f);
        }
        Assert.Equal(new[] { "Volume: begin Walker", "Walker: begin Volume" }, Take());

        for (int i = 0; i < 50; i++)
        {
            walker.transform.position += new Vector3(-0.1f, 0, 0);
            world.Step(0.02f);
        }
        Assert.Equal(new[] { "Volume: end Walker", "Walker: end Volume" }, Take());
        Assert.Equal(0, PhysicsOf.ContactCount);
    }

    [Fact]
    public void A_trigger_switched_on_while_something_is_inside_begins_at_the_next_step()
    {
        var (volume, walker) = Pair(Vector3.Zero);
        // Hidden before the first step, so the overlap that already exists has had no chance to
        // report.
        volume.sceneObject.SetActive(false);
        world.Step(0.02f);
        Assert.Empty(Take());

        volume.sceneObject.SetActive(true);
        world.Step(0.02f);
        Assert.Equal(new[] { "Volume: begin Walker", "Walker: begin Volume" }, Take());

        // Turned into a solid collider, it stops reporting; turned back, it begins again.
        volume.isTrigger = false;
        world.Step(0.02f);
        Assert.Equal(new[] { "Volume: end Walker", "Walker: end Volume" }, Take());
        volume.isTrigger = true;
        world.Step(0.02f);
        Assert.Equal(new[] { "Volume: begin Walker", "Walker: begin Volume" }, Take());
    }

    [Theory]
    [InlineData("hide walker", "Volume: end Walker")]
    [InlineData("destroy walker", "Volume: end Walker")]
    [InlineData("disable walker's collider", "Volume: end Walker|Walker: end Volume")]
    [InlineData("hide volume", "Walker: end Volume")]
    [InlineData("destroy volume", "Walker: end Volume")]
    public void Leaving_by_being_hidden_destroyed_or_disabled_ends_the_contact_at_once(string how, string expected)
    {
        var (volume, walker) = Pair(Vector3.Zero);
        world.Step(0.02f);
        // Drops the two begins, leaving only what the switch below causes.
        Take();

        using (world.Enter())
        {
            switch (how)
            {
                case "hide walker": walker.sceneObject.SetActive(false); break;
                case "destroy walker": SceneObject.Destroy(walker.sceneObject); break;
                // Only the collider goes; the walker's object and its recorder stay active, so
                // here both sides hear the end.
                case "disable walker's collider": walker.enabled = false; break;
                case "hide volume": volume.sceneObject.SetActive(false); break;
                case "destroy volume": SceneObject.Destroy(volume.sceneObject); break;
            }
        }
        // The hidden side is not live any more and hears nothing; the other side hears the end before any further step.
        Assert.Equal(expected.Split('|'), Take());
        Assert.Equal(0, PhysicsOf.ContactCount);
        // A further step must not report the same end a second time.
        world.Step(0.02f);
        Assert.Empty(Take());
    }

    [Fact]
    public void A_volume_that_hides_itself_in_its_begin_hook_leaves_the_other_side_with_begin_then_end()
    {
        // The enemy's claws: the first touch hides the claws.
        var (volume, walker) = Pair(new Vector3(4, 0, 0));
        // Runs while the begin is still being delivered: the walker must get its begin all the
        // same, then an end, while the hidden volume gets no end. The callback stays attached, so
        // showing the volume later repeats the whole sequence.
        volume.sceneObject.GetComponent<TriggerRecorder>()!.onBegin = _ => volume.sceneObject.SetActive(false);
        world.Step(0.02f);
        walker.transform.position = Vector3.Zero;
        world.Step(0.02f);
        Assert.Equal(new[] { "Volume: begin Walker", "Walker: begin Volume", "Walker: end Volume" }, Take());
        Assert.Equal(0, PhysicsOf.ContactCount);

        // Shown again at the next swing, it touches the walker again.
        volume.sceneObject.SetActive(true);
        world.Step(0.02f);
        Assert.Equal(new[] { "Volume: begin Walker", "Walker: begin Volume", "Walker: end Volume" }, Take());
    }

    [Fact]
    public void Overlap_sphere_finds_touching_solids_and_triggers_only_when_asked()
    {
        var (volume, walker) = Pair(new Vector3(1.5f, 0, 0));
        Box("Far", new Vector3(10, 0, 0), Vector3.One);
        using var scope = world.Enter();
        // The query sphere is about 0.36 from the walker's centre, under the summed radii of 0.55,
        // and 0.2 from the box face at x = 1, under its own 0.25. It touches both, yet only the
        // solid is returned by default.
        Assert.Equal(new[] { "Walker" }, Holdout.Engine.Physics.OverlapSphere(new Vector3(1.2f, 0, 0.2f), 0.25f).Select(c => c.name));
        // Sorted by name, so the check does not depend on the order in which the query returns its
        // hits.
        Assert.Equal(new[] { "Walker", "Volume" }, Holdout.Engine.Physics.OverlapSphere(new Vector3(1.2f, 0, 0.2f), 0.25f, hitTriggers: true).Select(c => c.name).OrderByDescending(n => n));
    }
}

/*
 * Checks the animator against small YAML content written to a temp folder for each test. The
 * constructor writes a three-bone skeleton, its clips and a controller; tests that need more files
 * write them before creating a world or content database. Rigged builds matching scene objects
 * with an Animator and an EventLog, and Run or World.Step advances time. Results are read from
 * state names, bone rotations and the ordered list of event calls. Parameters are set and objects
 * created inside World.Enter.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Animation;

/// <summary>Counts the operations animation events call.</summary>
public sealed class EventLog : Component
{
    /// <summary>
    /// Calls are kept in the order they arrive, since several tests compare the whole sequence.
    /// </summary>
    public readonly List<string> calls = new();
    public void Early() => calls.Add("Early");
    public void Late(int n) => calls.Add($"Late({n})");
    public void End() => calls.Add("End");
    public void Mid(float f) => calls.Add($"Mid({f})");
    public void Say(string s) => calls.Add($"Say({s})");
    public void Mid() => calls.Add("Mid()"); // an overload the float event must not pick
}

/// <summary>Turns the chest after the animation, as an aiming avatar does.</summary>
public sealed class ChestAim : Component
{
    /// <summary>
    /// A world rotation of 90 degrees about Y, well away from the clip's chest motion, which only
    /// pitches about X by up to 30 degrees.
    /// </summary>
    public Quaternion aim = MathX.Euler(0, 90, 0);
    protected override void OnLateFrame() => GetComponent<Animator>()!.GetBone("Chest")!.rotation = aim;
}

public sealed class AnimationTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly TempFolder content = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so these files are written afresh and a
    /// test may add or replace some without touching the others.
    /// </summary>
    public AnimationTests()
    {
        Write("build.yaml", "scenes: [S]\n");
        Write("scenes/S.yaml", "objects:\n  - name: Dummy\n    components:\n      - type: Animator\n        controller: Rig\n");
        Write("animation/skeletons/Rig.yaml", """
            kind: skeleton
            bones:
              - {name: Hips, position: [0, 1, 0]}
              - {name: Chest, parent: Hips, position: [0, 0.3, 0]}
              - {name: Arm, parent: Chest, position: [0.2, 0.2, 0]}
            """);
        Write("animation/clips/Tick.yaml", """
            kind: clip
            skeleton: Rig
            length: 1
            loop: true
            tracks:
              Chest:
                rotation: [[0, 0, 0, 0], [0.5, 30, 0, 0], [1, 0, 0, 0]]
              Arm:
                rotation: [[0, -40, 0, 0], [1, 40, 0, 0]]
            events:
              - {at: 0.25, call: Early}
              - {time: 0.75, call: Late, int: 7}
            """);
        Write("animation/clips/Once.yaml", """
            kind: clip
            skeleton: Rig
            length: 0.5
            loop: false
            tracks:
              Arm:
                rotation: [[0, 0, 0, 90], [0.5, 0, 0, 90]]
            events:
              - {at: 1, call: End}
            """);
        // Still and Raised have a single key and so hold one pose, which makes the blend between
        // them easy to work out: 0 and -80 degrees about X.
        Write("animation/clips/Still.yaml", "kind: clip\nskeleton: Rig\nlength: 1\ntracks:\n  Arm:\n    rotation: [[0, 0, 0, 0]]\n");
        Write("animation/clips/Raised.yaml", "kind: clip\nskeleton: Rig\nlength: 2\ntracks:\n  Arm:\n    rotation: [[0, -80, 0, 0]]\n");
        // Shot can be entered from any state without a fade and leaves when its clip has played
        // once. The negated conditions are quoted because a leading exclamation mark starts a tag
        // in YAML.
        Write("animation/controllers/Rig.yaml", """
            kind: controller
            skeleton: Rig
            parameters:
              isOn: bool
              Fire: trigger
              Lift: float
            default: Loop
            states:
              Loop: {clip: Tick}
              Shot: {clip: Once}
              Mix:
                blend: Lift
                clips:
                  - {clip: Still, at: 0}
                  - {clip: Raised, at: 1}
            transitions:
              - {from: Any, to: Shot, when: [Fire], duration: 0}
              - {from: Shot, to: Loop, exitTime: 1, duration: 0}
              - {from: Loop, to: Mix, when: [isOn], duration: 0.2}
              - {from: Mix, to: Loop, when: ["!isOn"], duration: 0.2}
            """);
    }

    /// <summary>
    /// Adds a layer limited to the arm above the usual Loop. Its Free state has no clip and so lets
    /// the base pose through, while Raise replaces the arm's pose at once.
    /// </summary>
    private void WriteLayered() => Write("animation/controllers/Layered.yaml", """
            kind: controller
            skeleton: Rig
            parameters:
              isOn: bool
            default: Loop
            states:
              Loop: {clip: Tick}
            layers:
              - name: Arms
                mask: [Arm]
                default: Free
                states:
                  Free: {}
                  Raise: {clip: Raised}
                transitions:
                  - {from: Free, to: Raise, when: [isOn], duration: 0}
                  - {from: Raise, to: Free, when: ["!isOn"], duration: 0}
            """);

    public void Dispose()
    {
        data.Dispose();
        content.Dispose();
    }

    private void Write(string rel, string text)
    {
        var path = Path.Combine(content.Path, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text + "\n");
    }

    /// <summary>
    /// Builds a new content database for each world, over whatever files the test has written by
    /// then.
    /// </summary>
    private World NewWorld() => new(new WorldOptions { DataFolder = data.Path, Content = new ContentDatabase(content.Path) });

    /// <summary>
    /// The object names and their nesting must match the Rig skeleton, since GetBone looks bones up
    /// by name. EventLog sits on the same object as the Animator, where the events find it.
    /// </summary>
    private static (Animator Anim, EventLog Log) Rigged(World w, string controller = "Rig")
    {
        using var _ = w.Enter();
        var root = new SceneObject("Dummy");
        var hips = new SceneObject("Hips", w, root.transform);
        var chest = new SceneObject("Chest", w, hips.transform);
        new SceneObject("Arm", w, chest.transform);
        var log = root.AddComponent<EventLog>();
        var anim = root.AddComponent<Animator>();
        anim.controller = controller;
        return (anim, log);
    }

    /// <summary>
    /// Steps a whole number of frames, so the time covered is only close to the request: 3.1 s at
    /// 7.3 fps gives 23 frames, or about 3.15 s.
    /// </summary>
    private static void Run(World w, float seconds, float fps)
    {
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames; i++) w.Step(1f / fps);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(240f)]
    [InlineData(7.3f)]
    public void Events_fire_once_per_pass_of_their_moment_at_any_frame_rate(float fps)
    {
        using var w = NewWorld();
        var (_, log) = Rigged(w);
        // The run ends between the sixth event, at 2.75 s, and the next one at 3.25 s, which
        // leaves room for the rounding at low frame rates.
        Run(w, 3.1f, fps);
        // Passes at 0.25, 0.75, 1.25, 1.75, 2.25, 2.75 s, in order.
        Assert.Equal(new[] { "Early", "Late(7)", "Early", "Late(7)", "Early", "Late(7)" }, log.calls);
    }

    [Fact]
    public void A_frame_that_skips_several_loops_fires_every_moment_it_passed_in_order()
    {
        using var w = NewWorld();
        var (anim, log) = Rigged(w);
        anim.speed = 10; // frames are capped at 0.25 s, so play fast to skip loops
        w.Step(0.01f);
        w.Step(0.23f); // clip time 0.1 → 2.4 s
        // The second step covers clip time 0.1 to 2.4 and so passes 0.25, 0.75, 1.25, 1.75 and
        // 2.25: five events from one frame, with the next not due until 2.75.
        Assert.Equal(new[] { "Early", "Late(7)", "Early", "Late(7)", "Early" }, log.calls);
    }

    [Fact]
    public void Events_pass_their_float_and_string_arguments_to_the_matching_overload()
    {
        Write("animation/clips/Talk.yaml", "kind: clip\nskeleton: Rig\nlength: 1\nloop: false\nevents:\n  - {at: 0.2, call: Mid, float: 2.5}\n  - {at: 0.6, call: Say, string: hello}\n");
        Write("animation/controllers/Talker.yaml", "kind: controller\nskeleton: Rig\nstates:\n  T: {clip: Talk}\n");
        using var w = NewWorld();
        var (_, log) = Rigged(w, "Talker");
        // The clip is one second long and does not loop, so running for two also shows that
        // neither event fires again after the end.
        Run(w, 2f, 30);
        Assert.Equal(new[] { "Mid(2.5)", "Say(hello)" }, log.calls);
    }

    [Fact]
    public void A_trigger_plays_a_one_shot_once_and_is_consumed()
    {
        using var w = NewWorld();
        var (anim, log) = Rigged(w);
        w.Step(0.1f);
        using (w.Enter()) anim.SetTrigger("Fire");
        w.Step(0.1f);
        Assert.Equal("Shot", anim.CurrentStateName);
        Assert.False(anim.GetTrigger("Fire"));
        // Long enough for the half-second shot to end and Loop to take over. The End event lies on
        // the very moment the state is left, so it must fire despite the transition, and only
        // once.
        Run(w, 1.5f, 60);
        Assert.Equal("Loop", anim.CurrentStateName);
        Assert.Single(log.calls, "End");
    }

    [Fact]
    public void A_bool_moves_between_states_and_a_float_sets_the_blend_weights()
    {
        using var w = NewWorld();
        var (anim, _) = Rigged(w);
        w.Step(0.1f);
        using (w.Enter()) { anim.SetBool("isOn", true); anim.SetFloat("Lift", 0.25f); }
        // Half a second outlasts the 0.2 s fade, so the weights and the arm are read from Mix
        // alone.
        Run(w, 0.5f, 60);
        Assert.Equal("Mix", anim.CurrentStateName);
        Assert.False(anim.IsInTransition);
        var weights = anim.CurrentBlendWeights();
        // Weights follow the order of the clips in the controller: Still at 0 and Raised at 1, so
        // a Lift of 0.25 gives 0.75 and 0.25.
        Assert.Equal(0.75f, weights[0], 4);
        Assert.Equal(0.25f, weights[1], 4);
        // A quarter of the way to an arm raised by 80 degrees.
        var arm = anim.GetBone("Arm")!;
        // A quarter of 80 degrees is 20; the margin is one degree either way.
        Assert.InRange(MathX.Angle(arm.localRotation, Quaternion.Identity), 19f, 21f);

        using (w.Enter()) anim.SetBool("isOn", false);
        Run(w, 0.5f, 60);
        Assert.Equal("Loop", anim.CurrentStateName);
    }

    [Fact]
    public void A_masked_layer_moves_only_its_bones_and_a_free_layer_lets_the_base_show()
    {
        WriteLayered();
        // The plain world is the reference. Both steps the two worlds by the same amounts, so
        // their base clips stay at the same moment and any difference in pose comes from the
        // layer.
        using var plain = NewWorld();
        using var layered = NewWorld();
        var (a, _) = Rigged(plain);
        var (b, log) = Rigged(layered, "Layered");
        void Both(int frames) { for (int i = 0; i < frames; i++) { plain.Step(1 / 30f); layered.Step(1 / 30f); } }
        Both(10);
        // Layer 0 is the base, so index 1 is Arms.
        Assert.Equal("Free", b.GetCurrentStateName(1));
        Assert.True(MathX.Angle(a.GetBone("Arm")!.localRotation, b.GetBone("Arm")!.localRotation) < 0.01f, "a free layer changed the pose");

        using (layered.Enter()) b.SetBool("isOn", true);
        Both(10);
        Assert.Equal("Raise", b.GetCurrentStateName(1));
        Assert.True(MathX.Angle(b.GetBone("Arm")!.localRotation, MathX.Euler(-80, 0, 0)) < 0.01f, "the arm does not hold the layer's pose");
        Assert.True(MathX.Angle(a.GetBone("Chest")!.localRotation, b.GetBone("Chest")!.localRotation) < 0.01f, "the layer moved a bone outside its mask");
        // The base layer's events keep firing under the layer.
        Assert.Contains("Early", log.calls);
    }

    [Fact]
    public void A_late_chest_override_survives_the_animation_and_does_not_leak_into_the_next_pose()
    {
        using var plain = NewWorld();
        using var aimed = NewWorld();
        var (a, _) = Rigged(plain);
        var (b, _) = Rigged(aimed);
        ChestAim aim;
        // Only one world gets the override, so the other shows what the animation does by itself.
        using (aimed.Enter()) aim = b.sceneObject.AddComponent<ChestAim>();
        for (int i = 0; i < 30; i++)
        {
            plain.Step(1 / 30f);
            aimed.Step(1 / 30f);
            var chest = b.GetBone("Chest")!;
            // Checked after each step, because the animation poses the chest again every frame and
            // the override must win each time.
            Assert.True(MathX.Angle(chest.rotation, aim.aim) < 0.01f, $"frame {i}: the chest lost its override");
            // The arm below the chest is animated the same with or without the override.
            Assert.True(MathX.Angle(a.GetBone("Arm")!.localRotation, b.GetBone("Arm")!.localRotation) < 0.01f);
        }
        // Guards against an empty result: had the plain chest also faced the aim, the checks in
        // the loop would prove nothing.
        Assert.True(MathX.Angle(a.GetBone("Chest")!.rotation, aim.aim) > 10f);
    }

    [Fact]
    public void Content_errors_name_the_file_and_line_of_an_unknown_bone_and_an_unanswered_event()
    {
        WriteLayered();
        Write("animation/controllers/BadMask.yaml", "kind: controller\nskeleton: Rig\nstates:\n  A: {clip: Tick}\nlayers:\n  - name: L\n    mask: [Tail]\n    states:\n      B: {}\n");
        Write("animation/clips/Bad.yaml", "kind: clip\nskeleton: Rig\nlength: 1\ntracks:\n  Tail:\n    rotation: [[0, 1, 2, 3]]\n");
        // Reads the content without any world. The five errors are the unknown bone in Bad, the
        // unknown bone in the mask, and the three events that Dummy cannot answer: Early, Late and
        // End.
        var errors = new ContentDatabase(content.Path).CheckAll().Select(e => e.ToString()).ToList();
        Assert.True(errors.Count == 5, string.Join("\n", errors));
        Assert.Contains("animation/clips/Bad.yaml(5,3): tracks.Tail: the skeleton \"Rig\" has no bone 'Tail'", errors);
        // The scene's Dummy has an Animator but no component with Early(), Late(int) or End().
        Assert.Contains(errors, e => e.StartsWith("animation/clips/Tick.yaml(11,5): events.Early: no component of Dummy (scenes/S.yaml line 2)"));
        // Late carries an int, so the message has to name the signature with its argument.
        Assert.Contains(errors, e => e.StartsWith("animation/clips/Tick.yaml(12,5): events.Late: ") && e.EndsWith("has an operation Late(int)"));
        Assert.Contains(errors, e => e.StartsWith("animation/clips/Once.yaml(9,5): events.End: "));
        Assert.Contains("animation/controllers/BadMask.yaml(7,11): layers.L.mask: the skeleton \"Rig\" has no bone 'Tail'", errors);
    }
}

/*
 * Tests how key, mouse and on-screen input turns into axes, buttons and touches. A ScriptedInput
 * is set as the source of the world's input system; tests feed it events and world.Step takes them
 * in as one frame. Results are read from the input system directly or, inside world.Enter(),
 * through the static Engine.Input. Virtual axes and buttons skip the source and are set on the
 * input system itself.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly ScriptedInput keys = new();
    private readonly InputSystem input;

    public InputTests()
    {
        world = new World(new WorldOptions { DataFolder = folder.Path });
        input = world.GetSystem<InputSystem>();
        input.Source = keys;
    }

    public void Dispose() { world.Dispose(); folder.Dispose(); }

    private sealed class PhysicsProbe : Component
    {
        public readonly List<(long Frame, bool Down)> seen = new();
        /// <summary>
        /// Adds one entry per physics step, so a frame with two steps appears twice. Down is true
        /// only if the button and the key both report a press, so a failure of either shows up.
        /// </summary>
        protected override void OnPhysicsStep() => seen.Add((Time.frameCount, Engine.Input.GetButtonDown("Shoot") && Engine.Input.GetKeyDown(Key.Space)));
    }

    [Fact]
    public void Keys_and_joystick_add_up_on_one_axis_and_stay_within_range()
    {
        keys.Press(Key.D);
        input.SetVirtualAxis("Horizontal", 0.4f);
        world.Step(0.016f);
        Assert.Equal(1f, input.GetAxis("Horizontal")); // 1 + 0.4, clamped

        // The virtual axis is not set again here; its 0.4 holds over from the step before.
        keys.Press(Key.LeftArrow);
        world.Step(0.016f);
        Assert.Equal(0.4f, input.GetAxis("Horizontal"), 3); // D and Left cancel, the stick remains

        keys.Release(Key.D); keys.Release(Key.LeftArrow);
        input.SetVirtualAxis("Horizontal", -0.25f);
        keys.Press(Key.W);
        world.Step(0.016f);
        Assert.Equal(-0.25f, input.GetAxis("Horizontal"), 3);
        Assert.Equal(1f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void A_press_is_down_for_exactly_one_frame_including_every_physics_step_of_it()
    {
        var probe = new SceneObject("probe", world).AddComponent<PhysicsProbe>();
        world.Step(0.04f); // the probe starts
        // Drops the entries of frame 1, in which the probe started, so the list begins with frame
        // 2.
        probe.seen.Clear();
        keys.Press(Key.Space);
        keys.PressMouse(0);
        world.Step(0.04f); // two physics steps
        using (world.Enter())
        {
            Assert.True(Engine.Input.GetKeyDown("space"));
            Assert.True(Engine.Input.GetKey(Key.Space));
        }
        world.Step(0.04f);
        using (world.Enter())
        {
            Assert.False(Engine.Input.GetKeyDown(Key.Space));
            Assert.True(Engine.Input.GetKey(Key.Space));
            Assert.True(Engine.Input.GetButton("Shoot"));
        }
        keys.Release(Key.Space);
        keys.ReleaseMouse(0);
        world.Step(0.04f);
        using (world.Enter())
        {
            Assert.True(Engine.Input.GetKeyUp(Key.Space));
            Assert.True(Engine.Input.GetButtonUp("Shoot"));
            Assert.False(Engine.Input.GetKey(Key.Space));
        }
        // Each 0.04 s step holds two physics steps, hence the pairs. The press counts in frame 2
        // only: in frame 3 the key and button are merely held, and in frame 4 they are released.
        Assert.Equal(new[] { (2L, true), (2L, true), (3L, false), (3L, false), (4L, false), (4L, false) }, probe.seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_counts_as_pressed()
    {
        // Press and release both happen before the step, so the frame must report down and up
        // together while the key does not count as held.
        keys.Tap(Key.Escape);
        keys.Click(new Vector2(100, 50));
        keys.Scroll(1);
        world.Step(0.016f);
        Assert.True(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetButtonDown("Shoot"));
        Assert.True(input.GetButtonDown("Switch"), "a wheel notch switches weapons");
        // The click is also the one touch of a machine without a touch screen.
        Assert.Single(input.Touches);
        Assert.Equal(new Vector2(100, 50), input.Touches[0].position);

        world.Step(0.016f);
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.False(input.GetMouseButtonDown(0));
        Assert.False(input.GetButtonDown("Switch"));
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void On_screen_buttons_latch_like_keys_and_mouse_look_needs_a_locked_pointer()
    {
        input.SetVirtualButton("Switch", true);
        input.SetVirtualButton("Switch", false);
        // The button was released again before this line and no step has run, yet the press can
        // still be read; the next step ends it.
        Assert.True(input.GetButtonDown("Switch"));
        world.Step(0.016f);
        Assert.False(input.GetButtonDown("Switch"));

        // The pointer is not locked yet, so this movement gives no look input. It is not saved up
        // either: added to the later one it would make 6 on Mouse X instead of 3.
        keys.MoveMouseBy(new Vector2(30, -20));
        world.Step(0.016f);
        Assert.Equal(0f, input.GetAxis("Mouse X"));

        input.LockPointer(true);
        Assert.True(keys.PointerLocked);
        keys.MoveMouseBy(new Vector2(30, -20));
        world.Step(0.016f);
        Assert.Equal(3f, input.GetAxis("Mouse X"), 3);
        // A movement of 30 gives 3, a factor of 0.1, and the vertical sign is turned round, so -20
        // becomes +2.
        Assert.Equal(2f, input.GetAxis("Mouse Y"), 3); // moving up looks up
        Assert.Empty(input.Touches); // a locked pointer is not a touch
    }

    /// <summary>
    /// The cases cover lower and upper case names, a bare digit and a short arrow name. An unknown
    /// name gives Key.None and does not throw.
    /// </summary>
    [Theory]
    [InlineData("escape", Key.Escape)]
    [InlineData("1", Key.Alpha1)]
    [InlineData("X", Key.X)]
    [InlineData("up", Key.UpArrow)]
    [InlineData("Backspace", Key.Backspace)]
    [InlineData("nonsense", Key.None)]
    public void Keys_are_found_by_name(string name, Key expected) => Assert.Equal(expected, KeyNames.Parse(name));
}

/*
 * Checks walking, the house barrier, walk animation values, the menu key and contact with walls.
 * Each test builds its own Avatar, sets keys or virtual axes, steps the world and compares
 * positions or controller state. Input stays held until it is released, so one press can drive
 * many steps.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game.Tests.Player;

public class MovementTests
{
    [Theory]
    [InlineData(false, 0, 1, 0.2, 0.008)]       // full forward: 10 units/s and a constant sink of gravity × step
    [InlineData(false, 1, 1, 0.28284, 0.008)]   // diagonal input is not normalised
    [InlineData(true, 0, 1, 0.2, 0.008)]        // a touch avatar walks from its on-screen pad
    public void One_physics_step_moves_by_speed_and_sinks_by_gravity(bool touch, float h, float v, double planar, double sink)
    {
        using var a = new Avatar(touch);
        // Read after the step taken by the constructor, so the difference below covers exactly one
        // step. At 10 units/s that is 10 × 0.02 = 0.2, and on the diagonal 0.2 × √2 = 0.28284.
        var start = a.Root.transform.position;
        if (touch) a.Do(() => { a.World.GetSystem<InputSystem>().SetVirtualAxis("Horizontal", h); a.World.GetSystem<InputSystem>().SetVirtualAxis("Vertical", v); });
        else { if (h > 0) a.Keys.Press(Key.D); if (v > 0) a.Keys.Press(Key.W); }
        a.Step();
        var d = a.Root.transform.position - start;
        Assert.Equal(planar, Math.Sqrt(d.X * d.X + d.Z * d.Z), 4);
        Assert.Equal(-sink, d.Y, 4);
        Assert.True(d.Z < 0, "forward is -Z");
    }

    [Fact]
    public void A_keyboard_avatar_ignores_the_on_screen_pad_and_a_touch_avatar_ignores_the_keys()
    {
        using var pc = new Avatar(touch: false);
        pc.Do(() => pc.World.GetSystem<InputSystem>().SetVirtualAxis("Vertical", 1));
        pc.Step();
        // The controller's input value is checked rather than the position, which also changes
        // through sinking.
        Assert.Equal(0, pc.Controller.moveVertical);
        using var touch = new Avatar(touch: true);
        touch.Keys.Press(Key.W);
        touch.Step();
        Assert.Equal(0, touch.Controller.moveVertical);
    }

    /// <summary>
    /// Rows whose expected point equals the start mark the limits of a doorway. At x = -0.2 the
    /// avatar is put back to -0.3 when z is 4.5, but left alone when z is 4.9.
    /// </summary>
    [Theory]
    [InlineData(-6.0f, 7.0f, -6.0f, 6.5f)]   // first doorway
    [InlineData(-5.0f, 7.0f, -5.0f, 7.0f)]   // beside it
    [InlineData(-5.86f, 7.0f, -5.86f, 6.5f)] // its edge, compared in double precision
    [InlineData(-6.5f, 1.0f, -6.5f, 1.3f)]   // second doorway
    [InlineData(-7.1f, 1.0f, -7.1f, 1.0f)]
    [InlineData(-0.2f, 4.5f, -0.3f, 4.5f)]   // third doorway
    [InlineData(-0.2f, 4.9f, -0.2f, 4.9f)]
    public void The_house_barrier_puts_the_avatar_back_inside(float x, float z, float ex, float ez)
    {
        using var a = new Avatar(at: new Vector3(x, 0, z));
        // The step in the constructor may already have moved the avatar, so the point is set again
        // and the three checks are called directly, with no walking or sinking mixed in. All three
        // run for each row, so a doorway's check must also leave the other doorways' points alone.
        a.Do(() => { a.Root.transform.position = new Vector3(x, 0, z); a.Controller.GetFirstDoor(); a.Controller.GetSecondDoor(); a.Controller.GetThirdDoor(); });
        var p = a.Root.transform.position;
        Assert.Equal(ex, p.X, 4);
        Assert.Equal(ez, p.Z, 4);
    }

    [Fact]
    public void The_barrier_applies_in_the_step_while_it_stands_and_never_after_the_house_opens()
    {
        using var a = new Avatar(at: new Vector3(-0.2f, 0, 4.5f));
        a.Step();
        Assert.Equal(-0.3f, a.Root.transform.position.X, 3);
        a.Do(() => a.Waves.RpcDestroyDoors());
        // The avatar returns to the very point that was corrected above, so the removed doors are
        // the only difference between the two halves.
        a.Do(() => a.Root.transform.position = new Vector3(-0.2f, 0, 4.5f));
        a.Step();
        Assert.Equal(-0.2f, a.Root.transform.position.X, 3);
    }

    [Fact]
    public void Walk_parameters_reset_only_when_both_inputs_are_zero()
    {
        using var a = new Avatar();
        a.Keys.Press(Key.D);
        a.Step();
        // Swapping D for W makes the horizontal input zero while the vertical one is 1.
        // HorizontalMove then keeps its old 1, and only the later step with both at zero clears
        // the pair.
        a.Keys.Release(Key.D);
        a.Keys.Press(Key.W);
        a.Step();
        Assert.Equal(1, a.Anim.GetFloat("HorizontalMove"));
        Assert.Equal(1, a.Anim.GetFloat("VerticalMove"));
        a.Keys.Release(Key.W);
        a.Step();
        Assert.Equal(0, a.Anim.GetFloat("HorizontalMove"));
        Assert.Equal(0, a.Anim.GetFloat("VerticalMove"));
    }

    [Fact]
    public void A_dead_player_neither_moves_nor_uses_escape_or_the_pointer_keys()
    {
        using var a = new Avatar();
        a.Do(() => a.Stats.DamagePlayer(200));
        // Death frees the pointer within the damage call itself. The same check after the step
        // shows that the keys did not lock it again.
        Assert.False(a.Keys.PointerLocked);
        var p = a.Root.transform.position;
        a.Keys.Press(Key.W);
        a.Keys.Tap(Key.Escape);
        a.Keys.Tap(Key.Alpha1);
        a.Step();
        // Exact equality also rules out the small sink that a living avatar gets in each step.
        Assert.Equal(p, a.Root.transform.position);
        Assert.False(a.Controller.panelMenu!.activeSelf);
        Assert.False(a.Keys.PointerLocked);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Escape_shows_the_menu_and_frees_the_pointer_on_a_keyboard_avatar_only(bool touch, bool lockedAfter)
    {
        using var a = new Avatar(touch);
        Assert.True(a.Keys.PointerLocked);
        a.Keys.Tap(Key.Escape);
        a.Step();
        Assert.True(a.Controller.panelMenu!.activeSelf);
        Assert.Equal(lockedAfter, a.Keys.PointerLocked);
    }

    [Fact]
    public void Walls_stop_the_avatar_at_any_frame_rate()
    {
        // At 10 units/s a frame of 1/20 s covers 0.5 units, more than the wall's thickness of 0.2,
        // so a move made in one jump could pass it. The short frame covers the opposite case of
        // many small moves.
        foreach (float frame in new[] { 1 / 20f, 1 / 144f })
        {
            using var a = new Avatar(at: new Vector3(-3, 0, 3));
            a.Do(() =>
            {
                var wall = new SceneObject("Wall");
                wall.transform.position = new Vector3(-3, 1, 1);
                wall.AddComponent<BoxCollider>().size = new Vector3(6, 2, 0.2f);
                // The floor's top lies at height 0 and holds the avatar against the steady sink
                // during the three seconds, so it keeps facing the wall.
                var floor = new SceneObject("Floor");
                floor.transform.position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
            });
            a.Keys.Press(Key.W);
            a.Step(3f, frame);
            // The wall's near face is at z = 1 + 0.1 = 1.1, and the avatar comes from z = 3.
            Assert.True(a.Root.transform.position.Z > 1.1f, $"at {1 / frame:0} fps the avatar went through the wall to z = {a.Root.transform.position.Z}");
        }
    }
}

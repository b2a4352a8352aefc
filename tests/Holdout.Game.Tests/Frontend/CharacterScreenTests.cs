/*
 * Drives the launcher's character choice in a world of its own: stepping a turntable by clicks and
 * keys, the angle easing behind it, dragging a model, and a pick that is stored and then reveals
 * the room menu. xUnit builds a new instance for each test, so the world, temp folder and scripted
 * keys are not shared. Calls into components run inside world.Enter(), and world.Step moves time
 * on, so an eased angle or a delayed panel must be stepped to before it is checked.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Frontend;

public sealed class CharacterScreenTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly World world;
    private readonly ScriptedInput keys = new();

    public CharacterScreenTests()
    {
        world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        world.GetSystem<InputSystem>().Source = keys;
    }

    /// <summary>
    /// The world goes first, because its data folder is the temp folder that the second call
    /// disposes.
    /// </summary>
    public void Dispose()
    {
        world.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// The yaw is set before Selection is added, and the one short step gives the new component a
    /// frame before a test touches it.
    /// </summary>
    private Selection Turntable(float startYaw = 30)
    {
        using var _ = world.Enter();
        var o = new SceneObject("Turntable");
        o.transform.eulerAngles = new Vector3(0, startYaw, 0);
        var s = o.AddComponent<Selection>();
        world.Step(0.016f);
        return s;
    }

    /// <summary>
    /// Runs 15 simulated seconds. Each 0.05 s frame covers a tenth of what is left, so nothing
    /// measurable of a 90 degree turn remains. Wrapping makes -60 read as 300, which is why
    /// expected values are wrapped too.
    /// </summary>
    private float SettledYaw(Selection s)
    {
        for (int i = 0; i < 300; i++) world.Step(0.05f);
        return MathX.Wrap360(s.transform.eulerAngles.Y);
    }

    [Fact]
    public void The_arrows_step_between_1_and_3_from_the_middle_and_turn_90_degrees_each()
    {
        var s = Turntable();
        Assert.Equal(2, s.currentSelection);
        using (world.Enter())
        {
            s.OnRightClick();
            s.OnRightClick();
        }
        Assert.Equal(3, s.currentSelection);
        // The first click goes from 2 to 3 and turns by -90; the second is already at the end and
        // must add no turn.
        Assert.Equal(MathX.Wrap360(30 - 90), SettledYaw(s), 1);
        using (world.Enter()) s.OnRightClick();
        Assert.Equal(3, s.currentSelection);
        // Two of the four clicks count (3 to 2 to 1) and turn +180 in all, from -60 to 120, which
        // is 30 + 90.
        using (world.Enter())
            for (int i = 0; i < 4; i++) s.OnClickLeft();
        Assert.Equal(1, s.currentSelection);
        Assert.Equal(MathX.Wrap360(30 + 90), SettledYaw(s), 1);
        Assert.Equal(0, s.transform.eulerAngles.X, 3);
        Assert.Equal(0, s.transform.eulerAngles.Z, 3);
    }

    [Fact]
    public void The_keys_step_the_same_way_but_turn_the_other_way_round()
    {
        var s = Turntable();
        using (world.Enter()) s.OnClickLeft();
        Assert.Equal(1, s.currentSelection);
        float start = SettledYaw(s);
        // The click aims 90 degrees below start and the key 90 above that again, so selection 3
        // rests where selection 1 did: 120, 30, 120.
        using (world.Enter()) s.OnRightClick();
        keys.Tap(Key.RightArrow);
        world.Step(0.016f);
        Assert.Equal(3, s.currentSelection);
        Assert.Equal(start, SettledYaw(s), 1);
        keys.Tap(Key.LeftArrow);
        world.Step(0.016f);
        Assert.Equal(2, s.currentSelection);
        Assert.Equal(MathX.Wrap360(start - 90), SettledYaw(s), 1);
    }

    [Fact]
    public void The_turn_takes_the_shorter_arc_and_eases_by_twice_the_frame_time()
    {
        Assert.Equal(370f, Selection.LerpAngle(350, 10, 1), 3);   // through 0, not back through 180
        // Results are not wrapped: 10 to 350 is a step of -20 and gives -10, and a quarter of the
        // +20 from 350 gives 355.
        Assert.Equal(-10f, Selection.LerpAngle(10, 350, 1), 3);
        Assert.Equal(355f, Selection.LerpAngle(350, 10, 0.25f), 3);
        var s = Turntable(0);
        using (world.Enter()) s.OnClickLeft();
        world.Step(0.1f);
        // One 0.1 s frame covers a fifth of the way to +90.
        Assert.Equal(18f, s.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void Dragging_right_by_one_unit_turns_a_model_minus_20_degrees_about_the_vertical()
    {
        using var _ = world.Enter();
        var model = new SceneObject("Model");
        model.transform.eulerAngles = new Vector3(0, 45, 0);
        var drag = model.AddComponent<RotateTouch>();
        drag.Turn(1);
        Assert.Equal(25f, model.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void A_pick_is_kept_and_the_room_menu_shows_three_seconds_later()
    {
        world.Scenes.LoadNow("Launcher");
        world.Step(0.016f);
        MenuController menu;
        using (world.Enter()) menu = world.Scenes.FindFirst<MenuController>()!;
        // Hidden first, so that finding it active later can only come from the pick.
        menu.menuRoom!.SetActive(false);
        using (world.Enter()) menu.OnClickCharacterPick(2);
        Assert.Equal(2, world.Prefs.GetInt("MyCharacter"));
        using (world.Enter()) Assert.Equal(2, PlayerInfo.playerInfo!.mySelectedCharacter);
        // 29 steps make 2.9 s, just short of the delay; the next 0.2 s makes 3.1 s. The 0.1 s on
        // either side keeps rounding out of the result.
        for (int i = 0; i < 29; i++) world.Step(0.1f);
        Assert.False(menu.menuRoom.activeSelf);
        world.Step(0.2f);
        Assert.True(menu.menuRoom.activeSelf);
    }
}

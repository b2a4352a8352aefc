/*
 * Checks what opening a barn, a door and a note changes, and for whom. The barn test runs a
 * networked room, because the removal of view 501 must reach the host and a client that joins
 * later. The door and note test needs only one Avatar and works through nearness and the X key.
 */
using Holdout.Engine;
using H = Holdout.Game.Tests.Harness.Harness;

namespace Holdout.Game.Tests.Player;

public class InteractiveTests
{
    [Fact]
    public void Opening_the_barn_removes_its_obstacle_for_every_member_and_a_later_joiner()
    {
        using var h = new H();
        var cs = h.StartRoom("R", "SampleScene", "a", "b");
        h.RunUntil(() => cs.All(c => c.View(501) is not null), "the obstacle exists everywhere");
        var opener = cs[1];
        opener.Do(() => SceneObject.Find("BarnDoors")!.GetComponent<InteractiveObject>()!.kindOfObject.ActiveItem());
        // No step has run since the call, so the opener loses its own copy at once; the host's
        // copy goes only after the harness has run.
        Assert.Null(opener.View(501));
        Assert.True(opener.Logged("Disable Item"));
        h.RunUntil(() => cs[0].View(501) is null, "the host removed the obstacle");
        var late = h.AddClient("late");
        h.Join(late, "R", "SampleScene");
        h.RunUntil(() => late.View(501) is null, "the later joiner replayed the obstacle's removal");
        // The host loses the obstacle through the networked removal and does not run the opener's
        // action, so its log lacks the line.
        Assert.False(cs[0].Logged("Disable Item"));
    }

    [Fact]
    public void A_door_opens_on_the_openers_member_only_and_a_note_toggles_its_copy_with_x()
    {
        using var a = new Avatar();
        var (door, note) = a.Do(() =>
        {
            var d = SceneObject.Instantiate("Interactive/HouseDoor", a.Root.transform.position, System.Numerics.Quaternion.Identity);
            // Five units of distance keep the note out of reach while the avatar stands at the
            // door, so one interaction is tested at a time.
            var n = SceneObject.Instantiate("Interactive/Note", a.Root.transform.position + new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
            return (d, n);
        });
        a.Step(0.1f);
        Assert.Same(door, a.Controller.doorToOpen);
        Assert.True(a.Controller.interactivePc!.activeSelf);
        a.Keys.Tap(Key.X);
        a.Step();
        Assert.False(door.GetComponent<InteractiveObject>()!.isInteractive);
        Assert.True(a.Controller.interactivePc.activeSelf); // the action hides no prompt

        a.Do(() => a.Root.transform.position = note.transform.position);
        a.Step(0.1f);
        Assert.Null(a.Controller.doorToOpen);
        Assert.NotNull(a.Controller.itemText);
        int copies() => a.Controller.canvasPlayer!.transform.Children.Count(c => c.sceneObject.name.StartsWith("Text") && !c.sceneObject.IsDestroyed);
        // The count is compared with this starting figure, so other canvas children whose names
        // begin with Text do not matter.
        int before = copies();
        a.Keys.Tap(Key.X);
        a.Step();
        Assert.True(a.Controller.isOpenText);
        Assert.Equal(before + 1, copies());
        a.Keys.Tap(Key.X);
        a.Step();
        a.Step();
        Assert.False(a.Controller.isOpenText);
        Assert.Equal(before, copies());
    }
}

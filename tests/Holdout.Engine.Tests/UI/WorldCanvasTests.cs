/*
 * Tests canvases that hang in the 3D world and are projected to the screen. The first test moves a
 * character with a name label and checks the label's place, its size and when it disappears. The
 * second puts a wall and a walking character between the camera and a bar that hides when blocked.
 * The camera sits at the origin looking along negative z, so a more negative z means farther away.
 * Changes to the scene show in screenRect and laidOut after the next frame.
 */
using System.Numerics;

namespace Holdout.Engine.Tests.UI;

public sealed class WorldCanvasTests
{
    [Fact]
    public void A_name_label_follows_its_character_on_screen_shrinks_with_distance_and_hides_too_close_to_or_behind_the_camera()
    {
        using var ui = new UiFixture();
        Camera cam;
        SceneObject zombie;
        Canvas label;
        Text name;
        using (ui.World.Enter())
        {
            var camObj = new SceneObject("Main Camera", ui.World) { tag = "MainCamera" };
            cam = camObj.AddComponent<Camera>();
            zombie = new SceneObject("Zombie", ui.World);
            zombie.transform.position = new Vector3(3, 0, -10);
            var canvasObj = new SceneObject("Label", ui.World, zombie.transform);
            label = canvasObj.AddComponent<Canvas>();
            label.renderMode = CanvasMode.World;
            label.referenceResolution = new Vector2(200, 50);
            label.worldWidth = 1f;
            label.worldOffset = new Vector3(0, 2, 0);
        }
        var text = ui.Element(label.sceneObject, "Name", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(200, 30), new Vector2(0.5f, 0));
        // The text asks for raycasts on purpose; without that, the null hit test below would prove
        // nothing about world canvases.
        using (ui.World.Enter()) { name = text.AddComponent<Text>(); name.text = "Walker"; name.raycastTarget = true; }
        ui.Frame();

        Vector3 expected;
        // The expected point is the zombie's position plus the label's offset of 2 upwards: (3, 0,
        // -10) becomes (3, 2, -10).
        using (ui.World.Enter()) expected = cam.WorldToScreenPoint(new Vector3(3, 2, -10));
        var near = label.screenRect;
        Assert.Equal(expected.X, near.center.X, 2);
        Assert.Equal(expected.Y, near.center.Y, 2);
        Assert.True(name.laidOut);
        // The text is anchored to the top centre of the canvas, so both top edges must coincide.
        Assert.Equal(near.y, name.screenRect.y, 2);
        Assert.Null(ui.UI.HitTest(name.screenRect.center)); // labels never block clicks on the world
        // 1 m at 10 m with a 60° field of view over 720 px: 720 / (2 × 10 × tan 30°) ≈ 62.4 px.
        Assert.Equal(62.354f, near.width, 2);

        // Doubling the depth from 10 to 20 halves the width, from about 62.4 to 31.2 pixels.
        using (ui.World.Enter()) zombie.transform.position = new Vector3(3, 0, -20);
        ui.Frame();
        Assert.Equal(near.width / 2, label.screenRect.width, 1);

        // Right in front of the lens a label would cover half the screen: it is hidden instead.
        using (ui.World.Enter()) zombie.transform.position = new Vector3(0.2f, -2, -0.8f);
        ui.Frame();
        Assert.False(name.laidOut);

        using (ui.World.Enter()) zombie.transform.position = new Vector3(0, 0, 10); // behind
        ui.Frame();
        Assert.False(name.laidOut);
        Assert.Null(ui.UI.HitTest(new Vector2(640, 360)));
    }

    [Fact]
    public void A_bar_that_hides_when_blocked_goes_behind_walls_but_not_behind_walking_characters()
    {
        using var ui = new UiFixture();
        Canvas bar, plain;
        SceneObject wall, walker;
        using (ui.World.Enter())
        {
            new SceneObject("Main Camera", ui.World) { tag = "MainCamera" }.AddComponent<Camera>();
            bar = WorldCanvas(ui.World, "Bar", new Vector3(0, 2, -10));
            bar.hideWhenBlocked = true;
            // Placed nearly at the same spot, so the wall covers it as well and the flag on the
            // bar makes the difference.
            plain = WorldCanvas(ui.World, "Label", new Vector3(0.2f, 2, -10));
            walker = new SceneObject("Walker", ui.World);
            // The sight line to the bar passes the walker's depth at (0, 0.8), inside the body's y
            // range of -1 to 3, so the walker really stands in the way.
            walker.transform.position = new Vector3(0, 1, -4);
            walker.AddComponent<CharacterMover>();
            new SceneObject("Body", ui.World, walker.transform).AddComponent<BoxCollider>().size = new Vector3(2, 4, 0.5f);
            wall = new SceneObject("Wall", ui.World);
            // The sight line crosses this depth at (0, 1.2), within the wall's y range of -0.5 to
            // 3.5.
            wall.transform.position = new Vector3(0, 1.5f, -6);
            wall.AddComponent<BoxCollider>().size = new Vector3(6, 4, 0.2f);
        }
        ui.Frame();
        Assert.False(bar.laidOut, "the wall stands between the camera and the bar");
        Assert.True(plain.laidOut, "a canvas that does not ask to hide stays on screen");

        // With the wall gone the walker's collider still crosses the line. It is on a child of the
        // object with the CharacterMover, so this also covers bodies nested below the mover.
        using (ui.World.Enter()) wall.SetActive(false);
        ui.Frame();
        Assert.True(bar.laidOut, "a character in front of the bar does not hide it");
    }

    /// <summary>
    /// Does not enter the world, so callers do that first, as the test above does.
    /// </summary>
    private static Canvas WorldCanvas(World world, string name, Vector3 at)
    {
        var o = new SceneObject(name, world);
        o.transform.position = at;
        var c = o.AddComponent<Canvas>();
        c.renderMode = CanvasMode.World;
        c.referenceResolution = new Vector2(100, 10);
        c.worldWidth = 1f;
        return c;
    }
}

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
        using (ui.World.Enter()) { name = text.AddComponent<Text>(); name.text = "Walker"; name.raycastTarget = true; }
        ui.Frame();

        Vector3 expected;
        using (ui.World.Enter()) expected = cam.WorldToScreenPoint(new Vector3(3, 2, -10));
        var near = label.screenRect;
        Assert.Equal(expected.X, near.center.X, 2);
        Assert.Equal(expected.Y, near.center.Y, 2);
        Assert.True(name.laidOut);
        Assert.Equal(near.y, name.screenRect.y, 2);
        Assert.Null(ui.UI.HitTest(name.screenRect.center)); // labels never block clicks on the world
        // 1 m at 10 m with a 60° field of view over 720 px: 720 / (2 × 10 × tan 30°) ≈ 62.4 px.
        Assert.Equal(62.354f, near.width, 2);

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
}

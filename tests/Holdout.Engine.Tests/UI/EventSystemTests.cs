/*
 * Feeds simulated mouse and touch input to a UI frame by frame and checks who receives it: the top
 * element, the element where a drag began, or game code through the input system. Input is queued
 * first and takes effect in the following Frame(), so the order of these calls matters. The last
 * test goes the other way, with on-screen controls turning touches into named axes and buttons.
 */
using System.Numerics;

namespace Holdout.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    /// <summary>
    /// A new fixture for each test, as the test class is created anew each time; no pointer state
    /// carries over.
    /// </summary>
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Notes the drags and releases that reach it and draws nothing; only its rectangle matters
    /// here.
    /// </summary>
    private sealed class DragProbe : Graphic, IPointerUpHandler
    {
        public readonly List<Vector2> drags = new();
        public int ups;
        protected override void OnPointerDrag(PointerEvent e) => drags.Add(e.position);
        public void OnPointerUp(PointerEvent e) => ups++;
        internal override void Draw(IUIPainter painter) { }
    }

    [Fact]
    public void A_click_reaches_only_the_top_most_element_and_never_the_world_behind()
    {
        var canvas = ui.Canvas();
        // Back covers 100 to 400 by 100 to 300, and Front covers 150 to 250 both ways, so Front
        // lies wholly inside Back.
        var back = ui.Element(canvas, "Back", new Vector2(0, 0), new Vector2(100, 100), new Vector2(300, 200));
        var front = ui.Element(canvas, "Front", new Vector2(0, 0), new Vector2(150, 150), new Vector2(100, 100));
        int backClicks = 0, frontClicks = 0;
        using (ui.World.Enter())
        {
            back.AddComponent<Button>().onClick.AddListener(() => backClicks++);
            front.AddComponent<Button>().onClick.AddListener(() => frontClicks++);
        }
        // The input system as game code sees it, used to tell whether a click was kept from the
        // world.
        var input = ui.World.GetSystem<InputSystem>();
        // A frame before the first click, so the new elements are laid out and can be hit.
        ui.Frame();

        ui.Input.Click(new Vector2(200, 200)); // inside both: the later sibling is on top
        ui.Frame();
        Assert.Equal((0, 1), (backClicks, frontClicks));
        Assert.True(ui.UI.IsPointerOverUI);
        Assert.False(input.GetMouseButtonDown(0), "a click the interface took must not reach game code");
        Assert.False(input.GetButtonDown("Shoot"), "clicking a button must not fire the weapon");

        ui.Input.Click(new Vector2(120, 120)); // only the back one
        ui.Frame();
        Assert.Equal((1, 1), (backClicks, frontClicks));

        ui.Input.Click(new Vector2(900, 600)); // nothing there: the world gets it
        ui.Frame();
        Assert.Equal((1, 1), (backClicks, frontClicks));
        Assert.False(ui.UI.IsPointerOverUI);
        Assert.True(input.GetMouseButtonDown(0));
        Assert.True(input.GetButtonDown("Shoot"));

        // Pressing on a button and releasing elsewhere is no click.
        ui.Input.MoveMouse(new Vector2(200, 200)); ui.Input.PressMouse();
        ui.Frame();
        // The press was on Front but the release is over nothing, so neither counter may move.
        ui.Input.MoveMouse(new Vector2(900, 600)); ui.Input.ReleaseMouse();
        ui.Frame();
        Assert.Equal((1, 1), (backClicks, frontClicks));

        // A hidden panel takes no clicks.
        using (ui.World.Enter()) front.SetActive(false);
        // The same point that hit Front before now falls through to Back, which raises only the
        // first counter.
        ui.Input.Click(new Vector2(200, 200));
        ui.Frame();
        Assert.Equal((2, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void A_drag_that_leaves_its_element_keeps_reporting_to_it_until_release()
    {
        var canvas = ui.Canvas();
        // Area covers x 0 to 200 and Other x 400 to 600, so the pointer at x = 500 is over Other
        // while Area still owns the drag.
        var area = ui.Element(canvas, "Area", Vector2.Zero, Vector2.Zero, new Vector2(200, 200));
        var other = ui.Element(canvas, "Other", Vector2.Zero, new Vector2(400, 0), new Vector2(200, 200));
        DragProbe probe, otherProbe;
        using (ui.World.Enter())
        {
            probe = area.AddComponent<DragProbe>();
            otherProbe = other.AddComponent<DragProbe>();
        }
        ui.Frame();

        ui.Input.MoveMouse(new Vector2(100, 100)); ui.Input.PressMouse();
        // The press frame itself reports no drag: the first recorded position is the later (150,
        // 100).
        ui.Frame();
        ui.Input.MoveMouse(new Vector2(150, 100)); ui.Frame();
        ui.Input.MoveMouse(new Vector2(500, 100)); ui.Frame(); // over the other element now
        ui.Input.MoveMouse(new Vector2(900, 650)); ui.Frame(); // over nothing
        Assert.Equal(new[] { new Vector2(150, 100), new Vector2(500, 100), new Vector2(900, 650) }, probe.drags);
        Assert.Empty(otherProbe.drags);

        // Released over nothing at (900, 650), yet the release still goes to the element that was
        // pressed.
        ui.Input.ReleaseMouse(); ui.Frame();
        Assert.Equal(1, probe.ups);
        Assert.Equal(0, otherProbe.ups);
        ui.Input.MoveMouse(new Vector2(120, 120)); ui.Frame();
        // Still three: moving back over the element after the release is no longer a drag.
        Assert.Equal(3, probe.drags.Count);
    }

    [Fact]
    public void Touches_drive_on_screen_controls_into_the_named_axes_and_buttons()
    {
        var canvas = ui.Canvas();
        // Anchored and pivoted at the bottom left. Y grows downwards, so the offset of -40 lifts
        // the stick off the bottom edge.
        var stick = ui.Element(canvas, "Stick", new Vector2(0, 1), new Vector2(40, -40), new Vector2(200, 200), new Vector2(0, 1));
        var shoot = ui.Element(canvas, "Shoot", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(120, 120), new Vector2(1, 1));
        using (ui.World.Enter())
        {
            stick.AddComponent<OnScreenJoystick>();
            shoot.AddComponent<OnScreenButton>().buttonName = "Shoot";
        }
        var input = ui.World.GetSystem<InputSystem>();
        ui.Frame();
        // Stick spans x 40..240, y 480..680: centre (140, 580), radius 100 units.
        ui.Input.TouchBegin(1, new Vector2(140, 580));
        // A second finger holds the shoot button while the first works the stick; their ids keep
        // the two apart.
        ui.Input.TouchBegin(2, new Vector2(1180, 620));
        ui.Frame();
        Assert.True(input.GetButtonDown("Shoot"));
        ui.Input.TouchMove(1, new Vector2(190, 580)); // half way right
        ui.Frame();
        // Moved 50 of the 100 units of radius, hence 0.5.
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 2);
        Assert.Equal(0f, input.GetAxis("Vertical"), 2);
        Assert.True(input.GetButton("Shoot"));
        // The finger is still down, so the button counts as held, but the press itself is reported
        // only in its first frame.
        Assert.False(input.GetButtonDown("Shoot"));
        // 280 units above the centre, far past the radius of 100, so the axis stops at 1. A
        // smaller y is up and gives a positive value.
        ui.Input.TouchMove(1, new Vector2(140, 300)); // far up: clamped to the rim
        ui.Frame();
        Assert.Equal(1f, input.GetAxis("Vertical"), 2);
        ui.Input.TouchEnd(1); ui.Input.TouchEnd(2);
        ui.Frame();
        // Compared without tolerance: a released stick returns to exactly zero in that same frame.
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.True(input.GetButtonUp("Shoot"));
    }
}

/*
 * Checks the rectangles that the UI system computes, in window pixels with y growing downwards.
 * One test places elements by anchor, pivot and size at several window sizes and compares them
 * with hand-worked positions. The other builds a scrolling list, runs frames, and checks row
 * positions and hit tests before and after scrolling. Hierarchy changes are made inside
 * World.Enter, and the layout has to run afterwards before screenRect is read.
 */
using System.Numerics;

namespace Holdout.Engine.Tests.UI;

public sealed class LayoutTests
{
    [Theory]
    // width, height, scale (match 0.5 between width and height ratios)
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1920, 720, 1.2247449f)] // sqrt(1.5 × 1)
    public void Anchored_elements_keep_their_corners_and_scale_with_the_window(int width, int height, float scale)
    {
        using var ui = new UiFixture(width, height);
        var canvas = ui.Canvas();
        var topRight = ui.Element(canvas, "Ammo", new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 50));
        var bottomLeft = ui.Element(canvas, "Health", new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 30));
        var centre = ui.Element(canvas, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
        // Created with zero size because the block below replaces its anchors, pivot and size.
        var bar = ui.Element(canvas, "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var child = ui.Element(centre, "Label", new Vector2(0, 0), new Vector2(10, 10), new Vector2(50, 20));
        RectTransform stretched;
        using (ui.World.Enter())
        {
            stretched = bar.GetComponent<RectTransform>()!;
            // With the anchors at both top corners, sizeDelta.X is added to the parent's width
            // instead of being the width. At 640 × 360 and scale 0.5 the bar is 640 - 20 = 620
            // wide and starts at x 10.
            stretched.anchorMin = new Vector2(0, 0); stretched.anchorMax = new Vector2(1, 0);
            stretched.pivot = new Vector2(0.5f, 0); stretched.sizeDelta = new Vector2(-40, 60); stretched.anchoredPosition = new Vector2(0, 10);
        }
        // Layout is called directly, so no world step is needed; it must follow the rectangle
        // edits above.
        ui.UI.Layout();

        Rect(topRight, width - 20 * scale - 200 * scale, 20 * scale, 200 * scale, 50 * scale);
        Rect(bottomLeft, 20 * scale, height - 20 * scale - 30 * scale, 300 * scale, 30 * scale);
        Rect(centre, width / 2f - 200 * scale, height / 2f - 50 * scale, 400 * scale, 100 * scale);
        // The child hangs 10 units inside its parent's top left corner, so its offsets from the
        // window centre are -200 + 10 and -50 + 10.
        Rect(child, width / 2f - 190 * scale, height / 2f - 40 * scale, 50 * scale, 20 * scale);
        Rect(bar, 20 * scale, 10 * scale, width - 40 * scale, 60 * scale);
    }

    /// <summary>
    /// Compares with a tolerance of 0.01 pixel, since scales such as 1.2247449 leave rounding
    /// errors.
    /// </summary>
    private static void Rect(SceneObject o, float x, float y, float w, float h)
    {
        var r = o.GetComponent<RectTransform>()!.screenRect;
        Assert.True(MathF.Abs(r.x - x) < 0.01f && MathF.Abs(r.y - y) < 0.01f && MathF.Abs(r.width - w) < 0.01f && MathF.Abs(r.height - h) < 0.01f,
            $"{o.name}: expected ({x}, {y}, {w}, {h}), laid out at {r}");
    }

    [Fact]
    public void A_scroll_view_clips_its_list_and_a_copied_row_lands_in_it()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var view = ui.Element(canvas, "Rooms", Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
        var content = ui.Element(view, "Content", Vector2.Zero, Vector2.Zero, new Vector2(300, 0));
        // The row has no width of its own, so the hit at x 200 further down relies on the layout
        // stretching it across the content.
        var row = ui.Element(content, "Row", Vector2.Zero, Vector2.Zero, new Vector2(0, 50));
        using (ui.World.Enter())
        {
            var layout = content.AddComponent<VerticalLayout>();
            layout.spacing = 10; layout.padding = 0;
            view.AddComponent<ScrollView>().content = content.GetComponent<RectTransform>();
            // The content spans the view's width and starts with no height; the vertical layout
            // has to supply the 350.
            content.GetComponent<RectTransform>()!.anchorMax = new Vector2(1, 0);
            content.GetComponent<RectTransform>()!.sizeDelta = Vector2.Zero;
            row.AddComponent<Button>().label = "Room 0";
            // Copies carry the label "Room 0" until it is overwritten here, and they are parented
            // to the content so the layout stacks them.
            for (int i = 1; i < 6; i++) SceneObject.Instantiate(row, content.transform).GetComponent<Button>()!.label = $"Room {i}";
        }
        ui.Frame();
        var rows = content.GetComponentsInChildren<Button>();
        Assert.Equal(6, rows.Count);
        Assert.Equal(350f, content.GetComponent<RectTransform>()!.screenRect.height); // 6 × 50 + 5 × 10
        Assert.Equal(100f + 4 * 60f, rows[4].screenRect.y);

        // Row 4 lies below the view: a click there hits nothing until the list is scrolled.
        Assert.Null(ui.UI.HitTest(new Vector2(200, 345)) is Button b && b.label == "Room 4" ? b : null);
        // The pointer is moved over the view first, at a point inside its 100 to 300 range, so
        // that the wheel applies to this list.
        ui.Input.MoveMouse(new Vector2(200, 200)); ui.Input.Scroll(-3);
        ui.Frame();
        ui.Frame();
        var scroll = view.GetComponent<ScrollView>()!;
        Assert.Equal(150f, scroll.scrollOffset); // clamped to 350 - 200
        // Scrolling by 150 moves row 4 from y 340 to 190, so the old point 345 becomes 195, still
        // 5 pixels inside the row and now within the view.
        Assert.Equal("Room 4", ((Button)ui.UI.HitTest(new Vector2(200, 345 - 150))!).label);
    }
}

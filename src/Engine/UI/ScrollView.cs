using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// A clipped viewport over a taller <see cref="content"/> (often with a <see cref="VerticalLayout"/>):
/// scrolled by dragging or with the mouse wheel while the pointer is over it.
/// </summary>
public sealed class ScrollView : Graphic, IPointerDownHandler
{
    public RectTransform? content;
    /// <summary>Reference units per wheel notch.</summary>
    public float wheelStep = 60;
    /// <summary>How far the content is scrolled down, in reference units.</summary>
    public float scrollOffset;

    public ScrollView() => color = Color.clear;

    public float MaxScroll => content is null || scaleFactor <= 0 ? 0 : MathF.Max(0, (content.screenRect.height - screenRect.height) / scaleFactor);

    protected override void OnFrame()
    {
        var input = World.GetSystem<InputSystem>();
        if (input.Wheel != 0 && laidOut && screenRect.Contains(input.MousePosition))
            scrollOffset -= input.Wheel * wheelStep;
        scrollOffset = Math.Clamp(scrollOffset, 0, MaxScroll);
    }

    public void OnPointerDown(PointerEvent e) { }

    protected override void OnPointerDrag(PointerEvent e)
    {
        if (scaleFactor > 0) scrollOffset = Math.Clamp(scrollOffset - e.delta.Y / scaleFactor, 0, MaxScroll);
    }

    internal void BeforeChildren()
    {
        if (content is null) return;
        content.anchorMin = content.anchorMin with { Y = 0 };
        content.anchorMax = content.anchorMax with { Y = 0 };
        content.pivot = content.pivot with { Y = 0 };
        content.anchoredPosition = content.anchoredPosition with { Y = -scrollOffset };
    }

    internal void AfterChildren() { }

    internal override void Draw(IUIPainter p)
    {
        if (color.a > 0) p.Rect(screenRect, color, 6 * scaleFactor);
        float max = MaxScroll;
        if (max <= 0 || content is null) return;
        // A thin bar on the right shows where the view is in the list.
        float viewH = screenRect.height, total = content.screenRect.height;
        float barH = MathF.Max(20 * scaleFactor, viewH * viewH / total);
        float barY = screenRect.y + (viewH - barH) * (scrollOffset / max);
        p.Rect(new UIRect(screenRect.xMax - 6 * scaleFactor, barY, 4 * scaleFactor, barH), new Color(1, 1, 1, 0.35f), 2 * scaleFactor);
    }
}

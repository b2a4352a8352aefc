using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// Where a user-interface object sits inside its parent's rectangle. Coordinates are reference units of
/// the canvas (1280×720 by default), origin top-left with Y down: anchors (0,0) are the parent's top-left
/// corner and (1,1) its bottom-right. The rectangle's size is (anchorMax - anchorMin) × parent + sizeDelta,
/// and its pivot sits at the anchors' reference point plus anchoredPosition. An object without one fills its parent.
/// </summary>
public sealed class RectTransform : UIElement
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Sets both anchors (a fixed-size element pinned to one point of its parent).</summary>
    public Vector2 anchor
    {
        get => anchorMin;
        set { anchorMin = value; anchorMax = value; }
    }

    /// <summary>Stretches over the whole parent with a margin of <paramref name="inset"/> units.</summary>
    public void Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f);
        anchoredPosition = Vector2.Zero; sizeDelta = new Vector2(-2 * inset);
    }

    /// <summary>Computes this rectangle in pixels from the parent's rectangle in pixels.</summary>
    public UIRect Place(UIRect parent, float scale)
    {
        float w = (anchorMax.X - anchorMin.X) * parent.width + sizeDelta.X * scale;
        float h = (anchorMax.Y - anchorMin.Y) * parent.height + sizeDelta.Y * scale;
        float refX = parent.x + parent.width * (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X);
        float refY = parent.y + parent.height * (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y);
        float px = refX + anchoredPosition.X * scale, py = refY + anchoredPosition.Y * scale;
        return new UIRect(px - pivot.X * w, py - pivot.Y * h, MathF.Max(0, w), MathF.Max(0, h));
    }
}

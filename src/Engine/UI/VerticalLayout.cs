namespace Holdout.Engine;

/// <summary>Stacks the active children top to bottom at their own heights, stretched to the width; optionally grows to fit them.</summary>
public sealed class VerticalLayout : UIElement
{
    public float spacing = 8;
    public float padding = 8;
    /// <summary>Sets this object's height to the children's total (the content of a scroll view).</summary>
    public bool fitHeight = true;

    internal void FitBeforeLayout(RectTransform? own)
    {
        if (!fitHeight || own is null || own.anchorMin.Y != own.anchorMax.Y) return;
        float h = padding;
        int n = 0;
        foreach (var child in transform.Children)
        {
            if (!child.sceneObject.activeSelf || child.sceneObject.GetComponent<RectTransform>() is not { } rt) continue;
            h += rt.sizeDelta.Y + (n++ > 0 ? spacing : 0);
        }
        own.sizeDelta = own.sizeDelta with { Y = h + padding };
    }

    internal void Arrange()
    {
        float y = padding;
        foreach (var child in transform.Children)
        {
            if (!child.sceneObject.activeSelf || child.sceneObject.GetComponent<RectTransform>() is not { } rt) continue;
            rt.anchorMin = new System.Numerics.Vector2(0, 0);
            rt.anchorMax = new System.Numerics.Vector2(1, 0);
            rt.pivot = new System.Numerics.Vector2(0.5f, 0);
            rt.anchoredPosition = new System.Numerics.Vector2(0, y);
            rt.sizeDelta = rt.sizeDelta with { X = -2 * padding };
            y += rt.sizeDelta.Y + spacing;
        }
    }
}

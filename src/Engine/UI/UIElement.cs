namespace Holdout.Engine;

/// <summary>Base of every user-interface component: knows where its object was laid out this frame.</summary>
public abstract class UIElement : Component
{
    /// <summary>The object's rectangle in screen pixels, from the latest layout.</summary>
    public UIRect screenRect { get; internal set; }
    /// <summary>Pixels per reference unit of the canvas the element is on.</summary>
    public float scaleFactor { get; internal set; } = 1f;
    /// <summary>False when the element was not laid out (no canvas above it, or its world canvas is behind the camera).</summary>
    public bool laidOut { get; internal set; }

    protected UISystem UI => World.GetSystem<UISystem>();
}

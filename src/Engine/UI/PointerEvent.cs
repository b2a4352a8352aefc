using System.Numerics;

namespace Holdout.Engine;

/// <summary>A pointer (mouse or touch) event delivered to user-interface elements.</summary>
public sealed class PointerEvent
{
    public int pointerId { get; init; }
    /// <summary>Screen position in pixels, origin top-left.</summary>
    public Vector2 position { get; init; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 delta { get; init; }
    public Vector2 pressPosition { get; init; }
    public bool used { get; set; }
    /// <summary>The object the press landed on (it keeps the drag until release).</summary>
    public SceneObject? pointerPress { get; init; }
    /// <summary>The top-most element under the pointer now (null outside every element).</summary>
    public SceneObject? pointerCurrent { get; init; }
    /// <summary>The element's rectangle and scale, so handlers can map the position into it.</summary>
    public UIRect targetRect { get; init; }
}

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
}

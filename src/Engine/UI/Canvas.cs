using System.Numerics;

namespace Holdout.Engine;

public enum CanvasMode
{
    /// <summary>Over the whole window, scaled from the reference resolution.</summary>
    Screen,
    /// <summary>Placed at its object's position in the 3D world and projected through Camera.main (name labels, health bars).</summary>
    World,
}

/// <summary>Root of a user-interface tree. Children with <see cref="RectTransform"/>s are laid out in it every frame.</summary>
public sealed class Canvas : UIElement
{
    public CanvasMode renderMode = CanvasMode.Screen;
    /// <summary>Higher draws on top and receives pointers first. World canvases sit between screen canvases below 0 (backdrops) and the rest.</summary>
    public int sortOrder;
    /// <summary>The layout size in reference units; a screen canvas scales it to the window.</summary>
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 scales with the window's width, 1 with its height, between blends the two.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>World canvas: width in metres that <see cref="referenceResolution"/>.X spans.</summary>
    public float worldWidth = 1.2f;
    /// <summary>World canvas: offset from the object's position, in world units (above the head).</summary>
    public Vector3 worldOffset;
    /// <summary>World canvas: whether its elements take pointers. Off by default, so labels and health bars never block clicks and touches.</summary>
    public bool receivesPointers;
    /// <summary>World canvas: hidden while solid scenery stands between the camera and it (bars of enemies behind walls).</summary>
    public bool hideWhenBlocked;
    /// <summary>World canvas: hidden beyond this distance from the camera.</summary>
    public float maxDistance = 40f;
    /// <summary>World canvas: hidden nearer than this to the camera, where it would blow up over the view.</summary>
    public float minDistance = 1.5f;

    /// <summary>Distance from the camera of a world canvas in the latest layout (for sorting far to near).</summary>
    public float depth { get; internal set; }

    protected override void OnEnabled() => UI.AddCanvas(this);
    protected override void OnDisabled() => UI.RemoveCanvas(this);

    /// <summary>Pixels per reference unit of a screen canvas in a window of <paramref name="screen"/> pixels.</summary>
    public float ScreenScale(Vector2 screen)
    {
        float sx = screen.X / MathF.Max(1, referenceResolution.X), sy = screen.Y / MathF.Max(1, referenceResolution.Y);
        float t = Math.Clamp(matchWidthOrHeight, 0, 1);
        return MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), t));
    }
}

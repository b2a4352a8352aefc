namespace Holdout.Engine;

/// <summary>A filled rectangle (rounded corners, optional outline) or an image.</summary>
public sealed class Panel : Graphic
{
    /// <summary>Corner radius in reference units.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    /// <summary>An image file under content/ (PNG); drawn tinted by <see cref="Graphic.color"/> in place of the fill.</summary>
    public string? image;
    /// <summary>When set, the fill fades from <see cref="Graphic.color"/> at the top to this at the bottom.</summary>
    public Color? gradientTo;

    internal override void Draw(IUIPainter p)
    {
        float r = cornerRadius * scaleFactor;
        if (!string.IsNullOrEmpty(image)) p.Image(screenRect, image, color);
        else if (gradientTo is Color bottom) p.Gradient(screenRect, color, bottom);
        else if (color.a > 0) p.Rect(screenRect, color, r);
        if (outlineWidth > 0 && outlineColor.a > 0) p.Outline(screenRect, outlineColor, outlineWidth * scaleFactor, r);
    }
}

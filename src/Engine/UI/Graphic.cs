namespace Holdout.Engine;

/// <summary>A user-interface element that draws into its rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : UIElement
{
    public Color color = Color.white;
    /// <summary>Whether pointers stop here (and do not reach what lies behind, the 3D world included).</summary>
    public bool raycastTarget = true;

    internal abstract void Draw(IUIPainter painter);
}

/// <summary>What elements draw with; the window supplies one, headless runs have none.</summary>
internal interface IUIPainter
{
    void Rect(UIRect r, Color c, float radius = 0);
    void Gradient(UIRect r, Color top, Color bottom);
    void Outline(UIRect r, Color c, float thickness, float radius = 0);
    void Circle(System.Numerics.Vector2 center, float radius, Color c);
    void Image(UIRect r, string path, Color tint);
    void Text(string s, System.Numerics.Vector2 topLeft, float size, Color c, bool bold = false);
    void PushClip(UIRect r);
    void PopClip();
}

/// <summary>Text measurement: the window's font when there is one, an estimate headless.</summary>
public static class TextMetrics
{
    internal static Func<string, float, bool, System.Numerics.Vector2>? Measurer;

    public static System.Numerics.Vector2 Measure(string s, float size, bool bold = false) =>
        Measurer?.Invoke(s, size, bold) ?? new System.Numerics.Vector2(s.Length * size * 0.55f, size);
}

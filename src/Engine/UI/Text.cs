/*
 * Breaks a string into rows and paints them one below another, aligned inside the element's
 * rectangle. Draw scales the font size to pixels, gets the rows from Lines, then measures each row
 * again to place it horizontally. Both steps must measure with the same size and weight, or rows
 * would not fit the width they were broken for.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// The order matters, because Draw takes value / 3 as the row and value % 3 as the column:
/// MiddleRight is 5, so row 1, column 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text element: the code sets <see cref="text"/> (counters are decimal integers).</summary>
public sealed class Text : Graphic
{
    public string text = "";
    /// <summary>Size in reference units.</summary>
    public float fontSize = 24;
    public bool bold;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool wrap = true;
    /// <summary>A drop shadow keeps text readable over the 3D scene.</summary>
    public Color shadowColor = new(0, 0, 0, 0.55f);

    public Text() => raycastTarget = false;

    /// <summary>The lines as drawn at a pixel size within a width.</summary>
    public static List<string> Lines(string text, float pixelSize, float width, bool wrap, bool bold = false)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (!wrap || TextMetrics.Measure(para, pixelSize, bold).X <= width) { lines.Add(para); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A word wider than the rectangle stays whole and overflows; the length check
                // avoids emitting an empty line before it.
                if (line.Length > 0 && TextMetrics.Measure(candidate, pixelSize, bold).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    internal override void Draw(IUIPainter p)
    {
        if (string.IsNullOrEmpty(text)) return;
        float px = fontSize * scaleFactor;
        var r = screenRect;
        var lines = Lines(text, px, r.width, wrap, bold);
        float lineHeight = px * 1.2f;
        // No gap follows the last row: three rows at 20 pixels take 3 × 24 - 4 = 68.
        float total = lines.Count * lineHeight - (lineHeight - px);
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float y = row switch { 0 => r.y, 1 => r.y + (r.height - total) / 2, _ => r.yMax - total };
        foreach (var line in lines)
        {
            float w = TextMetrics.Measure(line, px, bold).X;
            float x = col switch { 0 => r.x, 1 => r.x + (r.width - w) / 2, _ => r.xMax - w };
            // Multiplying the alphas makes the shadow fade together with the text.
            if (shadowColor.a > 0) p.Text(line, new Vector2(x + MathF.Max(1, px / 16), y + MathF.Max(1, px / 16)), px, shadowColor.WithAlpha(shadowColor.a * color.a), bold);
            p.Text(line, new Vector2(x, y), px, color, bold);
            y += lineHeight;
        }
    }
}

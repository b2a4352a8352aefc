/*
 * Implements IUIPainter with Raylib calls, loading fonts and images on first use and keeping them
 * until Dispose. The constructor picks the font files and installs Measure in TextMetrics, so
 * elements lay out text with the font that draws it. Clips are kept on a stack because Raylib has
 * a single scissor rectangle. Loading, drawing and Dispose need the Raylib window to be open.
 */
using System.Numerics;
using Raylib_cs;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Draws the interface with Raylib. Text uses a TrueType font (content/fonts, else DejaVu Sans from the
/// system) rasterised at each pixel size in use, since Raylib's built-in font is pixelated when scaled.
/// </summary>
internal sealed class RaylibUIPainter : IUIPainter, IDisposable
{
    private static readonly string[] systemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    private readonly string? regularPath, boldPath;
    private readonly Dictionary<(int, bool), Font> fonts = new();
    /// <summary>
    /// A null entry records an image that could not be loaded, so it is not tried again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> textures = new();
    /// <summary>
    /// Each entry is already cut to the ones below it, so the top alone is the active clip.
    /// </summary>
    private readonly Stack<UIRect> clips = new();
    private readonly string contentRoot;
    /// <summary>
    /// Characters 32 to 255 and a few symbols, among them U+2022, the password dot of InputField.
    /// Loaded fonts hold glyphs for these only.
    /// </summary>
    private static readonly int[] codepoints = Enumerable.Range(32, 224).Concat(new[] { 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x25CF }).ToArray();

    public RaylibUIPainter(string contentRoot)
    {
        this.contentRoot = contentRoot;
        var fontDir = Path.Combine(contentRoot, "fonts");
        // Sorted, so the choice does not depend on the order in which the directory lists its
        // files.
        var shipped = Directory.Exists(fontDir) ? Directory.GetFiles(fontDir, "*.ttf").Order().ToArray() : Array.Empty<string>();
        regularPath = shipped.FirstOrDefault(f => !f.Contains("Bold", StringComparison.OrdinalIgnoreCase)) ?? systemFonts.FirstOrDefault(File.Exists);
        // Falls back from a shipped bold file to the DejaVu bold beside the regular one, then to
        // the regular font itself.
        boldPath = shipped.FirstOrDefault(f => f.Contains("Bold", StringComparison.OrdinalIgnoreCase))
            ?? (regularPath is not null && File.Exists(regularPath.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf")) ? regularPath.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf") : regularPath);
        TextMetrics.Measurer = Measure;
    }

    private Font FontFor(float size, bool bold)
    {
        // Nearby sizes share one font: 21.8 and 22.3 both use 22. Beyond the range the nearest
        // font is scaled, so size 200 draws from the one made at 160.
        int px = Math.Clamp((int)MathF.Round(size), 6, 160);
        if (fonts.TryGetValue((px, bold), out var f)) return f;
        var path = bold ? boldPath : regularPath;
        if (path is null) f = Raylib.GetFontDefault();
        else
        {
            f = Raylib.LoadFontEx(path, px, codepoints, codepoints.Length);
            if (f.Texture.Id == 0) f = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        // The default font is stored too, so a failed load is not repeated on each draw.
        fonts[(px, bold)] = f;
        return f;
    }

    /// <summary>
    /// Uses the same rounded size and zero spacing as Text, so measured and drawn widths agree.
    /// Empty text still has a line's height.
    /// </summary>
    private Vector2 Measure(string s, float size, bool bold) => s.Length == 0 ? new Vector2(0, size) : Raylib.MeasureTextEx(FontFor(size, bold), s, MathF.Round(size), 0);

    private static Raylib_cs.Color C(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Raylib takes roundness as a fraction of half the shorter side: radius 10 on 200 by 40 gives
    /// 0.5. The Max avoids dividing by zero.
    /// </summary>
    private static float Roundness(UIRect r, float radius) => radius <= 0 ? 0 : Math.Clamp(radius * 2 / MathF.Max(1, MathF.Min(r.width, r.height)), 0, 1);

    public void Rect(UIRect r, Color c, float radius = 0)
    {
        var rect = new Rectangle(r.x, r.y, r.width, r.height);
        if (radius > 0.5f) Raylib.DrawRectangleRounded(rect, Roundness(r, radius), 8, C(c));
        else Raylib.DrawRectangleRec(rect, C(c));
    }

    public void Gradient(UIRect r, Color top, Color bottom) =>
        Raylib.DrawRectangleGradientV((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height), C(top), C(bottom));

    public void Outline(UIRect r, Color c, float thickness, float radius = 0)
    {
        var rect = new Rectangle(r.x, r.y, r.width, r.height);
        if (radius > 0.5f) Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(r, radius), 8, thickness, C(c));
        else Raylib.DrawRectangleLinesEx(rect, thickness, C(c));
    }

    public void Circle(Vector2 center, float radius, Color c) => Raylib.DrawCircleV(center, radius, C(c));

    public void Image(UIRect r, string path, Color tint)
    {
        if (!textures.TryGetValue(path, out var tex))
        {
            var full = Path.GetFullPath(Path.Combine(contentRoot, path));
            // Only files whose full path starts with contentRoot are loaded, so contentRoot has to
            // be an absolute path itself.
            tex = full.StartsWith(contentRoot, StringComparison.Ordinal) && File.Exists(full) ? Raylib.LoadTexture(full) : null;
            if (tex is { Id: 0 }) tex = null;
            if (tex is { } t) Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            textures[path] = tex;
        }
        // An image that is missing shows as a rectangle in the tint at half its alpha.
        if (tex is not { } texture) { Rect(r, tint.WithAlpha(tint.a * 0.5f)); return; }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, C(tint));
    }

    public void Text(string s, Vector2 topLeft, float size, Color c, bool bold = false) =>
        Raylib.DrawTextEx(FontFor(size, bold), s, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), MathF.Round(size), 0, C(c));

    public void PushClip(UIRect r)
    {
        // Beginning a scissor replaces the one before, so a nested clip is first cut to its parent
        // and cannot draw outside it.
        if (clips.Count > 0) r = clips.Peek().Intersect(r);
        clips.Push(r);
        Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        // This turns clipping off altogether, so the enclosing clip has to be begun again.
        Raylib.EndScissorMode();
        if (clips.Count > 0)
        {
            var r = clips.Peek();
            Raylib.BeginScissorMode((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
        }
    }

    public void Dispose()
    {
        TextMetrics.Measurer = null;
        // Several entries may hold the default font, which belongs to Raylib and must not be
        // unloaded here.
        foreach (var f in fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        foreach (var t in textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
    }
}

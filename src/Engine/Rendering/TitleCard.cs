/*
 * Shows full-screen title cards. An enabled TitleCard puts itself in the list held by
 * TitleCardPass and leaves it when disabled; the pass paints the listed cards in order every
 * frame, so a later opaque card covers earlier ones.
 */
using Raylib_cs;

namespace Holdout.Engine.Rendering;

/// <summary>A full-screen title with a line of text beneath it, drawn over a gradient.</summary>
public sealed class TitleCard : Component
{
    public string title = "";
    public string subtitle = "";
    /// <summary>Smaller lines under the subtitle (one per line).</summary>
    public string details = "";
    public Color background = new(0.08f, 0.09f, 0.1f);
    public Color accent = new(0.75f, 0.18f, 0.12f);

    protected override void OnEnabled() => World.GetSystem<TitleCardPass>().Cards.Add(this);
    protected override void OnDisabled() => World.GetSystem<TitleCardPass>().Cards.Remove(this);
}

internal sealed class TitleCardPass : WorldSystem, IRenderPass
{
    public readonly List<TitleCard> Cards = new();
    /// <summary>
    /// Passes run in ascending order, which places cards over the 3D scene at 10.
    /// </summary>
    public int RenderOrder => 150;

    public void Render(RenderFrame frame)
    {
        foreach (var c in Cards)
        {
            var top = Draw.ToRaylib(c.background);
            var bottom = Draw.ToRaylib(Color.Lerp(c.background, c.accent, 0.35f));
            Raylib.DrawRectangleGradientV(0, 0, frame.Width, frame.Height, top, bottom);
            // Sizes follow the window height with a readable minimum: 1080 pixels give a title of
            // 154, starting at y = 386.
            int titleSize = Math.Max(24, frame.Height / 7);
            int w = Raylib.MeasureText(c.title, titleSize);
            int y = frame.Height / 2 - titleSize;
            // The shadow is drawn first, 4 pixels down and right, so the title lies on top of it.
            Raylib.DrawText(c.title, (frame.Width - w) / 2 + 4, y + 4, titleSize, new Raylib_cs.Color(0, 0, 0, 160));
            Raylib.DrawText(c.title, (frame.Width - w) / 2, y, titleSize, Draw.ToRaylib(c.accent));
            int subSize = Math.Max(14, frame.Height / 28);
            int sw = Raylib.MeasureText(c.subtitle, subSize);
            Raylib.DrawText(c.subtitle, (frame.Width - sw) / 2, y + titleSize + subSize, subSize, Raylib_cs.Color.RayWhite);
            int detailSize = Math.Max(12, frame.Height / 48);
            int dy = y + titleSize + subSize * 3;
            foreach (var line in c.details.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                Raylib.DrawText(line, Math.Max(16, frame.Width / 12), dy, detailSize, new Raylib_cs.Color(230, 200, 190, 255));
                dy += detailSize + 6;
                // Stops once the next line would cross the bottom edge.
                if (dy > frame.Height - detailSize) break;
            }
        }
    }
}

internal static class Draw
{
    public static Raylib_cs.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}

/*
 * Builds the sponsor banner and keeps its shine moving. Create assembles a canvas, the strip at
 * its screen position, the shine and the texts, then adds the component and hands it the
 * references that OnFrame needs. OnFrame derives the shine's place from the world's clock alone,
 * so no animation state is kept between frames.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The local ad client's banner: a strip of the banner's size at a corner of the screen, with a slow shine.</summary>
public sealed class SponsorBanner : Component
{
    private RectTransform shine = null!;
    private float width;

    public RectTransform Rect { get; private set; } = null!;

    internal static SceneObject Create(World world, SponsorCreative c, AdSize size, AdPosition position)
    {
        var root = new SceneObject("SponsorBanner", world);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = 900;
        var strip = new SceneObject("Strip", world, root.transform);
        var rt = strip.AddComponent<RectTransform>();
        // X runs from 0 at the left to 1 at the right, Y from 0 at the top to 1 at the bottom. The
        // value serves as both anchor and pivot, which puts the strip flush with the edge; an
        // unlisted position becomes bottom right.
        var corner = position switch
        {
            AdPosition.TopLeft => new Vector2(0, 0), AdPosition.TopRight => new Vector2(1, 0), AdPosition.Top => new Vector2(0.5f, 0),
            AdPosition.BottomLeft => new Vector2(0, 1), AdPosition.Bottom => new Vector2(0.5f, 1), _ => new Vector2(1, 1),
        };
        rt.anchor = corner; rt.pivot = corner; rt.anchoredPosition = Vector2.Zero; rt.sizeDelta = new Vector2(size.Width, size.Height);
        var panel = strip.AddComponent<Panel>();
        panel.color = Color.Lerp(c.background, Color.black, 0.3f);
        panel.outlineColor = c.accent; panel.outlineWidth = 2;

        var shineObject = new SceneObject("Shine", world, strip.transform);
        var shineRect = shineObject.AddComponent<RectTransform>();
        // The shine is anchored along the strip's left edge from top to bottom, so its height is
        // the strip's less 4, which leaves room for the outline of 2 on both sides.
        shineRect.anchorMin = new Vector2(0, 0); shineRect.anchorMax = new Vector2(0, 1); shineRect.pivot = new Vector2(0.5f, 0.5f); shineRect.sizeDelta = new Vector2(36, -4);
        var shinePanel = shineObject.AddComponent<Panel>();
        shinePanel.color = c.accent.WithAlpha(0.18f); shinePanel.raycastTarget = false;

        Line(world, strip.transform, "Name", c.sponsor, 18, true, c.accent, new Vector2(10, 4));
        Line(world, strip.transform, "Line", c.tagline, 14, false, c.ink, new Vector2(10, 27));
        Line(world, strip.transform, "Ad", "Ad", 12, true, c.ink.WithAlpha(0.6f), new Vector2(size.Width - 26, 4));

        var banner = root.AddComponent<SponsorBanner>();
        banner.Rect = rt;
        banner.shine = shineRect;
        banner.width = size.Width;
        return root;
    }

    private static void Line(World world, Transform parent, string name, string text, float size, bool bold, Color color, Vector2 at)
    {
        var o = new SceneObject(name, world, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchor = Vector2.Zero; rt.pivot = Vector2.Zero; rt.anchoredPosition = at; rt.sizeDelta = new Vector2(300, size + 6);
        var t = o.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.bold = bold; t.color = color; t.wrap = false;
    }

    protected override void OnFrame()
    {
        // Moves 60 units per second and starts over after width + 200. For a width of 320, x runs
        // from -50 to 470 in about 8.7 seconds, so the shine, 36 wide, enters and leaves outside
        // the strip.
        float x = (World.Clock.time * 60) % (width + 200) - 50;
        shine.anchoredPosition = new Vector2(x, 0);
    }
}

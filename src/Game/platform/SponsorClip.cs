/*
 * Shows a sponsored clip over the whole screen until its countdown ends or the player closes it.
 * Play builds the scene objects under this component's object and draws the first state; after
 * that OnFrame adds the clock's delta to the elapsed time and lets Animate work out positions,
 * sizes and texts from it. The close button and the end of the countdown both lead to Close, which
 * destroys the object and then runs the callback given to Play.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The full-screen sponsored clip of the local ad client: an animated card over a moving backdrop, a
/// countdown and a close control. It runs on the world's clock and closes itself when the countdown ends.
/// </summary>
public sealed class SponsorClip : Component
{
    private const int Bubbles = 10;
    private readonly RectTransform[] bubbles = new RectTransform[Bubbles];
    private RectTransform card = null!, progress = null!;
    private Text countdown = null!;
    private Panel glow = null!;
    /// <summary>
    /// Kept after Play because Animate takes the accent colour from it for the glow.
    /// </summary>
    private SponsorCreative creative = null!;
    private Action? closed;
    private float seconds, elapsed;

    public bool IsClosed { get; private set; }
    /// <summary>Seconds left on the countdown, rounded up as shown.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0, seconds - elapsed));
    public Button CloseButton { get; private set; } = null!;

    /// <summary>
    /// Must run before the first frame: until then the length is 0, and OnFrame would close the
    /// clip at once. The length must be above zero, since Animate divides by it.
    /// </summary>
    internal void Play(SponsorCreative c, float length, Action onClosed)
    {
        creative = c;
        seconds = length;
        closed = onClosed;
        var canvas = sceneObject.AddComponent<Canvas>();
        canvas.sortOrder = 1000;
        var backdrop = sceneObject.AddComponent<Panel>();
        backdrop.color = c.background;
        backdrop.gradientTo = Color.Lerp(c.background, Color.black, 0.6f);

        for (int i = 0; i < Bubbles; i++)
        {
            // Sizes repeat every four bubbles (40, 53, 66, 79) and opacities every three (0.12,
            // 0.15, 0.18). A pair would recur only after twelve, so the ten bubbles all differ.
            var (o, rt) = Child("Bubble" + i, Vector2.Zero, new Vector2(40 + 13 * (i % 4)));
            var p = o.AddComponent<Panel>();
            p.color = c.accent.WithAlpha(0.12f + 0.03f * (i % 3));
            // Half the side of a square as corner radius makes a circle.
            p.cornerRadius = rt.sizeDelta.X / 2;
            p.raycastTarget = false;
            bubbles[i] = rt;
        }

        // Shares the card's centre and is 60 wider and 50 higher. The card pulses by up to 4 % and
        // bobs by 6, which still keeps it inside this area.
        var (glowObject, _) = Child("Glow", new Vector2(0, -30), new Vector2(660, 330));
        glow = glowObject.AddComponent<Panel>();
        glow.cornerRadius = 40;
        glow.color = c.accent.WithAlpha(0.18f);
        glow.raycastTarget = false;

        var (cardObject, cardRect) = Child("Card", new Vector2(0, -30), new Vector2(600, 280));
        card = cardRect;
        var cardPanel = cardObject.AddComponent<Panel>();
        cardPanel.color = new Color(0.05f, 0.06f, 0.09f, 0.88f);
        cardPanel.cornerRadius = 28;
        cardPanel.outlineColor = c.accent;
        cardPanel.outlineWidth = 4;
        Label(cardObject.transform, "Sponsor", c.sponsor, 52, bold: true, c.accent, new Vector2(0, -50), 100);
        Label(cardObject.transform, "Tagline", c.tagline, 26, bold: false, c.ink, new Vector2(0, 35), 70);
        Label(cardObject.transform, "Reward", c.reward, 20, bold: true, c.ink.WithAlpha(0.8f), new Vector2(0, 100), 40);

        var tag = Label(transform, "Tag", "SPONSORED", 18, bold: true, c.ink.WithAlpha(0.7f), Vector2.Zero, 30);
        // Label centres its text and leaves the anchor alone, so the tag is moved to the top left
        // corner afterwards. The zero position passed above is only a placeholder for these
        // values.
        var tagRect = tag.sceneObject.GetComponent<RectTransform>()!;
        tagRect.anchor = new Vector2(0, 0); tagRect.pivot = new Vector2(0, 0); tagRect.anchoredPosition = new Vector2(24, 20); tagRect.sizeDelta = new Vector2(200, 30);
        tag.alignment = TextAnchor.MiddleLeft;

        countdown = Label(transform, "Countdown", "", 28, bold: true, c.ink, Vector2.Zero, 40);
        var cdRect = countdown.sceneObject.GetComponent<RectTransform>()!;
        // Anchored to the bottom edge, where a negative Y moves up. The track below covers 36 to
        // 46 units above the edge and this text starts at 56, so the two do not overlap.
        cdRect.anchor = new Vector2(0.5f, 1); cdRect.pivot = new Vector2(0.5f, 1); cdRect.anchoredPosition = new Vector2(0, -56); cdRect.sizeDelta = new Vector2(600, 40);

        var (track, trackRect) = Child("Track", Vector2.Zero, new Vector2(600, 10));
        trackRect.anchor = new Vector2(0.5f, 1); trackRect.pivot = new Vector2(0.5f, 1); trackRect.anchoredPosition = new Vector2(0, -36);
        var trackPanel = track.AddComponent<Panel>();
        trackPanel.color = new Color(1, 1, 1, 0.15f); trackPanel.cornerRadius = 5; trackPanel.raycastTarget = false;
        var bar = new SceneObject("Progress", World, track.transform);
        progress = bar.AddComponent<RectTransform>();
        // Anchored and pivoted at the track's left edge with no width, so the bar grows to the
        // right as Animate widens it. Its full width there, 600, must match the track's.
        progress.anchorMin = Vector2.Zero; progress.anchorMax = new Vector2(0, 1); progress.pivot = new Vector2(0, 0.5f); progress.sizeDelta = Vector2.Zero;
        var barPanel = bar.AddComponent<Panel>();
        barPanel.color = c.accent; barPanel.cornerRadius = 5; barPanel.raycastTarget = false;

        var closeObject = new SceneObject("Close", World, transform);
        var closeRect = closeObject.AddComponent<RectTransform>();
        closeRect.anchor = new Vector2(1, 0); closeRect.pivot = new Vector2(1, 0); closeRect.anchoredPosition = new Vector2(-24, 20); closeRect.sizeDelta = new Vector2(150, 52);
        CloseButton = closeObject.AddComponent<Button>();
        CloseButton.label = "Close  X";
        CloseButton.fontSize = 22;
        CloseButton.color = new Color(0, 0, 0, 0.6f);
        CloseButton.outlineColor = c.ink.WithAlpha(0.6f);
        CloseButton.onClick.AddListener(Close);
        var jingle = sceneObject.AddComponent<AudioSource>();
        jingle.clipName = "sponsor_jingle";
        jingle.volume = 0.8f;
        jingle.Play();
        // Sets the positions and the countdown text for time 0, so that the clip does not wait for
        // the first OnFrame to look right.
        Animate();
    }

    /// <summary>
    /// Leaves anchor and pivot at their defaults; callers that need an edge of the screen set them
    /// on the returned transform.
    /// </summary>
    private (SceneObject, RectTransform) Child(string childName, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(childName, World, transform);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return (o, rt);
    }

    private Text Label(Transform parent, string childName, string text, float size, bool bold, Color color, Vector2 at, float height)
    {
        var o = new SceneObject(childName, World, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = new Vector2(560, height);
        var t = o.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.bold = bold; t.color = color; t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    protected override void OnFrame()
    {
        if (IsClosed) return;
        elapsed += World.Clock.deltaTime;
        // Returns straight after closing, because Animate would otherwise work on objects that
        // have just been destroyed.
        if (elapsed >= seconds) { Close(); return; }
        Animate();
    }

    private void Animate()
    {
        float t = elapsed;
        for (int i = 0; i < Bubbles; i++)
        {
            // Bubbles rise across the screen and sway, each on its own phase.
            float rise = (t * (40 + 9 * i) + i * 97) % 820;
            // Y falls from 410 to -410 as the rise goes from 0 to 820, then the bubble starts
            // again at the bottom. Bubble 3 starts at rise 291, so at Y 119, climbs 67 units per
            // second and wraps after about 7.9 seconds. Its X sways by 30 around -216.
            bubbles[i].anchoredPosition = new Vector2(-600 + i * 128 + 30 * MathF.Sin(t * 1.3f + i), 410 - rise);
        }
        float pulse = 1 + 0.04f * MathF.Sin(t * 4);
        // The pulse stays between 0.96 and 1.04, so the card's width varies from 576 to 624.
        card.sizeDelta = new Vector2(600, 280) * pulse;
        card.anchoredPosition = new Vector2(0, -30 + 6 * MathF.Sin(t * 2));
        // The sine is shifted into 0 to 1 first, which keeps the opacity between 0.12 and 0.22.
        glow.color = creative.accent.WithAlpha(0.12f + 0.1f * (0.5f + 0.5f * MathF.Sin(t * 3)));
        // After 5 of 20 seconds the bar is 150 wide.
        progress.sizeDelta = new Vector2(600 * Math.Clamp(t / seconds, 0, 1), 0);
        countdown.text = SecondsLeft > 0 ? $"Reward in {SecondsLeft} s" : "Reward earned";
    }

    /// <summary>Ends the clip, early or at the end of the countdown; the client reports the closing.</summary>
    public void Close()
    {
        // The button and the countdown can both get here; this check lets the callback run only
        // once.
        if (IsClosed) return;
        // Set before the callback, so that a callback which calls Close again returns at once.
        IsClosed = true;
        SceneObject.Destroy(sceneObject);
        // The callback is not told how the clip ended. SecondsLeft still shows it: 0 after the
        // full countdown, at least 1 after an early close.
        closed?.Invoke();
    }
}

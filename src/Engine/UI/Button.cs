namespace Holdout.Engine;

/// <summary>
/// A clickable element: draws a rounded panel with a label and tints it while hovered or pressed.
/// <see cref="onClick"/> holds the authored listeners and those added by code.
/// </summary>
public sealed class Button : Graphic, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public string label = "";
    public float fontSize = 22;
    public Color labelColor = Color.white;
    public float cornerRadius = 10;
    public Color outlineColor = new(1, 1, 1, 0.18f);
    public bool interactable = true;
    public List<ButtonListener> onClick = new();

    private bool pressed;

    public Button() => color = new Color(0.16f, 0.19f, 0.24f, 0.92f);

    public void OnPointerDown(PointerEvent e) { if (interactable) pressed = true; }
    public void OnPointerUp(PointerEvent e) => pressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!interactable) return;
        Click();
    }

    /// <summary>Runs every listener, in order; one that fails is logged and the rest still run.</summary>
    public void Click()
    {
        foreach (var l in onClick.ToArray()) World.RunGuarded(l.Invoke);
    }

    internal override void Draw(IUIPainter p)
    {
        var c = color;
        if (!interactable) c = Color.Lerp(c, new Color(0.3f, 0.3f, 0.3f, c.a), 0.6f);
        else if (pressed) c = Color.Lerp(c, Color.black.WithAlpha(c.a), 0.3f);
        else if (UI.Hovered == sceneObject) c = Color.Lerp(c, Color.white.WithAlpha(c.a), 0.15f);
        float r = cornerRadius * scaleFactor;
        p.Rect(screenRect, c, r);
        if (outlineColor.a > 0) p.Outline(screenRect, outlineColor, MathF.Max(1, 1.5f * scaleFactor), r);
        if (label.Length > 0)
        {
            float px = fontSize * scaleFactor;
            var size = TextMetrics.Measure(label, px, true);
            var at = screenRect.center - size / 2;
            p.Text(label, at + new System.Numerics.Vector2(1, 1), px, new Color(0, 0, 0, 0.5f), true);
            p.Text(label, at, px, interactable ? labelColor : labelColor.WithAlpha(0.5f), true);
        }
    }
}

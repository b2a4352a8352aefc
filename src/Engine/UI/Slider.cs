/*
 * Holds a fraction, raises an event when it changes, and paints it as a bar whose fill takes that
 * share of the inset track. Presses and drags both go through SetFrom, which assigns value, so
 * changes by code and by the player raise the same event.
 */
namespace Holdout.Engine;

/// <summary>A bar filled to <see cref="value"/> (0 to 1): a health bar, or a control the player drags when interactable.</summary>
public sealed class Slider : Graphic, IPointerDownHandler
{
    private float v = 1f;

    public float value
    {
        get => v;
        set
        {
            // NaN and both infinities become 0, because Math.Clamp would let NaN through.
            float clamped = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (clamped == v) return;
            v = clamped;
            onValueChanged?.Invoke(v);
        }
    }

    public Color fillColor = new(0.2f, 0.8f, 0.3f);
    public bool interactable;
    public float cornerRadius = 6;
    public bool showHandle;

    public event Action<float>? onValueChanged;

    public Slider() => color = new Color(0, 0, 0, 0.55f);

    public void OnPointerDown(PointerEvent e) => SetFrom(e);
    protected override void OnPointerDrag(PointerEvent e) => SetFrom(e);

    private void SetFrom(PointerEvent e)
    {
        if (!interactable || screenRect.width <= 0) return;
        // A pointer 50 pixels into a 200-pixel bar gives 0.25; the setter clamps drags past either
        // end.
        value = (e.position.X - screenRect.x) / screenRect.width;
    }

    internal override void Draw(IUIPainter p)
    {
        float r = cornerRadius * scaleFactor;
        var bg = screenRect;
        p.Rect(bg, color, r);
        var inner = bg.Inset(MathF.Max(1, 2 * scaleFactor));
        if (v > 0)
        {
            var fill = inner with { width = inner.width * v };
            // Capping the radius at half the width keeps the corners no wider than a nearly empty
            // fill.
            p.Rect(fill, fillColor, MathF.Min(r, fill.width / 2));
            // A lighter top half gives the bar some depth.
            p.Rect(fill with { height = fill.height * 0.45f }, new Color(1, 1, 1, 0.18f), MathF.Min(r, fill.width / 2));
        }
        if (interactable || showHandle)
        {
            float hr = bg.height * 0.65f;
            p.Circle(new System.Numerics.Vector2(inner.x + inner.width * v, bg.center.Y), hr, Color.white);
        }
    }
}

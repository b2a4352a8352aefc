using System.Numerics;

namespace Holdout.Engine;

/// <summary>A thumb stick for touch screens: dragging from its centre sets the named axes (-1..1, up is +Vertical).</summary>
public sealed class OnScreenJoystick : Graphic, IPointerDownHandler, IPointerUpHandler
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    /// <summary>Movements shorter than this fraction of the radius read as zero.</summary>
    public float deadZone = 0.05f;
    public Color knobColor = new(1, 1, 1, 0.75f);

    /// <summary>The stick's current value; x right, y up.</summary>
    public Vector2 value { get; private set; }

    public OnScreenJoystick() => color = new Color(1, 1, 1, 0.14f);

    private float Radius => MathF.Max(1, MathF.Min(screenRect.width, screenRect.height) / 2);

    public void OnPointerDown(PointerEvent e) => SetFrom(e.position);
    public void OnPointerUp(PointerEvent e) => Set(Vector2.Zero);
    protected override void OnPointerDrag(PointerEvent e) => SetFrom(e.position);
    protected override void OnDisabled() => Set(Vector2.Zero);

    private void SetFrom(Vector2 p)
    {
        var d = (p - screenRect.center) / Radius;
        d.Y = -d.Y;
        if (d.Length() > 1) d = Vector2.Normalize(d);
        if (d.Length() < deadZone) d = Vector2.Zero;
        Set(d);
    }

    private void Set(Vector2 v)
    {
        value = v;
        var input = World.GetSystem<InputSystem>();
        input.SetVirtualAxis(horizontalAxis, v.X);
        input.SetVirtualAxis(verticalAxis, v.Y);
    }

    internal override void Draw(IUIPainter p)
    {
        var c = screenRect.center;
        float r = Radius;
        p.Circle(c, r, color);
        p.Circle(c, r * 0.92f, color.WithAlpha(color.a * 0.6f));
        var knob = c + new Vector2(value.X, -value.Y) * r * 0.6f;
        p.Circle(knob, r * 0.42f, new Color(0, 0, 0, 0.25f));
        p.Circle(knob, r * 0.38f, knobColor);
    }
}

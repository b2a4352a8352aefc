/*
 * Passes presses on a round element to InputSystem as a virtual button. Pointer down, pointer up
 * and disabling go through Set, which keeps isPressed, read by Draw, in step with the input state.
 */
namespace Holdout.Engine;

/// <summary>A round touch button that holds a named input button ("Shoot", "Switch") while pressed.</summary>
public sealed class OnScreenButton : Graphic, IPointerDownHandler, IPointerUpHandler
{
    public string buttonName = "Shoot";
    public string label = "";
    public float fontSize = 20;
    public Color pressedColor = new(0.95f, 0.55f, 0.2f, 0.85f);

    public bool isPressed { get; private set; }

    public OnScreenButton() => color = new Color(1, 1, 1, 0.18f);

    public void OnPointerDown(PointerEvent e) => Set(true);
    public void OnPointerUp(PointerEvent e) => Set(false);
    /// <summary>
    /// Releases the button, so disabling the element in mid-press does not leave it held.
    /// </summary>
    protected override void OnDisabled() => Set(false);

    private void Set(bool down)
    {
        isPressed = down;
        World.GetSystem<InputSystem>().SetVirtualButton(buttonName, down);
    }

    internal override void Draw(IUIPainter p)
    {
        var c = screenRect.center;
        // Half the shorter side, so the circle fits any rectangle: 120 by 80 gives a radius of 40.
        float r = MathF.Min(screenRect.width, screenRect.height) / 2;
        p.Circle(c, r, isPressed ? pressedColor : color);
        p.Circle(c, r * 0.86f, new Color(0, 0, 0, 0.18f));
        if (label.Length > 0)
        {
            float px = fontSize * scaleFactor;
            var size = TextMetrics.Measure(label, px, true);
            p.Text(label, c - size / 2, px, Color.white, true);
        }
    }
}

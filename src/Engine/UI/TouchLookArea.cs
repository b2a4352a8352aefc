namespace Holdout.Engine;

/// <summary>An invisible area where dragging a finger turns the view: it feeds "Mouse X" and "Mouse Y" for the frame.</summary>
public sealed class TouchLookArea : Graphic
{
    /// <summary>Axis units per pixel dragged (the same scale the mouse uses by default).</summary>
    public float sensitivity = 0.1f;

    public TouchLookArea() => color = Color.clear;

    protected override void OnPointerDrag(PointerEvent e)
    {
        var input = World.GetSystem<InputSystem>();
        input.AddAxisDelta("Mouse X", e.delta.X * sensitivity);
        input.AddAxisDelta("Mouse Y", -e.delta.Y * sensitivity);
    }

    internal override void Draw(IUIPainter p)
    {
        if (color.a > 0) p.Rect(screenRect, color);
    }
}

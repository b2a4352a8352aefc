using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The touch look area of the owner's screen (beside a see-through panel that receives the presses):
/// <see cref="TouchDist"/> is the pressing finger's movement since the previous frame.
/// </summary>
public sealed class FixedTouchField : Component, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 TouchDist;
    public Vector2 PointerOld;
    public int PointerId;
    public bool Pressed;

    public void OnPointerDown(PointerEvent e)
    {
        Pressed = true;
        PointerId = e.pointerId;
        PointerOld = e.position;
    }

    public void OnPointerUp(PointerEvent e) => Pressed = false;

    protected override void OnFrame()
    {
        if (!Pressed)
        {
            TouchDist = Vector2.Zero;
            return;
        }
        // The pointer id indexes the frame's touch list; past its end the mouse stands in.
        var p = PointerId >= 0 && PointerId < Input.touchCount ? Input.GetTouch(PointerId).position : Input.mousePosition;
        TouchDist = p - PointerOld;
        PointerOld = p;
    }
}

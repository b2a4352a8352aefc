using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Turns its object about the world's vertical axis while the pointer drags over its collider.</summary>
public sealed class RotateTouch : Component
{
    public float rotSpeed = 20;

    protected override void OnEnabled() => WorldPointer.Install(World);

    protected override void OnPointerDrag(PointerEvent e) => Turn(Input.GetAxis("Mouse X"));

    /// <summary>Turns by −(<paramref name="mouseX"/> × <see cref="rotSpeed"/>) degrees.</summary>
    public void Turn(float mouseX) => transform.Rotate(new Vector3(0, -mouseX * rotSpeed, 0), worldSpace: true);
}

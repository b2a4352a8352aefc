using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Spins its object at 100 degrees per second about the vertical axis, keeping its tilt and roll.</summary>
public sealed class Rotate : Component
{
    public System.Numerics.Vector3 angle;

    protected override void OnStarted() => angle = transform.eulerAngles;

    protected override void OnFrame()
    {
        angle.Y += 100 * Time.deltaTime;
        transform.eulerAngles = angle;
    }
}

using System.Numerics;

namespace Holdout.Engine.CameraRig;

/// <summary>
/// The aiming stage of a <see cref="VirtualCamera"/>: it looks at the target's position shifted by
/// <see cref="trackedObjectOffset"/> (in the target's yaw frame, so +Y raises the aim and +X moves it to
/// the target's right), smoothing the aim point by <see cref="damping"/>.
/// </summary>
public sealed class CameraComposer : Component
{
    public Vector3 trackedObjectOffset = new(0, 1.5f, 0);
    /// <summary>Seconds for the aim point to cover about 63% of the way (0 = none).</summary>
    public float damping = 0.06f;

    private Vector3 aimPoint;
    private bool placed;

    public Vector3 AimPoint => aimPoint;

    public void Snap() => placed = false;

    protected override void OnDisabled() => placed = false;

    internal Quaternion Aim(Vector3 from, Transform? target, float dt)
    {
        if (target is null) return MathX.LookRotation(MathX.Forward);
        var f = target.forward;
        var flat = new Vector3(f.X, 0, f.Z);
        var yaw = MathX.LookRotation(flat.LengthSquared() < 1e-8f ? MathX.Forward : flat);
        var goal = target.position + Vector3.Transform(trackedObjectOffset, yaw);
        aimPoint = placed ? Vector3.Lerp(aimPoint, goal, VirtualCamera.Smoothing(damping, dt)) : goal;
        placed = true;
        var dir = aimPoint - from;
        return dir.LengthSquared() < 1e-10f ? yaw : MathX.LookRotation(dir);
    }
}

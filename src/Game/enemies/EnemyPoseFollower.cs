using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Animation;

namespace Holdout.Game;

/// <summary>
/// An enemy's state stream: the host writes position, rotation and the animation flags; the others
/// glide toward the latest pose, extrapolating a little along the last observed motion so a 10 Hz
/// stream reads as a smooth walk.
/// </summary>
internal sealed class EnemyPoseFollower
{
    private static readonly string[] flags = { "isWalking", "isRunning", "isAttack", "isAttack2", "isDeath" };
    private const float MaxExtrapolation = 0.25f;

    private Vector3 target, velocity;
    private Quaternion targetRotation = Quaternion.Identity;
    private double lastReceive = double.NaN;
    private float sinceReceive;
    private bool hasTarget;

    public bool HasPose => hasTarget;

    public void Reset(Transform t)
    {
        hasTarget = false;
        lastReceive = double.NaN;
        velocity = Vector3.Zero;
        target = t.position;
        targetRotation = t.rotation;
    }

    public void Write(StateStream s, Transform t, Animator? anim)
    {
        s.Write(t.position);
        s.Write(t.rotation);
        int bits = 0;
        if (anim is not null)
            for (int i = 0; i < flags.Length; i++)
                if (anim.GetBool(flags[i])) bits |= 1 << i;
        s.Write(bits);
    }

    public void Read(StateStream s, Animator? anim, double now)
    {
        var p = s.Read<Vector3>();
        var q = s.Read<Quaternion>();
        int bits = s.Read<int>();
        if (hasTarget && !double.IsNaN(lastReceive) && now - lastReceive > 1e-3)
            velocity = (p - target) / (float)(now - lastReceive);
        else velocity = Vector3.Zero;
        target = p;
        targetRotation = q;
        lastReceive = now;
        sinceReceive = 0;
        if (!hasTarget) velocity = Vector3.Zero;
        hasTarget = true;
        if (anim is not null)
            for (int i = 0; i < flags.Length; i++) anim.SetBool(flags[i], (bits & (1 << i)) != 0);
    }

    public void Apply(Transform t, float dt)
    {
        if (!hasTarget) return;
        sinceReceive += dt;
        var predicted = target + velocity * MathF.Min(sinceReceive, MaxExtrapolation);
        float k = 1f - MathF.Exp(-12f * dt);
        var pos = t.position;
        // A jump (a warp, a first pose after joining) is taken at once.
        t.position = Vector3.DistanceSquared(pos, predicted) > 9f ? predicted : Vector3.Lerp(pos, predicted, k);
        t.rotation = Quaternion.Slerp(t.rotation, targetRotation, k);
    }
}

using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Animation;

namespace Holdout.Game;

/// <summary>
/// One enemy's part of the enemy stream: the host writes position, rotation and the animation flags;
/// the others glide toward the latest pose, extrapolating a little along the last observed motion so a
/// 10 Hz stream reads as a smooth walk.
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

    // Last pose sent, to skip enemies that stand still between key ticks.
    private Vector3 sentPosition;
    private float sentYaw = float.NaN;
    private int sentFlags = -1, sentTarget;

    /// <summary>The animation flags as bits, in the order of <see cref="flags"/>.</summary>
    public static int Flags(Animator? anim)
    {
        int bits = 0;
        if (anim is not null)
            for (int i = 0; i < flags.Length; i++)
                if (anim.GetBool(flags[i])) bits |= 1 << i;
        return bits;
    }

    /// <summary>Whether the pose, flags or target changed since they were last sent.</summary>
    public bool Changed(Transform t, int bits, int target) =>
        bits != sentFlags || target != sentTarget || Vector3.DistanceSquared(t.position, sentPosition) > 1e-6f || MathF.Abs(MathX.ToEuler(t.rotation).Y - sentYaw) > 0.05f;

    /// <summary>Stream bytes one enemy takes: view, position, packed angles, flags and target, each with its type byte.</summary>
    public const int BytesPerEnemy = 5 + 13 + 5 + 5 + 5;

    /// <summary>Pitch and yaw (an enemy never rolls) as two 16-bit fractions of a turn in one int.</summary>
    public static int PackAngles(float pitch, float yaw) =>
        (int)((uint)MathF.Round(MathX.Wrap360(pitch) / 360f * 65536f) & 0xFFFF) << 16 | (int)((uint)MathF.Round(MathX.Wrap360(yaw) / 360f * 65536f) & 0xFFFF);

    public static (float Pitch, float Yaw) Angles(int packed) =>
        (((uint)packed >> 16) / 65536f * 360f, (packed & 0xFFFF) / 65536f * 360f);

    /// <summary>Writes view, position, packed angles, flags (animation and state) and the target's view (0: none).</summary>
    public void Write(StateStream s, int view, Transform t, int bits, int target)
    {
        var e = MathX.ToEuler(t.rotation);
        s.Write(view);
        s.Write(t.position);
        s.Write(PackAngles(e.X, e.Y));
        s.Write(bits);
        s.Write(target);
        sentTarget = target;
        sentPosition = t.position;
        sentYaw = e.Y;
        sentFlags = bits;
    }

    public void Read(Vector3 p, float pitch, float yaw, int bits, Animator? anim, double now)
    {
        if (hasTarget && !double.IsNaN(lastReceive) && now - lastReceive > 1e-3)
            velocity = (p - target) / (float)(now - lastReceive);
        else velocity = Vector3.Zero;
        target = p;
        targetRotation = MathX.Euler(pitch, yaw, 0);
        lastReceive = now;
        sinceReceive = 0;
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

using System.Numerics;

namespace Holdout.Engine.CameraRig;

/// <summary>
/// A rig that places the main camera: its body follows <see cref="follow"/> at <see cref="followOffset"/>
/// (in the target's frame, so it stays behind a turning avatar), and its <see cref="CameraComposer"/> aims
/// it at <see cref="lookAt"/>. Both are smoothed exponentially by frame time, so the camera settles on
/// the same pose at any frame rate and never overshoots. Runs in OnLateFrame, after targets have moved
/// and the animation has posed them. The enabled rig with the highest <see cref="priority"/> drives the camera.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static readonly WorldSlot<List<VirtualCamera>> rigs = new();

    public Transform? follow;
    public Transform? lookAt;
    /// <summary>Where the body sits relative to the follow target, in the target's own axes.</summary>
    public Vector3 followOffset = new(0.6f, 1.8f, 3.2f);
    /// <summary>Seconds for the body to cover about 63% of the way to its goal (0 = no damping).</summary>
    public float positionDamping = 0.12f;
    /// <summary>Only the target's turn about the vertical axis carries the body round (no roll or pitch).</summary>
    public bool yawOnly = true;
    public int priority;
    /// <summary>The camera this rig moves; the main camera when unset.</summary>
    public Engine.Camera? outputCamera;
    /// <summary>Walls and props between the target and the camera pull the camera in front of them (a third-person camera in a house), and so do <see cref="CameraBlocker"/> shapes.</summary>
    public bool avoidObstacles;
    /// <summary>How far in front of an obstacle the pulled-in camera stays.</summary>
    public float obstacleMargin = 0.25f;

    private Vector3 bodyPosition;
    private bool placed;

    public CameraComposer? composer => GetComponent<CameraComposer>();
    /// <summary>The body's smoothed position (before aiming).</summary>
    public Vector3 BodyPosition => bodyPosition;

    protected override void OnEnabled() => (rigs.Value ??= new()).Add(this);
    protected override void OnDisabled() { rigs.Value?.Remove(this); placed = false; }

    /// <summary>Puts the camera at its goal at once (after a teleport or a cut).</summary>
    public void Snap()
    {
        placed = false;
        composer?.Snap();
    }

    public static float Smoothing(float damping, float dt) => damping <= 0 ? 1f : 1f - MathF.Exp(-dt / damping);

    private Vector3 Goal()
    {
        if (follow is null) return transform.position;
        var rot = follow.rotation;
        if (yawOnly)
        {
            var f = follow.forward;
            rot = MathX.LookRotation(new Vector3(f.X, 0, f.Z).LengthSquared() < 1e-8f ? MathX.Forward : new Vector3(f.X, 0, f.Z));
        }
        return follow.position + Vector3.Transform(followOffset, rot);
    }

    private readonly List<RaycastHit> hits = new();

    // The nearest solid thing or camera blocker between the target's eye height and the camera, the target's own colliders aside.
    private Vector3 Unobstructed(Vector3 wanted)
    {
        var eye = follow!.position + new Vector3(0, followOffset.Y, 0);
        var to = wanted - eye;
        float d = to.Length();
        if (d < 1e-3f) return wanted;
        Physics.RaycastAll(new Ray(eye, to / d), hits, d + obstacleMargin);
        float nearest = float.MaxValue;
        foreach (var h in hits)
            if (h.distance < nearest && !h.transform.IsChildOf(follow.root)) nearest = h.distance;
        hits.Clear();
        if (CameraBlocker.All is { } soft)
            foreach (var b in soft)
                if (b.Entry(eye, to / d, d + obstacleMargin) is float t && t < nearest) nearest = t;
        if (nearest == float.MaxValue) return wanted;
        return eye + to / d * MathF.Max(0.1f, MathF.Min(d, nearest - obstacleMargin));
    }

    protected override void OnLateFrame()
    {
        var list = rigs.Value;
        if (list is not null)
            foreach (var other in list)
                if (other != this && other.priority > priority) return;

        float dt = Time.deltaTime;
        var goal = Goal();
        bodyPosition = placed ? Vector3.Lerp(bodyPosition, goal, Smoothing(positionDamping, dt)) : goal;
        placed = true;
        if (avoidObstacles && follow is not null) bodyPosition = Unobstructed(bodyPosition);

        var cam = outputCamera ?? Engine.Camera.main;
        var target = cam?.transform ?? transform;
        var aim = composer;
        Quaternion rotation = aim is not null ? aim.Aim(bodyPosition, lookAt ?? follow, dt) : (lookAt ?? follow) is { } t ? MathX.LookRotation(t.position - bodyPosition) : target.rotation;
        target.SetPositionAndRotation(bodyPosition, rotation);
    }
}

using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The avatar's transform stream: the owner writes its position and rotation at each tick; every other
/// member moves its copy toward the last received pose each frame.
/// </summary>
public sealed class TandemPosition : Component, IStreamObserved
{
    public const float PositionFactor = 20f;
    public const float RotationFactor = 100f;

    public Vector3 correctPosition;
    public Vector3 lastPosition;
    public Quaternion lastRotation;
    public Quaternion correctRotation = new(0, 0, 0, 0);
    public PlayerController? playerController;

    private NetIdentity? identity;
    private bool received;

    protected override void OnCreated() => identity = GetComponent<NetIdentity>();

    public void OnStreamTick(StateStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(transform.position);
            stream.Write(transform.rotation);
            return;
        }
        var p = stream.Read<Vector3>();
        var q = stream.Read<Quaternion>();
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W))
        {
            World.Log.Warning($"Pose for '{name}' dropped: not finite");
            return;
        }
        correctPosition = p;
        correctRotation = q;
        lastPosition = transform.position;
        lastRotation = transform.rotation;
        received = true;
    }

    protected override void OnFrame()
    {
        // Until the first pose arrives the copy stays where it was created, instead of drifting to the origin.
        if (identity is null || identity.IsMine || !received) return;
        float dt = World.Clock.deltaTime;
        float t = Math.Clamp(dt * PositionFactor, 0f, 1f);
        var pos = transform.position;
        transform.position = pos + (correctPosition - pos) * t;
        if (correctRotation.LengthSquared() > 0)
            transform.rotation = Quaternion.Normalize(Quaternion.Lerp(transform.rotation, correctRotation, Math.Clamp(dt * RotationFactor, 0f, 1f)));
    }
}

using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// Turns an item's model slowly about the world's up axis and bobs it, so pickups catch the eye from
/// afar. Only the model child moves; the item's own object (and its trigger) stays where it was dropped.
/// </summary>
public sealed class PickupMotion : Component
{
    public Transform? model;
    /// <summary>Degrees per second about the world's up axis.</summary>
    public float spinSpeed = 90;
    /// <summary>Half the height of the bob, in metres.</summary>
    public float bobHeight = 0.06f;
    /// <summary>Bobs per second.</summary>
    public float bobSpeed = 0.8f;

    private Vector3 offset;
    private Quaternion rest = Quaternion.Identity;
    private float phase;

    protected override void OnStarted()
    {
        if (model is null) return;
        offset = model.localPosition;
        rest = model.localRotation;
        // Items dropped together do not bob in step.
        phase = (transform.position.X * 1.7f + transform.position.Z * 2.3f) % MathF.Tau;
    }

    protected override void OnFrame()
    {
        if (model is null) return;
        float t = Time.time;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * spinSpeed * MathF.PI / 180f + phase);
        model.rotation = spin * transform.rotation * rest;
        model.position = transform.TransformPoint(offset) + new Vector3(0, bobHeight * MathF.Sin((t * bobSpeed) * MathF.Tau + phase), 0);
    }
}

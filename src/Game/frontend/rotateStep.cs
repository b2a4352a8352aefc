using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Turns its object by a fixed step per frame about its own vertical axis, whatever the frame time.</summary>
public sealed class rotate : Component
{
    public float speed = 5;

    protected override void OnFrame() => transform.Rotate(new Vector3(0, speed, 0));
}

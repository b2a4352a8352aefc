using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Turns its object every frame so that its forward axis points at the main camera.</summary>
public sealed class Billboard : Component
{
    protected override void OnFrame()
    {
        if (Camera.main is { } cam) transform.LookAt(cam.transform.position, Vector3.UnitY);
    }
}

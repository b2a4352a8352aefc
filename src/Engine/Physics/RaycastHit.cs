using System.Numerics;

namespace Holdout.Engine;

/// <summary>One hit of a ray cast: the collider, the point where the ray enters it, the surface normal there and the distance from the origin.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
}

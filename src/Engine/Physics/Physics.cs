/*
 * Gives callers static entry points for ray casts and sphere overlaps, so they need no reference
 * to a world. A call looks up the PhysicsSystem of World.Current at that moment and passes its
 * arguments on. The array overloads collect into a new list and copy it out, while the list
 * overloads reuse the caller's list and return the number found.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>Physics queries over the current world. Triggers are skipped unless <c>hitTriggers</c> is set.</summary>
public static class Physics
{
    /// <summary>
    /// Minus one has all 32 bits set, so the layer test passes whichever bit a collider's layer
    /// selects.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Looked up on each access rather than cached, so queries follow a change of World.Current.
    /// </summary>
    public static PhysicsSystem System => World.Current.GetSystem<PhysicsSystem>();

    /// <summary>Every collider along the ray up to <paramref name="maxDistance"/>, sorted by distance.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        var list = new List<RaycastHit>();
        System.RaycastAll(ray, list, maxDistance, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll(Ray,float,int,bool)"/>, filling a caller's list (cleared first) without allocating.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false)
    {
        results.Clear();
        return System.RaycastAll(ray, results, maxDistance, layerMask, hitTriggers);
    }

    /// <summary>The nearest collider along the ray.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        System.Raycast(ray, out hit, maxDistance, layerMask, hitTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = false) =>
        System.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Colliders touching the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false)
    {
        var list = new List<Collider>();
        System.OverlapSphere(center, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = false)
    {
        // The system only appends to the list, so without this clear the results of an earlier
        // query would stay in it.
        results.Clear();
        return System.OverlapSphere(center, radius, results, layerMask, hitTriggers);
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false)
    {
        // The list only serves the count; the query gathers every match rather than stopping at
        // the first.
        var list = new List<Collider>();
        return System.OverlapSphere(center, radius, list, layerMask, hitTriggers) > 0;
    }
}

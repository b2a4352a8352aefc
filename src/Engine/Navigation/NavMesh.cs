using System.Numerics;

namespace Holdout.Engine;

/// <summary>Navigation queries over the current world's walkable grid.</summary>
public static class NavMesh
{
    public static NavSystem System => World.Current.GetSystem<NavSystem>();

    /// <summary>
    /// The walkable point nearest <paramref name="point"/> within <paramref name="maxDistance"/> (straight-line,
    /// height included). When none is found, <paramref name="hit"/> is <paramref name="point"/> itself.
    /// </summary>
    public static bool SampleNearest(Vector3 point, float maxDistance, out Vector3 hit) => System.SampleNearest(point, maxDistance, out hit);

    /// <summary>Rebakes the grid of the current world now.</summary>
    public static NavBakeStatus Bake() => System.Bake();

    public static NavBakeStatus status => System.status;
    public static string? lastError => System.lastError;
    public static NavBakeSettings settings { get => System.settings; set => System.settings = value; }

    /// <summary>Path corners from <paramref name="from"/> toward <paramref name="to"/> (or the nearest reachable point).</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) => System.CalculatePath(from, to, corners);
}

/*
 * Narrows a box query to the colliders worth an exact shape test, by hashing X/Z cells to lists
 * and ignoring height. Insert files a collider under its current bounds and records on the
 * collider itself where it went; Remove relies on that record. So a moved collider must be removed
 * before it is inserted again, or its old entries stay behind. Queries share one stamp counter to
 * skip repeats.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// Uniform grid over the ground plane (X/Z). Each collider is listed in every cell its bounds cover;
/// very large ones (floors) sit in a separate list that every query checks.
/// </summary>
internal sealed class BroadPhase
{
    public const float CellSize = 4f;
    private const int MaxCellsPerCollider = 256;

    private readonly Dictionary<long, List<Collider>> cells = new();
    private readonly List<Collider> big = new();
    private int stamp;
    /// <summary>
    /// Cell range covered by inserts so far, used to clamp queries. Remove does not shrink it, and
    /// the initial inverted values make a query on an empty grid loop zero times.
    /// </summary>
    public int MinX = int.MaxValue, MinZ = int.MaxValue, MaxX = int.MinValue, MaxZ = int.MinValue;

    /// <summary>
    /// The uint cast stops a negative z from sign-extending over the x half of the key.
    /// </summary>
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
    /// <summary>
    /// Floor, not truncation, keeps cells equally wide across zero: -0.5 gives cell -1, 0.5 gives
    /// cell 0.
    /// </summary>
    public static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    public int NextStamp() => ++stamp;

    public void Insert(Collider c)
    {
        ref readonly var s = ref c.Shape;
        // Must follow the Shape read above, which may rebuild and raise shapeGeneration. Set for
        // invalid shapes too, so Refresh does not keep reporting them as changed.
        c.gridGeneration = c.shapeGeneration;
        if (!c.Valid) return;
        int x0 = Cell(s.Min.X), z0 = Cell(s.Min.Z), x1 = Cell(s.Max.X), z1 = Cell(s.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            big.Add(c);
            c.inBigList = true;
            return;
        }
        c.cellX0 = x0; c.cellZ0 = z0; c.cellX1 = x1; c.cellZ1 = z1;
        c.inGrid = true;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) cells[Key(x, z)] = list = new List<Collider>(4);
                list.Add(c);
            }
        if (x0 < MinX) MinX = x0;
        if (z0 < MinZ) MinZ = z0;
        if (x1 > MaxX) MaxX = x1;
        if (z1 > MaxZ) MaxZ = z1;
    }

    public void Remove(Collider c)
    {
        if (c.inBigList)
        {
            big.Remove(c);
            c.inBigList = false;
        }
        if (!c.inGrid) return;
        c.inGrid = false;
        // Walks the range saved at insertion, since the current bounds may already differ.
        for (int x = c.cellX0; x <= c.cellX1; x++)
            for (int z = c.cellZ0; z <= c.cellZ1; z++)
                if (cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
    }

    /// <summary>Every collider whose cells meet the box; each once.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> into)
    {
        int st = NextStamp();
        foreach (var c in big)
        {
            c.stamp = st;
            into.Add(c);
        }
        int x0 = Math.Max(Cell(min.X), MinX), z0 = Math.Max(Cell(min.Z), MinZ);
        int x1 = Math.Min(Cell(max.X), MaxX), z1 = Math.Min(Cell(max.Z), MaxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (var c in list)
                {
                    if (c.stamp == st) continue;
                    c.stamp = st;
                    into.Add(c);
                }
            }
    }

    public List<Collider> Big => big;

    public List<Collider>? CellList(int x, int z) => cells.TryGetValue(Key(x, z), out var l) ? l : null;
}

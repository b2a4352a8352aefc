using System.Numerics;
using System.Runtime.CompilerServices;

namespace Holdout.Engine;

/// <summary>
/// The walkable surface as a uniform grid over the ground plane. A cell is walkable when a floor lies
/// under its centre, no solid obstacle stands within the agent radius of it between step height and
/// agent height, and no <see cref="NavObstacle"/> carves it. Paths run over cells (8 neighbours, no
/// corner cutting) and are pulled straight wherever the line between two points stays on walkable cells.
/// </summary>
internal sealed class NavGrid
{
    public readonly float CellSize;
    public readonly float OriginX, OriginZ;
    public readonly int Width, Depth;
    public readonly bool[] Floor;
    public readonly float[] Height;
    public readonly bool[] Blocked;
    public readonly int[] Carved;
    public readonly bool[] Walk;
    public readonly int[] Region;

    // Search state, reused between searches (generation stamps instead of clearing).
    private readonly float[] g;
    private readonly int[] parent;
    private readonly int[] seen;
    private readonly int[] closed;
    private int generation;
    private readonly PathHeap open;

    public NavGrid(float cellSize, float originX, float originZ, int width, int depth)
    {
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        int n = width * depth;
        Floor = new bool[n];
        Height = new float[n];
        Blocked = new bool[n];
        Carved = new int[n];
        Walk = new bool[n];
        Region = new int[n];
        g = new float[n];
        parent = new int[n];
        seen = new int[n];
        closed = new int[n];
        open = new PathHeap(1024);
        for (int i = 0; i < n; i++) Height[i] = float.NegativeInfinity;
    }

    public int Count => Width * Depth;

    // Clamped so that far-away points never overflow the cell arithmetic.
    public int CellX(float x) => (int)Math.Clamp(MathF.Floor((x - OriginX) / CellSize), -1e7f, 1e7f);
    public int CellZ(float z) => (int)Math.Clamp(MathF.Floor((z - OriginZ) / CellSize), -1e7f, 1e7f);
    public bool InGrid(int cx, int cz) => cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    public int Index(int cx, int cz) => cz * Width + cx;

    public int IndexAt(Vector3 p)
    {
        int cx = CellX(p.X), cz = CellZ(p.Z);
        return InGrid(cx, cz) ? Index(cx, cz) : -1;
    }

    public Vector3 CenterOf(int i)
    {
        int cx = i % Width, cz = i / Width;
        return new Vector3(OriginX + (cx + 0.5f) * CellSize, Height[i], OriginZ + (cz + 0.5f) * CellSize);
    }

    public bool IsWalkable(int i) => i >= 0 && Walk[i];

    public void RefreshWalk(int i) => Walk[i] = Floor[i] && !Blocked[i] && Carved[i] == 0;

    /// <summary>Labels connected walkable areas (4-neighbour, which matches 8-neighbour moves without corner cutting).</summary>
    public void LabelRegions()
    {
        Array.Fill(Region, -1);
        var queue = new Queue<int>();
        int label = 0;
        for (int s = 0; s < Count; s++)
        {
            if (!Walk[s] || Region[s] >= 0) continue;
            Region[s] = label;
            queue.Enqueue(s);
            while (queue.TryDequeue(out int i))
            {
                int cx = i % Width, cz = i / Width;
                if (cx > 0) Visit(i - 1);
                if (cx < Width - 1) Visit(i + 1);
                if (cz > 0) Visit(i - Width);
                if (cz < Depth - 1) Visit(i + Width);
            }
            label++;
        }

        void Visit(int j)
        {
            if (!Walk[j] || Region[j] >= 0) return;
            Region[j] = label;
            queue.Enqueue(j);
        }
    }

    /// <summary>Whether the straight line between two points crosses walkable cells only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        float ax = (a.X - OriginX) / CellSize, az = (a.Z - OriginZ) / CellSize;
        float bx = (b.X - OriginX) / CellSize, bz = (b.Z - OriginZ) / CellSize;
        int cx = (int)MathF.Floor(ax), cz = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!InGrid(cx, cz) || !InGrid(ex, ez)) return false;
        float dx = bx - ax, dz = bz - az;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(dx) > 1e-9f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dz) > 1e-9f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tMaxX = MathF.Abs(dx) > 1e-9f ? ((dx > 0 ? cx + 1 - ax : ax - cx)) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(dz) > 1e-9f ? ((dz > 0 ? cz + 1 - az : az - cz)) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2;
        while (true)
        {
            if (!Walk[Index(cx, cz)]) return false;
            if (cx == ex && cz == ez) return true;
            if (--guard < 0) return true;
            // Through a corner exactly: both side cells must be free.
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                if (!InGrid(cx + stepX, cz) || !Walk[Index(cx + stepX, cz)] || !InGrid(cx, cz + stepZ) || !Walk[Index(cx, cz + stepZ)]) return false;
                cx += stepX; cz += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
                guard--;
            }
            else if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDeltaX; }
            else { cz += stepZ; tMaxZ += tDeltaZ; }
            if (!InGrid(cx, cz)) return false;
        }
    }

    /// <summary>
    /// The nearest walkable point to <paramref name="p"/> within <paramref name="maxDistance"/> (3D), searching
    /// rings of cells outward; optionally only cells of one region.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool SampleNearest(Vector3 p, float maxDistance, int region, out Vector3 hit, out int cell)
    {
        hit = p;
        cell = -1;
        int found = -1;
        if (!float.IsFinite(p.X + p.Y + p.Z) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        int pcx = CellX(p.X), pcz = CellZ(p.Z);
        // Rings start where the grid begins when the point lies outside it.
        int k0 = Math.Max(Math.Max(-pcx, pcx - (Width - 1)), Math.Max(-pcz, pcz - (Depth - 1)));
        k0 = Math.Max(0, k0);
        int kMax = Math.Max(Width, Depth) + Math.Max(0, k0) + 1;
        float reach = MathF.Min(maxDistance, 1e7f);
        kMax = (int)Math.Min(kMax, (long)k0 + 1 + (long)(reach / CellSize) + 1);
        double best = double.PositiveInfinity;
        Vector3 bestPoint = p;
        for (int k = k0; k <= kMax; k++)
        {
            // Every cell of ring k lies at least (k - 1) cells away in the plane.
            if ((k - 1) * (double)CellSize > Math.Min(best, reach)) break;
            int x0 = pcx - k, x1 = pcx + k, z0 = pcz - k, z1 = pcz + k;
            for (int cz = Math.Max(z0, 0); cz <= Math.Min(z1, Depth - 1); cz++)
            {
                bool edgeRow = cz == z0 || cz == z1;
                if (edgeRow)
                {
                    for (int cx = Math.Max(x0, 0); cx <= Math.Min(x1, Width - 1); cx++) Consider(cx, cz);
                }
                else
                {
                    if (x0 >= 0 && x0 < Width) Consider(x0, cz);
                    if (x1 != x0 && x1 >= 0 && x1 < Width) Consider(x1, cz);
                }
            }
        }
        if (found < 0 || best > maxDistance) return false;
        cell = found;
        hit = bestPoint;
        return true;

        void Consider(int cx, int cz)
        {
            int i = Index(cx, cz);
            if (!Walk[i] || (region >= 0 && Region[i] != region)) return;
            // Kept a hair inside the cell, so that the point maps back to it.
            float e = CellSize * 1e-3f;
            float minX = OriginX + cx * CellSize, minZ = OriginZ + cz * CellSize;
            var q = cx == pcx && cz == pcz
                ? new Vector3(p.X, Height[i], p.Z)
                : new Vector3(Math.Clamp(p.X, minX + e, minX + CellSize - e), Height[i], Math.Clamp(p.Z, minZ + e, minZ + CellSize - e));
            // In double: far-away points would overflow a float's square.
            double ddx = (double)q.X - p.X, ddy = (double)q.Y - p.Y, ddz = (double)q.Z - p.Z;
            double d = Math.Sqrt(ddx * ddx + ddy * ddy + ddz * ddz);
            if (d < best)
            {
                best = d;
                bestPoint = q;
                found = i;
            }
        }
    }

    /// <summary>
    /// A* over cells; fills <paramref name="cells"/> from start to goal. After <paramref name="maxExpansions"/>
    /// it gives up and returns the path to the explored cell nearest the goal (<see cref="PathResult.Partial"/>).
    /// </summary>
    // Searches run rarely but long: compile them optimised at once instead of through the tiers.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PathResult FindPath(int start, int goal, List<int> cells, int maxExpansions, out int used)
    {
        cells.Clear();
        used = 0;
        if (start < 0 || goal < 0 || !Walk[start] || !Walk[goal]) return PathResult.None;
        if (start == goal) { cells.Add(start); return PathResult.Found; }
        if (Region[start] != Region[goal]) return PathResult.None;
        generation++;
        open.Clear();
        int gx = goal % Width, gz = goal / Width;
        g[start] = 0;
        parent[start] = -1;
        seen[start] = generation;
        float bestH = Heuristic(start % Width, start / Width, gx, gz);
        int bestCell = start;
        open.Push(start, bestH);
        const float diag = 1.41421356f;
        while (open.Count > 0)
        {
            int i = open.Pop();
            if (closed[i] == generation) continue;
            closed[i] = generation;
            if (i == goal)
            {
                Trace(goal, cells);
                return PathResult.Found;
            }
            if (++used > maxExpansions)
            {
                Trace(bestCell, cells);
                return PathResult.Partial;
            }
            int cx = i % Width, cz = i / Width;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; bestCell = i; }
            bool w = cx > 0 && Walk[i - 1], e = cx < Width - 1 && Walk[i + 1];
            bool s = cz > 0 && Walk[i - Width], n = cz < Depth - 1 && Walk[i + Width];
            float gi = g[i];
            if (w) Relax(i, i - 1, cx - 1, cz, gi + 1f, gx, gz);
            if (e) Relax(i, i + 1, cx + 1, cz, gi + 1f, gx, gz);
            if (s) Relax(i, i - Width, cx, cz - 1, gi + 1f, gx, gz);
            if (n) Relax(i, i + Width, cx, cz + 1, gi + 1f, gx, gz);
            if (w && s && Walk[i - Width - 1]) Relax(i, i - Width - 1, cx - 1, cz - 1, gi + diag, gx, gz);
            if (e && s && Walk[i - Width + 1]) Relax(i, i - Width + 1, cx + 1, cz - 1, gi + diag, gx, gz);
            if (w && n && Walk[i + Width - 1]) Relax(i, i + Width - 1, cx - 1, cz + 1, gi + diag, gx, gz);
            if (e && n && Walk[i + Width + 1]) Relax(i, i + Width + 1, cx + 1, cz + 1, gi + diag, gx, gz);
        }
        return PathResult.None;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Relax(int from, int to, int tx, int tz, float ng, int gx, int gz)
    {
        if (closed[to] == generation) return;
        if (seen[to] == generation && ng >= g[to]) return;
        seen[to] = generation;
        g[to] = ng;
        parent[to] = from;
        open.Push(to, ng + Heuristic(tx, tz, gx, gz));
    }

    private void Trace(int end, List<int> cells)
    {
        for (int c = end; c >= 0; c = parent[c]) cells.Add(c);
        cells.Reverse();
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        // Octile distance, weighted: searches expand far fewer cells for paths at most 20 % longer,
        // and string pulling straightens them afterwards.
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * 1.2f;
    }
}

internal enum PathResult { None, Found, Partial }

/// <summary>A binary min-heap of cell indices by priority; stale entries are skipped by the caller.</summary>
internal sealed class PathHeap(int capacity)
{
    private int[] items = new int[capacity];
    private float[] keys = new float[capacity];
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Push(int item, float key)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, Count * 2);
            Array.Resize(ref keys, Count * 2);
        }
        int i = Count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (keys[p] <= key) break;
            items[i] = items[p];
            keys[i] = keys[p];
            i = p;
        }
        items[i] = item;
        keys[i] = key;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Pop()
    {
        int top = items[0];
        int last = --Count;
        if (last == 0) return top;
        int item = items[last];
        float key = keys[last];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= last) break;
            if (c + 1 < last && keys[c + 1] < keys[c]) c++;
            if (keys[c] >= key) break;
            items[i] = items[c];
            keys[i] = keys[c];
            i = c;
        }
        items[i] = item;
        keys[i] = key;
        return top;
    }
}

using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// A world's navigation: bakes the walkable grid when a scene loads (again when a floor appears,
/// disappears or moves; around the old and new place of solid scenery that does), applies <see cref="NavObstacle"/> carving, answers
/// nearest-point queries, and moves every <see cref="NavAgent"/> in the animation stage.
/// </summary>
public sealed partial class NavSystem : WorldSystem
{
    public NavBakeSettings settings { get; set; } = new();
    public NavBakeStatus status { get; private set; } = NavBakeStatus.NotBaked;
    /// <summary>The reason of the last failed bake, or null.</summary>
    public string? lastError { get; private set; }
    /// <summary>Bumped whenever walkability changes; agents re-plan against it.</summary>
    public int meshVersion { get; private set; }

    internal NavGrid? grid;
    private bool dirty = true;
    private bool subscribed;
    private string? loggedError;
    private readonly List<NavAgent> agents = new();
    private readonly List<NavObstacle> obstacles = new();
    // Colliders the grid was built from, with the bounds they had then; changes to solid scenery are
    // rebuilt locally (the cells around the old and new bounds), changes to floors rebuild everything.
    private readonly Dictionary<Collider, (Vector3 Min, Vector3 Max, bool Floor)> baked = new();
    private readonly List<(Vector3 Min, Vector3 Max)> pendingRegions = new();
    private readonly List<Collider> nearby = new();
    private readonly List<WorldShape> shapes = new();
    private readonly List<int> cellPath = new();
    private int roundRobin;

    /// <summary>Full path plans and search expansions of the last frame (benchmarks and tools).</summary>
    public int lastFrameSearches { get; private set; }
    public int lastFrameExpansions { get; private set; }

    public IReadOnlyList<NavAgent> Agents => agents;
    public int GridWidth => grid?.Width ?? 0;
    public int GridDepth => grid?.Depth ?? 0;
    public float CellSize => grid?.CellSize ?? settings.cellSize;
    internal float WarpTolerance => MathF.Max(0.5f, 2f * CellSize);

    public override void OnAttached() => Subscribe();

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        var physics = World.GetSystem<PhysicsSystem>();
        physics.ColliderAdded += OnColliderAdded;
        physics.ColliderRemoved += OnColliderRemoved;
    }

    private void OnColliderAdded(Collider c)
    {
        if (dirty || grid is null) { dirty |= Role(c) != ColliderRole.None; return; }
        var role = Role(c);
        if (role == ColliderRole.Floor) dirty = true;
        else if (role == ColliderRole.Obstacle && c.Valid) pendingRegions.Add((c.Shape.Min, c.Shape.Max));
    }

    private void OnColliderRemoved(Collider c)
    {
        if (!baked.Remove(c, out var entry)) return;
        if (entry.Floor) dirty = true;
        else pendingRegions.Add((entry.Min, entry.Max));
    }

    internal void MarkDirty() => dirty = true;

    public override void OnSceneLoaded(Scene scene) => Bake(explicitRequest: false);

    // ---- roles of colliders ----

    private enum ColliderRole { None, Floor, Obstacle }

    /// <summary>Floors carry a NavSurface or the tag "Floor"; moving things (agents, characters, players) and carving obstacles are left out.</summary>
    private static ColliderRole Role(Collider c)
    {
        if (c.isTrigger) return ColliderRole.None;
        var o = c.sceneObject;
        if (o.tag == "Floor" || o.GetComponent<NavSurface>() is not null) return ColliderRole.Floor;
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            if (so.tag == "Player" || so.GetComponent<NavAgent>() is not null || so.GetComponent<CharacterMover>() is not null || so.GetComponent<NavObstacle>() is not null)
                return ColliderRole.None;
        }
        return ColliderRole.Obstacle;
    }

    // ---- baking ----

    /// <summary>Rebuilds the grid from the live colliders; a scene without floor gets <see cref="NavBakeStatus.NoFloor"/> and an error line.</summary>
    public NavBakeStatus Bake() => Bake(explicitRequest: true);

    private NavBakeStatus Bake(bool explicitRequest)
    {
        Subscribe();
        dirty = false;
        meshVersion++;
        baked.Clear();
        pendingRegions.Clear();
        foreach (var o in obstacles) { o.carved.Clear(); o.carvedOn = null; }
        var physics = World.GetSystem<PhysicsSystem>();
        physics.Sync();
        var floors = new List<Collider>();
        var blockers = new List<Collider>();
        foreach (var c in physics.Colliders)
        {
            if (!c.Valid) continue;
            var role = Role(c);
            if (role == ColliderRole.None) continue;
            (role == ColliderRole.Floor ? floors : blockers).Add(c);
            baked[c] = (c.Shape.Min, c.Shape.Max, role == ColliderRole.Floor);
        }
        string sceneName = World.Scenes.ActiveScene.name;
        if (floors.Count == 0)
        {
            grid = null;
            status = NavBakeStatus.NoFloor;
            lastError = $"Navigation bake of scene \"{sceneName}\" failed: no walkable floor (give floor objects a solid collider and a NavSurface component or the tag \"Floor\")";
            if ((explicitRequest || agents.Count > 0 || obstacles.Count > 0) && loggedError != lastError)
            {
                loggedError = lastError;
                World.Log.Error(lastError);
            }
            return status;
        }

        var s = settings;
        float cs = MathF.Max(0.05f, s.cellSize);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var f in floors)
        {
            min = Vector3.Min(min, f.Shape.Min);
            max = Vector3.Max(max, f.Shape.Max);
        }
        float sizeX = max.X - min.X, sizeZ = max.Z - min.Z;
        if ((double)(sizeX / cs + 1) * (sizeZ / cs + 1) > s.maxCells)
        {
            float coarse = MathF.Sqrt(sizeX * sizeZ / s.maxCells) * 1.01f;
            World.Log.Warning(FormattableString.Invariant($"Navigation grid of scene \"{sceneName}\": {sizeX:0.#} x {sizeZ:0.#} m is too large for {cs} m cells; using {coarse:0.###} m"));
            cs = coarse;
        }
        int w = Math.Max(1, (int)MathF.Ceiling(sizeX / cs));
        int d = Math.Max(1, (int)MathF.Ceiling(sizeZ / cs));
        var g = new NavGrid(cs, min.X, min.Z, w, d);

        float slopeCos = MathF.Cos(s.maxSlope * MathX.Deg2Rad);
        foreach (var f in floors)
        {
            var shape = f.Shape;
            if (IsUpright(shape))
            {
                // Flat top: walkable wherever the cell centre lies on the footprint.
                ForCells(g, shape.Min, shape.Max, 0f, (i, x, z) =>
                {
                    if (FootprintDistance(shape, x, z) > 0) return;
                    if (shape.Max.Y > g.Height[i]) g.Height[i] = shape.Max.Y;
                    g.Floor[i] = true;
                });
                continue;
            }
            ForCells(g, shape.Min, shape.Max, 0f, (i, x, z) =>
            {
                var origin = new Vector3(x, shape.Max.Y + 0.1f, z);
                if (!shape.Raycast(origin, -Vector3.UnitY, shape.Max.Y - shape.Min.Y + 0.2f, out var t, out var n) || n.Y < slopeCos) return;
                float h = origin.Y - t;
                if (MathF.Abs(h - shape.Max.Y) < 1e-4f) h = shape.Max.Y;
                if (h > g.Height[i]) g.Height[i] = h;
                g.Floor[i] = true;
            });
        }
        foreach (var c in blockers) Rasterize(g, c.Shape, i => g.Blocked[i] = true);
        // A raised floor blocks the lower cells around it, like any other obstacle.
        foreach (var c in floors) Rasterize(g, c.Shape, i => g.Blocked[i] = true);
        for (int i = 0; i < g.Count; i++) g.RefreshWalk(i);
        grid = g;
        foreach (var o in obstacles) Carve(o, relabel: false);
        g.LabelRegions();
        status = NavBakeStatus.Baked;
        lastError = null;
        loggedError = null;
        ReplanAll();
        return status;
    }

    private void EnsureBaked()
    {
        if (dirty) Bake(explicitRequest: false);
        else if (pendingRegions.Count > 0) RebuildRegions();
    }

    /// <summary>Rebuilds the blocked cells around changed scenery only.</summary>
    private void RebuildRegions()
    {
        var g = grid;
        if (g is null) { pendingRegions.Clear(); return; }
        var physics = World.GetSystem<PhysicsSystem>();
        float pad = settings.agentRadius + g.CellSize;
        foreach (var (rmin, rmax) in pendingRegions)
        {
            var min = rmin - new Vector3(pad);
            var max = rmax + new Vector3(pad);
            ForCells(g, min, max, 0f, (i, _, _) => g.Blocked[i] = false);
            nearby.Clear();
            physics.Candidates(min - new Vector3(pad), max + new Vector3(pad), nearby);
            foreach (var c in nearby)
            {
                if (!c.Valid) continue;
                var role = Role(c);
                if (role == ColliderRole.None) continue;
                baked[c] = (c.Shape.Min, c.Shape.Max, role == ColliderRole.Floor);
                Rasterize(g, c.Shape, i => g.Blocked[i] = true, min, max);
            }
            ForCells(g, min, max, 0f, (i, _, _) => g.RefreshWalk(i));
        }
        nearby.Clear();
        pendingRegions.Clear();
        Changed();
    }

    private static void ForCells(NavGrid g, Vector3 min, Vector3 max, float pad, Action<int, float, float> visit)
    {
        int x0 = Math.Max(0, g.CellX(min.X - pad)), x1 = Math.Min(g.Width - 1, g.CellX(max.X + pad));
        int z0 = Math.Max(0, g.CellZ(min.Z - pad)), z1 = Math.Min(g.Depth - 1, g.CellZ(max.Z + pad));
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
                visit(g.Index(cx, cz), g.OriginX + (cx + 0.5f) * g.CellSize, g.OriginZ + (cz + 0.5f) * g.CellSize);
    }

    /// <summary>Cells whose standing column (step height to agent height above the floor) comes within the agent radius of the shape.</summary>
    private void Rasterize(NavGrid g, WorldShape shape, Action<int> mark, Vector3? clipMin = null, Vector3? clipMax = null)
    {
        var s = settings;
        float r = s.agentRadius;
        bool upright = IsUpright(shape);
        var min = shape.Min - new Vector3(r, 0, r);
        var max = shape.Max + new Vector3(r, 0, r);
        if (clipMin is { } cmin) min = Vector3.Max(min, cmin);
        if (clipMax is { } cmax) max = Vector3.Min(max, cmax);
        ForCells(g, min, max, 0f, (i, x, z) =>
        {
            if (!g.Floor[i]) return;
            float lo = g.Height[i] + s.stepHeight, hi = g.Height[i] + s.agentHeight;
            if (shape.Max.Y < lo || shape.Min.Y > hi) return;
            if (upright)
            {
                if (FootprintDistance(shape, x, z) <= r) mark(i);
                return;
            }
            if (shape.SegmentDistance(new Vector3(x, lo, z), new Vector3(x, hi, z), out _, out _) <= r) mark(i);
        });
    }

    /// <summary>A box turned about the vertical axis only: seen from above, a rectangle with a flat top.</summary>
    private static bool IsUpright(in WorldShape s) => s.Kind == ShapeKind.Box && s.AxisY.Y > 0.99999f;

    /// <summary>Distance in the ground plane from (x, z) to an upright box's footprint; zero inside.</summary>
    private static float FootprintDistance(in WorldShape s, float x, float z)
    {
        float dx = x - s.Center.X, dz = z - s.Center.Z;
        float u = dx * s.AxisX.X + dz * s.AxisX.Z;
        float v = dx * s.AxisZ.X + dz * s.AxisZ.Z;
        float ou = MathF.Max(0, MathF.Abs(u) - s.Half.X);
        float ov = MathF.Max(0, MathF.Abs(v) - s.Half.Z);
        return MathF.Sqrt(ou * ou + ov * ov);
    }

    // ---- obstacles ----

    internal void AddObstacle(NavObstacle o)
    {
        if (!obstacles.Contains(o)) obstacles.Add(o);
        if (grid is null || dirty) return;
        Carve(o, relabel: true);
    }

    internal void RemoveObstacle(NavObstacle o)
    {
        obstacles.Remove(o);
        Uncarve(o, relabel: true);
    }

    private void Carve(NavObstacle o, bool relabel)
    {
        var g = grid;
        o.carved.Clear();
        o.carvedOn = g;
        o.carvedVersion = o.transform.Version;
        if (g is null) return;
        shapes.Clear();
        o.Shapes(shapes);
        var list = o.carved;
        foreach (var shape in shapes)
            Rasterize(g, shape, i =>
            {
                if (list.Contains(i)) return;
                list.Add(i);
                g.Carved[i]++;
                g.RefreshWalk(i);
            });
        shapes.Clear();
        if (relabel) Changed();
    }

    private void Uncarve(NavObstacle o, bool relabel)
    {
        var g = grid;
        if (g is not null && o.carvedOn == g)
            foreach (int i in o.carved)
            {
                g.Carved[i]--;
                g.RefreshWalk(i);
            }
        o.carved.Clear();
        o.carvedOn = null;
        if (relabel && g is not null) Changed();
    }

    private void Changed()
    {
        grid?.LabelRegions();
        meshVersion++;
        ReplanAll();
    }

    /// <summary>After walkability changed: every agent still short of its destination plans again (one that waited at the nearest reachable point may now get through).</summary>
    private void ReplanAll()
    {
        foreach (var a in agents)
        {
            if (!a.hasDestination) continue;
            if (a.arrived && FlatDistance(a.transform.position, a.target) <= a.stoppingDistance + 0.05f) continue;
            a.arrived = false;
            a.needsPath = true;
        }
    }

    // ---- queries ----

    public bool SampleNearest(Vector3 point, float maxDistance, out Vector3 hit)
    {
        EnsureBaked();
        hit = point;
        return grid is not null && grid.SampleNearest(point, maxDistance, -1, out hit, out _);
    }

    internal bool IsOnMesh(Vector3 p)
    {
        EnsureBaked();
        var g = grid;
        if (g is null) return false;
        int i = g.IndexAt(p);
        return i >= 0 && g.Walk[i] && MathF.Abs(p.Y - g.Height[i]) <= 1f;
    }

    /// <summary>Plans a path between two points (corners after the start, ending at the reachable point nearest <paramref name="to"/>); false when <paramref name="from"/> is off the grid.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureBaked();
        corners.Clear();
        var g = grid;
        if (g is null) return false;
        int start = g.IndexAt(from);
        if (start < 0 || !g.Walk[start]) return false;
        return Plan(g, from, start, to, corners, int.MaxValue, out _) == PathResult.Found;
    }

    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        EnsureBaked();
        return grid is not null && grid.LineOfSight(a, b);
    }

    /// <summary>The point to walk to for <paramref name="to"/>: itself when it is reachable from <paramref name="start"/>, else the nearest reachable one.</summary>
    private bool ResolveEnd(NavGrid g, int start, Vector3 to, out Vector3 end, out int goal)
    {
        int region = g.Region[start];
        goal = g.IndexAt(to);
        if (goal >= 0 && g.Walk[goal] && g.Region[goal] == region && MathF.Abs(to.Y - g.Height[goal]) <= settings.agentHeight)
        {
            end = new Vector3(to.X, g.Height[goal], to.Z);
            return true;
        }
        return g.SampleNearest(to, float.PositiveInfinity, region, out end, out goal);
    }

    private PathResult Plan(NavGrid g, Vector3 from, int start, Vector3 to, List<Vector3> corners, int maxExpansions, out int used)
    {
        used = 0;
        corners.Clear();
        if (!ResolveEnd(g, start, to, out var end, out int goal)) return PathResult.None;
        if (g.LineOfSight(from, end))
        {
            corners.Add(end);
            return PathResult.Found;
        }
        var result = g.FindPath(start, goal, cellPath, maxExpansions, out used);
        if (result == PathResult.None) return result;
        Pull(g, from, cellPath, result == PathResult.Found ? end : g.CenterOf(cellPath[^1]), corners);
        return result;
    }

    /// <summary>Pulls a cell path straight: a corner is kept only where the line from the last corner breaks. Appends the corners after <paramref name="from"/>.</summary>
    private static void Pull(NavGrid g, Vector3 from, List<int> cells, Vector3 end, List<Vector3> into)
    {

        var anchor = from;
        for (int k = 1; k < cells.Count; k++)
        {
            var next = k == cells.Count - 1 ? end : g.CenterOf(cells[k]);
            if (g.LineOfSight(anchor, next)) continue;
            anchor = g.CenterOf(cells[k - 1]);
            into.Add(anchor);
        }
        into.Add(end);
    }
}

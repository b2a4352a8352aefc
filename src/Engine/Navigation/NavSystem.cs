using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// A world's navigation: bakes the walkable grid when a scene loads (and again whenever a floor or a
/// solid obstacle appears, disappears or moves), applies <see cref="NavObstacle"/> carving, answers
/// nearest-point queries, and moves every <see cref="NavAgent"/> in the animation stage.
/// </summary>
public sealed class NavSystem : WorldSystem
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
    private readonly List<(Collider C, Vector3 Min, Vector3 Max)> baked = new();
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
        physics.ColliderAdded += OnColliderChanged;
        physics.ColliderRemoved += OnColliderChanged;
    }

    private void OnColliderChanged(Collider c)
    {
        if (!dirty && Role(c) != ColliderRole.None) dirty = true;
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
            baked.Add((c, c.Shape.Min, c.Shape.Max));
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
    private void Rasterize(NavGrid g, WorldShape shape, Action<int> mark)
    {
        var s = settings;
        float r = s.agentRadius;
        ForCells(g, shape.Min, shape.Max, r, (i, x, z) =>
        {
            if (!g.Floor[i]) return;
            float lo = g.Height[i] + s.stepHeight, hi = g.Height[i] + s.agentHeight;
            if (shape.Max.Y < lo || shape.Min.Y > hi) return;
            if (shape.SegmentDistance(new Vector3(x, lo, z), new Vector3(x, hi, z), out _, out _) <= r) mark(i);
        });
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

    // ---- agents ----

    internal void AddAgent(NavAgent a)
    {
        if (a.system == this && a.index >= 0) return;
        a.system = this;
        a.index = agents.Count;
        agents.Add(a);
    }

    internal void RemoveAgent(NavAgent a)
    {
        if (a.system != this || a.index < 0) return;
        int last = agents.Count - 1;
        var moved = agents[last];
        agents[a.index] = moved;
        moved.index = a.index;
        agents.RemoveAt(last);
        a.index = -1;
    }

    public override void Animate(float deltaTime)
    {
        EnsureBaked();
        if (grid is not null && StaticCollidersMoved()) Bake(explicitRequest: false);
        foreach (var o in obstacles)
            if (o.transform.Version != o.carvedVersion)
            {
                Uncarve(o, relabel: false);
                Carve(o, relabel: true);
            }
        if (grid is null || agents.Count == 0 || deltaTime <= 0) return;
        UpdateAgents(grid, deltaTime);
    }

    private bool StaticCollidersMoved()
    {
        foreach (var (c, min, max) in baked)
        {
            if (c.index < 0) return true;
            ref readonly var s = ref c.Shape;
            if (Vector3.DistanceSquared(s.Min, min) > 1e-8f || Vector3.DistanceSquared(s.Max, max) > 1e-8f) return true;
        }
        return false;
    }

    private Vector3[] positions = new Vector3[64];
    private bool[] onMesh = new bool[64];
    private readonly Dictionary<long, List<int>> buckets = new();
    private readonly Stack<List<int>> spareBuckets = new();

    private void UpdateAgents(NavGrid g, float dt)
    {
        int n = agents.Count;
        if (positions.Length < n)
        {
            positions = new Vector3[n * 2];
            onMesh = new bool[n * 2];
        }
        int budget = settings.searchBudgetPerFrame;
        lastFrameSearches = 0;
        int budgetAtStart = budget;
        double now = World.Clock.timeAsDouble;
        roundRobin = n == 0 ? 0 : roundRobin % n;

        // 1. Plan and steer.
        for (int k = 0; k < n; k++)
        {
            int ai = (roundRobin + k) % n;
            var a = agents[ai];
            var pos = a.transform.position;
            int cell = g.IndexAt(pos);
            bool on = cell >= 0 && g.Walk[cell] && MathF.Abs(pos.Y - g.Height[cell]) <= 1f;
            onMesh[ai] = on;
            positions[ai] = pos;
            if (!on)
            {
                a.velocityValue = Vector3.Zero;
                continue;
            }
            if (a.hasDestination && !a.arrived)
            {
                bool blocked = a.corner < a.corners.Count && !g.LineOfSight(pos, a.corners[a.corner]);
                if (blocked || a.pathMeshVersion != meshVersion || now - a.lastFullPlan > FullPlanInterval) a.needsPath = true;
                if (a.needsPath) Replan(g, a, pos, cell, blocked, now, ref budget);
            }
            Steer(a, pos, dt);
            positions[ai] = pos + a.velocityValue * dt;
        }
        roundRobin++;
        lastFrameExpansions = budgetAtStart - budget;

        // 2. Keep agents apart: push overlapping pairs away from each other by half the overlap each.
        Separate(n);

        // 3. Move over walkable cells only, then turn toward the motion.
        for (int i = 0; i < n; i++)
        {
            if (!onMesh[i]) continue;
            var a = agents[i];
            var t = a.transform;
            var from = t.position;
            var to = Walk(g, from, positions[i]);
            if (to != from) t.position = to;
            if (a.updateRotation)
            {
                var v = a.velocityValue;
                if (v.X * v.X + v.Z * v.Z > 1e-4f) Turn(t, v, a.angularSpeed * dt);
            }
        }
    }

    private const int LocalSearch = 1_500;
    private const double FullPlanInterval = 2.0;
    private readonly List<Vector3> splice = new();

    private void Replan(NavGrid g, NavAgent a, Vector3 pos, int cell, bool cornerBlocked, double now, ref int budget)
    {
        if (!ResolveEnd(g, cell, a.target, out var end, out int goal))
        {
            Done(a);
            a.corners.Clear(); // nowhere reachable: stay
            return;
        }
        var corners = a.corners;
        bool havePath = a.corner < corners.Count && a.pathMeshVersion == meshVersion;
        bool fullDue = now - a.lastFullPlan > FullPlanInterval && FlatDistance(a.lastPlanEnd, end) > 1f;

        if (havePath && cornerBlocked)
        {
            // Pushed off the line to the next corner (crowding): find the way back to that corner only.
            var c = corners[a.corner];
            int cc = g.IndexAt(c);
            var local = PathResult.None;
            if (cc >= 0 && FlatDistance(pos, c) < 8f)
            {
                local = g.FindPath(cell, cc, cellPath, LocalSearch, out int used);
                budget -= used;
            }
            if (local == PathResult.Found)
            {
                splice.Clear();
                Pull(g, pos, cellPath, c, splice);
                corners.RemoveRange(0, a.corner + 1);
                corners.InsertRange(0, splice);
                a.corner = 0;
                havePath = false; // fall through only for a changed end
                if (FlatDistance(corners[^1], end) < 1e-3f) { Done(a); return; }
                havePath = true;
            }
            else havePath = false;
        }

        if (havePath && (!fullDue || budget <= 0))
        {
            // Chasing: the end moved a little. Keep the path and move its end, or extend it from the old end.
            var prev = corners.Count - 1 > a.corner ? corners[^2] : pos;
            if (g.LineOfSight(prev, end))
            {
                corners[^1] = end;
                Done(a);
                return;
            }
            var oldEnd = corners[^1];
            int oc = g.IndexAt(oldEnd);
            var local = PathResult.None;
            if (oc >= 0 && FlatDistance(oldEnd, end) < 4f)
            {
                local = g.FindPath(oc, goal, cellPath, LocalSearch, out int used);
                budget -= used;
            }
            if (local == PathResult.Found)
            {
                Pull(g, oldEnd, cellPath, end, corners);
                Done(a);
                return;
            }
        }

        PathResult result;
        if (FromShared(g, pos, end, now, corners)) result = PathResult.Found;
        else if (budget <= 0)
        {
            // Keep walking the old path (if any) and plan when the next frame has budget.
            a.planWaiting = true;
            return;
        }
        else
        {
            lastFrameSearches++;
            result = Plan(g, pos, cell, a.target, corners, settings.maxSearchExpansions, out int spent);
            budget -= spent;
            if (result == PathResult.Found && corners.Count > 1) Share(end, now, corners);
        }
        Done(a);
        a.corner = 0;
        a.pathMeshVersion = meshVersion;
        a.lastPlanEnd = end;
        // Spread the periodic full plans of many agents over frames.
        a.lastFullPlan = now + (a.GetHashCode() & 63) / 128.0;
        if (result == PathResult.Partial) a.lastFullPlan = now - FullPlanInterval + 0.25; // try again soon
    }

    // Recent full paths: agents chasing the same target join one of them where they can see a corner
    // of it, instead of each searching the grid.
    private const double SharedPathLife = 1.0;
    private readonly List<(Vector3 End, double Time, int Version, List<Vector3> Corners)> shared = new();

    private void Share(Vector3 end, double now, List<Vector3> corners)
    {
        const int Kept = 16;
        List<Vector3> copy;
        if (shared.Count >= Kept)
        {
            int oldest = 0;
            for (int i = 1; i < shared.Count; i++)
                if (shared[i].Time < shared[oldest].Time) oldest = i;
            copy = shared[oldest].Corners;
            shared.RemoveAt(oldest);
        }
        else copy = new List<Vector3>(corners.Count);
        copy.Clear();
        copy.AddRange(corners);
        shared.Add((end, now, meshVersion, copy));
    }

    private bool FromShared(NavGrid g, Vector3 pos, Vector3 end, double now, List<Vector3> corners)
    {
        foreach (var (sEnd, time, version, path) in shared)
        {
            if (version != meshVersion || now - time > SharedPathLife || FlatDistance(sEnd, end) > 1.5f) continue;
            // The corner furthest along the path that this agent can see (the end itself was already tried).
            for (int k = path.Count - 2; k >= 0; k--)
            {
                if (FlatDistance(pos, path[k]) > 25f || !g.LineOfSight(pos, path[k])) continue;
                corners.Clear();
                for (int m = k; m < path.Count - 1; m++) corners.Add(path[m]);
                if (!g.LineOfSight(corners[^1], end)) corners.Add(path[^1]);
                corners.Add(end);
                return true;
            }
        }
        return false;
    }

    private static void Done(NavAgent a)
    {
        a.needsPath = false;
        a.planWaiting = false;
    }

    private static void Steer(NavAgent a, Vector3 pos, float dt)
    {
        if (a.isStopped || !a.hasPath)
        {
            a.velocityValue = Vector3.Zero;
            return;
        }
        var corners = a.corners;
        while (a.corner < corners.Count - 1 && FlatDistance(pos, corners[a.corner]) < 0.05f) a.corner++;
        float remaining = a.remainingDistance;
        float stopAt = MathF.Max(a.stoppingDistance, 0f);
        float toGo = remaining - stopAt;
        if (toGo <= 1e-3f)
        {
            a.velocityValue = Vector3.Zero;
            a.corners.Clear();
            a.corner = 0;
            a.arrived = true;
            return;
        }
        var aim = corners[a.corner] - pos;
        aim.Y = 0;
        float len = aim.Length();
        if (len < 1e-5f)
        {
            a.velocityValue = Vector3.Zero;
            return;
        }
        var dir = aim / len;
        float current = MathF.Sqrt(a.velocityValue.X * a.velocityValue.X + a.velocityValue.Z * a.velocityValue.Z);
        float accel = MathF.Max(a.acceleration, 0.01f);
        // Brake so as to stop at the end, never overshoot a corner or the end within this frame.
        float wanted = MathF.Min(MathF.Max(a.speed, 0f), MathF.Sqrt(2f * accel * toGo));
        float sp = MathX.MoveTowards(current, wanted, accel * dt);
        sp = MathF.Min(sp, MathF.Min(len, toGo) / dt);
        a.velocityValue = dir * sp;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void Separate(int n)
    {
        const float bucket = 1f;
        foreach (var list in buckets.Values)
        {
            list.Clear();
            spareBuckets.Push(list);
        }
        buckets.Clear();
        for (int i = 0; i < n; i++)
        {
            if (!onMesh[i]) continue;
            long key = Key((int)MathF.Floor(positions[i].X / bucket), (int)MathF.Floor(positions[i].Z / bucket));
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = spareBuckets.Count > 0 ? spareBuckets.Pop() : new List<int>(4);
            list.Add(i);
        }
        for (int i = 0; i < n; i++)
        {
            if (!onMesh[i]) continue;
            var pi = positions[i];
            float ri = agents[i].radius;
            int bx = (int)MathF.Floor(pi.X / bucket), bz = (int)MathF.Floor(pi.Z / bucket);
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!buckets.TryGetValue(Key(bx + dx, bz + dz), out var list)) continue;
                    foreach (int j in list)
                    {
                        if (j <= i) continue;
                        float min = ri + agents[j].radius;
                        var d = positions[j] - pi;
                        d.Y = 0;
                        float dist2 = d.LengthSquared();
                        if (dist2 >= min * min) continue;
                        float dist = MathF.Sqrt(dist2);
                        // Exactly on top of each other: part them along a fixed direction per pair.
                        var away = dist > 1e-5f ? d / dist : Vector3.Normalize(new Vector3(MathF.Cos(i * 2.4f + j), 0, MathF.Sin(i * 2.4f + j)));
                        var push = away * ((min - dist) * 0.5f);
                        positions[i] -= push;
                        positions[j] += push;
                        pi = positions[i];
                    }
                }
        }
    }

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>Moves from one point toward another over walkable cells only, in steps under half a cell; blocked, it slides along the free axis.</summary>
    private static Vector3 Walk(NavGrid g, Vector3 from, Vector3 to)
    {
        var delta = to - from;
        delta.Y = 0;
        float len = delta.Length();
        var cur = from;
        if (len > 1e-6f)
        {
            int steps = Math.Min(64, (int)MathF.Ceiling(len / (g.CellSize * 0.45f)));
            var step = delta / steps;
            for (int s = 0; s < steps; s++)
            {
                var next = cur + step;
                if (g.IsWalkable(g.IndexAt(next))) { cur = next; continue; }
                var alongX = new Vector3(cur.X + step.X, cur.Y, cur.Z);
                var alongZ = new Vector3(cur.X, cur.Y, cur.Z + step.Z);
                if (MathF.Abs(step.X) > 1e-7f && g.IsWalkable(g.IndexAt(alongX))) cur = alongX;
                else if (MathF.Abs(step.Z) > 1e-7f && g.IsWalkable(g.IndexAt(alongZ))) cur = alongZ;
                else break;
            }
        }
        int cell = g.IndexAt(cur);
        if (cell >= 0 && g.Floor[cell]) cur.Y = g.Height[cell];
        return cur;
    }

    private static void Turn(Transform t, Vector3 velocity, float maxDegrees)
    {
        var f = t.forward;
        float currentYaw = MathF.Atan2(f.X, -f.Z) * MathX.Rad2Deg;
        float wantedYaw = MathF.Atan2(velocity.X, -velocity.Z) * MathX.Rad2Deg;
        float delta = MathX.WrapAngle(wantedYaw - currentYaw);
        if (MathF.Abs(delta) > maxDegrees) delta = MathF.Sign(delta) * maxDegrees;
        t.rotation = MathX.Euler(0, currentYaw + delta, 0);
    }
}

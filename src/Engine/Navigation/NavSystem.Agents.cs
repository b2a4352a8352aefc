/*
 * Keeps the registered agents moving over the walkable grid, one step per Animate call. Animate
 * first brings the grid up to date with changed floors, scenery and obstacles, then UpdateAgents
 * makes three passes: plan and steer, push overlapping agents apart, and commit the motion to the
 * transforms. The passes share positions and onMesh, both indexed by an agent's place in the
 * agents list, so that list must not change between them. Replan works from cheap to costly:
 * repair the old path, join a recent shared one, and only then search the grid within a per-frame
 * budget.
 */
using System.Numerics;

namespace Holdout.Engine;

/// <summary>The agents' part of navigation: planning with bounded search work, steering, separation and motion.</summary>
public sealed partial class NavSystem
{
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
        // An agent of another system, or one already removed (index -1), is ignored, so a repeated
        // call does no harm.
        if (a.system != this || a.index < 0) return;
        int last = agents.Count - 1;
        // The last agent fills the gap, so nothing else shifts: removing index 1 of 4 puts agent 3
        // in slot 1. If the agent is itself the last, it is written onto itself, which is why its
        // index is set to -1 only at the end.
        var moved = agents[last];
        agents[a.index] = moved;
        moved.index = a.index;
        agents.RemoveAt(last);
        a.index = -1;
    }

    public override void Animate(float deltaTime)
    {
        EnsureBaked();
        // True comes back only for a moved floor; moved scenery has already been rebuilt locally
        // inside the call.
        if (grid is not null && StaticCollidersMoved()) Bake(explicitRequest: false);
        foreach (var o in obstacles)
            if (o.transform.Version != o.carvedVersion)
            {
                // Uncarve must come first, because Carve empties the cell list and the old cells
                // would keep their raised carve counts. Only Carve relabels, so the regions are
                // computed once per moved obstacle. Carve also stores the new transform version,
                // which ends the mismatch.
                Uncarve(o, relabel: false);
                Carve(o, relabel: true);
            }
        // The grid is null when the scene has no floor. Steer divides by the time step, so zero
        // must not get past here.
        if (grid is null || agents.Count == 0 || deltaTime <= 0) return;
        UpdateAgents(grid, deltaTime);
    }

    private readonly List<Collider> moved = new();

    /// <summary>Solid scenery that moved since the grid was built is queued for a local rebuild; a moved floor rebuilds everything.</summary>
    private bool StaticCollidersMoved()
    {
        // Moved colliders are collected first, so that baked is not written to while it is being
        // enumerated.
        moved.Clear();
        foreach (var (c, e) in baked)
        {
            ref readonly var s = ref c.Shape;
            // Only the world bounds are compared; 1e-8 squared means a corner has to shift by more
            // than 0.0001 units.
            if (Vector3.DistanceSquared(s.Min, e.Min) > 1e-8f || Vector3.DistanceSquared(s.Max, e.Max) > 1e-8f) moved.Add(c);
        }
        if (moved.Count == 0) return false;
        foreach (var c in moved)
        {
            var e = baked[c];
            // Leaving halfway is fine: the full bake that follows clears both the queued regions
            // and the stored bounds.
            if (e.Floor) return true;
            // Both places are queued, the old one to free its cells and the new one to block them.
            pendingRegions.Add((e.Min, e.Max));
            pendingRegions.Add((c.Shape.Min, c.Shape.Max));
            // Storing the new bounds keeps the same move from being reported again next frame.
            baked[c] = (c.Shape.Min, c.Shape.Max, false);
        }
        moved.Clear();
        RebuildRegions();
        return false;
    }

    private Vector3[] positions = new Vector3[64];
    private bool[] onMesh = new bool[64];
    private readonly Dictionary<long, List<int>> buckets = new();
    private readonly Stack<List<int>> spareBuckets = new();

    private void UpdateAgents(NavGrid g, float dt)
    {
        int n = agents.Count;
        // Old contents need not be copied, since the first pass writes both entries for each agent
        // before they are read.
        if (positions.Length < n)
        {
            positions = new Vector3[n * 2];
            onMesh = new bool[n * 2];
        }
        int budget = settings.searchBudgetPerFrame;
        lastFrameSearches = 0;
        int budgetAtStart = budget;
        double now = World.Clock.timeAsDouble;
        // The starting agent shifts by one each frame so that the same few do not use up the
        // search budget every time. With 3 agents and a start of 2 the order is 2, 0, 1. The
        // remainder also brings the start back in range after agents were removed.
        roundRobin = n == 0 ? 0 : roundRobin % n;

        // 1. Plan and steer.
        for (int k = 0; k < n; k++)
        {
            int ai = (roundRobin + k) % n;
            var a = agents[ai];
            var pos = a.transform.position;
            int cell = g.IndexAt(pos);
            // On the mesh means over a walkable cell and within 1 unit of its floor height, so an
            // agent far above or below is left out.
            bool on = cell >= 0 && g.Walk[cell] && MathF.Abs(pos.Y - g.Height[cell]) <= 1f;
            // An agent that leaves its transform alone takes no part in steering, separation or motion.
            onMesh[ai] = on && a.updatePosition;
            positions[ai] = pos;
            if (!onMesh[ai])
            {
                a.velocityValue = Vector3.Zero;
                continue;
            }
            if (a.hasDestination && !a.arrived)
            {
                // The next corner can drop out of sight through a push by neighbours or through a
                // change in walkability.
                bool blocked = a.corner < a.corners.Count && !g.LineOfSight(pos, a.corners[a.corner]);
                if (blocked || a.pathMeshVersion != meshVersion || now - a.lastFullPlan > FullPlanInterval) a.needsPath = true;
                if (a.needsPath) Replan(g, a, pos, cell, blocked, now, ref budget);
            }
            Steer(a, pos, dt);
            // This is only a proposed position; the transform stays as it is until the third pass.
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
            // Walking from the transform's position confines the separation push to walkable cells
            // as well as the steering.
            var to = Walk(g, from, positions[i]);
            if (to != from) t.position = to;
            if (a.updateRotation)
            {
                var v = a.velocityValue;
                // Below 0.01 units per second the direction means little, so the agent keeps its
                // facing. The velocity is the steered one, without the separation push, so being
                // shoved does not turn an agent.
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
        // Corners planned against an older mesh version may cross cells that have since closed, so
        // they do not count as a path.
        bool havePath = a.corner < corners.Count && a.pathMeshVersion == meshVersion;
        // Patching the end again and again can leave a detour, so a full plan falls due once the
        // interval has passed and the end lies over 1 unit from where the last full plan put it.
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
                // The splice already ends with the blocked corner, so that one is removed too.
                // With corners A, B, C, corner 1 and a splice of P, B, the list becomes P, B, C
                // and restarts at 0.
                corners.RemoveRange(0, a.corner + 1);
                corners.InsertRange(0, splice);
                a.corner = 0;
                havePath = false; // fall through only for a changed end
                if (FlatDistance(corners[^1], end) < 1e-3f) { Done(a); return; }
                havePath = true;
            }
            else havePath = false;
        }

        // A full plan that is due but has no budget still gets the cheap update, so the agent
        // keeps following its target.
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
                // Pull appends to the existing corners, so the path runs on through the old end to
                // the new one.
                Pull(g, oldEnd, cellPath, end, corners);
                Done(a);
                return;
            }
        }

        PathResult result;
        // Joining a shared path runs no grid search, so it is tried even when the budget is spent.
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
            // A single corner means the end was in direct sight, which leaves nothing worth
            // sharing.
            if (result == PathResult.Found && corners.Count > 1) Share(end, now, corners);
        }
        Done(a);
        a.corner = 0;
        a.pathMeshVersion = meshVersion;
        a.lastPlanEnd = end;
        // Spread the periodic full plans of many agents over frames.
        a.lastFullPlan = now + (a.GetHashCode() & 63) / 128.0;
        // The stamp lies 1.75 seconds back, so UpdateAgents asks for a new path after 0.25 seconds
        // instead of 2.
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
        // Each entry keeps its own copy because agents edit their corner lists in place. A full
        // store reuses the list of the oldest entry.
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
                // With a path A, B, C, E and B in sight, B and C are copied; E is added only if C
                // cannot see this agent's own end, which always comes last.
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
            // Dropping the path and setting arrived stops further planning until something clears
            // arrived, as ReplanAll does when walkability changes and the agent stands too far
            // from its target.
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
        // The lower bound lets an agent with zero acceleration still creep forward. As an example
        // of the braking rule below, acceleration 8 with 1 unit to go allows sqrt(2 * 8 * 1) = 4
        // units per second.
        float accel = MathF.Max(a.acceleration, 0.01f);
        // Brake so as to stop at the end, never overshoot a corner or the end within this frame.
        float wanted = MathF.Min(MathF.Max(a.speed, 0f), MathF.Sqrt(2f * accel * toGo));
        float sp = MathX.MoveTowards(current, wanted, accel * dt);
        // A corner 0.05 units away at a step of 0.02 seconds caps the speed at 2.5, so the agent
        // lands on it.
        sp = MathF.Min(sp, MathF.Min(len, toGo) / dt);
        a.velocityValue = dir * sp;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Agents are sorted into 1-unit squares and compared only with the 3 by 3 squares around them.
    /// Squares that do not touch are at least 1 unit apart, which suits pairs whose radii add up to
    /// at most 1.
    /// </summary>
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
            // Floor is needed for negative coordinates: a plain cast would put -0.5 and 0.5 in the
            // same square.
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
                        // Each pair is handled once, from its lower index, and an agent never
                        // meets itself.
                        if (j <= i) continue;
                        float min = ri + agents[j].radius;
                        var d = positions[j] - pi;
                        d.Y = 0;
                        float dist2 = d.LengthSquared();
                        if (dist2 >= min * min) continue;
                        float dist = MathF.Sqrt(dist2);
                        // Exactly on top of each other: part them along a fixed direction per pair.
                        var away = dist > 1e-5f ? d / dist : Vector3.Normalize(new Vector3(MathF.Cos(i * 2.4f + j), 0, MathF.Sin(i * 2.4f + j)));
                        // Two radii of 0.5 at distance 0.6 overlap by 0.4, so each agent moves
                        // 0.2.
                        var push = away * ((min - dist) * 0.5f);
                        positions[i] -= push;
                        positions[j] += push;
                        pi = positions[i];
                    }
                }
        }
    }

    /// <summary>
    /// x fills the upper 32 bits and z the lower; the uint cast keeps the sign of a negative z out
    /// of the x half.
    /// </summary>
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
            // With cells of 0.25 a step is at most 0.1125, so a move of 0.3 takes 3 steps of 0.1.
            // Past 28.8 cells the cap of 64 applies and the steps grow longer.
            int steps = Math.Min(64, (int)MathF.Ceiling(len / (g.CellSize * 0.45f)));
            var step = delta / steps;
            for (int s = 0; s < steps; s++)
            {
                var next = cur + step;
                if (g.IsWalkable(g.IndexAt(next))) { cur = next; continue; }
                var alongX = new Vector3(cur.X + step.X, cur.Y, cur.Z);
                var alongZ = new Vector3(cur.X, cur.Y, cur.Z + step.Z);
                // An axis without motion is skipped, because its point would equal the current one
                // and pass as walkable without any progress.
                if (MathF.Abs(step.X) > 1e-7f && g.IsWalkable(g.IndexAt(alongX))) cur = alongX;
                else if (MathF.Abs(step.Z) > 1e-7f && g.IsWalkable(g.IndexAt(alongZ))) cur = alongZ;
                else break;
            }
        }
        int cell = g.IndexAt(cur);
        // The height comes from the floor under the final point, even when the agent has not moved
        // sideways.
        if (cell >= 0 && g.Floor[cell]) cur.Y = g.Height[cell];
        return cur;
    }

    private static void Turn(Transform t, Vector3 velocity, float maxDegrees)
    {
        var f = t.forward;
        // Forward is -Z here: facing (0, 0, -1) gives yaw 0 and facing (1, 0, 0) gives 90.
        float currentYaw = MathF.Atan2(f.X, -f.Z) * MathX.Rad2Deg;
        float wantedYaw = MathF.Atan2(velocity.X, -velocity.Z) * MathX.Rad2Deg;
        // From 170 to -170 the raw difference is -340; wrapped it is 20, the short way round.
        float delta = MathX.WrapAngle(wantedYaw - currentYaw);
        if (MathF.Abs(delta) > maxDegrees) delta = MathF.Sign(delta) * maxDegrees;
        // Pitch and roll are set to zero, so a turning agent stands upright.
        t.rotation = MathX.Euler(0, currentYaw + delta, 0);
    }
}

/*
 * Keeps a world's colliders in a list and a grid, answers ray and sphere queries from them, and
 * reports trigger contacts. Add and Remove maintain the list, the grid and the open contacts; Sync
 * refreshes moved shapes before a query or step reads the grid. PhysicsStep compares the overlaps
 * it finds with the open contacts and dispatches the differences as begin and end calls. Contacts
 * cut short by Remove wait in a queue that FlushEnds empties, and the dispatching counter keeps
 * that from happening inside another callback.
 */
using System.Buffers;
using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// A world's physics: the live colliders in a broad-phase grid, ray casts and overlap queries, and the
/// trigger contacts evaluated after every fixed step. Shapes follow their transforms lazily: a query
/// first re-checks the transform versions, but only when some transform of the world has changed.
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    private readonly List<Collider> colliders = new();
    private readonly BroadPhase grid = new();
    /// <summary>
    /// Scratch list shared by OverlapSphere and PhysicsStep; both finish with it before any trigger
    /// callback runs, so a callback may query again.
    /// </summary>
    private readonly List<Collider> candidates = new();
    private int syncedChanges = -1;
    /// <summary>
    /// Starts true so that the first Sync checks the shapes whatever the transform counter holds.
    /// </summary>
    private bool dirty = true;
    private int nextSerial;

    // Trigger contacts: pairs keyed by the two colliders' serials (smaller first).
    private readonly Dictionary<long, (Collider A, Collider B)> contacts = new();
    /// <summary>
    /// Overlaps seen in the current step; comparing it with contacts tells which pairs begin and
    /// which end.
    /// </summary>
    private readonly Dictionary<long, (Collider A, Collider B)> found = new();
    private readonly List<(Collider A, Collider B)> toBegin = new();
    private readonly List<(Collider A, Collider B)> toEnd = new();
    private readonly List<(Collider A, Collider B)> removing = new();
    /// <summary>
    /// Pairs already taken out of contacts whose end callbacks have not been delivered yet.
    /// </summary>
    private readonly Queue<(Collider A, Collider B)> pendingEnds = new();
    /// <summary>
    /// Above zero while callbacks are being delivered; FlushEnds then returns at once and leaves
    /// the queue to the outer call.
    /// </summary>
    private int dispatching;

    /// <summary>Raised when a collider starts or stops taking part (navigation watches solid ones).</summary>
    internal event Action<Collider>? ColliderAdded, ColliderRemoved;

    public int ColliderCount => colliders.Count;
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>
    /// Makes the next Sync re-check the colliders even when no transform has changed since the last
    /// one.
    /// </summary>
    internal void MarkDirty() => dirty = true;

    internal void Add(Collider c)
    {
        // Adding a collider that is already registered here does nothing, so it can't be listed
        // twice.
        if (c.system == this && c.index >= 0) return;
        c.system = this;
        // A new serial is given on each registration, so a collider that is removed and added
        // again forms new contact keys.
        c.serial = ++nextSerial;
        c.index = colliders.Count;
        colliders.Add(c);
        // The shape must be current before the grid files the collider by it.
        c.Refresh();
        grid.Insert(c);
        ColliderAdded?.Invoke(c);
    }

    internal void Remove(Collider c)
    {
        if (c.system != this || c.index < 0) return;
        // Removes without shifting the list: the last collider takes the freed slot. With five
        // colliders and c at index 1, the one at 4 moves to 1. If c is itself the last, moved is
        // c, which is why c.index is set to -1 only afterwards.
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.index] = moved;
        moved.index = c.index;
        colliders.RemoveAt(last);
        c.index = -1;
        grid.Remove(c);

        // Pairs are gathered first and removed in a second loop, so contacts isn't changed while
        // it is being enumerated.
        foreach (var (key, pair) in contacts)
            if (pair.A == c || pair.B == c) removing.Add(pair);
        foreach (var pair in removing)
        {
            contacts.Remove(Key(pair.A, pair.B));
            pendingEnds.Enqueue(pair);
        }
        removing.Clear();
        // A collider disabled on its own ends its contacts now; one whose object is being hidden or
        // destroyed waits for OnObjectDeactivated, when all components of the object are disabled.
        if (c.sceneObject.activeInHierarchy) FlushEnds();
        ColliderRemoved?.Invoke(c);
    }

    public override void OnObjectDeactivated(SceneObject obj) => FlushEnds();

    /// <summary>Brings every moved shape up to date in the grid.</summary>
    internal void Sync()
    {
        int changes = World.TransformChanges;
        // The cheap way out: with an unchanged transform counter and no dirty mark, no collider
        // needs looking at.
        if (changes == syncedChanges && !dirty) return;
        syncedChanges = changes;
        dirty = false;
        foreach (var c in colliders)
        {
            // Refresh reports whether the shape changed; only then is the collider filed again in
            // the grid.
            if (!c.Refresh()) continue;
            grid.Remove(c);
            grid.Insert(c);
        }
    }

    /// <summary>
    /// Puts the smaller serial in the upper 32 bits, so both argument orders give the same key:
    /// serials 3 and 7 give 3 * 2^32 + 7 = 12884901895 either way.
    /// </summary>
    private static long Key(Collider a, Collider b) =>
        a.serial < b.serial ? ((long)a.serial << 32) | (uint)b.serial : ((long)b.serial << 32) | (uint)a.serial;

    // ---- queries ----

    internal void Candidates(Vector3 min, Vector3 max, List<Collider> into)
    {
        Sync();
        grid.Query(min, max, into);
    }

    /// <summary>Every hit along the ray up to <paramref name="maxDistance"/>, nearest first, added to <paramref name="results"/>.</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        // Only the hits added by this call are sorted and counted; entries already in the list
        // keep their places.
        int before = results.Count;
        Cast(ray, maxDistance, layerMask, hitTriggers, results, nearestOnly: false);
        int n = results.Count - before;
        if (n > 1) results.Sort(before, n, HitComparer.Instance);
        return n;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        hit = default;
        // Reuses one list between calls, so a single-hit cast needs no new list. It holds at most
        // one entry, because Cast replaces the first hit when a nearer one turns up.
        var one = oneHit;
        one.Clear();
        Cast(ray, maxDistance, layerMask, hitTriggers, one, nearestOnly: true);
        if (one.Count == 0) return false;
        hit = one[0];
        return true;
    }

    private readonly List<RaycastHit> oneHit = new(1);

    private void Cast(Ray ray, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit> results, bool nearestOnly)
    {
        // The negated comparisons also reject NaN, which fails any comparison. A near-zero
        // direction, a non-finite origin or a negative distance yields no hits, while an infinite
        // distance is allowed.
        if (!(ray.direction.LengthSquared() > 1e-12f) || !float.IsFinite(ray.origin.X + ray.origin.Y + ray.origin.Z) || !(maxDistance >= 0)) return;
        Sync();
        var dir = Vector3.Normalize(ray.direction);
        var o = ray.origin;
        // A collider can lie in several cells; marking it with this cast's stamp makes sure it is
        // tested once, so RaycastAll reports no duplicates.
        int st = grid.NextStamp();
        float best = maxDistance;

        // These colliders are tested whatever cells the ray crosses, and a hit here already
        // shortens the walk below through best.
        foreach (var c in grid.Big)
        {
            c.stamp = st;
            Test(c);
        }
        // Minimum above maximum means that no cell is occupied.
        if (grid.MinX > grid.MaxX) return;

        // Clip the ray to the occupied part of the grid, then walk its cells in order (2D DDA on X/Z).
        float cs = BroadPhase.CellSize;
        // The upper borders use index + 1 because a cell reaches from its index times the size to
        // the next index times the size.
        float minX = grid.MinX * cs, maxX = (grid.MaxX + 1) * cs, minZ = grid.MinZ * cs, maxZ = (grid.MaxZ + 1) * cs;
        // Such a ray never crosses a cell border, so the walk below would have no step to take.
        if (MathF.Abs(dir.X) < 1e-9f && MathF.Abs(dir.Z) < 1e-9f)
        {
            // Straight up or down: one column of the grid.
            var column = grid.CellList(BroadPhase.Cell(o.X), BroadPhase.Cell(o.Z));
            if (column is not null)
                foreach (var c in column)
                {
                    if (c.stamp == st) continue;
                    c.stamp = st;
                    Test(c);
                }
            return;
        }
        // tIn and tOut bound the part of the ray over the occupied cells; if the origin is already
        // inside, tIn stays 0.
        float tIn = 0, tOut = maxDistance;
        if (!ClipAxis(o.X, dir.X, minX, maxX, ref tIn, ref tOut) || !ClipAxis(o.Z, dir.Z, minZ, maxZ, ref tIn, ref tOut)) return;

        var start = o + dir * tIn;
        // Rounding can put a start point on the border into the cell just outside, so the index is
        // clamped back.
        int cx = Math.Clamp(BroadPhase.Cell(start.X), grid.MinX, grid.MaxX);
        int cz = Math.Clamp(BroadPhase.Cell(start.Z), grid.MinZ, grid.MaxZ);
        int stepX = dir.X > 0 ? 1 : -1, stepZ = dir.Z > 0 ? 1 : -1;
        // Ray distance between two crossings of X borders; infinity for an axis the ray doesn't
        // move along, so that axis is never picked as the next crossing.
        float tDeltaX = MathF.Abs(dir.X) > 1e-9f ? cs / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dir.Z) > 1e-9f ? cs / MathF.Abs(dir.Z) : float.PositiveInfinity;
        // Distance from the origin to the first X border ahead. With a cell size of 10, origin X 3
        // and dir.X 0.5, that is (10 - 3) / 0.5 = 14, and further borders follow every 20.
        float tMaxX = MathF.Abs(dir.X) > 1e-9f ? ((dir.X > 0 ? (cx + 1) * cs : cx * cs) - o.X) / dir.X : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(dir.Z) > 1e-9f ? ((dir.Z > 0 ? (cz + 1) * cs : cz * cs) - o.Z) / dir.Z : float.PositiveInfinity;
        float tCell = tIn;
        while (true)
        {
            // Cells are visited in order of distance, so once a cell begins beyond the best hit,
            // neither it nor a later one can hold a nearer hit.
            if (nearestOnly && tCell > best) break;
            var list = grid.CellList(cx, cz);
            if (list is not null)
                foreach (var c in list)
                {
                    if (c.stamp == st) continue;
                    c.stamp = st;
                    Test(c);
                }
            // Steps across whichever border comes first; tCell becomes the distance at which the
            // new cell is entered.
            if (tMaxX < tMaxZ) { tCell = tMaxX; tMaxX += tDeltaX; cx += stepX; }
            else { tCell = tMaxZ; tMaxZ += tDeltaZ; cz += stepZ; }
            if (tCell > tOut || cx < grid.MinX || cx > grid.MaxX || cz < grid.MinZ || cz > grid.MaxZ) break;
        }

        void Test(Collider c)
        {
            if (c.isTrigger && !hitTriggers) return;
            // Masking with 31 keeps the shift in range: layer 5 tests bit value 32, and layer 33
            // wraps to layer 1.
            if ((layerMask & (1 << (c.sceneObject.layer & 31))) == 0) return;
            ref readonly var s = ref c.Shape;
            if (!c.Valid) return;
            if (!s.Raycast(o, dir, nearestOnly ? best : maxDistance, out var t, out var n)) return;
            var hit = new RaycastHit(c, o + dir * t, n, t);
            if (nearestOnly)
            {
                // The shape test was limited to best, so t is never beyond the stored hit; on a
                // tie the first hit stays.
                if (results.Count == 0) results.Add(hit);
                else if (t < results[0].distance) results[0] = hit;
                best = t;
            }
            else results.Add(hit);
        }
    }

    private static bool ClipAxis(float o, float d, float min, float max, ref float tIn, ref float tOut)
    {
        // A ray parallel to the slab is inside it for its whole length or not at all. Otherwise
        // the slab narrows the interval: o = 12, d = -1 over 0..10 gives 12 and 2, swapped to
        // enter at 2 and leave at 12.
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tIn) tIn = t1;
        if (t2 < tOut) tOut = t2;
        return tIn <= tOut;
    }

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public static readonly HitComparer Instance = new();
        public int Compare(RaycastHit a, RaycastHit b) => a.distance.CompareTo(b.distance);
    }

    /// <summary>Colliders that overlap a sphere, added to <paramref name="results"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        // Rejects negative and NaN radii; a radius of zero works as a point test.
        if (!(radius >= 0)) return 0;
        var probe = WorldShape.Sphere(center, radius);
        candidates.Clear();
        Candidates(probe.Min, probe.Max, candidates);
        int n = 0;
        foreach (var c in candidates)
        {
            if (c.isTrigger && !hitTriggers) continue;
            if ((layerMask & (1 << (c.sceneObject.layer & 31))) == 0) continue;
            // The grid only narrows the choice by bounds; the exact shape test decides.
            if (!c.Valid || !c.Shape.Overlaps(probe)) continue;
            results.Add(c);
            n++;
        }
        candidates.Clear();
        return n;
    }

    // ---- triggers ----

    public override void PhysicsStep(float fixedDeltaTime)
    {
        // Ends still queued from earlier removals are delivered before new contacts are worked
        // out.
        FlushEnds();
        Sync();
        found.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            // Only triggers start a search, so two solid colliders never form a contact.
            if (!t.isTrigger || !t.Valid) continue;
            ref readonly var ts = ref t.Shape;
            candidates.Clear();
            grid.Query(ts.Min, ts.Max, candidates);
            foreach (var o in candidates)
            {
                if (o == t || o.sceneObject == t.sceneObject || !o.Valid) continue;
                if (!ts.Overlaps(o.Shape)) continue;
                // Two triggers find each other in both directions; the shared key keeps that as
                // one contact.
                found.TryAdd(Key(t, o), (t, o));
            }
        }
        candidates.Clear();

        foreach (var (key, pair) in contacts)
            if (!found.ContainsKey(key)) toEnd.Add(pair);
        foreach (var (key, pair) in found)
            if (!contacts.ContainsKey(key)) toBegin.Add(pair);
        // Closed before the callbacks run, so a Remove inside one can't queue a second end for the
        // same pair.
        foreach (var pair in toEnd) contacts.Remove(Key(pair.A, pair.B));

        dispatching++;
        try
        {
            foreach (var pair in toEnd) Dispatch(pair, begin: false);
            foreach (var pair in toBegin)
            {
                // An earlier callback may have switched one of them off.
                if (pair.A.index < 0 || pair.B.index < 0) continue;
                // Recorded before the callbacks, so if one of them removes a collider, Remove
                // finds the pair and queues its end.
                contacts[Key(pair.A, pair.B)] = pair;
                Dispatch(pair, begin: true);
            }
        }
        finally
        {
            dispatching--;
            toEnd.Clear();
            toBegin.Clear();
        }
        FlushEnds();
    }

    private void FlushEnds()
    {
        // Ends queued during a callback are picked up by the loop below if it is running, or by
        // the flush that closes PhysicsStep.
        if (dispatching > 0) return;
        dispatching++;
        try
        {
            while (pendingEnds.TryDequeue(out var pair)) Dispatch(pair, begin: false);
        }
        finally { dispatching--; }
    }

    private void Dispatch((Collider A, Collider B) pair, bool begin)
    {
        Deliver(pair.A.sceneObject, pair.B, begin);
        Deliver(pair.B.sceneObject, pair.A, begin);
    }

    /// <summary>Calls the trigger hook on every live component of <paramref name="to"/>; the list is copied because hooks may change it.</summary>
    private void Deliver(SceneObject to, Collider other, bool begin)
    {
        var list = to.ComponentList;
        int n = list.Count;
        if (n == 0) return;
        // The rented array may be longer than n, so the loop and the clearing go by n and not by
        // its length.
        var copy = ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                // Checked at the moment of each call, because an earlier hook may have disabled
                // this component.
                if (!c.isActiveAndEnabled) continue;
                try
                {
                    if (begin) c.CallTriggerBegin(other);
                    else c.CallTriggerEnd(other);
                }
                catch (Exception e)
                {
                    // A failing hook is logged and the remaining components still get their call.
                    World.Log.Error($"{c}: {e}");
                }
            }
        }
        finally
        {
            // Clears the references so that the pooled array doesn't keep components alive.
            Array.Clear(copy, 0, n);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }

    /// <summary>Number of trigger contacts now touching (tests and tools).</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Whether a trigger contact between the two colliders is open.</summary>
    public bool AreTouching(Collider a, Collider b) => contacts.ContainsKey(Key(a, b));
}

using System.Numerics;

namespace Holdout.Engine;

/// <summary>
/// An upright capsule that moves its object by a displacement, stopping at solid colliders and sliding
/// along them. Long moves are cut into sub-steps of half the radius, so even a thin wall is never
/// crossed. Triggers do not push it, and the colliders of its own object and children are ignored. It is
/// not a collider itself: ray casts and triggers see the object's own colliders instead.
/// </summary>
public sealed class CharacterMover : Component
{
    public float radius = 0.4f;
    /// <summary>Total height, end caps included.</summary>
    public float height = 1.8f;
    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 center = new(0, 0.9f, 0);
    /// <summary>Ledges up to this height are stepped onto.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Contacts within this distance count as touching (for <see cref="isGrounded"/>).</summary>
    public float skinWidth = 0.03f;
    /// <summary>Surfaces steeper than this (degrees) are walls, not ground.</summary>
    public float slopeLimit = 45f;

    private const int MaxSubSteps = 400;
    private readonly List<Collider> nearby = new();
    // Foot height of the last ground stood on: a step may rise at most stepOffset above it, so round
    // things (barrels, bodies) are not climbed a little at a time.
    private float groundHeight;
    private Vector3 lastEnd;
    private bool moved;
    private float contactTop;

    /// <summary>Whether the last move ended standing on ground.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Whether the last move was stopped by a wall.</summary>
    public bool hitWall { get; private set; }

    /// <summary>Displacement actually made by the last move.</summary>
    public Vector3 lastMove { get; private set; }

    /// <summary>Moves by <paramref name="displacement"/> (world space) with collision; does nothing while disabled.</summary>
    public void Move(Vector3 displacement)
    {
        if (!isActiveAndEnabled || !float.IsFinite(displacement.X + displacement.Y + displacement.Z)) return;
        var system = World.GetSystem<PhysicsSystem>();
        var start = transform.position;
        if (!moved || start != lastEnd) groundHeight = start.Y; // placed by code: measure from here
        var pos = start;
        float r = Radius;
        float len = displacement.Length();
        int steps = Math.Clamp((int)MathF.Ceiling(len / (r * 0.5f)), 1, MaxSubSteps);
        var step = displacement / steps;
        bool grounded = false, wall = false;
        for (int i = 0; i < steps; i++) pos = MoveStep(system, pos, step, ref grounded, ref wall);
        if (!grounded && displacement.Y <= 0) grounded = Probe(system, pos);
        isGrounded = grounded;
        hitWall = wall;
        lastMove = pos - start;
        transform.position = pos;
        if (grounded) groundHeight = pos.Y;
        lastEnd = transform.position;
        moved = true;
    }

    private float Radius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return MathF.Max(1e-3f, radius * MathF.Max(s.X, s.Z));
        }
    }

    private void Segment(Vector3 pos, out Vector3 a, out Vector3 b, out float r)
    {
        var s = Vector3.Abs(transform.lossyScale);
        r = MathF.Max(1e-3f, radius * MathF.Max(s.X, s.Z));
        float half = MathF.Max(0f, height * s.Y * 0.5f - r);
        var c = pos + Vector3.Transform(center * s, transform.rotation);
        a = c - Vector3.UnitY * half;
        b = c + Vector3.UnitY * half;
    }

    private Vector3 MoveStep(PhysicsSystem system, Vector3 pos, Vector3 step, ref bool grounded, ref bool wall)
    {
        bool g = false, blocked = false;
        var moved = Resolve(system, pos + step, ref g, ref blocked);
        var horizontal = new Vector3(step.X, 0, step.Z);
        float want = horizontal.LengthSquared();
        // Held back, by a wall or by riding up an edge with the rounded bottom: try stepping up.
        if (stepOffset > 0 && want > 1e-10f && Vector3.Dot(moved - pos, horizontal) < 0.9f * want)
        {
            // Try the same step from higher up, then settle down again: a ledge lower than stepOffset is climbed.
            bool g2 = false, b2 = false, edge = false, ignore = false;
            var up = Resolve(system, pos + Vector3.UnitY * stepOffset, ref ignore, ref ignore);
            var over = Resolve(system, up + horizontal, ref ignore, ref b2);
            var down = Settle(system, over, stepOffset + MathF.Max(0, -step.Y), ref g2, ref edge);
            float landedOn = contactTop;
            float plain = Vector3.Dot(moved - pos, horizontal), stepped = Vector3.Dot(down - pos, horizontal);
            // Accepted when it gets further and lands on something (the ledge's top or its edge).
            if ((g2 || edge) && stepped > plain + 1e-4f * want && landedOn <= groundHeight + stepOffset + 1e-3f)
            {
                moved = down;
                g = g2;
                blocked = b2;
            }
        }
        grounded |= g;
        wall |= blocked;
        return moved;
    }

    /// <summary>Lowers the capsule in short steps until it touches something or has dropped <paramref name="distance"/>.</summary>
    private Vector3 Settle(PhysicsSystem system, Vector3 pos, float distance, ref bool grounded, ref bool blocked)
    {
        float inc = Radius * 0.25f;
        for (float dropped = 0; dropped < distance - 1e-6f;)
        {
            float d = MathF.Min(inc, distance - dropped);
            dropped += d;
            bool g = false, b = false;
            var target = pos - Vector3.UnitY * d;
            var next = Resolve(system, target, ref g, ref b);
            float top = contactTop;
            pos = next;
            if (g || b || next != target)
            {
                grounded |= g;
                blocked |= b | (next != target);
                contactTop = top;
                return pos;
            }
        }
        contactTop = float.NegativeInfinity;
        return pos;
    }

    /// <summary>Pushes the capsule at <paramref name="pos"/> out of every solid collider it overlaps.</summary>
    private Vector3 Resolve(PhysicsSystem system, Vector3 pos, ref bool grounded, ref bool blocked)
    {
        float groundCos = MathF.Cos(slopeLimit * MathX.Deg2Rad);
        Segment(pos, out var a, out var b, out float r);
        var pad = new Vector3(r + skinWidth + 0.05f);
        nearby.Clear();
        system.Candidates(Vector3.Min(a, b) - pad, Vector3.Max(a, b) + pad, nearby);
        var self = transform;
        for (int i = nearby.Count - 1; i >= 0; i--)
        {
            var c = nearby[i];
            if (c.isTrigger || !c.Valid || c.transform.IsChildOf(self)) nearby.RemoveAt(i);
        }
        contactTop = float.NegativeInfinity;
        for (int iter = 0; iter < 6; iter++)
        {
            bool pushed = false;
            foreach (var c in nearby)
            {
                float d = c.Shape.SegmentDistance(a, b, out var onSegment, out var n) - r;
                if (d >= 0) continue;
                contactTop = MathF.Max(contactTop, onSegment.Y - n.Y * r);
                var push = n * -d;
                pos += push;
                a += push;
                b += push;
                pushed = true;
                if (n.Y >= groundCos) grounded = true;
                else if (MathF.Abs(n.Y) < groundCos) blocked = true;
            }
            if (!pushed) break;
        }
        nearby.Clear();
        return pos;
    }

    /// <summary>Ground just below the capsule, within the skin width.</summary>
    private bool Probe(PhysicsSystem system, Vector3 pos)
    {
        bool grounded = false, ignore = false;
        Resolve(system, pos - Vector3.UnitY * skinWidth, ref grounded, ref ignore);
        return grounded;
    }
}

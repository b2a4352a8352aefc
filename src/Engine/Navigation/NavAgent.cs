using System.Numerics;
using Holdout.Engine.Content;

namespace Holdout.Engine;

/// <summary>
/// Walks its object over the walkable grid toward <see cref="destination"/>: plans a path around walls,
/// accelerates up to <see cref="speed"/>, brakes to arrive, turns toward its motion at
/// <see cref="angularSpeed"/> degrees per second and keeps apart from other agents. All agents move
/// together in the world's animation stage (after every OnFrame, scheduled call and routine of the frame),
/// by the frame's delta time. Requests to an agent that is disabled or on an inactive object do nothing.
/// A destination off the walkable surface sends the agent to the nearest point it can reach.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Top speed in metres per second.</summary>
    public float speed = 3.5f;
    /// <summary>Turning rate in degrees per second.</summary>
    public float angularSpeed = 120f;
    /// <summary>Change of velocity in metres per second squared, speeding up and braking.</summary>
    public float acceleration = 8f;
    /// <summary>The agent stops this far from its destination.</summary>
    public float stoppingDistance;
    /// <summary>Agents keep their centres at least the sum of their radii apart.</summary>
    public float radius = 0.3f;
    /// <summary>When false the agent moves but leaves its rotation to other code.</summary>
    public bool updateRotation = true;
    /// <summary>
    /// When false the agent leaves its object's transform alone: it neither moves nor turns it, is not
    /// pushed by other agents and pushes none (a copy whose pose comes from elsewhere, e.g. a stream).
    /// Requests still work; the agent moves from where its object stands once this is true again.
    /// </summary>
    [NotAuthored]
    public bool updatePosition { get; set; } = true;

    internal NavSystem? system;
    internal int index = -1;
    internal bool hasDestination, needsPath, arrived, planWaiting;
    internal double lastFullPlan = double.NegativeInfinity;
    internal Vector3 lastPlanEnd;
    internal Vector3 target;
    internal List<Vector3> corners = new();
    internal int corner;
    internal int pathMeshVersion;
    internal Vector3 velocityValue;
    internal Vector3 pending; // separation push for this frame
    private bool stopped;

    protected override void OnCreated()
    {
        system = null;
        index = -1;
        corners = new List<Vector3>();
        ResetState();
    }

    protected override void OnEnabled()
    {
        ResetState();
        World.GetSystem<NavSystem>().AddAgent(this);
    }

    protected override void OnDisabled()
    {
        system?.RemoveAgent(this);
        ResetState();
    }

    private void ResetState()
    {
        hasDestination = needsPath = arrived = planWaiting = false;
        corners.Clear();
        corner = 0;
        velocityValue = Vector3.Zero;
        stopped = false;
    }

    /// <summary>The destination asked for last (the agent's position when it has none).</summary>
    [NotAuthored]
    public Vector3 destination
    {
        get => hasDestination ? target : transform.position;
        set => SetDestination(value);
    }

    /// <summary>Sets where to go; false (and nothing changes) while disabled or for a non-finite point.</summary>
    public bool SetDestination(Vector3 point)
    {
        if (!isActiveAndEnabled || !float.IsFinite(point.X + point.Y + point.Z)) return false;
        if (hasDestination && Vector3.DistanceSquared(point, target) < 1e-8f) return true;
        target = point;
        hasDestination = true;
        arrived = false;
        needsPath = true;
        return true;
    }

    /// <summary>A stopped agent keeps its path but does not move (its velocity is zero) until resumed.</summary>
    [NotAuthored]
    public bool isStopped
    {
        get => stopped;
        set
        {
            if (!isActiveAndEnabled) return;
            stopped = value;
            if (value) velocityValue = Vector3.Zero;
        }
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    /// <summary>Current velocity in metres per second; setting it (for example to zero) works while enabled.</summary>
    [NotAuthored]
    public Vector3 velocity
    {
        get => velocityValue;
        set
        {
            if (!isActiveAndEnabled || !float.IsFinite(value.X + value.Y + value.Z)) return;
            velocityValue = value;
        }
    }

    /// <summary>Distance left along the current path; 0 without one.</summary>
    public float remainingDistance
    {
        get
        {
            if (corner >= corners.Count) return 0f;
            var p = transform.position;
            float d = Flat(corners[corner] - p);
            for (int i = corner + 1; i < corners.Count; i++) d += Flat(corners[i] - corners[i - 1]);
            return d;
        }
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Whether the agent follows a path now.</summary>
    public bool hasPath => corner < corners.Count;

    /// <summary>Whether a path is asked for but not yet planned (planning waits when a frame's search budget is spent).</summary>
    public bool pathPending => needsPath && planWaiting;

    /// <summary>The corners of the current path still ahead, ending at the point the agent walks to.</summary>
    public IReadOnlyList<Vector3> pathCorners => corners.GetRange(corner, corners.Count - corner);

    /// <summary>Whether the agent stands on a walkable cell (and is enabled).</summary>
    public bool isOnNavMesh => isActiveAndEnabled && system is not null && system.IsOnMesh(transform.position);

    /// <summary>Moves the agent to the walkable point nearest <paramref name="position"/> (within one cell) and drops its path; false while disabled or off the grid.</summary>
    public bool Warp(Vector3 position)
    {
        if (!isActiveAndEnabled || system is null || !float.IsFinite(position.X + position.Y + position.Z)) return false;
        if (!system.SampleNearest(position, system.WarpTolerance, out var onMesh)) return false;
        transform.position = onMesh;
        corners.Clear();
        corner = 0;
        velocityValue = Vector3.Zero;
        if (hasDestination) { needsPath = true; arrived = false; }
        return true;
    }

    /// <summary>Forgets the destination and the path.</summary>
    public void ResetPath()
    {
        if (!isActiveAndEnabled) return;
        hasDestination = needsPath = arrived = false;
        corners.Clear();
        corner = 0;
    }
}

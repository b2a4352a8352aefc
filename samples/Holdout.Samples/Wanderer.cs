using System.Numerics;
using Holdout.Engine;

namespace Holdout.Samples;

/// <summary>
/// Walks its <see cref="NavAgent"/> to one random walkable point after another within <see cref="area"/>
/// around <see cref="centre"/>, snapping each pick to the walkable mesh with <see cref="NavMesh.SampleNearest"/>.
/// </summary>
public sealed class Wanderer : Component
{
    public Vector3 centre;
    /// <summary>Half-size of the square the destinations are picked in.</summary>
    public float area = 17f;
    /// <summary>A destination not reached in this many seconds is given up for a new one.</summary>
    public float patience = 25f;
    public int seed = 1;

    private NavAgent? agent;
    private Random random = new(1);
    private float giveUpAt;
    private bool paused;

    public int DestinationsPicked { get; private set; }

    protected override void OnStarted()
    {
        agent = GetComponent<NavAgent>();
        random = new Random(seed);
        Pick();
    }

    /// <summary>Sets how fast the agent walks, turns and speeds up.</summary>
    public void SetSpeed(float speed, float angularSpeed, float acceleration)
    {
        if (agent is null) return;
        agent.speed = speed;
        agent.angularSpeed = angularSpeed;
        agent.acceleration = acceleration;
    }

    /// <summary>Holds the agent still (to attack, say) or lets it go on.</summary>
    public void Pause(bool pause)
    {
        paused = pause;
        if (agent is not null) agent.isStopped = pause;
    }

    protected override void OnFrame()
    {
        if (agent is null || paused || agent.pathPending) return;
        if (!agent.hasPath && agent.remainingDistance < 0.6f || Time.time > giveUpAt) Pick();
    }

    private void Pick()
    {
        if (agent is null) return;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var p = centre + new Vector3(((float)random.NextDouble() * 2 - 1) * area, 0, ((float)random.NextDouble() * 2 - 1) * area);
            if (!NavMesh.SampleNearest(p, 2f, out var hit)) continue;
            if (!agent.SetDestination(hit)) continue;
            DestinationsPicked++;
            giveUpAt = Time.time + patience;
            return;
        }
        giveUpAt = Time.time + 1f;
    }
}

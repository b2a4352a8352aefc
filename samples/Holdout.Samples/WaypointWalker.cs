using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Animation;

namespace Holdout.Samples;

/// <summary>Walks its object round a loop of authored points on the ground, turning smoothly, and feeds the animator its speed.</summary>
public sealed class WaypointWalker : Component
{
    public List<Vector3> waypoints = new();
    public float speed = 1.4f;
    /// <summary>Speed of the leg toward each waypoint (index by waypoint); <see cref="speed"/> where missing.</summary>
    public List<float> legSpeeds = new();
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 180f;
    /// <summary>Float parameter of the animator that receives the walking speed ("" for none).</summary>
    public string speedParameter = "Speed";
    public bool loop = true;

    private int next;
    private Animator? animator;
    private float currentSpeed;

    public int NextWaypoint => next;

    protected override void OnStarted() => animator = GetComponent<Animator>();

    protected override void OnFrame()
    {
        float dt = Time.deltaTime;
        if (waypoints.Count == 0 || next >= waypoints.Count) { Feed(0, dt); return; }
        var pos = transform.position;
        var goal = waypoints[next];
        var to = new Vector3(goal.X - pos.X, 0, goal.Z - pos.Z);
        float dist = to.Length();
        if (dist < 0.3f)
        {
            next++;
            if (next >= waypoints.Count && loop) next = 0;
            Feed(currentSpeed, dt);
            return;
        }
        var want = MathX.LookRotation(to);
        transform.rotation = MathX.RotateTowards(transform.rotation, want, angularSpeed * dt);
        // Slow down while facing away from the goal, so corners are walked round rather than sidestepped.
        float facing = MathF.Max(0, Vector3.Dot(Vector3.Normalize(to), transform.forward));
        float legSpeed = next < legSpeeds.Count ? legSpeeds[next] : speed;
        float v = legSpeed * (0.3f + 0.7f * facing);
        Feed(v, dt);
        transform.position = pos + transform.forward * MathF.Min(currentSpeed * dt, dist);
    }

    private void Feed(float v, float dt)
    {
        currentSpeed += (v - currentSpeed) * Smooth(dt);
        if (animator is not null && speedParameter.Length > 0) animator.SetFloat(speedParameter, currentSpeed);
    }

    private static float Smooth(float dt) => 1f - MathF.Exp(-dt / 0.25f);
}

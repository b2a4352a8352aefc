namespace Holdout.Engine;

/// <summary>A world's clock. Time advances only when the world is stepped.</summary>
public sealed class GameClock
{
    /// <summary>Longest frame the clock accepts; a stall beyond it is not replayed as a burst of physics steps.</summary>
    public const float MaxFrame = 0.25f;

    private double physicsAccumulator;

    public float deltaTime { get; private set; }
    public float time => (float)timeAsDouble;
    public double timeAsDouble { get; private set; }
    public long frameCount { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float dt)
    {
        dt = Math.Min(dt, MaxFrame);
        deltaTime = dt;
        timeAsDouble += dt;
        frameCount++;
        physicsAccumulator += dt;
    }

    internal int TakePhysicsSteps()
    {
        int steps = 0;
        // A small tolerance keeps 0.02 s frames from alternating between zero and two steps.
        while (physicsAccumulator + 1e-7 >= fixedDeltaTime)
        {
            physicsAccumulator -= fixedDeltaTime;
            steps++;
        }
        return steps;
    }
}

/// <summary>The current world's clock.</summary>
public static class Time
{
    public static float deltaTime => World.Current.Clock.InPhysicsStep ? World.Current.Clock.fixedDeltaTime : World.Current.Clock.deltaTime;
    public static float time => World.Current.Clock.time;
    public static double timeAsDouble => World.Current.Clock.timeAsDouble;
    public static long frameCount => World.Current.Clock.frameCount;
    public static float fixedDeltaTime => World.Current.Clock.fixedDeltaTime;
}

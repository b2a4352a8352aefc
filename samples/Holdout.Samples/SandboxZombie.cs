using Holdout.Engine;
using Holdout.Engine.Animation;
using Holdout.Engine.Rendering;

namespace Holdout.Samples;

/// <summary>
/// A demo zombie: it shambles, now and then breaks into a run or stops to claw the air. Its walk and
/// run clips call <see cref="SpeedWalking"/> and <see cref="SpeedRunning"/>, which set how fast it moves.
/// </summary>
public sealed class SandboxZombie : Component
{
    public float walkSpeed = 1f;
    public float walkAngularSpeed = 60f;
    public float walkAcceleration = 4f;
    public float runSpeed = 1.2f;
    public float runAngularSpeed = 75f;
    public float runAcceleration = 5.5f;
    /// <summary>Chance that a new phase is a run, and that it is a pause to attack.</summary>
    public float runChance = 0.35f;
    public float attackChance = 0.15f;
    public int seed = 1;

    private Animator? animator;
    private WaypointWalker? walker;
    private Wanderer? wanderer;
    private ParticleSystem? claws;
    private Random random = new(1);
    private float phaseLeft;

    /// <summary>The speed the clips set last.</summary>
    public float CurrentSpeed { get; private set; }
    public int SpeedChanges { get; private set; }

    protected override void OnStarted()
    {
        animator = GetComponent<Animator>();
        walker = GetComponent<WaypointWalker>();
        wanderer = GetComponent<Wanderer>();
        claws = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        random = new Random(seed);
        phaseLeft = (float)random.NextDouble() * 3f;
        animator?.SetBool("isWalking", true);
    }

    protected override void OnFrame()
    {
        if (animator is null) return;
        phaseLeft -= Time.deltaTime;
        if (phaseLeft > 0) return;
        double roll = random.NextDouble();
        bool attack = roll < attackChance;
        bool run = !attack && roll < attackChance + runChance;
        animator.SetBool("isAttack", attack);
        animator.SetBool("isRunning", run);
        animator.SetBool("isWalking", !attack && !run);
        if (walker is not null && attack) walker.speed = 0;
        wanderer?.Pause(attack);
        phaseLeft = attack ? 2.4f : 3f + (float)random.NextDouble() * 5f;
    }

    /// <summary>Called by the walk clip.</summary>
    public void SpeedWalking() => SetSpeed(walkSpeed, walkAngularSpeed, walkAcceleration);

    /// <summary>Called by the run clip.</summary>
    public void SpeedRunning() => SetSpeed(runSpeed, runAngularSpeed, runAcceleration);

    /// <summary>Called by the attack clips at the top of a swing.</summary>
    public void ActiveAttackPoint() => claws?.Play();

    public void DisablePoint() { }

    private void SetSpeed(float v, float angular, float acceleration)
    {
        CurrentSpeed = v;
        SpeedChanges++;
        if (walker is not null) walker.speed = v;
        wanderer?.SetSpeed(v, angular, acceleration);
    }
}

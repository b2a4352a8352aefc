/*
 * Runs one enemy through its life as a networked object. Each frame OnFrame reports a death once,
 * then splits by role: a member that is not host only glides the copy along the follower, while
 * the host picks a target in AsignPlayer and acts on enemyState in EnemyMotion. Hits arrive by
 * network call on every member, and the one that empties the health runs EnemyDeath, which
 * schedules DeleteEnemy. EnemyManager reads the Live list to stream pose, flags, state and target,
 * so a member that becomes host continues from the same state.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Animation;
using Holdout.Realtime;

namespace Holdout.Game;

/// <summary>
/// An enemy: the host drives its decisions (patrol, notice, chase, attack) on the walkable mesh and
/// streams its pose and animation to the others; damage, death, the wave count and the gold drop run
/// on every member through "DamageEnemy".
/// </summary>
public class EnemyController : Component
{
    public float speedEnemy;
    public float healthEnemy = 100;
    /// <summary>
    /// Starting health, copied from healthEnemy in OnStarted; the health bar divides by it.
    /// </summary>
    public float totalHealth;
    public float patrolDistance = 10;
    public float attackDistance = 1;
    public float patrolRadiusMin = 20;
    public float patrolRadiusMax = 60;
    public NavAgent? navEnemy;
    public float distanceDestiny;
    public float chaseDistance = 5;
    public string enemyName = "";
    public int waveOrder;
    public int xpEnemy;
    public Component? rbEnemy;
    public Animator? enemyAnim;
    public Slider? sliderHealth;
    public SceneObject? enemyPointAttack;
    public SceneObject? playerToAttack;
    public AudioSource? audioEnemy;
    public AudioClip? chaseSound;
    public AudioClip? deathSound;
    /// <summary>
    /// Armed while walking and cleared when the chase sound plays, so going from attack back to
    /// chase does not replay it.
    /// </summary>
    public bool soundActive;
    public SceneObject? offMeshStart;
    public SceneObject? oofMeshEnd;
    public bool isDeath;
    public bool givePoint;
    public SceneObject? sliderEnemy;
    public bool isFinal;
    public int amountAttacks;
    /// <summary>
    /// Set once this member has handled the death in OnFrame; despite the name, true means the
    /// enemy is dead and already reported.
    /// </summary>
    public bool isLife;
    public float timeGetPlayer = 3;
    public float counterTimeGetPlayer;
    public bool isFirstAttack = true;
    /// <summary>
    /// An idle enemy skips target choice and navigation: OnFrame puts it in the attack state every
    /// frame on the host.
    /// </summary>
    public bool isIdleEnemy;
    public bool isStageEnemy;
    public int amountScreams;
    public EnemyState enemyState = EnemyState.isWalking;

    public float HealthEnemy { get => healthEnemy; set => healthEnemy = value; }
    public float BarEnemy => healthEnemy / totalHealth;

    /// <summary>
    /// Held per world, not in a plain static. EnemyManager walks this list in order and rotates its
    /// starting index when a message cannot hold every enemy.
    /// </summary>
    private static readonly WorldSlot<List<EnemyController>> live = new();

    /// <summary>Enemies of this world that are enabled, in the order they came alive.</summary>
    internal static List<EnemyController> Live => live.Value ??= new List<EnemyController>();

    private NetIdentity? identity;
    private HitFeedback? feedback;
    internal readonly EnemyPoseFollower follower = new();
    internal NetIdentity? Identity => identity;

    protected override void OnEnabled() => Live.Add(this);
    protected override void OnDisabled() => Live.Remove(this);

    protected override void OnCreated()
    {
        identity = GetComponent<NetIdentity>();
        feedback = GetComponent<HitFeedback>();
        // Components assigned beforehand win; the lookup only fills the gaps, trying this object
        // before its children for the animator.
        navEnemy ??= GetComponent<NavAgent>();
        enemyAnim ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
    }

    protected override void OnStarted()
    {
        totalHealth = healthEnemy;
        if (audioEnemy is not null) audioEnemy.clip = chaseSound;
        follower.Reset(transform);
    }

    protected override void OnFrame()
    {
        // Runs ahead of the host check because damage is applied on every member, so each one
        // tells its own wave manager. The isLife latch keeps this to one report, although health
        // stays at or below zero until the object is destroyed.
        if (healthEnemy <= 0 && !isLife)
        {
            if (!isStageEnemy)
            {
                if (WavesManager.wavesManager is { IsDestroyed: false } waves) waves.RemoveEnemy(waveOrder, transform.position);
                else World.Log.Warning($"'{name}' died with no wave manager in the scene");
            }
            isLife = true;
        }

        // Asked again every frame, since the host role can pass to another member during the
        // match.
        bool host = Net.IsHost;
        // Off the host the pose comes from the host's stream; the agent must not move the copy.
        if (navEnemy is not null) navEnemy.updatePosition = host;
        if (!host)
        {
            follower.Apply(transform, Time.deltaTime);
            return;
        }
        // Leaves the follower without a target while hosting, so if the role moves away the copy
        // stays put until the first streamed pose instead of gliding to an old one.
        follower.Reset(transform);

        if (isIdleEnemy)
        {
            enemyState = EnemyState.isAttack;
            EnemyMotion();
            return;
        }
        if (navEnemy is null) return;
        // An agent slightly off the mesh is put back when a walkable point lies within 1 unit;
        // otherwise the enemy makes no decisions this frame.
        if (!navEnemy.isOnNavMesh && NavMesh.SampleNearest(transform.position, 1f, out var near)) navEnemy.Warp(near);
        if (navEnemy.isOnNavMesh && navEnemy.enabled)
        {
            AsignPlayer();
            EnemyMotion();
        }
    }

    // ---- target choice (host) ----

    public void AsignPlayer()
    {
        if (isDeath) return;
        if (playerToAttack is null || playerToAttack.IsDestroyed)
        {
            playerToAttack = null;
            GetNewPlayerPos();
            return;
        }
        // Rounding to one decimal steadies the comparisons. With the defaults, 5.04 becomes 5.0
        // and keeps the target, while 5.1 drops it. At 1.0 or less the enemy attacks, from 1.6 it
        // chases, and from 1.1 to 1.5 neither branch applies, so the current state holds and does
        // not flicker at the edge of reach.
        double d = Math.Round((double)Vector3.Distance(transform.position, playerToAttack.transform.position), 1, MidpointRounding.ToEven);
        if (d > chaseDistance)
        {
            playerToAttack = null;
            enemyState = EnemyState.isWalking;
        }
        else if (d <= attackDistance) enemyState = EnemyState.isAttack;
        else if (d > attackDistance + 0.5) enemyState = EnemyState.isChasing;
    }

    public void GetNewPlayerPos()
    {
        var registry = NetworkController.networkController;
        if (registry is null) return;
        // Takes the first player in registry order within chaseDistance, not the nearest one. The
        // loop ends there, so a state set for players out of range earlier in the list is
        // overwritten.
        foreach (var p in registry.playersInGame)
        {
            if (p is null || p.IsDestroyed) continue;
            float d = Vector3.Distance(transform.position, p.transform.position);
            if (d > chaseDistance)
            {
                enemyState = d < attackDistance ? EnemyState.isAttack : EnemyState.isWalking;
                continue;
            }
            playerToAttack = p;
            enemyState = EnemyState.isChasing;
            return;
        }
    }

    // ---- state actions (host) ----

    public void EnemyMotion()
    {
        switch (enemyState)
        {
            case EnemyState.isWalking:
                SetBool("isRunning", false);
                SetBool("isWalking", true);
                navEnemy?.Resume();
                SetNewRandomDestination();
                soundActive = true;
                SetBool("isAttack", false);
                SetBool("isAttack2", false);
                break;
            case EnemyState.isChasing:
                ChasePlayer();
                break;
            case EnemyState.isAttack:
                SetBool("isWalking", false);
                SetBool("isRunning", false);
                navEnemy?.Stop();
                // The counter runs 0, 1, 2, 3 and wraps, so two swings use isAttack and the next
                // two isAttack2.
                bool second = amountAttacks >= 2;
                SetBool("isAttack2", second);
                SetBool("isAttack", !second);
                break;
            case EnemyState.isDeath:
                enemyState = EnemyState.isFinish;
                break;
            case EnemyState.isFinish:
                SetBool("isWalking", false);
                SetBool("isRunning", false);
                SetBool("isDeath", true);
                break;
        }
    }

    public void SetNewRandomDestination()
    {
        SetBool("isWalking", true);
        // Called every frame while walking, but a new point is drawn only when the agent stands
        // still. If no walkable point is found, the next frame tries again.
        if (navEnemy is not null && navEnemy.velocity.LengthSquared() == 0)
        {
            var random = World.Random;
            float r = random.Range(patrolRadiusMin, patrolRadiusMax);
            // The offset is a point inside a sphere of radius r, so the walk can be shorter than
            // patrolRadiusMin: r = 40 with a sphere point of length 0.3 gives 12 units. The same r
            // limits the search for walkable ground.
            var p = transform.position + r * random.insideUnitSphere;
            if (NavMesh.SampleNearest(p, r, out var point))
            {
                distanceDestiny = Vector3.Distance(transform.position, point);
                navEnemy.destination = point;
            }
        }
        enemyState = EnemyState.isWalking;
    }

    public void ChasePlayer()
    {
        // With no live target (an empty registry) the chase does nothing.
        if (playerToAttack is null || playerToAttack.IsDestroyed) return;
        var target = playerToAttack.transform.position;
        transform.LookAt(target);
        SetBool("isWalking", false);
        SetBool("isRunning", true);
        if (navEnemy is not null)
        {
            navEnemy.Resume();
            // Set anew every frame so the path follows a moving player.
            navEnemy.destination = target;
        }
        SetBool("isAttack", false);
        SetBool("isAttack2", false);
        if (soundActive)
        {
            audioEnemy?.Play();
            soundActive = false;
        }
    }

    // ---- damage (every member) ----

    /// <summary>Sends the hit to every member unless this client already sees the enemy dead.</summary>
    public void DamageEnemyRpc(float damage, string pointAttack)
    {
        if (isDeath) return;
        // Buffered, so a member who joins later replays the hits and arrives at the same health.
        identity?.Call("DamageEnemy", CallTarget.AllBuffered, damage, pointAttack);
    }

    [NetCall]
    public void DamageEnemy(float damage, string pointAttack)
    {
        // A NaN would stick in healthEnemy and make every "<= 0" test false, so the enemy could
        // not die; a negative amount would heal it.
        if (!float.IsFinite(damage) || damage < 0)
        {
            World.Log.Warning($"\"DamageEnemy\" for '{name}' dropped: damage {damage} is not a finite amount of zero or more");
            return;
        }
        if (pointAttack == "Head") enemyAnim?.SetTrigger("Hurt");
        // Hits from several players can still arrive after the killing one. Stopping here makes
        // EnemyDeath run once per member, so totalList drops by one and one deletion is scheduled.
        if (isDeath) return;
        healthEnemy -= damage;
        if (sliderHealth is not null) sliderHealth.value = healthEnemy / totalHealth;
        // The killing hit bleeds but leaves the voice to the death sound.
        feedback?.Hurt(cry: healthEnemy > 0);
        if (healthEnemy <= 0)
        {
            SetBool("isWalking", false);
            SetBool("isRunning", false);
            SetBool("isDeath", true);
            if (audioEnemy is not null)
            {
                audioEnemy.clip = deathSound;
                audioEnemy.Play();
            }
            EnemyDeath();
        }
    }

    /// <summary>True once per client, the first time it asks after the enemy's health reached zero.</summary>
    public bool GetEnemyPoint()
    {
        if (healthEnemy <= 0 && !givePoint)
        {
            givePoint = true;
            return true;
        }
        return false;
    }

    public void ChangePlayerToAttack(NetIdentity player) =>
        identity?.Call("RpcChangePlayer", CallTarget.Host, player.ViewNumber);

    /// <summary>
    /// Runs on the host. For an enemy that is not idle, AsignPlayer checks the distance again on
    /// the next frame, so a player beyond chaseDistance is dropped at once.
    /// </summary>
    [NetCall]
    public void RpcChangePlayer(int playerId)
    {
        playerToAttack = NetworkController.networkController?.GetPlayerByName(playerId);
        enemyState = EnemyState.isChasing;
        isFirstAttack = false;
        counterTimeGetPlayer = Time.time + 3f;
    }

    public void ChangeOrderWave(int waveOrder) =>
        identity?.Call("RpcChangeOrderWave", CallTarget.AllBuffered, waveOrder);

    [NetCall]
    public void RpcChangeOrderWave(int amount)
    {
        // The call goes to every member and waveOrder decides which wave the death is counted
        // against, so a value from anyone but the host is refused.
        if (!Net.CallFromHost())
        {
            World.Log.Warning($"\"RpcChangeOrderWave\" for '{name}' from member {Net.System.CallSender} dropped: only the host sends it");
            return;
        }
        waveOrder = amount;
    }

    public void EnemyDeath()
    {
        SetBool("isWalking", false);
        SetBool("isRunning", false);
        SetBool("isDeath", true);
        sliderEnemy?.SetActive(false);
        if (navEnemy is not null)
        {
            navEnemy.Stop();
            navEnemy.velocity = Vector3.Zero;
            // OnFrame requires an enabled agent before choosing targets or moving, so this also
            // ends the host's decisions for a navigating enemy.
            navEnemy.enabled = false;
        }
        if (EnemyManager.enemyManager is { IsDestroyed: false } manager) manager.totalList--;
        enemyState = EnemyState.isDeath;
        // The two seconds leave the body in place while the death animation and sound play.
        ScheduleCall(nameof(DeleteEnemy), 2f);
        isDeath = true;
        // Recorded now, not in DeleteEnemy, because the replay may end within the two seconds
        // between and an old death would then pass for a live one. Without a manager the death
        // counts as live.
        diedBeforeJoin = EnemyManager.enemyManager is { IsDestroyed: false, ReplayDone: false };
    }

    // The death came in the replay a member gets on joining: the others left their gold for it long ago.
    private bool diedBeforeJoin;

    public void DeleteEnemy()
    {
        var p = transform.position;
        if (diedBeforeJoin) World.Log.Info($"'{name}' leaves no gold here: it died before this member joined");
        else if (ItemsManager.itemsManager is { IsDestroyed: false } items) items.CreateItems("Gold", new Vector3(p.X, 0.5f, p.Z));
        else World.Log.Warning($"'{name}' left no gold: no item manager");
        SceneObject.Destroy(sceneObject);
    }

    // ---- animation moments ----

    public void ActiveAttackPoint()
    {
        enemyPointAttack?.SetActive(true);
        feedback?.Attack();
        // Advances once per call, 0 to 3 and back to 0; EnemyMotion picks the attack clip from it.
        amountAttacks = amountAttacks + 1 == 4 ? 0 : amountAttacks + 1;
    }

    public void DisablePoint() => enemyPointAttack?.SetActive(false);

    public void SpeedWalking() => SetProfile(1f, 60f, 4f);
    public void SpeedRunning() => SetProfile(1.2f, 75f, 5.5f);

    private void SetProfile(float speed, float angular, float acceleration)
    {
        if (navEnemy is null) return;
        navEnemy.speed = speed;
        navEnemy.angularSpeed = angular;
        navEnemy.acceleration = acceleration;
    }

    private void SetBool(string parameter, bool value) => enemyAnim?.SetBool(parameter, value);
}

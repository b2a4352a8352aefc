/*
 * Pins down how enemies pick targets, swing, take damage, die and spawn. The rules that need one
 * world run in a LoneMatch, where a test calls the enemy's or manager's methods directly and reads
 * the fields afterwards. Those that depend on messages between members use Create and Start for a
 * host and other clients, begin a wave, and wait until each client has its copies before touching
 * them. Copies of one enemy are matched across clients by view number. DamageEnemyRpc is the
 * shooter's entry point, which applies a hit locally and sends it on, while DamageEnemy is the
 * call that arrives.
 */
using System.Numerics;
using Holdout.Engine;
using static Holdout.Game.Tests.Match.MatchFixture;

namespace Holdout.Game.Tests.Match;

public class EnemyTests
{
    /// <summary>
    /// The state before the call matters between 1.0 and 1.5: at 1.3 an attacker goes on attacking
    /// but a chaser does not start. At 1.6 the attacker has left the band and falls back to
    /// chasing, with its target kept.
    /// </summary>
    [Theory]
    [InlineData(1.04f, EnemyState.isChasing, EnemyState.isAttack)]   // rounds to 1.0: within reach
    [InlineData(1.3f, EnemyState.isAttack, EnemyState.isAttack)]     // the 0.5 band keeps an attack going
    [InlineData(1.3f, EnemyState.isChasing, EnemyState.isChasing)]   // and a chase going
    [InlineData(1.6f, EnemyState.isAttack, EnemyState.isChasing)]
    [InlineData(5.04f, EnemyState.isChasing, EnemyState.isChasing)]  // rounds to 5.0, still in range
    [InlineData(5.06f, EnemyState.isChasing, EnemyState.isWalking)]  // rounds to 5.1: dropped
    public void The_target_distance_is_rounded_to_a_tenth_and_read_against_the_attack_and_chase_ranges(float d, EnemyState before, EnemyState after)
    {
        using var m = new LoneMatch();
        var e = m.Enemy(new Vector3(0, 0, 0));
        var p = m.Player(new Vector3(d, 0, 0));
        m.Do(() =>
        {
            // Set again just before the call, so that the distance measured is d.
            e.transform.position = Vector3.Zero;
            e.playerToAttack = p;
            e.enemyState = before;
            e.AsignPlayer();
        });
        Assert.Equal(after, e.enemyState);
        // The target is cleared only when the enemy goes back to walking; attack and chase both
        // keep it.
        Assert.Equal(after == EnemyState.isWalking ? null : p, e.playerToAttack);
    }

    /// <summary>
    /// In list order the players are a destroyed one at 1 m, one at 9 m (beyond the chase range of
    /// 5), one at 3 m and one at 2 m. The scan has to stop at the third, although the fourth is
    /// nearer.
    /// </summary>
    [Fact]
    public void The_scan_takes_the_first_listed_player_in_range_not_the_nearest_and_skips_the_gone()
    {
        using var m = new LoneMatch();
        var e = m.Enemy(Vector3.Zero);
        var gone = m.Player(new Vector3(1, 0, 0));
        m.Player(new Vector3(9, 0, 0));
        var first = m.Player(new Vector3(0, 0, 3));
        m.Player(new Vector3(0, 0, 2));
        m.Do(() =>
        {
            // No frame runs between the destruction and the scan, so the scan itself must
            // recognise a destroyed player.
            SceneObject.Destroy(gone);
            e.transform.position = Vector3.Zero;
            e.GetNewPlayerPos();
        });
        Assert.Same(first, e.playerToAttack);
        Assert.Equal(EnemyState.isChasing, e.enemyState);
    }

    /// <summary>
    /// The pattern repeats every four swings, so the fifth is the first attack again. Five passes
    /// are the fewest that show the return.
    /// </summary>
    [Fact]
    public void Swings_alternate_two_of_the_first_attack_with_two_of_the_second()
    {
        using var m = new LoneMatch();
        var e = m.Enemy(Vector3.Zero, x => x.isIdleEnemy = true);
        var seen = new List<string>();
        m.Do(() =>
        {
            for (int swings = 0; swings <= 4; swings++)
            {
                e.enemyState = EnemyState.isAttack;
                e.EnemyMotion();
                // Joining both flags also proves that they exclude each other: with both set the
                // entry would read "isAttackisAttack2" and match nothing expected.
                seen.Add((e.enemyAnim!.GetBool("isAttack") ? "isAttack" : "") + (e.enemyAnim.GetBool("isAttack2") ? "isAttack2" : ""));
                e.ActiveAttackPoint();
                Assert.True(e.enemyPointAttack!.activeSelf);
                e.DisablePoint();
            }
        });
        Assert.Equal(new[] { "isAttack", "isAttack", "isAttack2", "isAttack2", "isAttack" }, seen);
    }

    /// <summary>
    /// The player stands 0.5 m away, well within attack reach, so a missing target comes from the
    /// idle flag and not from distance.
    /// </summary>
    [Fact]
    public void An_idle_enemy_never_moves_nor_picks_a_target_and_keeps_attacking()
    {
        using var m = new LoneMatch();
        var e = m.Enemy(new Vector3(3, 0, 3), x => x.isIdleEnemy = true);
        m.Player(new Vector3(3.5f, 0, 3));
        var start = e.transform.position;
        m.Step(3);
        Assert.Equal(start, e.transform.position);
        Assert.Null(e.playerToAttack);
        Assert.Equal(EnemyState.isAttack, e.enemyState);
        // Which of the two flags is set depends on how many swings fit into the three seconds, so
        // either is accepted.
        Assert.True(e.enemyAnim!.GetBool("isAttack") || e.enemyAnim.GetBool("isAttack2"));
    }

    [Fact]
    public void Damage_kills_once_the_credit_is_given_once_a_head_hit_on_the_dead_only_hurts_and_bad_amounts_are_dropped()
    {
        using var m = new LoneMatch();
        var e = m.Enemy(Vector3.Zero);
        m.Step(0.1f);
        var lines = new List<string>();
        // Subscribed after the first step, so only lines written from here on are counted.
        m.World.Log.Written += l => lines.Add(l.Text);
        m.Do(() =>
        {
            // Each bad amount must leave health at 100, leave Hurt unset and write exactly one
            // "dropped" line, which makes three.
            e.DamageEnemy(float.NaN, "Body");
            e.DamageEnemy(-5, "Body");
            e.DamageEnemy(float.PositiveInfinity, "Head");
            Assert.Equal(100, e.healthEnemy);
            Assert.False(e.enemyAnim!.GetTrigger("Hurt"));
            Assert.Equal(3, lines.Count(l => l.Contains("\"DamageEnemy\"") && l.Contains("dropped")));

            // 100 - 60 leaves 40, so there is no credit yet. The second hit takes it to -20 and
            // kills. GetEnemyPoint then hands out the credit and uses it up, which is why the next
            // call returns false.
            e.DamageEnemyRpc(60, "Body");
            Assert.False(e.GetEnemyPoint());
            e.DamageEnemyRpc(60, "Body");
            Assert.Equal(-20, e.healthEnemy); // below zero is kept
            Assert.True(e.isDeath);
            Assert.True(e.GetEnemyPoint());
            Assert.False(e.GetEnemyPoint());

            // Goes in as a received call, since DamageEnemyRpc does not send a hit on an enemy
            // already seen dead. Health stays at -20, but the head hit still sets Hurt.
            e.DamageEnemy(50, "Head");
            Assert.Equal(-20, e.healthEnemy);
            Assert.True(e.enemyAnim.GetTrigger("Hurt"));
            Assert.False(e.navEnemy!.enabled);
            Assert.Equal(-1, EnemyManager.enemyManager!.totalList); // lowered once, by the one death
        });
    }

    /// <summary>
    /// The enemy carries waveOrder 1, the order of the only wave, so a death that was counted would
    /// lower its 5 to 4.
    /// </summary>
    [Fact]
    public void A_stage_enemys_death_changes_no_wave_count_but_still_leaves_gold()
    {
        using var m = new LoneMatch(new[] { 5 });
        var e = m.Enemy(new Vector3(4, 0, 4), x => { x.isStageEnemy = true; x.waveOrder = 1; });
        m.Do(() => e.DamageEnemyRpc(500, "Body"));
        // Long enough for the body to be removed and the gold to appear.
        m.Step(2.1f);
        Assert.Equal(5, m.Do(() => WavesManager.wavesManager!.waves[0].amountEnemies));
        Assert.True(e.IsDestroyed);
        var gold = Assert.Single(m.World.Scenes.FindAll<ItemScript>());
        Assert.Equal("Gold", gold.itemStats!.name);
        Assert.Equal(new Vector3(4, 0.5f, 4), new Vector3(MathF.Round(gold.transform.position.X, 3), gold.transform.position.Y, MathF.Round(gold.transform.position.Z, 3)));
    }

    /// <summary>
    /// Seven enemies over three points land on points 0, 1, 2, 0, 1, 2, 0.
    /// </summary>
    [Fact]
    public void Wave_spawns_go_round_robin_over_the_points_and_the_final_batches_share_their_offsets()
    {
        using var m = new LoneMatch(new[] { 7 });
        var manager = m.Do(() => EnemyManager.enemyManager!);
        m.Do(() => manager.CreateWaveEnemies(1, 7));
        var made = manager.totalEnemys.Select(x => x!.transform.position).ToList();
        // After seven spawns totalList reads 6, one less than the number made.
        Assert.Equal(6, manager.totalList);
        for (int k = 0; k < 7; k++)
        {
            var point = WavePoints[k % 3];
            // Only the ground distance is compared: enemies are spread up to 1 m around their
            // point, with a little slack for float rounding.
            Assert.True(Vector2.Distance(new(made[k].X, made[k].Z), new(point.X, point.Z)) <= 1.001f, $"enemy {k} at {made[k]}, not at point {k % 3}");
        }
        Assert.All(manager.totalEnemys, x => Assert.Equal(1, x!.GetComponent<EnemyController>()!.waveOrder));

        int before = m.World.Scenes.FindAll<EnemyController>().Count;
        // Zero and negative amounts must create nothing, for waves and for final batches alike.
        m.Do(() => { manager.CreateWaveEnemies(1, 0); manager.CreateWaveEnemies(1, -3); manager.CreateEnemies("ZombieFinal", 0); });
        Assert.Equal(before, m.World.Scenes.FindAll<EnemyController>().Count);

        m.Do(() => { manager.CreateEnemies("ZombieFinal", 10); manager.CreateEnemies("ZombieFinal2", 10); });
        var a = m.World.Scenes.FindAll<FinalController>().Where(f => f.enemyName == "ZombieFinal").Select(f => f.transform.position - FinalPoint).ToList();
        var b = m.World.Scenes.FindAll<FinalController>().Where(f => f.enemyName == "ZombieFinal2").Select(f => f.transform.position - FinalPoint).ToList();
        Assert.Equal(10, a.Count);
        // Compared element by element: both batches use the same offsets in the same order, and
        // the next line shows that the ten offsets differ from one another.
        Assert.Equal(a, b);
        Assert.Equal(10, a.Distinct().Count());
        Assert.Equal(6, manager.totalList); // the final batches are not listed
    }

    [Fact]
    public void A_hit_from_beyond_the_chase_range_turns_the_enemy_on_the_shooter_until_the_hosts_next_step()
    {
        using var h = Create(new[] { 1, 5 });
        var cs = Start(h, "host", "bob");
        BeginWave(cs[0]);
        h.RunUntil(() => cs.All(c => Alive(c).Count == 1), "the enemy is everywhere");
        var onHost = Alive(cs[0])[0];
        var bobOnHost = cs[0].View(Avatar(cs[1])!.GetComponent<NetIdentity>()!.ViewNumber)!;
        // Guards the set-up: with bob inside the chase range of 5 the host would keep the target,
        // and the checks after the frame would fail.
        Assert.True(Vector3.Distance(onHost.transform.position, bobOnHost.transform.position) > 12);
        // Sent by the host it runs inside the send; the next host frame drops the far target again.
        cs[0].Do(() => onHost.ChangePlayerToAttack(bobOnHost));
        Assert.Same(bobOnHost.sceneObject, onHost.playerToAttack);
        Assert.Equal(EnemyState.isChasing, onHost.enemyState);
        h.Frame();
        Assert.Null(onHost.playerToAttack);
        Assert.Equal(EnemyState.isWalking, onHost.enemyState);
    }

    /// <summary>
    /// Both hits are made with no frame between them, so each client still sees 100 health and
    /// kills its own copy: 100 - 150 = -50. When the other's hit arrives it finds a dead body; if
    /// it still counted, health would be -200 and the wave would lose two enemies.
    /// </summary>
    [Fact]
    public void Two_members_whose_hits_each_kill_on_their_own_client_both_get_the_credit_and_a_late_hit_on_the_dead_body_once()
    {
        using var h = Create(new[] { 2, 5 });
        var cs = Start(h, "host", "bob", "cid");
        BeginWave(cs[0]);
        h.RunUntil(() => cs.All(c => Alive(c).Count == 2), "the enemies are everywhere");
        int view = Alive(cs[0])[0].GetComponent<NetIdentity>()!.ViewNumber;
        var onBob = cs[1].Component<EnemyController>(view)!;
        var onCid = cs[2].Component<EnemyController>(view)!;
        cs[1].Do(() => onBob.DamageEnemyRpc(150, "Head"));
        cs[2].Do(() => onCid.DamageEnemyRpc(150, "Body"));
        Assert.True(cs[1].Do(() => onBob.GetEnemyPoint()));
        Assert.True(cs[2].Do(() => onCid.GetEnemyPoint()));
        h.RunUntil(() => cs.All(c => c.Component<EnemyController>(view)?.healthEnemy == -50) && cs.All(c => Waves(c).waves[0].amountEnemies == 1), "the first hit to arrive kills, the second changes nothing");
        Assert.All(cs, c => Assert.Equal(1, Waves(c).waves[0].amountEnemies)); // one death, counted once

        var onHost = cs[0].Component<EnemyController>(view)!;
        cs[0].Do(() => onHost.DamageEnemyRpc(10, "Body")); // seen dead here: not sent
        Assert.True(cs[0].Do(() => onHost.GetEnemyPoint()));
        Assert.False(cs[0].Do(() => onHost.GetEnemyPoint()));
        // Gives the slower of the two hits, or a wrongly sent third one, time to arrive. The
        // bodies must still exist afterwards for their health to be read.
        h.Step(0.3f);
        Assert.All(cs, c => Assert.Equal(-50, c.Component<EnemyController>(view)!.healthEnemy));
    }

    /// <summary>
    /// The first enemy takes 30 from bob and 25 from the host, leaving 45, the second is killed and
    /// the third is never hit. The late joiner must arrive at these same values from the replayed
    /// calls alone.
    /// </summary>
    [Fact]
    public void A_late_joiner_replays_the_damage_and_reaches_the_same_health_deaths_and_counts()
    {
        using var h = Create(new[] { 3, 2 });
        var cs = Start(h, "host", "bob");
        BeginWave(cs[0]);
        h.RunUntil(() => cs.All(c => Alive(c).Count == 3), "wave 1 is everywhere");
        var enemies = Alive(cs[1]).Select(e => e.GetComponent<NetIdentity>()!.ViewNumber).ToArray();
        cs[1].Do(() => cs[1].Component<EnemyController>(enemies[0])!.DamageEnemyRpc(30, "Body"));
        cs[0].Do(() => cs[0].Component<EnemyController>(enemies[0])!.DamageEnemyRpc(25, "Head"));
        Kill(cs[1], cs[1].Component<EnemyController>(enemies[1])!);
        h.RunUntil(() => cs.All(c => Waves(c).waves[0].amountEnemies == 2), "one death counted");
        // Each member's client leaves its own coin for a death, so one kill with two members makes
        // two.
        h.RunUntil(() => cs.All(c => Count(c, "Gold") == 2), "the two members leave their gold");

        var late = h.AddClient("late");
        h.Join(late, "R", Level);
        h.RunUntil(() => late.Component<EnemyController>(enemies[0])?.healthEnemy == 45, "the late joiner replays the hits");
        h.RunUntil(() => Waves(late).waves[0].amountEnemies == 2, "the late joiner counts the death");
        Assert.Equal("2", Hud(late).amountEnemies!.text);
        Assert.Equal("Wave: 1/8", Hud(late).currentWave!.text);
        // Depending on when the joiner arrives, the killed enemy is either already deleted or
        // still lying there dead.
        Assert.True(late.Component<EnemyController>(enemies[1]) is null or { isDeath: true });
        Assert.Equal(100, late.Component<EnemyController>(enemies[2])!.healthEnemy);
        Assert.Equal(1, late.Component<EnemyController>(enemies[0])!.waveOrder);
        // The old death replayed leaves no third coin: the late joiner sees the two the others left.
        h.Step(3f);
        Assert.All(cs.Append(late), c => Assert.Equal(2, Count(c, "Gold")));

        // The rest of the wave dies with the late joiner counting in step, and leaving its gold like the others.
        foreach (var v in new[] { enemies[0], enemies[2] }) Kill(late, late.Component<EnemyController>(v)!);
        h.RunUntil(() => cs.Append(late).All(c => Waves(c).orderWave == 2), "everyone clears wave 1");
        // Two coins from the first kill, plus two more enemies times three members, makes eight.
        h.RunUntil(() => cs.Append(late).All(c => Count(c, "Gold") == 2 + 2 * 3), "each live kill leaves one gold per member", maxSeconds: 4);
    }
}

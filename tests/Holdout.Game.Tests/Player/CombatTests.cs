/*
 * Exercises shots, knife blows, weapon changes, damage to the player, death and respawn in a
 * single Avatar world. Enemy places a target with separately tagged body and head colliders, and
 * Aim sets the camera height so that a level shot meets one of them. Weapon and stats methods
 * called through Do take effect at once and are checked without a step, while scripted keys and
 * the death countdown need Step.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game.Tests.Player;

public class CombatTests
{
    private static EnemyController Enemy(Avatar a, Vector3 at, float health = 100, bool wall = false)
    {
        return a.Do(() =>
        {
            var e = new SceneObject("Zombie");
            e.transform.position = at;
            e.AddComponent<NetIdentity>();
            var c = e.AddComponent<EnemyController>();
            c.healthEnemy = health;
            c.totalHealth = health;
            c.xpEnemy = 7;
            var body = new SceneObject("Body", a.World, e.transform) { tag = "Body" };
            // The body box spans heights 0.4 to 1.6 and the head sphere 1.6 to 1.9. A level shot
            // at 1.0 therefore meets only the body, and one at 1.75 only the head.
            body.transform.localPosition = new Vector3(0, 1, 0);
            body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.2f, 0.4f);
            var head = new SceneObject("Head", a.World, e.transform) { tag = "Head" };
            head.transform.localPosition = new Vector3(0, 1.75f, 0);
            head.AddComponent<SphereCollider>().radius = 0.15f;
            if (wall)
            {
                var w = new SceneObject("Wall");
                // The wall stands halfway between avatar and enemy and reaches from the ground to
                // a height of 3, so it covers both aiming heights.
                w.transform.position = (a.Root.transform.position + at) / 2 + new Vector3(0, 1.5f, 0);
                w.AddComponent<BoxCollider>().size = new Vector3(3, 3, 0.2f);
            }
            return c;
        });
    }

    /// <summary>
    /// The camera is a child of the avatar's root, which stands at about ground level, so this
    /// local height is nearly the height of the shot.
    /// </summary>
    private static void Aim(Avatar a, float height) => a.Do(() => a.Camera.transform.localPosition = new Vector3(0, height, 0));

    [Theory]
    [InlineData(1.75f, false, 35f)]  // head: damage + 15
    [InlineData(1.0f, false, 20f)]   // body
    [InlineData(1.0f, true, 0f)]     // a wall in front of the enemy stops the shot
    public void A_shot_damages_by_hit_zone_and_costs_a_bullet(float aim, bool wall, float expected)
    {
        using var a = new Avatar();
        var e = Enemy(a, a.Root.transform.position + new Vector3(0, 0, -6), wall: wall);
        Aim(a, aim);
        int ammo = a.Stats.ammo.amount = 5;
        a.Do(() => a.Weapons.ShootBullet());
        Assert.Equal(100 - expected, e.healthEnemy);
        Assert.Equal(ammo - 1, a.Stats.ammo.amount);
        Assert.Equal("4", a.Stats.ammoText!.text);
    }

    [Fact]
    public void A_knife_blow_on_a_head_counts_as_body_damage_and_hits_once()
    {
        using var a = new Avatar();
        var e = Enemy(a, a.Root.transform.position + new Vector3(0, 0, -0.8f));
        // Each call moves the selection on by one, from rifle 0 to pistol 1 to knife 2.
        a.Do(() => { a.Weapons.SetAttackNumber(); a.Weapons.SetAttackNumber(); });
        Assert.Equal(2, a.Weapons.selectWeapon);
        var head = e.sceneObject.transform.Find("Head")!.sceneObject;
        a.Do(() => a.Weapons.DamageKnife(head));
        // 100 - 20 leaves 80: the knife's own damage, without the 15 that a bullet adds on a head.
        Assert.Equal(80, e.healthEnemy);
    }

    [Fact]
    public void Switching_cycles_pistol_knife_rifle_and_hides_the_cross_with_the_knife_only()
    {
        using var a = new Avatar();
        var seen = new List<(int, bool, bool, bool)>();
        for (int i = 0; i < 3; i++)
        {
            a.Keys.Tap(Key.R);
            a.Step();
            // Each entry holds the selected index, whether the cross shows, whether the selected
            // weapon shows, and the animator's knife flag. Starting from 0, three taps visit 1 and
            // 2 and wrap back to 0.
            seen.Add((a.Weapons.selectWeapon, a.Weapons.crossHair!.activeSelf, a.Weapons.weapons[a.Weapons.selectWeapon].activeSelf, a.Anim.GetBool("isKnife")));
        }
        Assert.Equal(new[] { (1, true, true, false), (2, false, true, true), (0, true, true, false) }, seen);
        Assert.Single(a.Weapons.weapons, w => w.activeSelf);
    }

    [Fact]
    public void Without_bullets_a_click_starts_no_shot_but_the_knife_still_stabs()
    {
        using var a = new Avatar();
        a.Stats.ammo.amount = 0;
        a.Keys.PressMouse(); a.Keys.ReleaseMouse();
        a.Step();
        Assert.False(a.Anim.GetTrigger("Shoot"));
        a.Do(() => { a.Weapons.SetAttackNumber(); a.Weapons.SetAttackNumber(); });
        a.Keys.PressMouse(); a.Keys.ReleaseMouse();
        // The input frame is begun by hand and ShootWeapon called directly, so the click is seen
        // and the trigger is read with no world step in between.
        a.Do(() => { a.World.GetSystem<InputSystem>().BeginFrame(); a.Weapons.ShootWeapon(); });
        Assert.True(a.Anim.GetTrigger("Attack"));
    }

    [Fact]
    public void A_kill_is_credited_once_with_the_enemys_experience()
    {
        using var a = new Avatar();
        var e = Enemy(a, a.Root.transform.position + new Vector3(0, 0, -6), health: 30);
        Aim(a, 1.75f);
        a.Stats.ammo.amount = 10;
        // The first head shot does 20 + 15 = 35 against 30 health and kills. The other two strike
        // an enemy already dead and must add neither a kill nor experience.
        for (int i = 0; i < 3; i++) a.Do(() => a.Weapons.ShootBullet());
        Assert.True(e.isDeath);
        Assert.Equal(1, a.Stats.totalKills.amount);
        Assert.Equal(7, a.Stats.xpPlayer.amount);
        Assert.Equal(1, a.Stats.killsToSave);
    }

    [Fact]
    public void Hits_bring_the_bars_down_and_death_ends_the_match_after_exactly_its_countdown()
    {
        using var a = new Avatar();
        var bars = new List<float>();
        // Health goes 100, 70, 40 and then below zero, so the third hit is the fatal one.
        foreach (var hit in new[] { 30f, 30f, 45f })
        {
            a.Do(() => a.Stats.DamagePlayer(hit));
            bars.Add(a.Stats.barHeadPlayer!.value);
        }
        // The last hit sends -0.05; a bar shows it as empty.
        Assert.Equal(new[] { 0.7f, 0.4f, 0f }, bars.Select(b => MathF.Round(b, 3)));
        Assert.True(a.Stats.isDeath);
        // The stored health stops at 0 although the last hit overshoots by 5.
        Assert.Equal(0, a.Stats.healthPlayer);
        // A hit after death must leave the bar as it is.
        a.Do(() => a.Stats.DamagePlayer(10));
        Assert.Equal(0f, a.Stats.barHeadPlayer!.value, 3);
        // 9.9 s stays just inside the ten-second countdown and the next 0.2 s crosses its end.
        a.Step(9.9f);
        Assert.Equal("Yard", a.World.Scenes.ActiveScene.name);
        a.Step(0.2f);
        Assert.Equal("Launcher", a.World.Scenes.ActiveScene.name);
    }

    [Fact]
    public void A_respawn_cancels_the_final_death_and_puts_the_player_at_the_levels_point_with_40_health()
    {
        using var a = new Avatar();
        a.Do(() => a.Stats.DamagePlayer(150));
        // Five seconds here and six after the respawn make eleven, past the ten-second countdown.
        // Still being in Yard then proves that the countdown was cancelled and not merely
        // unfinished.
        a.Step(5);
        a.Do(() =>
        {
            var point = new SceneObject("Respawn");
            point.transform.position = new Vector3(2, 0, 2);
            a.Stats.newPos = point.transform;
            a.Stats.isDeath = false;
            a.Stats.ReSpawnPlayer();
        });
        a.Step(6);
        Assert.Equal("Yard", a.World.Scenes.ActiveScene.name);
        Assert.Equal(40, a.Stats.healthPlayer);
        Assert.Equal(0.4f, a.Stats.barHealthSlider!.value, 3);
        Assert.Equal(2, a.Root.transform.position.X, 2);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    [InlineData(float.PositiveInfinity)]
    public void A_damage_that_is_not_a_finite_non_negative_amount_changes_nothing(float damage)
    {
        // NaN compares false with every number, so a check for negative damage alone would let it
        // through and spoil the health for good; infinity would likewise pass as a fatal hit.
        using var a = new Avatar();
        a.Do(() => a.Stats.DamagePlayer(damage));
        Assert.Equal(100, a.Stats.healthPlayer);
        Assert.False(a.Stats.damagePanel!.activeSelf);
    }
}

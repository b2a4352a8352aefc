/*
 * Loads the market level for a lone player and creates its first wave, to check that the enemies
 * appear at the spawn points inside the store. The player's character is set up first, then the
 * level is loaded, and only when both the enemy manager and the avatar exist is the wave created.
 */
using System.Numerics;
using Holdout.Engine;
using H = Holdout.Game.Tests.Harness.Harness;

namespace Holdout.Game.Tests.Play;

/// <summary>The market as shipped: the first wave's looters are created inside the store, where the players are held.</summary>
public sealed class MarketFirstWaveTests
{
    [Fact]
    public void The_first_wave_of_the_market_starts_at_the_store_spawns_not_at_the_fallback_point()
    {
        using var h = new H();
        var c = h.StartRoom("R", null, "a")[0];
        c.Do(() => { c.World.Prefs.SetInt(PlayerInfo.MyCharacterKey, 1); new SceneObject("Info").AddComponent<PlayerInfo>(); });
        h.Step(0.1f);
        c.Do(() => Net.LoadLevel("Level2"));
        h.RunUntil(() => c.Do(() => EnemyManager.enemyManager) is not null && c.Do(() => TandemPlayer.localPlayerInstance) is not null, "the market is loaded");
        var spawns = c.Do(() => new[] { SceneObject.Find("InsideSpawns/BackLeft")!.transform.position, SceneObject.Find("InsideSpawns/BackRight")!.transform.position });
        // The enemy manager is called directly, so the result depends on its own choice of spawn
        // point and not on the wave countdown.
        c.Do(() => EnemyManager.enemyManager!.CreateWaveEnemies(1, 4));
        h.Step(0.1f);
        var enemies = c.FindAll<EnemyController>();
        Assert.Equal(4, enemies.Count);
        foreach (var e in enemies)
        {
            var p = e.sceneObject.transform.position;
            // Only X and Z are compared, so a difference in height does not count as distance.
            float nearest = spawns.Min(s => Vector2.Distance(new Vector2(s.X, s.Z), new Vector2(p.X, p.Z)));
            Assert.True(nearest < 1.5f, $"a first-wave looter stands at {p}, {nearest:0.0} m from the nearest store spawn");
        }
    }
}

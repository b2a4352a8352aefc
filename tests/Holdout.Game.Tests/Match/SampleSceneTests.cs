using System.Numerics;
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Match;

/// <summary>The authored match level, loaded from content in one world outside a room (this client is host).</summary>
public class SampleSceneTests
{
    [Fact]
    public void Wave_one_starts_inside_the_house_and_every_wave_spawn_point_stands_on_the_walkable_mesh()
    {
        using var data = new TempFolder();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Seed = 1 });
        using (world.Enter()) world.Scenes.LoadNow("SampleScene");
        world.Step(0.02f);
        using (world.Enter())
        {
            var waves = WavesManager.wavesManager!;
            var enemies = EnemyManager.enemyManager!;
            Assert.Equal(8, waves.waves.Count);
            Assert.Equal(Enumerable.Range(1, 8), waves.waves.Select(w => w.order));
            // Zip pairs each wave with the next, (1,2) up to (7,8), so all seven neighbouring
            // pairs must grow strictly.
            Assert.True(waves.waves.Zip(waves.waves.Skip(1)).All(p => p.First.amountEnemies < p.Second.amountEnemies), "counts grow wave by wave");
            Assert.All(waves.waves, w => Assert.False(string.IsNullOrWhiteSpace(w.title)));
            Assert.Equal(Enumerable.Range(1, 8), enemies.EnemyProperties.Select(r => r.waveOrder));
            foreach (var row in enemies.EnemyProperties)
                foreach (var p in row.posInit)
                    Assert.True(NavMesh.SampleNearest(p.position, 0.2f, out _), $"spawn point {p.sceneObject.name} of wave {row.waveOrder} is off the walkable mesh");
            Assert.True(NavMesh.SampleNearest(enemies.posFinal!.position, 0.2f, out _), "posFinal is off the walkable mesh");
            waves.BeginWave();
        }
        world.Step(0.02f);
        using (world.Enter())
        {
            var inside = world.Scenes.FindAll<EnemyController>();
            Assert.Equal(3, inside.Count);
            // The house is taken as a box on the ground, X from -12.2 to -0.2 and Z from 1.2 to
            // 6.6; height is not checked. Moving the house in the level means changing these
            // bounds.
            Assert.All(inside, e => Assert.True(e.transform.position.X is > -12.2f and < -0.2f && e.transform.position.Z is > 1.2f and < 6.6f, $"{e.name} at {e.transform.position} is not inside the house"));
            Assert.True(WavesManager.wavesManager!.doorBarrier);
        }
    }

    [Fact]
    public void Three_members_play_the_authored_level_from_wave_one_to_the_leaderboard()
    {
        // Stepped worlds run faster than the wall clock; the per-second message limit must not cut them off.
        using var h = new Harness.Harness(o => o.MaxMessagesPerSecond = 1_000_000) { FrameTime = 1f / 30 };
        h.EachClient(c =>
        {
            c.World.Prefs.SetInt(PlayerInfo.MyCharacterKey, 1 + c.Harness.Clients.Count % 2);
            c.Do(() => new SceneObject("PlayerInfo").AddComponent<PlayerInfo>());
        });
        var cs = h.StartRoom("R", "SampleScene", "ann", "bob", "cid");
        h.RunUntil(() => cs.All(c => c.Do(() => NetworkController.networkController!.playersInGame.Count(p => p is { IsDestroyed: false })) == 3), "every registry lists three avatars");
        // The avatars hold out however hard they are clawed: this match is about the waves.
        foreach (var c in cs) c.Do(() => TandemPlayer.localPlayerInstance!.GetComponent<PlayerStats>()!.healthPlayer = 1e9f);

        var host = cs[0];
        // This match starts wave 1 itself: the scene's countdown must not start it a second time.
        host.Do(() => { foreach (var t in host.FindAll<TandemTImer>()) t.isStartGame = true; WavesManager.wavesManager!.BeginWave(); });
        for (int wave = 1; wave <= 8; wave++)
        {
            int w = wave;
            if (w > 1) h.Step(9f); // most of the 10 s pause, without waiting on the wall clock
            h.RunUntil(() => cs.All(c => c.FindAll<EnemyController>().Any(e => e.waveOrder == w && !e.isDeath)), $"wave {w} is on every member", maxSeconds: 15);
            Assert.All(cs, c => Assert.Equal($"Wave: {w}/8", c.Do(() => CommonCanvas.commonCanvas!.currentWave!.text)));
            // Each member shoots the enemies of the wave it sees, in turn.
            int shooter = 0;
            while (host.Do(() => WavesManager.wavesManager!.orderWave) == w)
            {
                var c = cs[shooter++ % 3];
                var target = c.FindAll<EnemyController>().FirstOrDefault(e => e.waveOrder == w && !e.isDeath);
                if (target is not null) c.Do(() => target.DamageEnemyRpc(1000, "Head"));
                h.Frame();
                Assert.True(shooter < 4000, $"wave {w} does not end");
            }
            if (w == 8) Assert.Equal(20, host.FindAll<FinalController>().Count(f => !f.isDeath));
        }
        h.RunUntil(() => cs.All(c => c.Do(() => WavesManager.wavesManager!.isGameOver)), "the game is over", maxSeconds: 12);
        h.RunUntil(() => cs.All(c => c.Do(() => CommonCanvas.commonCanvas!.leaderBoard!.activeSelf)), "the leaderboard shows", maxSeconds: 3);
        Assert.All(cs, c => Assert.True(c.FindAll<ItemScript>().Count(i => i.itemStats!.name == "Key") >= 8, "every cleared wave left a key"));
    }

    // A walkable place that a step further has no floor under it is a cliff off the map: whoever walks
    // off it (a player backing away, a bot on its way) falls for ever and the match cannot be finished.
    [Theory]
    [InlineData("SampleScene")]
    [InlineData("Level2")]
    public void Nothing_reachable_from_the_square_stands_at_an_edge_of_the_map(string level)
    {
        using var data = new TempFolder();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Seed = 1 });
        using (world.Enter()) world.Scenes.LoadNow(level);
        world.Step(0.02f);
        using (world.Enter())
        {
            var start = EnemyManager.enemyManager!.posFinal!.position;
            var path = new List<Vector3>();
            var hits = new List<RaycastHit>();
            bool FloorUnder(Vector3 p)
            {
                Physics.RaycastAll(new Ray(new Vector3(p.X, 5, p.Z), -Vector3.UnitY), hits, 10);
                return hits.Any(h => h.sceneObject.CompareTag("Floor"));
            }
            var edges = new List<string>();
            for (float x = -80; x <= 80; x += 2)
                for (float z = -80; z <= 80; z += 2)
                {
                    // A path that ends short of the point means the point is not reachable.
                    if (!NavMesh.SampleNearest(new Vector3(x, 0, z), 0.5f, out var p) || !NavMesh.CalculatePath(start, p, path) || Vector3.Distance(path[^1], p) > 0.5f) continue;
                    foreach (var step in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
                        if (!FloorUnder(p + step * 1.5f)) { edges.Add($"({p.X:0.0}, {p.Z:0.0})"); break; }
                }
            Assert.True(edges.Count == 0, $"walkable places at the edge of the floor in {level}: {string.Join(" ", edges.Take(20))}");
        }
    }
}

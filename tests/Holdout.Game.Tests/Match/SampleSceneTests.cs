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
            Assert.All(inside, e => Assert.True(e.transform.position.X is > -12.2f and < -0.2f && e.transform.position.Z is > 1.2f and < 6.6f, $"{e.name} at {e.transform.position} is not inside the house"));
            Assert.True(WavesManager.wavesManager!.doorBarrier);
        }
    }
}

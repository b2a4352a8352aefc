/*
 * Checks that faults in wave tables, spawn rows and sound names come back as content errors
 * carrying the right file, line and field. Each case hands a YAML fragment to Check, which hangs
 * it under the Managers object of a one-scene content folder and returns what
 * ContentDatabase.CheckAll finds there. The theory looks for one expected error per fragment, and
 * the last test expects an empty list from a fragment that keeps the rules.
 */
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Match;

public class ContentRulesTests
{
    private const string Header = """
        objects:
          - name: Spawn
          - name: Managers
            components:
        """;

    private static List<ContentError> Check(string managers)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "templates", "Enemys"));
        File.WriteAllText(Path.Combine(dir.Path, "build.yaml"), "scenes:\n  - Bad\n");
        // The one enemy template in the folder: a spawn row naming Walker resolves, one naming
        // Runner does not.
        File.WriteAllText(Path.Combine(dir.Path, "templates", "Enemys", "Walker.yaml"), "name: Walker\ncomponents:\n  - type: EnemyController\n");
        File.WriteAllText(Path.Combine(dir.Path, "scenes", "Bad.yaml"), Header + "\n" + managers);
        return new ContentDatabase(dir.Path).CheckAll();
    }

    [Theory]
    [InlineData("""
              - type: WavesManager
                waves:
                  - {order: 1, amountEnemies: 3}
                  - {order: 3, amountEnemies: 3}
        """, 7, "Managers/WavesManager.waves", "no row for wave 2")]
    [InlineData("""
              - type: WavesManager
                waves:
                  - {order: 1, amountEnemies: 3}
                  - {amountEnemies: 3}
        """, 8, "Managers/WavesManager.waves[1].order", "needs its order")]
    [InlineData("""
              - type: WavesManager
                waves:
                  - {order: 1, amountEnemies: 0}
        """, 7, "Managers/WavesManager.waves[0].amountEnemies", "at least one enemy")]
    [InlineData("""
              - type: EnemyManager
                EnemyProperties:
                  - {name: Walker, waveOrder: 1, posInit: []}
        """, 7, "Managers/EnemyManager.EnemyProperties[0].posInit", "at least one spawn point")]
    [InlineData("""
              - type: EnemyManager
                EnemyProperties:
                  - {name: Runner, waveOrder: 1, posInit: [Spawn]}
        """, 7, "Managers/EnemyManager.EnemyProperties[0].name", "no enemy template \"Enemys/Runner\"")]
    [InlineData("""
              - type: WavesManager
                waves:
                  - {order: 1, amountEnemies: 3, clipBeginWave: wave_strt}
        """, 7, "Managers/WavesManager.waves[0].clipBeginWave", "no sound named \"wave_strt\"")]
    [InlineData("""
              - type: AudioSource
                clipName: footstepz
        """, 6, "Managers/AudioSource.clipName", "no sound named \"footstepz\"")]
    public void A_broken_wave_table_spawn_row_or_sound_name_is_a_content_error_at_its_line_and_field(string managers, int line, string where, string reason)
    {
        var errors = Check(managers);
        Assert.NotEmpty(errors);
        // The build list and the Walker template must raise no errors of their own.
        Assert.All(errors, x => Assert.Equal("scenes/Bad.yaml", x.File));
        // A gap in the orders also leaves a row out of range or doubled; the error asked for is among them.
        var e = errors.FirstOrDefault(x => x.Where == where) ?? throw new Xunit.Sdk.XunitException(string.Join("\n", errors));
        Assert.Equal(line, e.Line);
        Assert.Equal(where, e.Where);
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>
    /// Wave rows may stand in any file order (2 before 1 here) as long as the orders leave no gap,
    /// and a spawn point may be named twice.
    /// </summary>
    [Fact]
    public void A_wave_table_spawn_table_and_sound_that_keep_the_rules_load_clean() =>
        Assert.Empty(Check("""
              - type: WavesManager
                waves:
                  - {order: 2, amountEnemies: 3, title: Two}
                  - {order: 1, amountEnemies: 1, title: One}
              - type: EnemyManager
                EnemyProperties:
                  - {name: Walker, waveOrder: 1, posInit: [Spawn, Spawn]}
              - type: AudioSource
                clipName: footsteps
        """));
}

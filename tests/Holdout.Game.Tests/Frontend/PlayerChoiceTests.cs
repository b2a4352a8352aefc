/*
 * Checks how PlayerInfo and MultiplayerSettings settle on a current instance, and how the chosen
 * character comes out of the stored preferences. The tests load the Launcher scene or add the
 * components by hand, and read the static references only while a world is entered, because those
 * references belong to the current world. Worlds made by NewWorld without an argument use the same
 * temporary folder, so a value stored by one is there for the next.
 */
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Game;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Frontend;

public sealed class PlayerChoiceTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private World NewWorld(string? folder = null) =>
        new(new WorldOptions { DataFolder = folder ?? data.Path, Content = ContentDatabase.Shared });

    [Theory]
    [InlineData(null, 1)]  // first start on a device
    [InlineData(0, 1)]     // a stored 0 is repaired
    [InlineData(2, 2)]
    [InlineData(5, 5)]     // other ids are kept as they are
    public void The_stored_choice_is_loaded_at_start(int? stored, int expected)
    {
        // This world only seeds the preference and is disposed before the next one opens the same
        // folder. A null leaves the key unwritten, so the second world starts like a new device.
        using (var first = NewWorld())
            if (stored is int s) first.Prefs.SetInt("MyCharacter", s);
        using var world = NewWorld();
        world.Scenes.LoadNow("Launcher");
        world.Step(0.016f);
        using var _ = world.Enter();
        Assert.Equal(expected, PlayerInfo.playerInfo!.mySelectedCharacter);
        // The outcome must also be written back: a stored 0 has to read as 1 here, not just in
        // PlayerInfo.
        Assert.Equal(expected, world.Prefs.GetInt("MyCharacter"));
    }

    [Fact]
    public void The_newest_player_info_wins_and_the_older_object_is_destroyed()
    {
        using var world = NewWorld();
        using var _ = world.Enter();
        var first = new SceneObject("First").AddComponent<PlayerInfo>();
        var second = new SceneObject("Second").AddComponent<PlayerInfo>();
        // No frame is stepped after the second AddComponent, so the takeover and the destruction
        // of the first object must show at once.
        Assert.Same(second, PlayerInfo.playerInfo);
        Assert.True(first.sceneObject.IsDestroyed);
        Assert.False(second.sceneObject.IsDestroyed);
    }

    [Fact]
    public void Reloading_the_launcher_keeps_the_first_settings_and_every_instance_survives()
    {
        using var world = NewWorld();
        world.Scenes.LoadNow("Launcher");
        MultiplayerSettings first;
        PlayerInfo firstInfo;
        using (world.Enter())
        {
            first = MultiplayerSettings.multiPlayerSettings!;
            firstInfo = PlayerInfo.playerInfo!;
        }
        world.Scenes.LoadNow("SampleScene");
        Assert.False(first.sceneObject.IsDestroyed);
        Assert.False(firstInfo.sceneObject.IsDestroyed);

        world.Scenes.LoadNow("Launcher");
        using (world.Enter())
        {
            Assert.Same(first, MultiplayerSettings.multiPlayerSettings);
            // Unlike PlayerInfo, the settings object from the second load stays alive beside the
            // first, so two are found while the static reference keeps the first.
            Assert.Equal(2, SceneObject.FindAll<MultiplayerSettings>().Count);
            // The launcher's fresh PlayerInfo replaces the one carried back.
            Assert.NotSame(firstInfo, PlayerInfo.playerInfo);
            Assert.True(firstInfo.sceneObject.IsDestroyed);
            Assert.Equal(0, first.menuScene);
        }
    }

    [Fact]
    public void Two_worlds_in_one_process_each_have_their_own_player_info()
    {
        // A folder of its own keeps the 2 stored by b away from a, which therefore ends on 1.
        using var other = new TempFolder();
        using var a = NewWorld();
        using var b = NewWorld(other.Path);
        b.Prefs.SetInt("MyCharacter", 2);
        a.Scenes.LoadNow("Launcher");
        b.Scenes.LoadNow("Launcher");
        a.Step(0.016f);
        b.Step(0.016f);
        PlayerInfo infoA, infoB;
        using (a.Enter()) infoA = PlayerInfo.playerInfo!;
        using (b.Enter()) infoB = PlayerInfo.playerInfo!;
        Assert.NotSame(infoA, infoB);
        Assert.Same(a, infoA.World);
        Assert.Equal(1, infoA.mySelectedCharacter);
        Assert.Equal(2, infoB.mySelectedCharacter);
    }
}

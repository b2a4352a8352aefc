using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Keeps the world's master volume at the player's setting.</summary>
public sealed class AudioLevels : WorldSystem
{
    public override int Order => -1000;

    public override void BeginFrame() => World.GetSystem<AudioSystem>().MasterVolume = UserSettings.For(World).MasterVolume;

    /// <summary>The player's music volume (the master volume applies on top of it).</summary>
    public static float Music => UserSettings.Current.MusicVolume;
}

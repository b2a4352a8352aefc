using Holdout.Engine;

namespace Holdout.Game;

/// <summary>A background track that starts looping when its object starts and never stops by itself.</summary>
public sealed class AudioGame : Component
{
    public AudioSource? gameAudio;
    public AudioClip? clipAudio;

    private float authoredVolume = -1;

    protected override void OnStarted() => StartAudio();

    // The track follows the player's music volume.
    protected override void OnFrame()
    {
        if (gameAudio is null) return;
        if (authoredVolume < 0) authoredVolume = gameAudio.volume;
        gameAudio.volume = authoredVolume * AudioLevels.Music;
    }

    public void StartAudio()
    {
        if (gameAudio is null) return;
        gameAudio.clip = clipAudio;
        gameAudio.Play();
        gameAudio.loop = true;
    }
}

using Holdout.Engine;

namespace Holdout.Game;

/// <summary>A background track that starts looping when its object starts and never stops by itself.</summary>
public sealed class AudioGame : Component
{
    public AudioSource? gameAudio;
    public AudioClip? clipAudio;

    protected override void OnStarted() => StartAudio();

    public void StartAudio()
    {
        if (gameAudio is null) return;
        gameAudio.clip = clipAudio;
        gameAudio.Play();
        gameAudio.loop = true;
    }
}

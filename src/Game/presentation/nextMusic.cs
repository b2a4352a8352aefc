using System.Collections;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Plays an intro once on its object's audio source, then the loop for as long as the object lives.</summary>
public sealed class nextMusic : Component
{
    public AudioClip? StartClip;
    public AudioClip? LoopClip;

    private AudioSource? source;
    private float authoredVolume;

    protected override void OnStarted()
    {
        source = GetComponent<AudioSource>();
        if (source is not null) authoredVolume = source.volume;
        StartRoutine(Music());
    }

    // The music follows the player's music volume.
    protected override void OnFrame()
    {
        if (source is not null) source.volume = authoredVolume * AudioLevels.Music;
    }

    private IEnumerator Music()
    {
        if (source is null) yield break;
        source.clip = StartClip;
        source.Play();
        yield return Wait.Seconds(StartClip?.length ?? 0f);
        source.clip = LoopClip;
        source.Play();
        source.loop = true;
    }
}

using System.Collections;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Plays an intro once on its object's audio source, then the loop for as long as the object lives.</summary>
public sealed class nextMusic : Component
{
    public AudioClip? StartClip;
    public AudioClip? LoopClip;

    protected override void OnStarted() => StartRoutine(Music());

    private IEnumerator Music()
    {
        var source = GetComponent<AudioSource>();
        if (source is null) yield break;
        source.clip = StartClip;
        source.Play();
        yield return Wait.Seconds(StartClip?.length ?? 0f);
        source.clip = LoopClip;
        source.Play();
        source.loop = true;
    }
}

using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The shot sound of a player; the weapon calls <see cref="AudioBullet"/> once per shot fired.</summary>
public sealed class AudioManager : Component
{
    public AudioSource? audioPlayer;
    public AudioClip? audioClip;

    /// <summary>Plays the shot from its start; a shot during the previous one restarts it.</summary>
    public void AudioBullet()
    {
        if (audioPlayer is null) return;
        audioPlayer.clip = audioClip;
        audioPlayer.Play();
    }
}

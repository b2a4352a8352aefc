using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Engine.Rendering;

namespace Holdout.Game;

/// <summary>
/// What a character sounds and looks like when it is hurt or swings: a voice of one-shot clips beside
/// its main audio source (so a hurt cry never cuts the chase or death sound), and one reused blood spray.
/// </summary>
public sealed class HitFeedback : Component
{
    public AudioSource? voice;
    public AudioClip? hurtClip;
    public AudioClip? attackClip;
    public float hurtVolume = 1f;
    public Template? blood;
    public Vector3 bloodOffset = new(0, 1.3f, 0);

    private ParticleSystem? spray;

    /// <summary>The blood spray, created on the character's first start.</summary>
    public ParticleSystem? Spray => spray;

    protected override void OnStarted()
    {
        if (blood is null || spray is not null) return;
        var copy = SceneObject.Instantiate(blood, transform);
        copy.transform.localPosition = bloodOffset;
        spray = copy.GetComponentInChildren<ParticleSystem>();
        // The spray waits for the first hit, whatever the template plays by itself.
        if (spray is not null) spray.playOnStart = false;
    }

    /// <summary>A hit that hurts: the cry (if <paramref name="cry"/>) and the spray.</summary>
    public void Hurt(bool cry = true)
    {
        if (cry) voice?.PlayOneShot(hurtClip, hurtVolume);
        spray?.Play();
    }

    /// <summary>The moment a swing goes out.</summary>
    public void Attack() => voice?.PlayOneShot(attackClip);
}

namespace Holdout.Engine;

/// <summary>
/// Plays a clip on its object. Playback is timed by the world's clock, so <see cref="isPlaying"/> and
/// <see cref="time"/> behave the same with or without a sound device ("intro finished, start the loop").
/// With <see cref="spatialBlend"/> 1 the sound fades with distance from the <see cref="AudioListener"/>
/// (full up to minDistance, silent at maxDistance) and pans to the side it comes from.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip by name (see <see cref="AudioClip.Find"/>); content may also set <see cref="clip"/> by name.</summary>
    [Content.SoundName]
    public string clipName = "";
    public float volume = 1f;
    public bool loop;
    public bool playOnStart;
    /// <summary>0: heard the same everywhere (music, interface). 1: placed in the world.</summary>
    public float spatialBlend;
    public float minDistance = 2f;
    public float maxDistance = 40f;

    private AudioClip? clipValue;
    private double startTime;
    private bool playing;

    public AudioClip? clip
    {
        get => clipValue ??= string.IsNullOrEmpty(clipName) ? null : AudioClip.Find(clipName);
        set { clipValue = value; clipName = value?.name ?? ""; }
    }

    private double Elapsed => World.Clock.timeAsDouble - startTime;

    public bool isPlaying => playing && clipValue is { } c && (loop ? c.length > 0 : Elapsed < c.length);

    /// <summary>Seconds into the clip.</summary>
    public float time => clipValue is not { length: > 0 } c || !playing ? 0 : loop ? (float)(Elapsed % c.length) : (float)Math.Min(Elapsed, c.length);

    /// <summary>How many times a looping clip has wrapped around (the device restarts it each time).</summary>
    internal long LoopIndex => clipValue is { length: > 0 } c && loop ? (long)(Elapsed / c.length) : 0;

    internal int Generation { get; private set; }
    /// <summary>World time at which the clip started (for the recorder's mix).</summary>
    internal double StartTime => startTime;

    public void Play()
    {
        if (clip is null) return;
        startTime = World.Clock.timeAsDouble;
        playing = true;
        Generation++;
        World.GetSystem<AudioSystem>().NoteActivity();
    }

    public void Stop() => playing = false;

    /// <summary>Plays a clip once on top of whatever the source plays (a shot, a footstep).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        World.GetSystem<AudioSystem>().OneShot(this, oneShot, volumeScale);
    }

    protected override void OnEnabled() => World.GetSystem<AudioSystem>().Add(this);

    protected override void OnStarted()
    {
        if (playOnStart) Play();
    }

    protected override void OnDisabled()
    {
        playing = false;
        World.GetSystem<AudioSystem>().Remove(this);
    }

    /// <summary>Gain (0..1) and pan (-1 left .. 1 right) as heard by the listener.</summary>
    public (float Gain, float Pan) Heard(AudioListener? listener)
    {
        float gain = Math.Clamp(volume, 0, 1), pan = 0;
        if (spatialBlend > 0 && listener is not null)
        {
            var offset = transform.position - listener.transform.position;
            float d = offset.Length();
            float fade = d <= minDistance ? 1 : d >= maxDistance ? 0 : 1 - (d - minDistance) / MathF.Max(0.001f, maxDistance - minDistance);
            float blend = Math.Clamp(spatialBlend, 0, 1);
            gain *= 1 - blend + blend * fade;
            if (d > 0.001f) pan = blend * System.Numerics.Vector3.Dot(listener.transform.right, offset / d);
        }
        return (gain, pan);
    }
}

/*
 * Plays the world's audio sources through Raylib and can mix the same sources into a WAV
 * recording. Sources register with Add and Remove, and AfterLateFrame then compares each one with
 * its Voice to start, stop or adjust the matching sound. One-shots have no Voice: OneShot starts
 * them at once and Mix only unloads them after their end time. A clip is loaded once as a base
 * sound, and voices and one-shots play aliases of it. An exception during playback reaches Fail,
 * which switches the device off while recording carries on.
 */
using Holdout.Engine.Rendering;
using Raylib_cs;

namespace Holdout.Engine;

/// <summary>
/// Mirrors the playing sources onto the window's sound device after each frame. Without a device (no
/// window, or none could be opened) nothing is played, one line is logged, and sources keep their timing.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    /// <summary>
    /// The last state sent to the device for one source; Mix restarts the sound when Generation or
    /// LoopIndex no longer matches the source.
    /// </summary>
    private sealed class Voice
    {
        public Sound Sound;
        public int Generation;
        public long LoopIndex;
        public bool Playing;
    }

    private readonly List<AudioSource> sources = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    /// <summary>
    /// Base sounds, one per clip, kept until the system is detached because aliases use their
    /// sample data.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> loaded = new();
    private readonly List<(Sound Sound, double End, AudioSource Source, float Scale)> oneShots = new();
    private bool silentNoted;
    private AudioRecorder? recorder;

    /// <summary>Scales everything the world plays (the player's master volume), 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;
    /// <summary>
    /// NaN and infinity count as full volume, since Math.Clamp would let NaN through; 1.5 becomes
    /// 1.
    /// </summary>
    private float Master => float.IsFinite(MasterVolume) ? Math.Clamp(MasterVolume, 0f, 1f) : 1f;

    /// <summary>Mixes everything this world plays, from now on, into a WAV file (works with or without a device).</summary>
    public void Record(string path)
    {
        recorder?.Dispose();
        recorder = new AudioRecorder(path, World.Clock.timeAsDouble);
    }

    /// <summary>Seconds written to the recording so far.</summary>
    public double RecordedSeconds => recorder?.Seconds ?? 0;

    /// <summary>
    /// Fail clears the host's flag, so this turns false for good reason even while Raylib still
    /// reports a ready device.
    /// </summary>
    public bool DeviceAvailable => World.GetService<WindowHost>() is { AudioAvailable: true } && RaylibAudio.DeviceReady;

    internal void Add(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Remove(AudioSource s)
    {
        sources.Remove(s);
        if (voices.Remove(s, out var v)) Release(v);
    }

    internal void NoteActivity()
    {
        if (DeviceAvailable || silentNoted) return;
        silentNoted = true;
        // The window runner already said so when it could not open a device.
        if (World.GetService<WindowHost>() is null) World.Log.Info("Audio: no sound device (headless); sounds play silently.");
    }

    internal void OneShot(AudioSource source, AudioClip clip, float scale)
    {
        NoteActivity();
        recorder?.OneShot(source, clip, scale * Master, World.Clock.timeAsDouble);
        if (!DeviceAvailable) return;
        try
        {
            // A fresh alias per call lets a clip overlap itself, so a second shot does not cut off
            // the first.
            var sound = RaylibAudio.Alias(Base(clip));
            var (gain, pan) = source.Heard(AudioListener.current);
            RaylibAudio.Set(sound, gain * scale * Master, pan);
            RaylibAudio.Play(sound);
            // The extra 0.1 s keeps the alias loaded until its tail has played: a 0.4 s clip
            // started at 10 s ends at 10.5 s.
            oneShots.Add((sound, World.Clock.timeAsDouble + clip.length + 0.1, source, scale));
        }
        catch (Exception e) { Fail(e); }
    }

    private Sound Base(AudioClip clip)
    {
        if (!loaded.TryGetValue(clip, out var s)) loaded[clip] = s = RaylibAudio.Load(clip);
        return s;
    }

    public override void AfterLateFrame()
    {
        if (recorder is not null)
        {
            try { recorder.Capture(sources, World.Clock.timeAsDouble, Master); }
            catch (IOException e)
            {
                World.Log.Error($"Audio recording stopped: {e.Message}");
                recorder.Dispose();
                recorder = null;
            }
        }
        if (!DeviceAvailable) return;
        try { Mix(); }
        catch (Exception e) { Fail(e); }
    }

    private void Mix()
    {
        var listener = AudioListener.current;
        foreach (var s in sources)
        {
            voices.TryGetValue(s, out var v);
            if (!s.isPlaying)
            {
                // The voice stays in the dictionary, so a later restart reuses its alias.
                if (v is { Playing: true }) { RaylibAudio.Stop(v.Sound); v.Playing = false; }
                continue;
            }
            if (v is null)
            {
                voices[s] = v = new Voice { Sound = RaylibAudio.Alias(Base(s.clip!)), Generation = -1 };
            }
            var (gain, pan) = s.Heard(listener);
            RaylibAudio.Set(v.Sound, gain * Master, pan);
            // The sound plays through once per Play call, so a new loop, a restarted source and a
            // voice that was stopped each need another one.
            if (v.Generation != s.Generation || v.LoopIndex != s.LoopIndex || !v.Playing)
            {
                RaylibAudio.Play(v.Sound);
                v.Generation = s.Generation;
                v.LoopIndex = s.LoopIndex;
                v.Playing = true;
            }
        }
        double now = World.Clock.timeAsDouble;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].End > now) continue;
            RaylibAudio.UnloadAlias(oneShots[i].Sound);
            oneShots.RemoveAt(i);
        }
    }

    private void Release(Voice v)
    {
        if (!DeviceAvailable) return;
        try { RaylibAudio.Stop(v.Sound); RaylibAudio.UnloadAlias(v.Sound); }
        catch (Exception e) { Fail(e); }
    }

    private bool failed;
    private void Fail(Exception e)
    {
        // Only the first failure is logged; the flag is never reset.
        if (failed) return;
        failed = true;
        World.Log.Error($"Audio: {e.Message}; continuing without sound.");
        if (World.GetService<WindowHost>() is { } h) h.AudioAvailable = false;
    }

    public override void OnDetached()
    {
        recorder?.Dispose();
        recorder = null;
        if (!DeviceAvailable) return;
        // Aliases go before the base sounds, whose sample data they share.
        foreach (var v in voices.Values) Release(v);
        foreach (var o in oneShots) RaylibAudio.UnloadAlias(o.Sound);
        foreach (var s in loaded.Values) RaylibAudio.Unload(s);
        voices.Clear(); oneShots.Clear(); loaded.Clear();
    }
}

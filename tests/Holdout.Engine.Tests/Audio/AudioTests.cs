/*
 * Tests clip lookup, timed playback and the gain and pan of a spatial source, asserting on numbers
 * and never on sound output. Tests that need a World get it from NewWorld, which roots its data
 * and log in the fixture's temporary folder, and they create or change scene objects inside
 * w.Enter(). Playback advances through w.Step, so results depend on stepped time and not on the
 * wall clock. Dispose tears down the world and then the folder.
 */
using System.Numerics;
using Holdout.Engine.Content;
using Holdout.Engine.Rendering;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Holds the latest world from NewWorld for Dispose. A test that called NewWorld twice would
    /// lose the first one, so call it once per test.
    /// </summary>
    private World? world;

    /// <summary>
    /// The world goes first because its log file lies inside the folder that is deleted next.
    /// </summary>
    public void Dispose() { world?.Dispose(); folder.Dispose(); }

    private World NewWorld(ContentDatabase? content = null, WindowHost? host = null)
    {
        world = new World(new WorldOptions { DataFolder = folder.Path, Content = content, LogFile = Path.Combine(folder.Path, "log.txt") });
        if (host is not null) world.SetService(host);
        return world;
    }

    [Fact]
    public void Without_a_sound_device_a_clip_plays_for_its_length_in_stepped_time()
    {
        var w = NewWorld(host: new WindowHost { Width = 1280, Height = 720, AudioAvailable = false });
        AudioSource intro, loop;
        using (w.Enter())
        {
            var o = new SceneObject("Music", w);
            intro = o.AddComponent<AudioSource>();
            intro.clipName = "music_intro";
            loop = o.AddComponent<AudioSource>();
            loop.clip = AudioClip.Find("music_loop");
            loop.loop = true;
        }
        float length = intro.clip!.length;
        Assert.InRange(length, 1f, 10f);
        using (w.Enter()) { intro.Play(); loop.Play(); }
        int frames = 0;
        // The frame cap ends the loop if playback never finishes. With a clip of at most 10 s,
        // about 100 steps of 0.1 s are enough.
        while (intro.isPlaying && frames < 10_000) { w.Step(0.1f); frames++; }
        // The end is noticed on a step boundary, so the measured time may differ from the clip
        // length by one step of 0.1 s.
        Assert.InRange(frames * 0.1f, length - 0.1f, length + 0.1f);
        Assert.True(loop.isPlaying, "a looping clip keeps playing past its length");
        // A looping source wraps its time back into the clip, so it stays within the length
        // however long the world has run.
        Assert.InRange(loop.time, 0f, loop.clip!.length);
        using (w.Enter()) loop.Stop();
        Assert.False(loop.isPlaying);
        Assert.Equal(0f, loop.time);
    }

    [Fact]
    public void Every_built_in_clip_is_audible_and_short_enough()
    {
        foreach (var name in AudioClip.BuiltInNames)
        {
            var clip = AudioClip.Find(name)!;
            Assert.NotNull(clip);
            Assert.InRange(clip.length, 0.1f, 10f);
            // Root mean square measures loudness over the whole clip, so a single loud sample in a
            // silent clip does not pass.
            float rms = MathF.Sqrt(clip.samples.Average(s => s * s));
            Assert.True(rms > 0.02f, $"{name} is nearly silent (rms {rms})");
            Assert.All(clip.samples, s => Assert.InRange(s, -1f, 1f));
        }
        Assert.Null(AudioClip.Find("no_such_sound"));
    }

    [Fact]
    public void A_wav_file_under_content_sounds_is_found_by_name_with_its_length()
    {
        var root = Path.Combine(folder.Path, "content");
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        // 0.5 s of 16-bit mono at 8 kHz.
        int rate = 8000, frames = 4000;
        using (var f = new BinaryWriter(File.Create(Path.Combine(root, "sounds", "beep.wav"))))
        {
            // The RIFF size counts what follows its own field: 36 header bytes plus 4000 frames of
            // 2 bytes, so 8036.
            f.Write("RIFF"u8); f.Write(36 + frames * 2); f.Write("WAVE"u8);
            // A 16-byte format block: PCM, one channel, 8000 frames a second, 16000 bytes a
            // second, 2 bytes a frame, 16 bits a sample.
            f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)1); f.Write(rate); f.Write(rate * 2); f.Write((short)2); f.Write((short)16);
            f.Write("data"u8); f.Write(frames * 2);
            for (int i = 0; i < frames; i++) f.Write((short)(MathF.Sin(i * 0.3f) * 12000));
        }
        var w = NewWorld(new ContentDatabase(root));
        using (w.Enter())
        {
            var clip = AudioClip.Find("beep")!;
            Assert.Equal(0.5f, clip.length, 3);
            // The peak of 12000 out of 32768 is about 0.37 once scaled to the -1..1 range.
            Assert.True(clip.samples.Max() > 0.3f);
        }
    }

    [Fact]
    public void A_spatial_source_fades_with_distance_and_pans_to_its_side()
    {
        var w = NewWorld();
        using (w.Enter())
        {
            var ears = new SceneObject("Camera", w).AddComponent<AudioListener>(); // looking down -Z, right is +X
            var s = new SceneObject("Zombie", w).AddComponent<AudioSource>();
            s.spatialBlend = 1; s.minDistance = 2; s.maxDistance = 22;
            s.transform.position = new Vector3(1, 0, 0);
            // At 1 m the source is inside minDistance, so the gain stays full, and it lies
            // straight to the right, so the pan is 1.
            Assert.Equal((1f, 1f), s.Heard(ears));
            s.transform.position = new Vector3(-12, 0, 0);
            // The fade is linear between the two distances: at 12 m it is (22 - 12) / (22 - 2) =
            // 0.5.
            var (gain, pan) = s.Heard(ears);
            Assert.Equal(0.5f, gain, 3);
            Assert.Equal(-1f, pan, 3);
            // 30 m is past maxDistance, so the gain is exactly zero.
            s.transform.position = new Vector3(0, 0, -30);
            Assert.Equal(0f, s.Heard(ears).Gain);
            s.spatialBlend = 0; // music: the same everywhere
            Assert.Equal((1f, 0f), s.Heard(ears));
        }
    }
}

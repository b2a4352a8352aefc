namespace Holdout.Engine;

/// <summary>
/// Mixes what a world's sources play into a 16-bit stereo WAV file, in world time: each frame writes the
/// span since the previous frame with the voices as they stood at the end of that frame, so a sound started
/// at time t is heard from t and a stopped one until the frame that stopped it. Without a sound device this
/// is how the game is heard.
/// </summary>
internal sealed class AudioRecorder : IDisposable
{
    public const int Rate = 22050;

    private readonly record struct Voice(AudioClip Clip, double Start, bool Loop, float Left, float Right);

    private readonly FileStream file;
    private readonly BinaryWriter writer;
    private readonly double origin;
    private readonly List<Voice> voices = new();
    private readonly List<Voice> oneShots = new();
    private short[] buffer = new short[4096];
    private long frames;
    private long lastHeaderAt;
    private bool disposed;

    public AudioRecorder(string path, double now)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new BinaryWriter(file);
        origin = now;
        WriteHeader();
    }

    public double Seconds => frames / (double)Rate;

    public void OneShot(AudioSource source, AudioClip clip, float scale, double now)
    {
        var (gain, pan) = source.Heard(AudioListener.current);
        var (l, r) = Pan(gain * scale, pan);
        oneShots.Add(new Voice(clip, now, false, l, r));
    }

    private static (float, float) Pan(float gain, float pan) => (gain * MathF.Min(1, 1 - pan), gain * MathF.Min(1, 1 + pan));

    /// <summary>Writes the audio up to <paramref name="now"/>, then takes the voices for the next span.</summary>
    public void Capture(List<AudioSource> sources, double now, float master)
    {
        long target = (long)Math.Round((now - origin) * Rate);
        int count = (int)Math.Max(0, target - frames);
        if (count > 0) Mix(count);

        voices.Clear();
        var listener = AudioListener.current;
        foreach (var s in sources)
        {
            if (!s.isPlaying || s.clip is not { } clip) continue;
            var (gain, pan) = s.Heard(listener);
            var (l, r) = Pan(gain * master, pan);
            voices.Add(new Voice(clip, s.StartTime, s.loop, l, r));
        }
        // The one-shots started in this frame join the mix of the next span.
        oneShots.RemoveAll(v => (frames / (double)Rate + origin) - v.Start > v.Clip.length);
    }

    private void Mix(int count)
    {
        if (buffer.Length < count * 2) buffer = new short[count * 4];
        double t0 = origin + frames / (double)Rate;
        for (int i = 0; i < count; i++)
        {
            double t = t0 + i / (double)Rate;
            float l = 0, r = 0;
            Add(voices, t, ref l, ref r);
            Add(oneShots, t, ref l, ref r);
            buffer[2 * i] = (short)(Math.Clamp(l, -1f, 1f) * short.MaxValue);
            buffer[2 * i + 1] = (short)(Math.Clamp(r, -1f, 1f) * short.MaxValue);
        }
        for (int i = 0; i < count * 2; i++) writer.Write(buffer[i]);
        frames += count;
        if (frames - lastHeaderAt >= Rate)
        {
            lastHeaderAt = frames;
            PatchHeader();
        }
    }

    private static void Add(List<Voice> list, double t, ref float l, ref float r)
    {
        foreach (var v in list)
        {
            double into = t - v.Start;
            if (into < 0) continue;
            var samples = v.Clip.samples;
            long index = (long)(into * v.Clip.frequency);
            if (v.Loop) index %= samples.Length;
            else if (index >= samples.Length) continue;
            float x = samples[index];
            l += x * v.Left;
            r += x * v.Right;
        }
    }

    private void WriteHeader()
    {
        writer.Write("RIFF"u8);
        writer.Write(0);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)2);
        writer.Write(Rate);
        writer.Write(Rate * 4);
        writer.Write((short)4);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(0);
    }

    // The sizes are kept current so that a run that ends abruptly still leaves a readable file.
    private void PatchHeader()
    {
        writer.Flush();
        long end = file.Position;
        long data = frames * 4;
        file.Position = 4;
        writer.Write((int)(36 + data));
        file.Position = 40;
        writer.Write((int)data);
        writer.Flush();
        file.Position = end;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { PatchHeader(); }
        catch (IOException) { }
        writer.Dispose();
    }
}

using System.Runtime.InteropServices;
using Raylib_cs;

namespace Holdout.Engine.Rendering;

/// <summary>Raylib's part of audio: decoding sound files and playing clips on the window's sound device.</summary>
internal static unsafe class RaylibAudio
{
    /// <summary>Decodes a WAV or OGG file to mono float samples (works without a sound device).</summary>
    public static float[]? Decode(string file, out int rate, out string? problem)
    {
        rate = 0;
        problem = null;
        try
        {
            var wave = Raylib.LoadWave(file);
            if (wave.Data == null || wave.SampleCount == 0) { problem = "not a WAV or OGG file"; return null; }
            try
            {
                Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, 1);
                rate = (int)wave.SampleRate;
                var result = new float[wave.SampleCount];
                Marshal.Copy((IntPtr)wave.Data, result, 0, result.Length);
                return result;
            }
            finally { Raylib.UnloadWave(wave); }
        }
        catch (Exception e) when (e is DllNotFoundException or SEHException or EntryPointNotFoundException)
        {
            problem = e.Message;
            return null;
        }
    }

    // Wave.SampleCount holds the frame count (samples per channel).
    public static Sound Load(AudioClip clip)
    {
        var pcm = new short[clip.samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = p };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public static Sound Alias(Sound s) => Raylib.LoadSoundAlias(s);
    public static void Play(Sound s) => Raylib.PlaySound(s);
    public static void Stop(Sound s) => Raylib.StopSound(s);

    /// <summary>Pan -1 (left) to 1 (right); Raylib's own scale runs from 1 (left) to 0 (right).</summary>
    public static void Set(Sound s, float volume, float pan)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0, 1));
        Raylib.SetSoundPan(s, Math.Clamp(0.5f - pan * 0.5f, 0, 1));
    }

    public static void UnloadAlias(Sound s) => Raylib.UnloadSoundAlias(s);
    public static void Unload(Sound s) => Raylib.UnloadSound(s);
}

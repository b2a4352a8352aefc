using System.Collections.Concurrent;

namespace Holdout.Engine;

/// <summary>
/// A sound: mono samples at a rate, with its length in seconds. Clips are found by name: a file
/// content/sounds/NAME.wav or .ogg, else one of the built-in synthesised clips ("shot", "knife",
/// "footstep", "pickup", "zombie_growl", "wave_start", "wave_end", "music_intro", "music_loop").
/// Clips are immutable and shared by every world.
/// </summary>
public sealed class AudioClip
{
    private static readonly ConcurrentDictionary<string, AudioClip?> library = new();

    public string name { get; }
    public int frequency { get; }
    /// <summary>Mono samples in -1..1.</summary>
    public float[] samples { get; }
    public float length => samples.Length / (float)frequency;

    private AudioClip(string name, float[] samples, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
    }

    /// <summary>A clip made by code.</summary>
    public static AudioClip Create(string name, float[] samples, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1000);
        return new AudioClip(name, (float[])samples.Clone(), frequency);
    }

    public static IReadOnlyList<string> BuiltInNames => SoundSynth.Names;

    /// <summary>The clip named <paramref name="name"/>, or null (logged) when there is none.</summary>
    public static AudioClip? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var root = (World.CurrentOrNull?.Content ?? Content.ContentDatabase.Shared).Root;
        return library.GetOrAdd(root + "|" + name, _ => Load(root, name));
    }

    private static AudioClip? Load(string contentRoot, string name)
    {
        if (name.Length < 64 && name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-'))
        {
            foreach (var ext in new[] { ".wav", ".ogg" })
            {
                var file = Path.Combine(contentRoot, "sounds", name + ext);
                if (!File.Exists(file)) continue;
                var decoded = Rendering.RaylibAudio.Decode(file, out var rate, out var problem);
                if (decoded is not null) return new AudioClip(name, decoded, rate);
                World.CurrentOrNull?.Log.Warning($"Sound file {file} cannot be read: {problem}");
            }
        }
        var synth = SoundSynth.Make(name);
        if (synth is not null) return new AudioClip(name, synth, SoundSynth.Rate);
        World.CurrentOrNull?.Log.Warning($"No sound named \"{name}\"");
        return null;
    }

    public override string ToString() => $"{name} ({length:0.00} s)";
}

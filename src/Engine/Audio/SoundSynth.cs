/*
 * Synthesises the built-in clips as mono float arrays at a fixed rate. AudioClip.Load calls Make
 * when it has no decoded file for a name; Make picks a generator, which fills a fresh buffer
 * sample by sample, and Normalise then scales the result to a chosen peak. Effects shape
 * oscillators and filtered noise directly, while the music and chime clips are built by mixing
 * calls to Note into one buffer. No state survives a call: phases, filter memories and noise
 * generators are locals, so a name gives the same samples each time it is made.
 */
namespace Holdout.Engine;

/// <summary>The built-in sounds, made from oscillators, noise and envelopes so that the game has audio with no sound files.</summary>
internal static class SoundSynth
{
    /// <summary>
    /// Samples per second for the generated clips. AudioClip.Load passes it on as the clip's
    /// frequency, so pitch and duration stay right only while the generators and the clip use the
    /// same value.
    /// </summary>
    public const int Rate = 22050;

    /// <summary>
    /// Must be kept in step with the switch in Make by hand: a name found only here is listed by
    /// AudioClip.BuiltInNames but yields null, and one found only in the switch plays without being
    /// listed.
    /// </summary>
    public static readonly string[] Names = { "shot", "knife", "footstep", "pickup", "zombie_growl", "wave_start", "wave_end", "music_intro", "music_loop",
        "zombie_attack", "player_hurt", "sponsor_jingle", "music_match", "footsteps", "pickup_ammo", "pickup_health", "zombie_hurt", "zombie_death" };

    /// <summary>
    /// Matches the name exactly, including case, and returns null for an unknown one, which
    /// AudioClip.Load turns into a warning. The second argument to Normalise sets relative loudness
    /// between clips, since the generators' raw levels are not comparable.
    /// </summary>
    public static float[]? Make(string name) => name switch
    {
        "shot" => Normalise(Shot()),
        "knife" => Normalise(Knife()),
        "footstep" => Normalise(Footstep(), 0.6f),
        "pickup" => Normalise(Pickup(), 0.6f),
        "zombie_growl" => Normalise(Growl()),
        "wave_start" => Normalise(Fanfare(new[] { 220f, 329.63f, 440f }, rising: true), 0.7f),
        "wave_end" => Normalise(Fanfare(new[] { 329.63f, 261.63f, 220f }, rising: false), 0.7f),
        "music_intro" => Normalise(MusicIntro(), 0.5f),
        "music_loop" => Normalise(MusicLoop(), 0.5f),
        "zombie_attack" => Normalise(Claw()),
        "player_hurt" => Normalise(Hurt(), 0.7f),
        "sponsor_jingle" => Normalise(Jingle(), 0.6f),
        "music_match" => Normalise(MusicMatch(), 0.45f),
        "footsteps" => Normalise(Footsteps(), 0.6f),
        "pickup_ammo" => Normalise(AmmoPickup(), 0.6f),
        "pickup_health" => Normalise(HealthPickup(), 0.55f),
        "zombie_hurt" => Normalise(ZombieHurt(), 0.8f),
        "zombie_death" => Normalise(ZombieDeath()),
        _ => null,
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Scales in place and returns the same array. The gain is peak divided by the largest
    /// magnitude, so a raw maximum of 2 with a peak of 0.6 multiplies each sample by 0.3; quiet
    /// input is raised in the same way.
    /// </summary>
    private static float[] Normalise(float[] s, float peak = 0.85f)
    {
        // Starting above zero keeps the division below defined when the buffer is silent.
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        for (int i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>Deterministic white noise, so the clips are the same on every machine.</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// The seed must not be zero: xorshift maps zero to itself, and the output would then stay
        /// at -1.
        /// </summary>
        private uint state = seed;
        public float Next()
        {
            // One 32-bit xorshift step. Each call advances the sequence, so adding or reordering
            // calls in a generator changes all the noise after that point.
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>
    /// Phase is counted in cycles, not radians. The wave climbs through 0 at phase 0, reaches 0.5
    /// at a quarter cycle and jumps from 1 to -1 at the half.
    /// </summary>
    private static float Saw(double phase) => (float)(2 * (phase - Math.Floor(phase + 0.5)));
    /// <summary>
    /// Folds the saw into a triangle: -1 at phase 0, 0 at a quarter, 1 at the half. It starts at
    /// its lowest point, so a note needs a fade-in to avoid a click.
    /// </summary>
    private static float Tri(double phase) => 2 * MathF.Abs(Saw(phase)) - 1;

    private static float[] Shot()
    {
        var s = Buffer(0.4f);
        var n = new Noise(7);
        float low = 0;
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // One-pole low-pass: the value moves 35% of the way to each new noise sample. A
            // smaller factor gives a duller sound; the other generators filter the same way.
            low += (n.Next() - low) * 0.35f;
            float crack = n.Next() * MathF.Exp(-t * 60);
            float body = low * MathF.Exp(-t * 14);
            // The thump falls from 125 Hz towards 45 Hz. Adding up frequency / Rate keeps the
            // phase continuous while the pitch moves.
            ph += (45 + 80 * MathF.Exp(-t * 25)) / Rate;
            float thump = MathF.Sin((float)(ph * Math.Tau)) * MathF.Exp(-t * 16);
            s[i] = crack * 0.6f + body * 1.2f + thump * 0.9f;
        }
        return s;
    }

    private static float[] Knife()
    {
        var s = Buffer(0.28f);
        var n = new Noise(11);
        float lp = 0, prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Here t is the fraction of the clip from 0 to 1, not seconds, so the sweep and the
            // envelope stretch with the buffer length.
            float t = i / (float)s.Length;
            float cutoff = 0.05f + 0.5f * t;
            lp += (n.Next() - lp) * cutoff;
            // The change between successive low-passed values acts as a high-pass and gives the
            // airy part of the swish.
            float hp = lp - prev;
            prev = lp;
            float env = MathF.Pow(MathF.Sin(MathF.PI * t), 2);
            s[i] = (hp * 3 + lp * 0.4f) * env;
        }
        return s;
    }

    private static float[] Footstep()
    {
        var s = Buffer(0.14f);
        var n = new Noise(23);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += (n.Next() - lp) * 0.12f;
            s[i] = (lp * 2 + MathF.Sin(t * 80 * MathF.Tau) * 0.5f) * MathF.Exp(-t * 38);
        }
        return s;
    }

    private static float[] Pickup()
    {
        var s = Buffer(0.32f);
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.09f ? 880 : 1318.5f;
            ph += f / Rate;
            // Time since the current note began. Restarting it at 0.09 s gives the second note its
            // own 2.5 ms attack and decay, while the phase runs on.
            float local = t < 0.09f ? t : t - 0.09f;
            s[i] = (MathF.Sin((float)(ph * Math.Tau)) + 0.3f * MathF.Sin((float)(ph * 2 * Math.Tau))) * MathF.Exp(-local * 9) * MathF.Min(1, local * 400);
        }
        return s;
    }

    private static float[] Growl()
    {
        var s = Buffer(1.4f);
        var n = new Noise(31);
        double ph = 0;
        float lp = 0, rough = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 62 + 10 * MathF.Sin(t * 5.5f * MathF.Tau) + 14 * t;
            ph += f / Rate;
            // Very slow noise that varies the saw's loudness below, which makes the voice uneven
            // instead of a steady buzz.
            rough += (n.Next() - rough) * 0.02f;
            float raw = Saw(ph) * (0.7f + 2.5f * rough) + n.Next() * 0.25f;
            lp += (raw - lp) * 0.18f;
            // Fades in over 0.12 s and out over the last 0.35 s. The 1.4 repeats the buffer length
            // and has to change with it.
            float env = MathF.Min(1, t / 0.12f) * MathF.Min(1, (1.4f - t) / 0.35f);
            s[i] = lp * env;
        }
        return s;
    }

    /// <summary>A short pained snarl: a throaty bark that jumps up in pitch and drops back, rougher than the growl.</summary>
    private static float[] ZombieHurt()
    {
        var s = Buffer(0.5f);
        var n = new Noise(53);
        double ph = 0;
        float lp = 0, rough = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // A bell curve centred on 0.08 s lifts the pitch from about 136 Hz to about 242 Hz,
            // and the linear term then lets it sink to 75 Hz by the end.
            float f = 95 + 150 * MathF.Exp(-MathF.Pow((t - 0.08f) / 0.07f, 2)) - 40 * t;
            ph += f / Rate;
            rough += (n.Next() - rough) * 0.05f;
            float raw = Saw(ph) * (0.8f + 3f * rough) + n.Next() * 0.4f;
            lp += (raw - lp) * 0.3f;
            float env = MathF.Min(1, t / 0.015f) * MathF.Exp(-MathF.Max(0, t - 0.12f) * 9);
            s[i] = lp * env;
        }
        return s;
    }

    /// <summary>A dying groan that sinks and gurgles, ending on the thud of the body.</summary>
    private static float[] ZombieDeath()
    {
        var s = Buffer(1.9f);
        var n = new Noise(71);
        double ph = 0, thud = 0;
        float lp = 0, rough = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 110 * MathF.Exp(-t * 0.9f) + 28;
            ph += f / Rate;
            rough += (n.Next() - rough) * 0.03f;
            // The gurgle: the voice chops in and out faster as it dies.
            float gurgle = 0.55f + 0.45f * MathF.Sin(t * (9 + 10 * t) * MathF.Tau);
            float raw = (Saw(ph) * (0.6f + 2.2f * rough) + n.Next() * 0.2f) * gurgle;
            lp += (raw - lp) * (0.22f - 0.08f * t / 1.9f);
            // The voice starts fading at 0.95 s and reaches zero at 1.45 s, just as the thud
            // begins. The inner Max stops it from turning negative, and so audible again, after
            // that.
            float env = MathF.Min(1, t / 0.05f) * MathF.Min(1, MathF.Max(0, 1.45f - t) / 0.5f);
            float v = lp * env;
            if (t >= 1.45f)
            {
                float local = t - 1.45f;
                thud += (55 - 20 * local) / Rate;
                v += MathF.Sin((float)(thud * Math.Tau)) * MathF.Exp(-local * 14) * 0.9f + n.Next() * MathF.Exp(-local * 30) * 0.3f;
            }
            s[i] = v;
        }
        return s;
    }

    /// <summary>
    /// Notes enter 0.22 s apart in array order and ring on over each other. The rising flag only
    /// selects the slower decay; the direction of the melody comes from the order the caller
    /// passes.
    /// </summary>
    private static float[] Fanfare(float[] notes, bool rising)
    {
        var s = Buffer(1.7f);
        float step = 0.22f;
        // Each note keeps its own phase, which advances only once that note has started.
        double[] ph = new double[notes.Length];
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            for (int k = 0; k < notes.Length; k++)
            {
                float start = k * step;
                if (t < start) continue;
                ph[k] += notes[k] / Rate;
                float local = t - start;
                float env = MathF.Min(1, local / 0.04f) * MathF.Exp(-local * (rising ? 1.2f : 2f));
                v += (Saw(ph[k]) * 0.6f + MathF.Sin((float)(ph[k] * Math.Tau))) * env;
            }
            lp += (v - lp) * 0.25f;
            s[i] = lp * MathF.Min(1, (1.7f - t) / 0.3f);
        }
        return s;
    }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz; 12 steps double or halve the frequency, so 57
    /// gives 220 Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>
    /// Adds one note to what the buffer already holds, so notes may overlap. The end is cut to the
    /// buffer, but a negative start would index out of range. Bass notes decay more slowly than the
    /// others.
    /// </summary>
    private static void Note(float[] s, float start, float length, float freq, float gain, bool bass)
    {
        int a = (int)(start * Rate), b = Math.Min(s.Length, (int)((start + length) * Rate));
        double ph = 0;
        for (int i = a; i < b; i++)
        {
            float local = (i - a) / (float)Rate;
            ph += freq / Rate;
            // The last factor fades over the final 10 ms before b, which is already cut to the
            // buffer, so even a shortened note ends near zero.
            float env = MathF.Min(1, local / 0.01f) * MathF.Exp(-local * (bass ? 1.5f : 6f)) * MathF.Min(1, (b - i) / (0.01f * Rate));
            s[i] += (bass ? Tri(ph) + 0.3f * MathF.Sin((float)(ph * 2 * Math.Tau)) : Tri(ph) * 0.6f + 0.4f * MathF.Sin((float)(ph * Math.Tau))) * env * gain;
        }
    }

    private static float[] MusicIntro()
    {
        var s = Buffer(4f);
        int[] arp = { 57, 60, 64, 69, 64, 60 };
        // Sixteen quarter-second notes fill the 4 s exactly. The second half is an octave up and
        // the gain grows from 0.5 to about 0.97; the six-note pattern does not restart at the
        // octave change, so k = 8 plays 64 + 12 = 76.
        for (int k = 0; k < 16; k++) Note(s, k * 0.25f, 0.25f, Midi(arp[k % arp.Length] + (k >= 8 ? 12 : 0)), 0.5f + k / 32f, bass: false);
        Note(s, 0, 2, Midi(45), 0.8f, bass: true);
        Note(s, 2, 2, Midi(45), 0.9f, bass: true);
        return s;
    }

    private static float[] MusicLoop()
    {
        // Am - F - C - G, two seconds each; every note ends inside the clip so the loop joins cleanly.
        var s = Buffer(8f);
        int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        for (int c = 0; c < 4; c++)
        {
            float t0 = c * 2f;
            Note(s, t0, 1f, Midi(chords[c][0] - 12), 0.9f, bass: true);
            Note(s, t0 + 1f, 1f, Midi(chords[c][0] - 12), 0.7f, bass: true);
            // Eight notes cycle through three chord tones, the last four an octave up: the first
            // chord gives 57, 60, 64, 57, 72, 76, 69, 72.
            for (int k = 0; k < 8; k++)
                Note(s, t0 + k * 0.25f, 0.25f, Midi(chords[c][k % 3] + (k >= 4 ? 12 : 0)), 0.45f, bass: false);
        }
        return s;
    }

    /// <summary>A claw swipe: a fast noise sweep with a snarl under it.</summary>
    private static float[] Claw()
    {
        var s = Buffer(0.45f);
        var n = new Noise(41);
        float lp = 0, prev = 0;
        double ph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The filter closes from 0.6 to 0.1 over the clip, so the swipe goes from bright to
            // dull.
            lp += (n.Next() - lp) * (0.6f - 0.5f * t / 0.45f);
            float hp = lp - prev;
            prev = lp;
            ph += (95 - 40 * t) / Rate;
            float snarl = Saw(ph) * MathF.Exp(-t * 5) * 0.5f;
            float env = MathF.Min(1, t / 0.02f) * MathF.Exp(-t * 9);
            s[i] = (hp * 2.5f + snarl) * env;
        }
        return s;
    }

    /// <summary>A short grunt when the player is hit.</summary>
    private static float[] Hurt()
    {
        var s = Buffer(0.3f);
        var n = new Noise(53);
        double ph = 0;
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            ph += (180 - 160 * t) / Rate;
            float raw = Saw(ph) + n.Next() * 0.3f;
            lp += (raw - lp) * 0.2f;
            s[i] = lp * MathF.Min(1, t / 0.015f) * MathF.Exp(-t * 11);
        }
        return s;
    }

    /// <summary>The sponsored clip's bright four-note jingle.</summary>
    private static float[] Jingle()
    {
        var s = Buffer(2.2f);
        int[] notes = { 72, 76, 79, 84 };
        // Notes start 0.18 s apart but last 0.3 s, so neighbours overlap; the fourth is held and
        // ends at 1.94 s, inside the buffer.
        for (int k = 0; k < notes.Length; k++) Note(s, k * 0.18f, k == 3 ? 1.4f : 0.3f, Midi(notes[k]), 0.6f, bass: false);
        Note(s, 0, 2.1f, Midi(48), 0.5f, bass: true);
        return s;
    }

    /// <summary>The match's tense background loop: a low pulse in D minor with a high drone.</summary>
    private static float[] MusicMatch()
    {
        var s = Buffer(8f);
        int[] roots = { 38, 38, 34, 36 };
        for (int bar = 0; bar < 4; bar++)
        {
            float t0 = bar * 2f;
            // Each 0.22 s pulse leaves a 30 ms gap before the next, and k = 0 and 4 are accented,
            // one accent per second.
            for (int k = 0; k < 8; k++) Note(s, t0 + k * 0.25f, 0.22f, Midi(roots[bar]), k % 4 == 0 ? 0.9f : 0.55f, bass: true);
            // 27 semitones is two octaves and a minor third above the root. With bass false it has
            // the fast decay, down to about 5% after half a second.
            Note(s, t0, 1.9f, Midi(roots[bar] + 27), 0.18f, bass: false);
        }
        return s;
    }

    /// <summary>A walking rhythm to loop while moving: two steps, left a little heavier than right.</summary>
    private static float[] Footsteps()
    {
        // Uses the raw step, so normalising happens once on the finished pair and the 0.8 ratio
        // between the steps survives.
        var step = Footstep();
        var s = Buffer(0.84f);
        for (int i = 0; i < step.Length; i++)
        {
            s[i] += step[i];
            // The second step sits at half of the 0.84 s clip, which keeps the steps evenly spaced
            // when the clip loops. The buffer must stay longer than this offset plus one step.
            s[i + (int)(0.42f * Rate)] += step[i] * 0.8f;
        }
        return s;
    }

    /// <summary>Two short metallic clacks: a box of rounds picked up.</summary>
    private static float[] AmmoPickup()
    {
        var s = Buffer(0.3f);
        var n = new Noise(61);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Restarts only the decay at 0.11 s to make the second clack; the ringing tones use t
            // and run on unbroken.
            float local = t < 0.11f ? t : t - 0.11f;
            float ring = MathF.Sin(t * 2300 * MathF.Tau) * 0.5f + MathF.Sin(t * 3170 * MathF.Tau) * 0.3f;
            s[i] = (ring + n.Next() * 0.4f) * MathF.Exp(-local * 40);
        }
        return s;
    }

    /// <summary>A soft rising pair of notes: health taken.</summary>
    private static float[] HealthPickup()
    {
        var s = Buffer(0.5f);
        Note(s, 0, 0.22f, Midi(72), 0.7f, bass: false);
        // Starts 0.06 s before the first note ends, so the two blend, and finishes exactly at the
        // 0.5 s buffer length.
        Note(s, 0.16f, 0.34f, Midi(79), 0.8f, bass: false);
        return s;
    }
}

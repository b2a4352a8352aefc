using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>
/// Small world-space particles (muzzle flash, blood, dust): bursts and/or a steady rate, each particle
/// flying out within a cone around the object's up axis, falling with gravity, changing colour and size
/// over its life. Nothing is drawn while the object is inactive.
/// </summary>
public sealed class ParticleSystem : Component
{
    public int burstCount = 16;
    /// <summary>Particles per second while playing, on top of the burst.</summary>
    public float rate;
    /// <summary>Seconds a playing system emits at <see cref="rate"/>; with <see cref="loop"/> it never stops by itself.</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnStart = true;
    public float lifetime = 0.6f;
    public float speed = 3f;
    /// <summary>Half-angle of the emission cone in degrees (180 = every direction).</summary>
    public float spread = 30f;
    public float gravity = 9.81f;
    public Color startColor = new(1f, 0.9f, 0.5f);
    public Color endColor = new(1f, 0.3f, 0.1f, 0f);
    public float startSize = 0.08f;
    public float endSize = 0.02f;
    public int maxParticles = 128;

    internal Vector3[] position = Array.Empty<Vector3>();
    private Vector3[] velocity = Array.Empty<Vector3>();
    internal float[] age = Array.Empty<float>();
    private float[] life = Array.Empty<float>();
    internal int count;
    private bool playing;
    private float playTime, emitDebt;
    private Random random = new();

    public bool isPlaying => playing;
    public int particleCount => count;

    protected override void OnCreated() => random = new Random(sceneObject.name.GetHashCode() ^ Environment.TickCount);

    protected override void OnEnabled() => World.GetSystem<SceneRenderer>().particles.Add(this);
    protected override void OnDisabled() => World.GetSystem<SceneRenderer>().particles.Remove(this);

    protected override void OnStarted()
    {
        if (playOnStart) Play();
    }

    /// <summary>Emits the burst and starts the steady emission.</summary>
    public void Play()
    {
        Ensure();
        playing = true;
        playTime = 0;
        emitDebt = 0;
        for (int i = 0; i < burstCount; i++) Emit();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => count = 0;

    private void Ensure()
    {
        int n = Math.Max(1, maxParticles);
        if (position.Length == n) return;
        position = new Vector3[n]; velocity = new Vector3[n]; age = new float[n]; life = new float[n];
        count = 0;
    }

    private void Emit()
    {
        if (count >= position.Length) return;
        // A direction inside the cone around local up.
        float cosMax = MathF.Cos(Math.Clamp(spread, 0, 180) * MathX.Deg2Rad);
        float z = 1 - (float)random.NextDouble() * (1 - cosMax);
        float phi = (float)random.NextDouble() * 2 * MathF.PI;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(s * MathF.Cos(phi), z, s * MathF.Sin(phi));
        var dir = transform.TransformDirection(local);
        int i = count++;
        position[i] = transform.position;
        velocity[i] = dir * speed * (0.6f + 0.4f * (float)random.NextDouble());
        age[i] = 0;
        life[i] = lifetime * (0.7f + 0.3f * (float)random.NextDouble());
    }

    protected override void OnFrame()
    {
        float dt = Time.deltaTime;
        if (playing)
        {
            playTime += dt;
            if (!loop && playTime >= duration) playing = false;
            else if (rate > 0)
            {
                emitDebt += rate * dt;
                while (emitDebt >= 1) { Emit(); emitDebt -= 1; }
            }
        }
        var g = new Vector3(0, -gravity * dt, 0);
        for (int i = 0; i < count; )
        {
            age[i] += dt;
            if (age[i] >= life[i])
            {
                count--;
                position[i] = position[count]; velocity[i] = velocity[count]; age[i] = age[count]; life[i] = life[count];
                continue;
            }
            velocity[i] += g;
            position[i] += velocity[i] * dt;
            i++;
        }
    }

    /// <summary>0 at birth, 1 at death.</summary>
    internal float LifeFraction(int i) => life[i] <= 0 ? 1 : age[i] / life[i];
}

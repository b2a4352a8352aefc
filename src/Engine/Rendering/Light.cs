using System.Numerics;

namespace Holdout.Engine.Rendering;

/// <summary>The sun: a directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.95f, 0.85f);
    public float intensity = 1f;

    public Vector3 Direction => Vector3.Normalize(transform.forward);

    protected override void OnEnabled() => World.GetSystem<SceneRenderer>().lights.Add(this);
    protected override void OnDisabled() => World.GetSystem<SceneRenderer>().lights.Remove(this);
}

/// <summary>Sky, ambient light and fog of a scene; the first enabled one is used.</summary>
public sealed class Atmosphere : Component
{
    /// <summary>Ambient light from above (sky) and from below (bounced off the ground).</summary>
    public Color skyAmbient = new(0.45f, 0.55f, 0.7f);
    public Color groundAmbient = new(0.3f, 0.26f, 0.2f);
    public float ambientIntensity = 1f;
    /// <summary>Background gradient, top of the screen to the horizon.</summary>
    public Color skyTop = new(0.3f, 0.5f, 0.8f);
    public Color skyHorizon = new(0.75f, 0.82f, 0.88f);
    public Color fogColor = new(0.75f, 0.82f, 0.88f);
    /// <summary>Exponential-squared fog: about 1/density metres is where fog becomes thick.</summary>
    public float fogDensity = 0.015f;

    protected override void OnEnabled() => World.GetSystem<SceneRenderer>().atmospheres.Add(this);
    protected override void OnDisabled() => World.GetSystem<SceneRenderer>().atmospheres.Remove(this);
}

namespace Holdout.Engine;

/// <summary>The ears of the scene, usually on the camera: spatial sources are heard from here.</summary>
public sealed class AudioListener : Component
{
    private static readonly WorldSlot<List<AudioListener>> all = new();

    /// <summary>The most recently enabled listener.</summary>
    public static AudioListener? current => all.Value is { Count: > 0 } l ? l[^1] : null;

    protected override void OnEnabled() => (all.Value ??= new List<AudioListener>()).Add(this);
    protected override void OnDisabled() => all.Value?.Remove(this);
}

namespace Holdout.Engine.Rendering.Sandbox;

/// <summary>Placeholder until navigation lands: holds the speed the clips set.</summary>
public sealed class Wanderer : Component
{
    public float speed = 1f;
    public void SetSpeed(float v) => speed = v;
}

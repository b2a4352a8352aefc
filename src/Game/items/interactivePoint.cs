using Holdout.Engine;

namespace Holdout.Game;

/// <summary>A marker that carries an authored effect reference.</summary>
public sealed class interactivePoint : Component
{
    public SceneObject? bloodEffect;
}

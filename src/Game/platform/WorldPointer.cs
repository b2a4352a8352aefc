using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Lets pointer presses and drags that miss the interface reach scene objects through their colliders.</summary>
public static class WorldPointer
{
    public static void Install(World world)
    {
        var ui = world.GetSystem<UISystem>();
        ui.WorldPicker ??= ray => Physics.Raycast(ray, out var hit, 500f, hitTriggers: true) ? hit.sceneObject : null;
    }
}

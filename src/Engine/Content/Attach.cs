namespace Holdout.Engine.Content;

/// <summary>
/// Moves its object, when it is created, under the object named <see cref="to"/> found below its parent
/// (a bone or socket of the model it is placed in), keeping its authored local pose. This lets content add
/// parts to a bone of a template instance: a hat under "Head", a weapon under a hand socket.
/// </summary>
public sealed class Attach : Component
{
    /// <summary>Name of the object below the parent to move under.</summary>
    public string to = "";

    protected override void OnCreated()
    {
        var root = transform.parent;
        if (root is null || to.Length == 0) return;
        var target = root.sceneObject.name == to ? root : root.FindDeep(to);
        if (target is null)
        {
            World.Log.Warning($"{sceneObject.name}/Attach: no object named \"{to}\" below \"{root.sceneObject.name}\"; the part stays where it is");
            return;
        }
        if (target == transform || target == root) return;
        var (p, r, s) = (transform.localPosition, transform.localRotation, transform.localScale);
        transform.SetParent(target, worldPositionStays: false);
        transform.localPosition = p;
        transform.localRotation = r;
        transform.localScale = s;
    }
}

using System.Numerics;
using Holdout.Engine;
using Holdout.Realtime;

namespace Holdout.Game;

/// <summary>A networked pickup: carries its definition and hides itself on every member once collected.</summary>
public sealed class ItemScript : Component
{
    public ItemProperties? itemStats;
    public AudioSource? audioItem;
    public AudioClip? clipItem;
    public NavAgent? navMeshKey;

    private NetIdentity? identity;

    protected override void OnCreated() => identity = GetComponent<NetIdentity>();

    /// <summary>Called by the collecting player after applying the item.</summary>
    public void DisableItem() => identity?.Call("DisableTandemItem", CallTarget.AllBuffered);

    [NetCall]
    public void DisableTandemItem() => sceneObject.SetActive(false);

    public void MoveItem(Vector3 posItem) => identity?.Call("MoveItemRpc", CallTarget.AllBuffered, posItem);

    [NetCall]
    public void MoveItemRpc(Vector3 posItem)
    {
        if (!float.IsFinite(posItem.X + posItem.Y + posItem.Z))
        {
            World.Log.Warning($"\"MoveItemRpc\" for '{name}' dropped: the position is not finite");
            return;
        }
        transform.position = posItem;
    }
}

using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Creates items by name and holds the item catalogue. Kept across scene loads; the first manager wins.</summary>
public sealed class ItemsManager : Component
{
    public const string Folder = "Items";
    private static readonly WorldSlot<ItemsManager> slot = new();

    /// <summary>The single manager; copies brought by later scenes destroy themselves.</summary>
    public static ItemsManager? itemsManager { get => slot.Value; set => slot.Value = value; }

    public List<ItemsProperties> ItemsGame = new();
    public List<SceneObject> itemsGame = new();

    protected override void OnCreated()
    {
        SceneObject.DontDestroyOnLoad(sceneObject);
        if (itemsManager is { IsDestroyed: false } live && live != this)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        itemsManager = this;
    }

    /// <summary>Creates the item "Items/<paramref name="nameItem"/>" owned by this member; nothing when there is no such template.</summary>
    public void CreateItems(string nameItem, Vector3 posItem) => Net.NetSpawn(Folder + "/" + nameItem, posItem, Quaternion.Identity);

    public void DeleteObject() => SceneObject.Destroy(sceneObject);
}

using Holdout.Engine;
using Holdout.Engine.Content;

namespace Holdout.Game;

/// <summary>One row of the item catalogue.</summary>
public sealed class ItemsProperties
{
    /// <summary>Item template name inside "Items", also the item kind.</summary>
    public string name = "";
    public Template? templateItem;
    public int amountEnemyes;
    public ItemProperties? itemStats;
}

namespace Holdout.Game;

/// <summary>What an item gives. The kind is decided by <see cref="name"/>: "Ammo", "Gold", "Health" or "Key".</summary>
public class ItemProperties
{
    public string name = "Ammo";
    public float amountBullets = 20;
    public float amountHealth;
    public string? kindOfWeapon;
    public int price;
    public int lvl;
}

public sealed class AmmoItem : ItemProperties;

public sealed class GoldItem : ItemProperties;

public sealed class KeyItem : ItemProperties;

public sealed class HealthItem : ItemProperties
{
    public int amount;
}

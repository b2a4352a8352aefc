namespace Holdout.Game;

/// <summary>One tally of a player (bullets, gold, kills, keys, experience), authored on the avatar template.</summary>
public sealed class Stats
{
    public string name = "";
    public int amount;

    public int GetValue() => amount;
    public void AddValue(int value) => amount += value;
    public void RemoveValue(int value) => amount -= value;
    public void ChangeValue(int value) => amount = value;
}

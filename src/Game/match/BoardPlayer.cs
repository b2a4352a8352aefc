using Holdout.Engine;

namespace Holdout.Game;

/// <summary>One leaderboard row: four texts that the board fills.</summary>
public sealed class BoardPlayer : Component
{
    public Stats? statPlayer;
    public Text? namePlayer;
    public Text? totalGold;
    public Text? totalKills;
    public Text? totalKeys;
    public int posPlayer;
    public bool isEmpty;
}

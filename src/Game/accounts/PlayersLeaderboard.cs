namespace Holdout.Game;

/// <summary>One display row of the account screen's leaderboard; every field is text ready to show.</summary>
public sealed class PlayersLeaderboard
{
    /// <summary>Rank counted from 1.</summary>
    public string posPlayer = "";
    public string namePlayer = "";
    public string xpPlayer = "";
    /// <summary>Empty when the player's profile has no "totalKills".</summary>
    public string totalKills = "";
    public string coinsPlayer = "";
}

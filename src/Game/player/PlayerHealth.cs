using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// Networked marker of an avatar's health. The head bar's call is declared here as well, so an avatar
/// that lists this component before <see cref="PlayerStats"/> still routes "RpcDamagePlayer" to the stats.
/// </summary>
public sealed class PlayerHealth : Component
{
    [NetCall]
    public void RpcDamagePlayer(float health) => GetComponent<PlayerStats>()?.RpcDamagePlayer(health);
}

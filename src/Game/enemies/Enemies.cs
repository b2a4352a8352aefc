using Holdout.Engine;

namespace Holdout.Game;

/// <summary>One row of the spawn table: which enemy template spawns where in which wave.</summary>
public sealed class Enemies
{
    /// <summary>Template name inside the "Enemys" folder.</summary>
    public string name = "";
    /// <summary>Spawn points, used round-robin in order.</summary>
    public Transform[] posInit = Array.Empty<Transform>();
    public float distanceEnemy;
    public int waveOrder;
}

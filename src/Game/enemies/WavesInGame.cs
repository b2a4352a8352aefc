using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>One row of the wave table.</summary>
public sealed class WavesInGame
{
    public int order;
    public string title = "";
    /// <summary>Enemies of the wave; lowered by each death, so also the number left.</summary>
    public int amountEnemies;
    public string textFinishs = "";
    public float timeToStart;
    public Action? state;
    public AudioClip? clipBeginWave;
    public AudioClip? clipEndWave;
    public Vector3 spotKey;
}

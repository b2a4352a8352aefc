using System.Collections;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The match scene's leave operation: leaves the room and returns to the menu scene.</summary>
public sealed class GameSetup : Component
{
    private static readonly WorldSlot<GameSetup> slot = new();

    /// <summary>The scene's instance; the first live one wins.</summary>
    public static GameSetup? gameSetup { get => slot.Value; set => slot.Value = value; }

    public Transform[] spawnPoints = Array.Empty<Transform>();

    protected override void OnEnabled()
    {
        if (gameSetup is null || gameSetup.IsDestroyed) gameSetup = this;
    }

    /// <summary>Bound to a control of the match scene.</summary>
    public void DisconnectPlayer() => StartRoutine(DisconnectAndLoad());

    private IEnumerator DisconnectAndLoad()
    {
        Net.Client?.LeaveRoom(becomeInactive: true);
        while (Net.InRoom) yield return null;
        World.Scenes.LoadScene(MultiplayerSettings.multiPlayerSettings?.menuScene ?? 0);
    }
}

using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The match scene's bootstrap: creates this client's networked avatar at the first spawn point.</summary>
public sealed class GameManager : Component
{
    private static readonly WorldSlot<GameManager> slot = new();

    /// <summary>The scene's bootstrap instance; the first live one wins.</summary>
    public static GameManager? gameManager { get => slot.Value; set => slot.Value = value; }

    public Transform? playerPos, playerPos1;
    public SceneObject? localPlayer;
    public float pointsPlayer;
    public Text? playerPoints;
    public Transform[] spawnPos = Array.Empty<Transform>();

    /// <summary>Template path of the avatar for a character id; null for ids without an avatar.</summary>
    public static string? AvatarTemplate(int characterId) => characterId switch
    {
        1 => "TandemTemplates" + "/" + "PlayerTest 1",
        2 => "TandemTemplates" + "/" + "PlayerWoman",
        _ => null,
    };

    protected override void OnCreated()
    {
        if (gameManager is null || gameManager.IsDestroyed) gameManager = this;
    }

    protected override void OnStarted()
    {
        var existing = TandemPlayer.localPlayerInstance;
        if (existing is not null && !existing.IsDestroyed) return;
        var path = AvatarTemplate(PlayerInfo.playerInfo?.mySelectedCharacter ?? 0);
        if (path is null) return;
        if (spawnPos.Length == 0 || spawnPos[0] is null)
        {
            World.Log.Error($"'{name}' has no spawn point: no avatar is created");
            return;
        }
        Net.NetSpawn(path, spawnPos[0].position, Quaternion.Identity);
    }
}

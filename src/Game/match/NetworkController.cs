using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The player registry: the avatar objects present in the match, in the order their "AddPlayer" arrived.</summary>
public sealed class NetworkController : Component
{
    private static readonly WorldSlot<NetworkController> slot = new();

    /// <summary>The single registry; the first live one wins and later copies destroy themselves.</summary>
    public static NetworkController? networkController { get => slot.Value; set => slot.Value = value; }

    /// <summary>May hold references to avatars that no longer exist; lookups clean them.</summary>
    public List<SceneObject?> playersInGame = new();

    protected override void OnCreated()
    {
        SceneObject.DontDestroyOnLoad(sceneObject);
        if (networkController is { IsDestroyed: false } live && live != this)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        networkController = this;
    }

    public void AddPlayer(SceneObject player) => playersInGame.Add(player);

    public void RemovePlayer(SceneObject player) => playersInGame.Remove(player);

    public void CheckEmptyList() => playersInGame.RemoveAll(p => p is null || p.IsDestroyed);

    /// <summary>The first live listed avatar whose view number is <paramref name="tandemId"/>, or null.</summary>
    public SceneObject? GetPlayerByName(int tandemId)
    {
        CheckEmptyList();
        foreach (var p in playersInGame)
            if (p is { IsDestroyed: false } && p.GetComponent<NetIdentity>() is { } id && id.ViewNumber == tandemId) return p;
        return null;
    }

    public void DisableScript() => SceneObject.Destroy(sceneObject);
}

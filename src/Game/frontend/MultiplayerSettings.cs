using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Authored room size and return scene; the first instance stays registered, every instance survives scene loads.</summary>
public sealed class MultiplayerSettings : Component
{
    private static readonly WorldSlot<MultiplayerSettings> slot = new();

    /// <summary>The first settings object created.</summary>
    public static MultiplayerSettings? multiPlayerSettings { get => slot.Value; set => slot.Value = value; }

    public bool delayStart;
    public int maxPlayers = 4;
    public int menuScene;
    public int multiPlayerScene = 1;

    protected override void OnCreated()
    {
        if (multiPlayerSettings is null || multiPlayerSettings.IsDestroyed) multiPlayerSettings = this;
        SceneObject.DontDestroyOnLoad(sceneObject);
    }
}

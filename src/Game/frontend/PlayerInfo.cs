using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// Holds the character chosen on the character screen and keeps it on the device under "MyCharacter".
/// The newest instance wins and survives scene loads.
/// </summary>
public sealed class PlayerInfo : Component
{
    public const string MyCharacterKey = "MyCharacter";
    private static readonly WorldSlot<PlayerInfo> slot = new();

    /// <summary>The current holder of the choice.</summary>
    public static PlayerInfo? playerInfo { get => slot.Value; set => slot.Value = value; }

    public int mySelectedCharacter;
    public string namePlayer = "";

    protected override void OnEnabled()
    {
        var previous = playerInfo;
        if (previous is not null && previous != this) SceneObject.Destroy(previous.sceneObject);
        playerInfo = this;
        SceneObject.DontDestroyOnLoad(sceneObject);
    }

    protected override void OnStarted()
    {
        if (!Prefs.HasKey(MyCharacterKey))
        {
            mySelectedCharacter = 1;
            Prefs.SetInt(MyCharacterKey, 1);
            return;
        }
        if (Prefs.GetInt(MyCharacterKey) == 0) Prefs.SetInt(MyCharacterKey, 1);
        mySelectedCharacter = Prefs.GetInt(MyCharacterKey);
    }
}

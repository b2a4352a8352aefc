using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The character buttons: records the pick and shows the room menu a moment later.</summary>
public sealed class MenuController : Component
{
    public SceneObject? menuRoom;

    /// <summary>Shows which character is picked (optional).</summary>
    public Text? pickedText;

    protected override void OnStarted() => ShowPicked();

    public void OnClickCharacterPick(int wichCharacter)
    {
        if (PlayerInfo.playerInfo is not { IsDestroyed: false } info) return;
        info.mySelectedCharacter = wichCharacter;
        Prefs.SetInt(PlayerInfo.MyCharacterKey, wichCharacter);
        ScheduleCall(nameof(ActiveRoom), 3f);
        ShowPicked();
    }

    public void ActiveRoom() => menuRoom?.SetActive(true);

    private void ShowPicked()
    {
        if (pickedText is null) return;
        int id = PlayerInfo.playerInfo?.mySelectedCharacter ?? 0;
        pickedText.text = id switch { 1 => "Playing as HANK", 2 => "Playing as MAYA", _ => "Pick a survivor" };
    }
}

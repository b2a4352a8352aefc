using System.Globalization;
using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>One room button of the lobby's list: a click joins the room named by its label.</summary>
public sealed class ButtonJoinRoom : Component
{
    public Button? buttonJoinRoom;
    public Text? nameRoom;

    /// <summary>Shows the room's members and maximum next to the name (optional).</summary>
    public Text? membersText;
    /// <summary>Shows the level the room plays (optional).</summary>
    public Text? levelText;

    protected override void OnStarted()
    {
        buttonJoinRoom ??= GetComponent<Button>();
        buttonJoinRoom?.onClick.AddListener(OnClickJoinRoom);
    }

    /// <summary>How a level's scene name reads on a room button.</summary>
    public static string LevelTitle(string scene) => scene switch
    {
        "SampleScene" => "The House",
        "Level2" => "The Market",
        "" => "in the lobby",
        _ => scene,
    };

    public void OnClickJoinRoom()
    {
        if (nameRoom is null) return;
        TandemLobby.tandemLobby?.OnJoinCreatedRoom(nameRoom.text);
    }

    internal void ShowDetails(RoomEntry entry)
    {
        if (levelText is not null) levelText.text = LevelTitle(entry.Level);
        if (membersText is null) return;
        membersText.text = entry.MaxMembers > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{entry.MemberCount}/{entry.MaxMembers}")
            : entry.MemberCount.ToString(CultureInfo.InvariantCulture);
    }
}

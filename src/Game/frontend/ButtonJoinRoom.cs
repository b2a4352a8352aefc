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

    protected override void OnStarted()
    {
        buttonJoinRoom ??= GetComponent<Button>();
        buttonJoinRoom?.onClick.AddListener(OnClickJoinRoom);
    }

    public void OnClickJoinRoom()
    {
        if (nameRoom is null) return;
        TandemLobby.tandemLobby?.OnJoinCreatedRoom(nameRoom.text);
    }

    internal void ShowDetails(RoomEntry entry)
    {
        if (membersText is null) return;
        membersText.text = entry.MaxMembers > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{entry.MemberCount}/{entry.MaxMembers}")
            : entry.MemberCount.ToString(CultureInfo.InvariantCulture);
    }
}

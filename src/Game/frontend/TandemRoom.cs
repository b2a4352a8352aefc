using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>
/// Carries a client from being in a room to the match: the host loads the lobby's level for the whole
/// room and every member follows. Also opens the maker's and the game's pages.
/// </summary>
public sealed class TandemRoom : Component, IRoomCallbacks
{
    private sealed class Flag { public bool Value; }

    private static readonly WorldSlot<TandemRoom> slot = new();
    private static readonly WorldSlot<Flag> loadFlag = new();

    /// <summary>The launcher's room component; the first live one wins.</summary>
    public static TandemRoom? tandemRoom { get => slot.Value; set => slot.Value = value; }

    /// <summary>The match start has already been handled for a joined room; outlives scene loads.</summary>
    public static bool isLoad
    {
        get => loadFlag.Value?.Value ?? false;
        set => (loadFlag.Value ??= new Flag()).Value = value;
    }

    protected override void OnCreated()
    {
        if (tandemRoom is null || tandemRoom.IsDestroyed) tandemRoom = this;
    }

    protected override void OnEnabled() => Net.Client?.AddCallbackTarget(this);
    protected override void OnDisabled() => Net.Client?.RemoveCallbackTarget(this);

    protected override void OnDestroyed()
    {
        if (tandemRoom == this) tandemRoom = null;
    }

    public void OnRoomJoined()
    {
        if (isLoad) return;
        World.Log.Info("We are now in a Room");
        StartGame();
        isLoad = true;
    }

    public void OnMemberEntered(Participant member) => StartGame();

    public void StartGame()
    {
        if (!Net.InRoom || !Net.IsHost) return;
        TandemLobby.tandemLobby?.loadingPanel?.SetActive(true);
        Net.LoadLevel(TandemLobby.tandemLobby?.lvlName ?? "SampleScene");
    }

    public void OnClickWeb() => Browser.Open(GameSettingsOf(World).WebPage);

    public void OnClickSocialPage() => Browser.Open(GameSettingsOf(World).SocialPage);

    private static GameSettings GameSettingsOf(World world) => world.GetService<GameSettings>() ?? new GameSettings();
}

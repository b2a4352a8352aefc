using System.Globalization;
using System.Numerics;
using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>
/// The launcher's entry into multiplayer: cleans up what a finished match left, connects, joins the
/// default lobby and keeps the joinable rooms on screen as one button per room. Holds the name of the
/// level the host will load.
/// </summary>
public sealed class TandemLobby : Component, IRoomCallbacks
{
    /// <summary>Longest room name a player may type; the random suffix comes on top.</summary>
    public const int MaxTypedRoomName = 24;
    /// <summary>Vertical distance between room buttons, and the first button's position.</summary>
    public const float FirstButtonY = 100, ButtonStep = 60;

    private static readonly WorldSlot<TandemLobby> slot = new();

    /// <summary>The launcher's lobby; the first live one wins.</summary>
    public static TandemLobby? tandemLobby { get => slot.Value; set => slot.Value = value; }

    public SceneObject? battleButton;
    public SceneObject? cancelButton;
    public InputField? roomName;
    public OrderedDictionary<string, RoomEntry> cachedRoomList = new(StringComparer.Ordinal);
    public SceneObject? textButton;
    public List<SceneObject> buttonText = new();
    public SceneObject? roomsMenu;
    public SceneObject? loadingPanel;
    public string lvlName = "SampleScene";

    /// <summary>Where the lobby tells the player what the connection is doing (optional).</summary>
    public Text? statusText;
    /// <summary>Shown while the room service cannot be reached (optional).</summary>
    public SceneObject? retryButton;
    /// <summary>Buttons of the level choice, highlighted while theirs is selected (optional).</summary>
    public List<Button> levelButtons = new();

    private bool registered, started;
    // Back from a match, the client may still be finishing the disconnect it asked for; that one is not a failure.
    private bool leftoverDisconnect;
    private bool retryWhenAuthorised;

    protected override void OnCreated()
    {
        if (tandemLobby is null || tandemLobby.IsDestroyed) tandemLobby = this;
    }

    protected override void OnEnabled()
    {
        Net.Client?.AddCallbackTarget(this);
        registered = true;
    }

    protected override void OnDisabled()
    {
        Net.Client?.RemoveCallbackTarget(this);
        registered = false;
    }

    protected override void OnDestroyed()
    {
        if (tandemLobby == this) tandemLobby = null;
    }

    protected override void OnStarted()
    {
        if (!registered) Net.Client?.AddCallbackTarget(this);
        started = true;
        Connect();
        DestroyLoadScenes();
        Input.LockPointer(false);
        ShowLevelChoice();
    }

    private void Connect()
    {
        var client = Net.Client;
        if (client is null)
        {
            SetStatus("Offline: no room service configured.", error: true);
            return;
        }
        // Back from a match the client may still be connected (the exit leaves the room only).
        if (client.State != ClientState.Disconnected) leftoverDisconnect = true;
        if (client.State == ClientState.Disconnected)
        {
            SetStatus("Connecting to the room service…");
            World.Log.Info("Connect");
            try { client.Connect(); }
            catch (System.Net.Sockets.SocketException e) { OnDisconnected(e.Message); }
        }
        else if (client.InRoom) client.LeaveRoom(becomeInactive: true);
        else if (client.State == ClientState.Connected) OnConnected();
    }

    /// <summary>Destroys the match's player registry and item manager, which survive scene loads.</summary>
    public void DestroyLoadScenes()
    {
        if (NetworkController.networkController is { IsDestroyed: false } registry) SceneObject.Destroy(registry.sceneObject);
        // Also without a registry: a manager left alive would keep the next match's from registering.
        if (ItemsManager.itemsManager is { IsDestroyed: false } items) SceneObject.Destroy(items.sceneObject);
    }

    // ---- controls ----

    public void OnBattleButtonClick()
    {
        SetPlayerStatistics();
        Net.Client?.JoinRandom();
        battleButton?.SetActive(false);
        cancelButton?.SetActive(true);
        SetStatus("Looking for a room…");
    }

    public void OnCancelButtonClick()
    {
        cancelButton?.SetActive(false);
        battleButton?.SetActive(true);
        loadingPanel?.SetActive(false);
        Net.Client?.LeaveRoom(becomeInactive: true);
    }

    public void CreateNewRoom()
    {
        TandemRoom.isLoad = false;
        SetPlayerStatistics();
        string typed = CleanRoomName(roomName?.text ?? "");
        Create(typed + World.Random.Range(0, 1000).ToString(CultureInfo.InvariantCulture), 4);
        cancelButton?.SetActive(true);
        battleButton?.SetActive(false);
    }

    public void OnSelectLvl(string name)
    {
        lvlName = name;
        ShowLevelChoice();
    }

    public void SetPlayerStatistics()
    {
        var ledger = LedgerAuth.ledgerAuth;
        if (ledger is null || ledger.IsDestroyed || Net.Client is not { } client) return;
        client.LocalParticipant.SetProperties(new PropertyTable
        {
            ["playerName"] = ledger.userNameId ?? "",
            ["bullets"] = ledger.bullets,
            ["totalKills"] = ledger.totalKills,
            ["xpPlayer"] = ledger.xpPlayer,
        });
    }

    public void OnJoinCreatedRoom(string nameRoom)
    {
        TandemRoom.isLoad = false;
        SetPlayerStatistics();
        Net.Client?.JoinRoom(nameRoom);
        loadingPanel?.SetActive(true);
        SetStatus($"Joining {nameRoom}…");
    }

    /// <summary>Bound to the retry control shown while the room service cannot be reached.</summary>
    public void OnRetryButtonClick()
    {
        retryButton?.SetActive(false);
        Connect();
    }

    private void CreateRoom()
    {
        int max = MultiplayerSettings.multiPlayerSettings?.maxPlayers ?? 4;
        Create("Room" + World.Random.Range(0, 1000).ToString(CultureInfo.InvariantCulture), (byte)max);
    }

    private void Create(string name, byte maxMembers) =>
        Net.Client?.CreateRoom(name, new RoomSettings { Visible = true, Open = true, MaxMembers = maxMembers });

    /// <summary>A typed room name without control or formatting characters, trimmed and cut to <see cref="MaxTypedRoomName"/>.</summary>
    public static string CleanRoomName(string typed)
    {
        var sb = new System.Text.StringBuilder(Math.Min(typed.Length, MaxTypedRoomName));
        foreach (var c in typed.AsSpan(0, Math.Min(typed.Length, MaxTypedRoomName * 4)))
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned) continue;
            sb.Append(c);
        }
        var s = sb.ToString().Trim();
        return s.Length > MaxTypedRoomName ? s[..MaxTypedRoomName].TrimEnd() : s;
    }

    // ---- room service callbacks ----

    public void OnConnected()
    {
        World.Log.Info("Conneccion Succsesfull");
        battleButton?.SetActive(true);
        cancelButton?.SetActive(false);
        retryButton?.SetActive(false);
        loadingPanel?.SetActive(false);
        if (Net.Client is { } client)
        {
            client.FollowHostScene = true;
            client.JoinLobby();
        }
        SetStatus("Connected. Pick a room or press BATTLE.");
        if (World.GetService<GameSettings>() is { QuickMatch: true } settings)
        {
            settings.QuickMatch = false;
            OnBattleButtonClick();
        }
    }

    public void OnLobbyJoined() => leftoverDisconnect = false;

    public void OnRandomJoinFailed(int code, string message)
    {
        World.Log.Info("Tried to join a Random game but field. There must be no open game available");
        CreateRoom();
    }

    public void OnRoomCreateFailed(int code, string message)
    {
        World.Log.Info("Failed to Create Room");
        CreateRoom();
    }

    public void OnRoomJoinFailed(int code, string message)
    {
        // The loading panel would cover the lobby for good: take it away and say why.
        loadingPanel?.SetActive(false);
        SetStatus($"Could not join the room: {message}", error: true);
        cancelButton?.SetActive(false);
        battleButton?.SetActive(true);
    }

    public void OnRoomJoined()
    {
        World.Log.Info("Succesesfull Connect");
        if (Net.CurrentRoom is not { } room) return;
        SetStatus(Net.IsHost
            ? $"Room {room.Name} is yours. The match starts when a survivor joins."
            : $"Joined {room.Name} ({room.MemberCount}/{room.MaxMembers}). Following the host…");
    }

    public void OnDisconnected(string reason)
    {
        // The end of the match's disconnect, handed out before this lobby started: the start connects.
        if (!started) return;
        if (leftoverDisconnect)
        {
            leftoverDisconnect = false;
            Connect();
            return;
        }
        battleButton?.SetActive(false);
        cancelButton?.SetActive(false);
        loadingPanel?.SetActive(false);
        retryButton?.SetActive(true);
        cachedRoomList.Clear();
        RebuildButtons();
        SetStatus($"The room service cannot be reached ({reason}).", error: true);
        // A service that wants a room token refuses us until the device login has one: try again then.
        if (!RoomAuth.IsSet && !retryWhenAuthorised)
        {
            retryWhenAuthorised = true;
            RoomAuth.WhenSet(() =>
            {
                retryWhenAuthorised = false;
                if (!IsDestroyed && Net.Client is { State: ClientState.Disconnected }) OnRetryButtonClick();
            });
        }
    }

    public void OnRoomListChanged(IReadOnlyList<RoomEntry> changed)
    {
        foreach (var entry in changed)
        {
            if (entry.IsOpen && entry.IsVisible && !entry.Removed)
            {
                // Replacing keeps the room's place in the order the rooms entered the cache.
                cachedRoomList[entry.Name] = entry;
            }
            else cachedRoomList.Remove(entry.Name);
        }
        RebuildButtons();
    }

    private void RebuildButtons()
    {
        foreach (var b in buttonText) SceneObject.Destroy(b);
        buttonText.Clear();
        if (textButton is null || roomsMenu is null) return;
        float y = FirstButtonY;
        foreach (var (name, entry) in cachedRoomList)
        {
            var button = SceneObject.Instantiate(textButton, roomsMenu.transform);
            button.transform.localPosition = Vector3.Zero;
            button.transform.localRotation = Quaternion.Identity;
            button.SetActive(true);
            // The container's vertical axis points up, as the positions are written; the engine's points down.
            if (button.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = new Vector2(0, -y);
            buttonText.Add(button);
            World.Log.Info(name);
            var label = button.GetComponentInChildren<Text>(includeInactive: true);
            if (label is not null) label.text = name;
            button.GetComponent<ButtonJoinRoom>()?.ShowDetails(entry);
            y -= ButtonStep;
        }
        if (roomsMenu.GetComponent<RectTransform>() is { } menu) menu.sizeDelta = menu.sizeDelta with { Y = cachedRoomList.Count * ButtonStep + 10 };
    }

    // ---- screen ----

    private void ShowLevelChoice()
    {
        foreach (var b in levelButtons)
        {
            if (b is null || b.IsDestroyed) continue;
            bool chosen = b.onClick.Any(l => string.Equals(l.stringArg, lvlName, StringComparison.Ordinal));
            b.outlineColor = chosen ? new Color(1f, 0.7f, 0.28f, 1f) : new Color(1, 1, 1, 0.18f);
            b.labelColor = chosen ? new Color(1f, 0.82f, 0.45f) : Color.white;
        }
    }

    private void SetStatus(string message, bool error = false)
    {
        if (statusText is null || statusText.IsDestroyed) return;
        statusText.text = message;
        statusText.color = error ? new Color(1f, 0.55f, 0.45f) : new Color(0.85f, 0.88f, 0.92f);
    }
}

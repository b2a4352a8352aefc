/*
 * Drives the shared match HUD through pairs of methods: a public sender passes a handler's name to
 * Send, and the handler of that name then runs on the members and edits their local texts and
 * panels. Wave, title, banner and leaderboard handlers first ask FromHost, while the enemy text
 * and the key count accept any member's call. Titles and banners are taken down later by scheduled
 * local methods. The key total is never transmitted: each member counts the calls it receives in
 * keys.
 */
using System.Globalization;
using Holdout.Engine;
using Holdout.Realtime;

namespace Holdout.Game;

/// <summary>
/// The match HUD every member shows alike: enemies left, wave and key counters, the wave title, the
/// begin and end banners and the end-of-match leaderboard. Senders issue networked calls through the
/// HUD's scene identity; every member's handler changes its own copy.
/// </summary>
public sealed class CommonCanvas : Component
{
    private static readonly WorldSlot<CommonCanvas> slot = new();

    /// <summary>The scene's HUD; the first one wins and a later one is left alone.</summary>
    public static CommonCanvas? commonCanvas { get => slot.Value; set => slot.Value = value; }

    public Text? amountEnemies;
    public Text? titleMission;
    public SceneObject? titleBeginGame;
    public SceneObject? titleEndGame;
    public SceneObject? leaderBoard;
    public SceneObject[] playerBoards = Array.Empty<SceneObject>();
    public Text? amountKeys;
    public SceneObject? backGroundTitle;
    /// <summary>
    /// Starts one below zero because RpcKeyText increments before it displays: with 8 waves the
    /// first call shows "0/8" and the second "1/8".
    /// </summary>
    public int keys = -1;
    public Text? currentWave;

    private NetIdentity? identity;

    protected override void OnCreated()
    {
        identity = GetComponent<NetIdentity>();
        // A destroyed HUD still sitting in the slot counts as absent, so the next scene's HUD can
        // take its place.
        if (commonCanvas is null || commonCanvas.IsDestroyed) commonCanvas = this;
    }

    /// <summary>
    /// The call name must equal the name of a [NetCall] method below, and the arguments must fit
    /// its parameters; the compiler checks neither.
    /// </summary>
    private void Send(string call, CallTarget target, params object?[] args)
    {
        // Without an identity the local screen stays unchanged too, since senders touch no HUD
        // field themselves.
        if (identity is null) { World.Log.Error($"'{name}' has no NetIdentity: \"{call}\" not sent"); return; }
        identity.Call(call, target, args);
    }

    // ---- senders ----

    public void AddText(string text) => Send("TandemShowText", CallTarget.AllBuffered, text);
    public void SetNumberWave(string wave) => Send("RpcSetNumberWave", CallTarget.AllBuffered, wave);
    public void GetKeyText() => Send("RpcKeyText", CallTarget.AllBuffered);

    /// <summary>
    /// Sends the text first and the timed hide second; both are buffered, so a later joiner also
    /// gets the hide and is not left with a lasting title.
    /// </summary>
    public void AddTitle(string text)
    {
        Send("RpcShowTitle", CallTarget.AllBuffered, text);
        Send("RpcHide", CallTarget.AllBuffered);
    }

    public void ShowTitle() => Send("RpcShowGameTitle", CallTarget.AllBuffered);
    /// <summary>
    /// Not buffered, unlike the other senders: a member who joins after the end sees the
    /// leaderboard but not this banner.
    /// </summary>
    public void ShowEndTitle() => Send("RpcEndTitle", CallTarget.All);
    public void ShowLeaderBoard() => Send("RpcShowLeaderBoard", CallTarget.AllBuffered);

    // ---- handlers ----

    // The wave and title calls come from the host only; one from anyone else is dropped.
    private bool FromHost(string call)
    {
        if (Net.CallFromHost()) return true;
        World.Log.Warning($"\"{call}\" from member {Net.System.CallSender} dropped: only the host sends it");
        return false;
    }

    /// <summary>
    /// Text that does not parse as an integer is shown unchanged; "7" stays "7" and "-2" becomes
    /// "0".
    /// </summary>
    [NetCall]
    public void TandemShowText(string text)
    {
        // A count below zero (from a member that counted more deaths than its wave holds) reads as none left.
        if (amountEnemies is not null) amountEnemies.text = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n < 0 ? "0" : text;
    }

    [NetCall]
    public void RpcSetNumberWave(string wave)
    {
        if (!FromHost("RpcSetNumberWave")) return;
        if (currentWave is not null) currentWave.text = "Wave: " + wave + "/8";
    }

    [NetCall]
    public void RpcKeyText()
    {
        // Buffered calls bring a later joiner to the same count, so one extra or missing call
        // shifts the figure for good.
        keys++;
        int waves = WavesManager.wavesManager?.waves.Count ?? 0;
        if (amountKeys is not null) amountKeys.text = keys.ToString(CultureInfo.InvariantCulture) + "/" + waves.ToString(CultureInfo.InvariantCulture);
    }

    [NetCall]
    public void RpcShowTitle(string text)
    {
        if (!FromHost("RpcShowTitle")) return;
        backGroundTitle?.SetActive(true);
        if (titleMission is not null) titleMission.text = text;
    }

    [NetCall]
    public void RpcHide()
    {
        // HideText is run by name after 15 seconds, so it must keep a signature without
        // parameters.
        if (FromHost("RpcHide")) ScheduleCall(nameof(HideText), 15f);
    }

    [NetCall]
    public void RpcShowGameTitle()
    {
        if (!FromHost("RpcShowGameTitle")) return;
        titleBeginGame?.SetActive(true);
        ScheduleCall(nameof(HideTitle), 4f);
    }

    [NetCall]
    public void RpcEndTitle()
    {
        if (!FromHost("RpcEndTitle")) return;
        titleEndGame?.SetActive(true);
        ScheduleCall(nameof(HideTitle), 3f);
    }

    [NetCall]
    public void RpcShowLeaderBoard()
    {
        if (!FromHost("RpcShowLeaderBoard")) return;
        leaderBoard?.SetActive(true);
        var room = Net.CurrentRoom;
        if (room is null) return;
        // Sorting by actor number gives every member the same row order, whatever order the room
        // lists them in.
        var members = room.Members.OrderBy(m => m.ActorNumber).ToList();
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            World.Log.Info(m.Nickname);
            // Members beyond the available rows are logged and skipped: with 4 rows, a fifth
            // member has index 4 and gets none.
            if (i >= playerBoards.Length || playerBoards[i] is null)
            {
                World.Log.Warning($"Leaderboard has no row {i} for '{m.Nickname}'");
                continue;
            }
            playerBoards[i].SetActive(true);
            var row = playerBoards[i].GetComponent<BoardPlayer>();
            // These keys differ from the lobby's "playerName" and "totalKills", so values
            // published there do not fill the board.
            var gold = m.Properties.GetValueOrDefault("gold");
            World.Log.Info("Get Stats");
            var kills = m.Properties.GetValueOrDefault("kills");
            var keyCount = m.Properties.GetValueOrDefault("keys");
            var playerName = m.Properties.GetValueOrDefault("name");
            if (row is null) continue;
            if (row.namePlayer is not null) row.namePlayer.text = playerName as string ?? "";
            // Number accepts only an int: 0 prints "0", while a missing value or another numeric
            // type leaves the cell blank.
            if (row.totalGold is not null) row.totalGold.text = Number(gold);
            if (row.totalKills is not null) row.totalKills.text = Number(kills);
            if (row.totalKeys is not null) row.totalKeys.text = Number(keyCount);
        }
    }

    // Statistics not published yet show as empty cells.
    private static string Number(object? v) => v is int n ? n.ToString(CultureInfo.InvariantCulture) : "";

    // ---- local ----

    public void HideTitle()
    {
        // Both banners share this method, so it closes whichever is showing.
        titleBeginGame?.SetActive(false);
        titleEndGame?.SetActive(false);
    }

    public void HideText()
    {
        if (titleMission is not null) titleMission.text = "";
        backGroundTitle?.SetActive(false);
    }

    /// <summary>Bound to a control of the leaderboard panel.</summary>
    public void HideBoard() => leaderBoard?.SetActive(false);
}

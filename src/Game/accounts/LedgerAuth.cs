/*
 * Sends the game's backend requests through Send and keeps the figures that come back in the
 * shared instance's fields, from where they are copied into the Register screen's texts. The
 * requests made for the player carry ledgerId, which Register fills in after a login or
 * registration, so that has to come first. Statistics go out in two steps: SetListStats collects
 * them and SetStats sends the batch. The screen may be gone when an answer arrives, so fields are
 * set first and SetText skips a missing target.
 */
using System.Globalization;
using Holdout.Backend.Client;
using Holdout.Engine;
using Holdout.Engine.Content;
using BackendPlayerInfo = Holdout.Backend.Client.PlayerInfo;

namespace Holdout.Game;

/// <summary>
/// The game's backend service object: the logged-in player's identity and account figures, the
/// statistics and leaderboard requests, and the currency and grant requests. The first instance of a
/// world stays the shared one and survives every scene change.
/// </summary>
public sealed class LedgerAuth : Component
{
    public const string Bullets = "bullets";
    public const string XpPlayer = "xpPlayer";
    public const string TotalKills = "totalKills";
    public const string Currency = "CO";
    public const string LauncherScene = "Launcher";

    private static readonly WorldSlot<LedgerAuth> slot = new();

    /// <summary>The shared instance.</summary>
    public static LedgerAuth? ledgerAuth { get => slot.Value; set => slot.Value = value; }

    public string levelToLoad = "";
    public int levelPlayer;
    public int gameLevel;
    public int totalKills;
    public int xpPlayer;
    public int bullets;
    public string userNameId = "";
    public string ledgerId = "";
    public int amountCurrency;
    [NotAuthored] public List<StatisticValue> playerList = new();
    [NotAuthored] public List<LeaderboardEntry> leaderBoardPlayers = new();
    [NotAuthored] public List<StatisticValue> statsPlayer = new();
    [NotAuthored] public List<PlayersLeaderboard> playersInLeaderboard = new();

    protected override void OnCreated()
    {
        // Each visit to the launcher brings another copy; the first one keeps the account.
        if (ledgerAuth is { IsDestroyed: false } && ledgerAuth != this)
        {
            // Destroys the whole scene object, not just this component, and returns before the
            // slot is touched, so the ledgerId and figures of the first instance stay in use.
            SceneObject.Destroy(sceneObject);
            return;
        }
        ledgerAuth = this;
        SceneObject.DontDestroyOnLoad(sceneObject);
    }

    protected override void OnStarted()
    {
        if (Backend.Client is { } client && string.IsNullOrEmpty(client.TitleId)) client.TitleId = Backend.TitleId;
    }

    // ---- leaderboard ----

    public void GetLeaderBoard()
    {
        // Positions count from 0, so this asks for ranks 1 to 10. The profile statistics are
        // included because the kills column comes from them, not from the entry's own value.
        var request = new GetLeaderboardRequest { Statistic = XpPlayer, StartPosition = 0, MaxEntries = 10, IncludeStatistics = true };
        Send(c => c.GetLeaderboard(request, OnResultLeaderBoard, OnErrorLeaderBoard), OnErrorLeaderBoard);
    }

    public void OnResultLeaderBoard(GetLeaderboardResult result)
    {
        leaderBoardPlayers = result.Entries;
        playersInLeaderboard.Clear();
        foreach (var entry in result.Entries)
        {
            Log.Info(entry.DisplayName);
            Log.Info(Number(entry.Value));
            Log.Info(Number(entry.Position));
            // The entry's value is the experience it is ranked by; a profile statistic of that
            // name overwrites it below. Position 0 becomes rank "1".
            var row = new PlayersLeaderboard
            {
                namePlayer = entry.DisplayName,
                xpPlayer = Number(entry.Value),
                posPlayer = Number(entry.Position + 1),
            };
            playersInLeaderboard.Add(row);
            // An entry without a profile or without statistics gives an empty list here, so its
            // row keeps the entry's value as experience and an empty kills text.
            foreach (var stat in entry.Profile?.Statistics ?? new List<StatisticValue>())
            {
                if (stat.Name == XpPlayer) row.xpPlayer = Number(stat.Value);
                else if (stat.Name == TotalKills) row.totalKills = Number(stat.Value);
            }
        }
        GetTextLeaderboard();
    }

    public void OnErrorLeaderBoard(BackendError error) => Log.Info(error.GenerateErrorReport());

    /// <summary>Writes the rows into the account screen's board: rank, name, kills, experience.</summary>
    public void GetTextLeaderboard()
    {
        var board = Register.register?.boardsPlayers;
        if (board is null) return;
        // Stops at the shorter list: 10 rows on a board of 8 lines fill 8, and 3 rows leave the
        // lines from the fourth on as they were.
        for (int k = 0; k < playersInLeaderboard.Count && k < board.Count; k++)
        {
            var row = playersInLeaderboard[k];
            var cells = board[k];
            if (cells is null || cells.IsDestroyed) continue;
            SetText(cells.namePlayer, row.namePlayer);
            // The cell names differ from what they show: totalGold holds the rank, and totalKeys
            // below holds the experience.
            SetText(cells.totalGold, row.posPlayer);
            SetText(cells.totalKills, row.totalKills);
            SetText(cells.totalKeys, row.xpPlayer);
        }
    }

    // ---- statistics ----

    /// <summary>Queues one statistic for the next <see cref="SetStats"/>; nothing is merged.</summary>
    public void SetListStats(string name, int amount) => playerList.Add(new StatisticValue(name, amount));

    /// <summary>Sends the queued statistics as one update and starts a new batch at once.</summary>
    public void SetStats()
    {
        var request = new UpdatePlayerStatisticsRequest { PlayerId = ledgerId, Statistics = playerList };
        // The request was given the old list. Assigning a new one, rather than clearing it, keeps
        // the sent batch intact while later statistics are queued. A failed update is only logged;
        // its batch is not queued again.
        playerList = new List<StatisticValue>();
        Send(c => c.UpdatePlayerStatistics(request, _ => Log.Info("User statistics updated"), LogStatisticsError), LogStatisticsError);
    }

    public void GetStats()
    {
        var request = new GetPlayerStatisticsRequest { PlayerId = ledgerId };
        Send(c => c.GetPlayerStatistics(request, OnGetStatistics, LogStatisticsError), LogStatisticsError);
    }

    public void OnGetStatistics(GetPlayerStatisticsResult result)
    {
        Log.Info("Received the following Statistics:");
        var screen = Register.register;
        foreach (var stat in result.Statistics)
        {
            // Other names are ignored, and a statistic missing from the answer leaves its field
            // and text as they were.
            switch (stat.Name)
            {
                case Bullets:
                    bullets = stat.Value;
                    SetText(screen?.textBullets, Number(bullets));
                    break;
                case XpPlayer:
                    xpPlayer = stat.Value;
                    SetText(screen?.textXp, Number(xpPlayer));
                    break;
                case TotalKills:
                    totalKills = stat.Value;
                    SetText(screen?.textKills, Number(totalKills));
                    break;
            }
        }
    }

    private static void LogStatisticsError(BackendError error) => Log.Error(error.GenerateErrorReport());

    // ---- currency and grants ----

    public void AddCurrency(int amount)
    {
        var request = new CurrencyRequest { PlayerId = ledgerId, Currency = Currency, Amount = amount };
        Send(c => c.AddCurrency(request, OnCurrencyResult, LogError), LogError);
    }

    public void SubstractCurrency(int amount)
    {
        var request = new CurrencyRequest { PlayerId = ledgerId, Currency = Currency, Amount = amount };
        Send(c => c.SubtractCurrency(request, OnCurrencyResult, LogError), LogError);
    }

    /// <summary>Takes the new balance only while the launcher is shown; during a match the answer is dropped.</summary>
    public void OnCurrencyResult(CurrencyResult result)
    {
        if (World.Scenes.ActiveScene.name != LauncherScene) return;
        // The answer carries the whole balance, not the change, so additions and subtractions
        // share this callback and nothing is summed up here.
        amountCurrency = result.Balance;
        SetText(Register.register?.textCurrency, Number(amountCurrency));
    }

    public void ShowCurrency()
    {
        var request = new PlayerInfoRequest { PlayerId = ledgerId, IncludeCurrencies = true, IncludeInventory = false };
        Send(c => c.GetPlayerInfo(request, GetUserData, LogError), LogError);
    }

    public void GetUserData(BackendPlayerInfo result)
    {
        // An answer without currencies, or without an entry for this one, counts as 0. Unlike
        // OnCurrencyResult, this takes the balance in any scene.
        amountCurrency = result.Currencies is { } map && map.TryGetValue(Currency, out var balance) ? balance : 0;
        SetText(Register.register?.textCurrency, Number(amountCurrency));
    }

    public void GrantItem()
    {
        var request = new GrantItemsRequest { PlayerId = ledgerId, Catalog = null, ItemIds = new List<string> { "CharacterID" } };
        Send(c => c.GrantItems(request, _ => { }, LogError), LogError);
    }

    public void GrantCharacter(int kindCharacter, string name)
    {
        var request = new GrantCharacterRequest { PlayerId = ledgerId, CharacterName = name, CharacterType = Number(kindCharacter) };
        Send(c => c.GrantCharacter(request, _ => Log.Info("Grant Character"), LogError), LogError);
    }

    private static void LogError(BackendError error) => Log.Info(error.GenerateErrorReport());

    // ---- helpers ----

    /// <summary>A world without a backend client fails the request the way an unreachable backend does.</summary>
    internal static void Send(Action<IBackendClient> request, Action<BackendError> onFailure)
    {
        // Without a client the failure callback runs before Send returns, so a caller must have
        // its state ready beforehand; SetStats, for one, swaps its list first.
        if (Backend.Client is { } client) request(client);
        else onFailure(new BackendError("(none)", 0, "NoBackend", "this game has no backend configured", null));
    }

    /// <summary>
    /// The invariant culture keeps the text independent of the device's regional settings, which
    /// matters beyond display: GrantCharacter sends it to the backend as the character type.
    /// </summary>
    internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    internal static void SetText(Holdout.Engine.Text? target, string value)
    {
        // Tests for null and for destroyed, because an answer can arrive after the launcher's
        // texts went away with their scene.
        if (target is not null && !target.IsDestroyed) target.text = value;
    }
}

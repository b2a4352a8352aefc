using Holdout.Engine.Animation;
using Holdout.Engine.Content;
using Holdout.Engine;
using Holdout.Realtime;

namespace Holdout.Game;

/// <summary>
/// The player's side of a match on the avatar's root: health and its two bars, the damage flash, death
/// with its countdown, the respawn, the tallies, the reports to the backend and the end-of-match leave.
/// Everything with an effect runs on the owner; the others follow the head bar through "RpcDamagePlayer".
/// </summary>
public sealed class PlayerStats : Component
{
    public const float DamageFlashSeconds = 1f;
    public const float DeathCountdownSeconds = 10f;
    public const float LeaveAfterGameOverSeconds = 12f;
    public const float RespawnHealth = 40f;
    public const int MinimumAmmo = 300;

    public Text? canvasName;
    public Text? showName;
    public SceneObject? slider;
    public Stats ammo = new() { name = "ammo" };
    public Stats gold = new() { name = "gold" };
    public int amountGold;
    public Stats totalKills = new() { name = "totalKills" };
    public Stats totalGameKills = new() { name = "totalGameKills" };
    public Stats totalKeys = new() { name = "totalKeys" };
    public Stats xpPlayer = new() { name = "xpPlayer" };
    public int killsToSave;
    public int totalKillsToSave = 10;
    public Text? ammoText, goldText, totalKeysText;
    public float healthPlayer;
    public Animator? playerAnim;
    public float timeToHelp;
    public float totalTimeHelp;
    public string? playerName;
    public bool isDeath;
    [NotAuthored] public Action? updateStats;
    public Slider? barHealthSlider;
    public Slider? barHeadPlayer;
    public SceneObject? damagePanel;
    public SceneObject? panelDeath;
    public CharacterMover? playerController;
    public Transform? spawPosHouse;
    public Transform? spawnPosMarket;
    public bool isWatchingVideo;
    public bool isHouse;
    public Transform? newPos;
    public bool isWithAds;
    public int amountDeaths;
    public bool isFirstDeath;
    public List<BoardPlayer> boardsPlayers = new();

    private NetIdentity? identity;
    private HitFeedback? feedback;
    private bool started;
    private float shownBar = 1f;

    public float HealthPlayer { get => healthPlayer; set => healthPlayer = value; }
    public float HealthBar => healthPlayer / 100f;

    private bool IsOwner => identity is null || identity.IsMine;

    protected override void OnCreated()
    {
        identity = GetComponent<NetIdentity>();
        feedback = GetComponent<HitFeedback>();
    }

    protected override void OnStarted()
    {
        started = true;
        playerAnim ??= GetComponentInChildren<Animator>();
        if (!IsOwner) return;
        if (barHeadPlayer is not null) barHeadPlayer.interactable = false;
        SetStats();
        playerController = GetComponent<CharacterMover>();
    }

    /// <summary>Starting figures: the account's gold and bullets (at least <see cref="MinimumAmmo"/>), full health.</summary>
    public void SetStats()
    {
        var ledger = Ledger;
        if (ledger is not null)
        {
            playerName = ledger.userNameId;
            if (showName is not null) showName.text = playerName;
            gold.amount = ledger.amountCurrency;
            if (ledger.bullets <= MinimumAmmo) ledger.bullets = MinimumAmmo;
            ammo.amount = ledger.bullets;
        }
        else
        {
            World.Log.Warning("No backend service object: the match starts from the authored tallies");
            if (ammo.amount < MinimumAmmo) ammo.amount = MinimumAmmo;
        }
        healthPlayer = 100;
        ShowCounters();
        totalKeys.amount = 0;
        amountGold = gold.amount;
        SetText(totalKeysText, 0);
        if (canvasName is not null) canvasName.text = playerName ?? "";
    }

    private static LedgerAuth? Ledger => LedgerAuth.ledgerAuth is { IsDestroyed: false } l ? l : null;

    private void ShowCounters()
    {
        SetText(goldText, gold.amount);
        SetText(ammoText, ammo.amount);
    }

    private static void SetText(Text? t, int value)
    {
        if (t is not null) t.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A hit from an enemy's claws; applied on the owner's copy only.</summary>
    public void DamagePlayer(float damage)
    {
        if (!IsOwner) return;
        if (!float.IsFinite(damage) || damage < 0)
        {
            World.Log.Warning($"Damage {damage} to '{name}' dropped: not a finite, non-negative amount");
            return;
        }
        if (isWatchingVideo || isDeath) return;
        healthPlayer -= damage;
        float bar = healthPlayer / 100f;
        identity?.Call(nameof(RpcDamagePlayer), CallTarget.AllBuffered, bar);
        if (identity is null) RpcDamagePlayer(bar);
        if (barHealthSlider is not null) barHealthSlider.value = bar;
        if (barHeadPlayer is not null) barHeadPlayer.value = bar;
        damagePanel?.SetActive(true);
        ScheduleCall(nameof(DisableDamagePanel), DamageFlashSeconds);
        if (healthPlayer > 0) return;

        totalTimeHelp = (float)World.Clock.timeAsDouble + DeathCountdownSeconds;
        World.Log.Info("You Are Death");
        playerAnim?.SetBool("isDeath", true);
        isDeath = true;
        ScheduleCall(nameof(DeathPlayer), DeathCountdownSeconds);
        if (isWithAds && amountDeaths <= 1)
        {
            panelDeath?.SetActive(true);
            amountDeaths++;
        }
        healthPlayer = 0;
        Input.LockPointer(false);
    }

    /// <summary>Sets the bar above the avatar; sent by the avatar's owner to every member.</summary>
    [NetCall]
    public void RpcDamagePlayer(float health)
    {
        if (!float.IsFinite(health))
        {
            World.Log.Warning($"\"RpcDamagePlayer\" for '{name}' dropped: health {health} is not finite");
            return;
        }
        if (identity is not null && Net.CallSender is var sender and not 0 && sender != identity.OwnerActor)
        {
            World.Log.Warning($"\"RpcDamagePlayer\" for '{name}' dropped: member {sender} does not own the avatar");
            return;
        }
        // A lower bar is a hit: every member's copy flinches (not on the killing blow, which falls instead).
        if (health > 0 && (barHeadPlayer is null || health < barHeadPlayer.value)) playerAnim?.SetTrigger("Hurt");
        if (barHeadPlayer is not null) barHeadPlayer.value = health;
        // Every member hears and sees a fresh hit; the kept calls a late joiner receives arrive before
        // the avatar starts and stay silent, and a rising bar (a respawn) is no hit.
        bool hit = started && health < shownBar;
        shownBar = health;
        if (hit) feedback?.Hurt();
    }

    protected override void OnFrame()
    {
        if (!IsOwner || updateStats is not null || WavesManager.wavesManager is not { IsDestroyed: false, isGameOver: true }) return;
        World.Log.Info("Update Stats");
        updateStats = SetPlayerStats;
        updateStats();
        // A survivor's kills, experience and gold since its last report would otherwise never reach the account.
        SetLedgerStats();
        ScheduleCall(nameof(DisconnectPlayer), LeaveAfterGameOverSeconds);
    }

    public void DisableDamagePanel() => damagePanel?.SetActive(false);

    /// <summary>The end of the death countdown: unless a respawn video started, report and leave.</summary>
    public void DeathPlayer()
    {
        if (!isDeath) return;
        SetLedgerStats();
        NetworkController.networkController?.RemovePlayer(sceneObject);
        DisconnectPlayer();
    }

    /// <summary>Back on the level's respawn point with 40 health; called when a respawn video plays.</summary>
    public void ReSpawnPlayer()
    {
        CancelCall(nameof(DeathPlayer));
        playerAnim?.SetBool("isDeath", false);
        panelDeath?.SetActive(false);
        string scene = World.Scenes.ActiveScene.name;
        if (scene == "SampleScene") newPos = spawPosHouse;
        else if (scene == "Level2") newPos = spawnPosMarket;
        isWatchingVideo = false;
        if (newPos is not null)
        {
            if (playerController is not null) playerController.enabled = false;
            transform.position = newPos.position;
            if (playerController is not null) playerController.enabled = true;
        }
        healthPlayer = RespawnHealth;
        if (barHealthSlider is not null) barHealthSlider.value = RespawnHealth / 100f;
        if (barHeadPlayer is not null) barHeadPlayer.value = healthPlayer / 100f;
    }

    /// <summary>After each kill credited to this player: every <see cref="totalKillsToSave"/>th reports to the backend.</summary>
    public void SavePlayer()
    {
        World.Log.Info("Save Player Stats kill ten zombies");
        if (killsToSave < totalKillsToSave) return;
        killsToSave = 0;
        SetLedgerStats();
    }

    /// <summary>Reports the match's results to the backend.</summary>
    public void SetLedgerStats()
    {
        if (Ledger is not { } ledger)
        {
            World.Log.Warning("Results not reported: no backend service object");
            return;
        }
        ledger.SetListStats(LedgerAuth.Bullets, ammo.amount);
        ledger.SetListStats(LedgerAuth.TotalKills, totalKills.amount + ledger.totalKills);
        ledger.SetListStats(LedgerAuth.XpPlayer, xpPlayer.amount + ledger.xpPlayer);
        ledger.AddCurrency(gold.amount - amountGold);
        amountGold = gold.amount;
        ledger.SetStats();
    }

    /// <summary>Publishes the match results on the local member for the end-of-match leaderboard.</summary>
    public void SetPlayerStats()
    {
        Net.LocalParticipant?.SetProperties(new Dictionary<string, object?>
        {
            ["gold"] = gold.amount,
            ["xp"] = xpPlayer.amount,
            ["kills"] = totalKills.amount,
            ["keys"] = totalKeys.amount,
            ["name"] = playerName ?? "",
        });
    }

    public void DisconnectPlayer()
    {
        Net.Client?.Disconnect();
        World.Scenes.LoadScene("Launcher");
    }

    public void HideObjects()
    {
        if (IsOwner) slider?.SetActive(false);
    }

    public void UnLockCursor() => Input.LockPointer(false);
}

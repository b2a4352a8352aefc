/*
 * Drives the match as a loop between two methods that share orderWave and the rows of waves.
 * BeginWave runs past its first line only on the host: it looks up the row for orderWave, has
 * EnemyManager create that row's enemies and updates the HUD. RemoveEnemy lowers the row's count
 * on each death; the death that brings it to zero advances orderWave and schedules BeginWave ten
 * seconds later. Once orderWave passes the number of rows, BeginWave announces the game over
 * instead of spawning. The rest scatters pickups, refreshes the HUD and checks the authored table.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Realtime;

namespace Holdout.Game;

/// <summary>
/// Runs the match from wave 1 to the game over. The host starts each wave (HUD, sound, enemies); every
/// member counts the deaths in its own copy of the table, so the counts and the wave number stay in
/// step and whoever becomes host carries on with its own scheduled <see cref="BeginWave"/>.
/// </summary>
public sealed class WavesManager : Component, IContentCheck
{
    private static readonly WorldSlot<WavesManager> slot = new();

    /// <summary>The scene's manager; the first live one wins and later ones destroy their object.</summary>
    public static WavesManager? wavesManager { get => slot.Value; set => slot.Value = value; }

    public List<WavesInGame> waves = new();
    /// <summary>
    /// Advances when a wave is cleared, so during the pause between waves it already names the next
    /// one. Clearing the last of N rows leaves it at N + 1, which BeginWave reads as the end of the
    /// match.
    /// </summary>
    public int orderWave = 1;
    public Action? currentWave;
    public Text? amountEnemys;
    public Text? titleEnemys;
    public SceneObject? endMission;
    public AudioSource? audioWave;
    public CommonCanvas? commonCanvas;
    public SceneObject[] boardPlayer = Array.Empty<SceneObject>();
    public bool isGameOver;
    public bool doorBarrier = true;
    /// <summary>
    /// Order of the wave whose start clears doorBarrier through RpcDestroyDoors.
    /// </summary>
    public int waveOutsideHouse = 2;
    public double countTimer = 20.0;
    public SceneObject? wallsColliders;
    public bool isLvl2;
    public bool isHouse;
    public bool isBeginWave;

    private NetIdentity? identity;

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void OnCreated()
    {
        // A destroyed manager left in the slot counts as none, so a new one can take over. A
        // duplicate returns before it registers or looks up its identity.
        if (wavesManager is { IsDestroyed: false } live && live != this)
        {
            SceneObject.Destroy(sceneObject);
            return;
        }
        wavesManager = this;
        identity = GetComponent<NetIdentity>();
    }

    /// <summary>
    /// Evaluated on each use, because the assigned canvas may have been destroyed since; the shared
    /// canvas then stands in. The result can still be null, hence the null-conditional calls.
    /// </summary>
    private CommonCanvas? Hud => commonCanvas is { IsDestroyed: false } c ? c : CommonCanvas.commonCanvas;

    public void BeginWave()
    {
        if (!Net.IsHost) return;
        var hud = Hud;
        int n = waves.Count;
        hud?.SetNumberWave(Text(orderWave));
        if (orderWave == 1)
        {
            hud?.ShowTitle();
            // The key counter starts one below zero: this first notification shows "0/N", and each key picked up adds one.
            hud?.GetKeyText();
        }
        // These finals come on top of the last row's own enemies, which are created further down.
        if (orderWave == n && EnemyManager.enemyManager is { } finals)
        {
            finals.CreateEnemies("ZombieFinal", 10);
            finals.CreateEnemies("ZombieFinal2", 10);
        }
        // With three rows, clearing wave 3 makes orderWave 4 and ends the match here. An empty
        // table ends it on the first call, since 1 > 0.
        if (orderWave > n)
        {
            hud?.ShowEndTitle();
            identity?.Call("RpcGameOver", CallTarget.AllBuffered);
            ScheduleCall(nameof(ActiveLeaderBoard), 2f);
            return;
        }
        // Matches by order rather than list index, so rows may be authored in any sequence. A
        // number without a row starts nothing, and with no enemies to clear the sequence would
        // stop there; the content check reports such gaps.
        WavesInGame? row = null;
        foreach (var w in waves)
            if (w.order == orderWave) { row = w; break; }
        if (row is null) return;
        if (row.order == waveOutsideHouse) identity?.Call("RpcDestroyDoors", CallTarget.AllBuffered);
        EnemyManager.enemyManager?.CreateWaveEnemies(orderWave, row.amountEnemies);
        hud?.AddText(Text(row.amountEnemies));
        Play(row.clipBeginWave);
        hud?.AddTitle(row.title);
    }

    private void Play(AudioClip? clip)
    {
        if (audioWave is null) return;
        audioWave.clip = clip;
        audioWave.Play();
    }

    /// <summary>
    /// The value is the order of the wave the dead enemy belonged to, not a number of enemies. It
    /// is matched against the rows, so a late death is charged to its own wave even if orderWave
    /// has moved on.
    /// </summary>
    public void RemoveEnemy(int value, Vector3 posEnemy)
    {
        var log = World.Log;
        log.Info("Remove enemy");
        log.Info(Text(value));
        foreach (var row in waves)
        {
            log.Info(Text(row.order));
            log.Info(Text(value));
            if (row.order != value) continue;
            // More enemies than the row counts can carry its number (two spawn rows for one wave, a
            // start run twice): once the wave is cleared they change nothing, so the count stays at 0
            // and a wave is never cleared, keyed or skipped twice.
            if (row.amountEnemies <= 0)
            {
                log.Info(Text(row.amountEnemies));
                break;
            }
            row.amountEnemies--;
            log.Info(Text(row.amountEnemies));
            Hud?.AddText(Text(row.amountEnemies));
            var drop = new Vector3(posEnemy.X, posEnemy.Y + 0.5f, posEnemy.Z);
            // The drops depend on how many enemies are left after this death. In a wave of five,
            // the third death leaves ammo, the fourth health and the fifth the key; a wave of one
            // gives only the key.
            if (row.amountEnemies == 2) Net.NetSpawnRoomObject("Items/Ammo", drop, Quaternion.Identity);
            if (row.amountEnemies == 1) Net.NetSpawnRoomObject("Items/Health", drop, Quaternion.Identity);
            if (row.amountEnemies <= 0)
            {
                orderWave++;
                // Scheduled without a host check, since BeginWave tests Net.IsHost when it runs;
                // whoever is host by then starts the wave.
                ScheduleCall(nameof(BeginWave), 10f);
                Net.NetSpawnRoomObject("Items/Key", drop, KeyRotation);
                Play(row.clipEndWave);
                break;
            }
        }
    }

    private static Quaternion KeyRotation => MathX.Euler(90, 0, 0);

    [NetCall]
    public void RpcGameOver()
    {
        if (!Net.CallFromHost()) { World.Log.Warning($"\"RpcGameOver\" from member {Net.System.CallSender} dropped: only the host sends it"); return; }
        isGameOver = true;
    }

    [NetCall]
    public void RpcDestroyDoors()
    {
        if (!Net.CallFromHost()) { World.Log.Warning($"\"RpcDestroyDoors\" from member {Net.System.CallSender} dropped: only the host sends it"); return; }
        doorBarrier = false;
        // The barrier flag is cleared in every level, but the colliders are switched off only
        // where isHouse is set.
        if (isHouse) wallsColliders?.SetActive(false);
    }

    public void ActiveLeaderBoard() => Hud?.ShowLeaderBoard();

    public void UpdateAmountEnemys()
    {
        foreach (var w in waves)
            if (w.order == orderWave) { Hud?.AddText(Text(w.amountEnemies)); return; }
    }

    public void GetKey() => Hud?.GetKeyText();

    public void DestroyWaveManager() => SceneObject.Destroy(sceneObject);

    public void CreateFinalItems(int amountItems)
    {
        for (int i = 0; i < amountItems; i++)
            Scatter("Items/Key", roomObject: true);
    }

    public void CreateRandomAmmo(int amountItems)
    {
        var items = ItemsManager.itemsManager;
        if (items is null) return;
        foreach (var row in items.ItemsGame)
        {
            // Ends the whole loop, not just this row, so the order of ItemsGame matters: rows
            // listed after the first Key or Gold are not scattered.
            if (row.name is "Key" or "Gold") break;
            for (int i = 0; i < amountItems; i++) Scatter("Items/" + row.name, roomObject: false);
        }
    }

    private void Scatter(string path, bool roomObject)
    {
        var random = World.Random;
        random.InitState(random.Range(0, 100000));
        float r = random.Range(0f, 60f);
        var v = random.insideUnitSphere;
        // Lands within 60 units of the world origin on each axis, at height 1. For example, r = 30
        // with v.X = 0.5 and v.Z = -0.2 gives (15, 1, -6).
        var at = new Vector3(r * v.X, 1, r * v.Z);
        var item = roomObject ? Net.NetSpawnRoomObject(path, at, KeyRotation) : Net.NetSpawn(path, at, KeyRotation);
        if (item is null) return;
        item.transform.rotation = KeyRotation;
        // Moves the item onto walkable ground found within 2 units, keeping the height at 1; if
        // there is none, it stays where it was spawned.
        if (NavMesh.SampleNearest(item.transform.position, 2f, out var p)) item.transform.position = new Vector3(p.X, 1, p.Z);
        item.SetActive(true);
    }

    /// <summary>The table holds one row per wave number 1 … N, each with at least one enemy.</summary>
    void IContentCheck.Check(ContentCheckContext ctx)
    {
        var rows = ctx.Items(nameof(waves));
        var seen = new HashSet<int>();
        foreach (var row in rows)
        {
            if (row.Value(nameof(WavesInGame.order)) is not int order) { row.FieldError(nameof(WavesInGame.order), "a wave row needs its order (1, 2, ...)"); continue; }
            if (order < 1 || order > rows.Count) row.FieldError(nameof(WavesInGame.order), $"order {order} is outside 1 … {rows.Count} (one row per wave)");
            else if (!seen.Add(order)) row.FieldError(nameof(WavesInGame.order), $"wave {order} has a second row");
            if (row.Value(nameof(WavesInGame.amountEnemies)) is not int n || n < 1)
                row.FieldError(nameof(WavesInGame.amountEnemies), "a wave needs at least one enemy");
        }
        // Complements the per-row checks: orders 1, 2, 2 report the second 2 as a duplicate above
        // and wave 3 as missing here.
        for (int order = 1; order <= rows.Count; order++)
            if (!seen.Contains(order)) ctx.FieldError(nameof(waves), $"no row for wave {order}");
    }
}

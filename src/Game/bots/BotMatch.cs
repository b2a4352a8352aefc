using System.Numerics;
using System.Diagnostics;
using System.Globalization;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>One wave of a bot match as the hosting bot saw it; <paramref name="StartedAt"/> is game seconds after the level loaded.</summary>
public sealed record BotWave(int Wave, int Enemies, int Kills, double Seconds, double StartedAt)
{
    public override string ToString() => $"wave {Wave}: {Enemies} enemies, {Kills} kills, {Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s";
}

/// <summary>How a bot match ended.</summary>
public sealed record BotMatchResult(bool GameOver, IReadOnlyList<BotWave> Waves, IReadOnlyList<(string Name, int Kills)> Kills, int Deaths, double Seconds, bool AllFell = false)
{
    private static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    public IEnumerable<string> Lines()
    {
        foreach (var w in Waves) yield return w.ToString();
        yield return $"result: game over {(GameOver ? "reached" : "not reached")} after {F(Seconds)} s{(AllFell ? " (every bot fell for good)" : "")}; kills {string.Join(", ", Kills.Select(k => $"{k.Name} {k.Kills}"))}; deaths {Deaths}";
    }
}

/// <summary>
/// A whole match played by bots only: the first bot hosts a room on a level, the others join, and the
/// worlds are stepped together with a fixed frame until the host sees the game over (or time runs out).
/// </summary>
public sealed class BotMatch : IDisposable
{
    private readonly BotSquad squad;
    private readonly Dictionary<int, int> tableCounts = new();
    private readonly Dictionary<int, (double Start, int KillsAtStart)> started = new();
    private readonly List<BotWave> waves = new();
    private readonly int[] kills, deaths;
    private readonly bool[] wasDead;
    private readonly PlayerStats?[] avatars;
    private readonly int[] earlier;
    private double clock = 1000;
    private double levelAt;

    public BotMatch(GameSettings settings, string dataFolder, int bots, string scene, string? room = null, Action<World>? prepareWorld = null)
    {
        // Only bots are in the room, all stepped here: the shared clock moves with their game time.
        squad = new BotSquad(settings, dataFolder) { PrepareWorld = prepareWorld, SharedClock = () => clock };
        squad.HostRoom(room ?? "bots-" + Guid.NewGuid().ToString("N")[..8], scene, bots);
        kills = new int[bots];
        deaths = new int[bots];
        wasDead = new bool[bots];
        avatars = new PlayerStats?[bots];
        earlier = new int[bots];
    }

    public BotSquad Squad => squad;

    /// <summary>Wave lines as they complete.</summary>
    public event Action<BotWave>? WaveDone;

    /// <summary>After each frame of the match, with the game time so far.</summary>
    public event Action<double>? Stepped;

    /// <summary>Plays until the game over (plus <paramref name="afterGameOver"/> seconds) or <paramref name="maxSeconds"/> of game time.</summary>
    /// <param name="speed">Game seconds per wall second at most, so that the room service sees a plausible message rate.</param>
    public BotMatchResult Run(float frame = 1 / 30f, float maxSeconds = 1800, float speed = 8, float afterGameOver = 1)
    {
        var wall = Stopwatch.StartNew();
        double t = 0, overAt = -1;
        bool allFell = false;
        while (t < maxSeconds)
        {
            squad.Step(frame);
            t += frame;
            clock += frame;
            Observe(t);
            Stepped?.Invoke(t);
            if (overAt < 0 && HostWaves() is { isGameOver: true }) overAt = t;
            if (overAt >= 0 && t - overAt >= afterGameOver) break;
            // Every bot's death became final: nobody is left to finish the match.
            if (overAt < 0 && tableCounts.Count > 0 && squad.Bots.All(b => !b.Client.InRoom)) { allFell = true; break; }
            double ahead = t / speed - wall.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        var names = squad.Bots.Select((b, i) => (b.Name, kills[i])).ToList();
        return new BotMatchResult(overAt >= 0, waves, names, deaths.Sum(), overAt >= 0 ? overAt : t, allFell);
    }

    /// <summary>
    /// The bot hosting the match now with its wave manager: the first bot until it leaves (a bot whose
    /// death becomes final goes back to the launcher), then whichever member the room made host.
    /// </summary>
    private (BotClient Bot, WavesManager Waves)? Leader()
    {
        foreach (var b in squad.Bots)
        {
            using var _ = b.World.Enter();
            if (b.Client.InRoom && Net.IsHost && WavesManager.wavesManager is { IsDestroyed: false } w) return (b, w);
        }
        return null;
    }

    private WavesManager? HostWaves() => Leader()?.Waves;

    private void Observe(double t)
    {
        for (int i = 0; i < squad.Bots.Count; i++)
        {
            if (squad.Bots[i].Stats is not { } s) continue;
            // A bot that left and joined again has a new avatar whose tally starts at 0.
            if (s != avatars[i])
            {
                if (avatars[i] is not null) earlier[i] = kills[i];
                avatars[i] = s;
            }
            kills[i] = earlier[i] + s.totalKills.amount;
            WatchFall(i, s);
            if (s.isDeath && !wasDead[i]) deaths[i]++;
            wasDead[i] = s.isDeath;
        }
        if (Leader() is not var (host, w)) return;
        using var _ = host.World.Enter();
        if (tableCounts.Count == 0)
        {
            levelAt = t;
            foreach (var row in w.waves) tableCounts[row.order] = row.amountEnemies;
        }
        int total = kills.Sum();
        foreach (var e in SceneObject.FindAll<EnemyController>())
            if (tableCounts.ContainsKey(e.waveOrder) && !started.ContainsKey(e.waveOrder)) started[e.waveOrder] = (t, total);
        foreach (var (order, (start, killsAtStart)) in started.ToList())
        {
            if (waves.Any(x => x.Wave == order) || w.orderWave <= order) continue;
            var done = new BotWave(order, tableCounts[order], total - killsAtStart, t - start, start - levelAt);
            waves.Add(done);
            WaveDone?.Invoke(done);
        }
    }

    private static string Where(string label, System.Numerics.Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{label} ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");

    private readonly Dictionary<int, (Vector3 Position, string Near, string Doing)> lastOnFloor = new();
    private readonly List<string> falls = new();

    /// <summary>Bots that fell out of the map, one line each with where they last stood.</summary>
    public IReadOnlyList<string> Falls => falls;

    // A bot below the floor has fallen out of the map: remember where it last stood and what was around it.
    private void WatchFall(int i, PlayerStats s)
    {
        var bot = squad.Bots[i];
        using var _ = bot.World.Enter();
        var p = s.transform.position;
        if (p.Y > -0.5f)
        {
            var near = Physics.OverlapSphere(p + new Vector3(0, 0.9f, 0), 1.5f)
                .Where(c => !c.transform.IsChildOf(s.transform)).Select(c => $"{c.sceneObject.name}({c.GetType().Name})").Distinct();
            lastOnFloor[i] = (p, string.Join(" ", near), bot.Brain.Doing);
        }
        else if (lastOnFloor.Remove(i, out var last))
            falls.Add($"{bot.Name} fell out of the map: last on the floor at" + Where("", last.Position) + $" ({last.Doing}), near {last.Near}");
    }

    /// <summary>Where each bot is and, on the host, the enemies still alive: what keeps a match from ending.</summary>
    public IEnumerable<string> Report()
    {
        var lines = new List<string>();
        foreach (var b in squad.Bots)
        {
            using var _ = b.World.Enter();
            var w = WavesManager.wavesManager is { IsDestroyed: false } m ? m : null;
            lines.Add($"{b.Name}: scene {b.World.Scenes.ActiveScene.name}, {(b.Client.InRoom ? Net.IsHost ? "host" : "member" : "not in the room")}" +
                (w is null ? "" : $", wave {w.orderWave}, left {string.Join(" ", w.waves.Select(r => r.amountEnemies))}{(w.isGameOver ? ", game over" : "")}") +
                (b.Stats is { isDeath: true } ? ", dead" : "") +
                (TandemPlayer.localPlayerInstance is { IsDestroyed: false } me ? Where(", at", me.transform.position) + $", {b.Brain.Doing}" : "") +
                (b.Brain.ItemGoal is { IsDestroyed: false } item ? $" '{item.name}'" + Where(" at", item.transform.position) : ""));
        }
        lines.AddRange(falls);
        if (Leader() is var (host, _))
            using (host.World.Enter())
                foreach (var e in SceneObject.FindAll<EnemyController>().Where(e => !e.isDeath))
                {
                    var p = e.transform.position;
                    lines.Add(string.Create(CultureInfo.InvariantCulture,
                        $"enemy '{e.name}' wave {e.waveOrder} {e.enemyState} health {e.healthEnemy:0} at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}) on mesh {e.navEnemy?.isOnNavMesh.ToString() ?? "no agent"}"));
                }
        return lines;
    }

    public void Dispose() => squad.Dispose();
}

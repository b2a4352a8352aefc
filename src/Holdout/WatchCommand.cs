using System.Diagnostics;
using Holdout.Engine;
using Holdout.Engine.Rendering;
using Holdout.Engine.Runtime;
using Holdout.Game;
using Holdout.Realtime;

namespace Holdout;

/// <summary>
/// `holdout --scene LEVEL --bots N --moment NAME`: a bot match played in the background until a moment of
/// the game, then shown in the window through the hosting bot's eyes (with --frames and --screenshot, a
/// picture of that moment). Moments: wave (a wave in progress), final (the final wave), video (the
/// respawn video after a fall), leaderboard (the end-of-match leaderboard).
/// </summary>
public static class WatchCommand
{
    public static readonly string[] Moments = { "wave", "final", "video", "leaderboard" };

    public static int Run(PlayOptions options, GameSettings settings, AdSettings ads, string dataFolder)
    {
        const float dt = 1 / 30f;
        // A room service of its own, so that nothing else on this machine joins or disturbs the match.
        using var server = new Holdout.Realtime.Server.RoomServer(new Holdout.Realtime.Server.RoomServerOptions { Port = 0 });
        server.Start();
        settings.RealtimeHost = "127.0.0.1";
        settings.RealtimePort = server.Port;
        // Only bots are in the room: the shared clock moves with the stepped game time, in the window too.
        double clock = 1000;
        using var squad = new BotSquad(settings, Path.Combine(dataFolder, "bots")) { PrepareWorld = w => w.SetService(ads), SharedClock = () => clock };
        squad.HostRoom("watch-" + Guid.NewGuid().ToString("N")[..8], options.Scene, Math.Max(1, options.Bots));
        var host = squad.Bots[0];
        var wall = Stopwatch.StartNew();
        double t = 0;
        bool fell = false;
        Console.WriteLine($"Playing \"{options.Scene}\" with {squad.Bots.Count} bots until the {options.Moment} moment...");
        double report = 0;
        var progress = new Progress();
        while (!Reached(options.Moment!, host, progress, t, ref fell))
        {
            if (t >= report)
            {
                report += 30;
                Console.WriteLine(Describe(host));
            }
            if (t > 1800 || wall.Elapsed.TotalMinutes > 10)
            {
                Console.Error.WriteLine($"The bot match did not reach the {options.Moment} moment.");
                return 1;
            }
            KeepUp(host, options.Moment!, fell);
            // Bots play without an account; they go by their own names on the leaderboard.
            foreach (var b in squad.Bots)
                if (b.Stats is { playerName: null or "" } st) st.playerName = b.Name;
            squad.Step(dt);
            t += dt;
            clock += dt;
            // At most eight game seconds per second, a message rate the room service accepts.
            double ahead = t / 8 - wall.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        Console.WriteLine($"Reached after {t:0} s of play.");

        Camera? spectator = null;
        using (host.World.Enter())
        {
            // The leaderboard is seen over the whole map, from the level's overview camera.
            if (options.Moment == "leaderboard" && SceneObject.Find("OverviewCamera")?.GetComponent<Camera>() is { } overview)
            {
                if (Camera.main is { } own) own.sceneObject.tag = "Untagged";
                overview.sceneObject.tag = "MainCamera";
            }
            else spectator = Spectate();
        }
        host.World.GetSystem<OtherBots>().Step = step =>
        {
            KeepUp(host, options.Moment!, fell);
            if (spectator is not null) using (host.World.Enter()) Frame(spectator);
            using (host.World.Enter()) host.Brain.Think(step);
            for (int i = 1; i < squad.Bots.Count; i++) squad.Bots[i].Step(step);
            clock += step;
        };
        WindowRunner.Run(host.World, new RunOptions { Frames = options.Frames, ScreenshotPath = options.Screenshot });
        return 0;
    }

    /// <summary>The watched bot is kept on its feet (healed before a hit could finish it), so the picture shows the fight; the video moment is its one planned fall.</summary>
    private static void KeepUp(BotClient host, string moment, bool fell)
    {
        if (moment == "video" && fell) return;
        using var _ = host.World.Enter();
        if (TandemPlayer.localPlayerInstance?.GetComponent<PlayerStats>() is { isDeath: false, healthPlayer: < 60 } stats) stats.healthPlayer = 100;
    }

    private static string Describe(BotClient host)
    {
        using var _ = host.World.Enter();
        var waves = WavesManager.wavesManager;
        return $"  {host.Client.State}, in room: {host.Client.InRoom}, scene \"{host.World.Scenes.ActiveScene.name}\", wave {waves?.orderWave}, enemies {SceneObject.FindAll<EnemyController>().Count(e => !e.isDeath)}, avatar: {TandemPlayer.localPlayerInstance is not null}";
    }

    /// <summary>
    /// Where the match stands for the moment. The bots play for real, but the host skips ahead to the wave
    /// the moment needs (opening the house as its wave would), so that a picture never waits on a whole match.
    /// </summary>
    private sealed class Progress
    {
        public int Stage;
        public double At;
    }

    private static bool Reached(string moment, BotClient host, Progress p, double t, ref bool fell)
    {
        using var _ = host.World.Enter();
        if (WavesManager.wavesManager is not { IsDestroyed: false } waves || TandemPlayer.localPlayerInstance is not { IsDestroyed: false } avatar) return false;
        if (!host.Client.InRoom || waves.orderWave < 1) return false;
        int alive = SceneObject.FindAll<EnemyController>().Count(e => !e.isDeath);
        var stats = avatar.GetComponent<PlayerStats>()!;
        int last = waves.waves.Count;
        if (p.Stage == 0)
        {
            if (alive == 0) return false; // still counting down to wave 1
            // Wave 1 has begun: skip to the moment's wave. Wave 1's enemies leave the table, or their
            // deaths would clear it and bring the next wave (and soon the game over) at once.
            waves.GetComponent<NetIdentity>()!.Call("RpcDestroyDoors", CallTarget.AllBuffered);
            foreach (var e in SceneObject.FindAll<EnemyController>())
                if (!e.isDeath && e.waveOrder == waves.orderWave) e.ChangeOrderWave(0);
            waves.orderWave = moment is "final" or "leaderboard" ? last : Math.Min(3, last);
            waves.BeginWave();
            p.Stage = 1;
            p.At = t;
            return false;
        }
        double since = t - p.At;
        switch (moment)
        {
            case "wave": return since > 12 && alive >= 4 && !stats.isDeath && Near(avatar, 6) >= 3 && (Outdoors(avatar) || since > 150);
            case "final": return since > 12 && alive >= 12 && !stats.isDeath && Near(avatar, 12) >= 6 && (Outdoors(avatar) || since > 150);
            case "leaderboard":
                if (p.Stage == 1 && since > 45)
                {
                    // The last wave is over: the wave after it is the game over.
                    waves.orderWave = last + 1;
                    waves.BeginWave();
                    p.Stage = 2;
                }
                return waves.isGameOver && CommonCanvas.commonCanvas?.leaderBoard is { activeInHierarchy: true };
            case "video":
                if (!fell)
                {
                    if (since < 6 || stats.isDeath) return false;
                    if (avatar.GetComponent<SponsorPlayer>()?.videoReward?.IsLoaded() != true) return false;
                    stats.DamagePlayer(stats.healthPlayer + 1);
                    stats.panelDeath?.transform.Find("Watch")?.sceneObject.GetComponent<Button>()?.Click();
                    fell = true;
                    p.At = t;
                }
                return SceneObject.FindAll<SponsorClip>().Count > 0 && t - p.At > 1.5;
            default: return false;
        }
    }

    /// <summary>A camera over the watched bot's shoulder, higher and further back than its own, that keeps the fight in view.</summary>
    private static Camera? Spectate()
    {
        if (Camera.main is not { } own) return null;
        own.sceneObject.tag = "Untagged";
        var o = new SceneObject("Spectator") { tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 58;
        cam.farClipPlane = 250;
        Frame(cam);
        return cam;
    }

    private static void Frame(Camera cam)
    {
        if (TandemPlayer.localPlayerInstance is not { IsDestroyed: false } avatar) return;
        var me = avatar.transform.position;
        var near = SceneObject.FindAll<EnemyController>().Where(e => !e.isDeath)
            .OrderBy(e => System.Numerics.Vector3.DistanceSquared(e.transform.position, me)).Take(8).Select(e => e.transform.position).ToList();
        var focus = near.Count > 0 ? near.Aggregate(System.Numerics.Vector3.Zero, (a, b) => a + b) / near.Count : me + avatar.transform.forward * 10;
        var flat = focus - me;
        flat.Y = 0;
        var dir = flat.LengthSquared() > 0.01f ? System.Numerics.Vector3.Normalize(flat) : avatar.transform.forward;
        var look = (me + focus) / 2 + new System.Numerics.Vector3(0, 0.8f, 0);
        var target = me - dir * 6.5f + new System.Numerics.Vector3(0, 4.2f, 0);
        // In front of any wall or roof between the fight and the camera.
        var back = target - look;
        if (Physics.Raycast(new Ray(look, System.Numerics.Vector3.Normalize(back)), out var hit, back.Length()))
            target = look + System.Numerics.Vector3.Normalize(back) * MathF.Max(1.5f, hit.distance - 0.4f);
        var t = cam.transform;
        t.position = t.position == System.Numerics.Vector3.Zero ? target : System.Numerics.Vector3.Lerp(t.position, target, 0.15f);
        t.LookAt(look);
    }

    /// <summary>Outside the shell the house and the store share (x -12.35..-0.05, z 1.05..6.75).</summary>
    private static bool Outdoors(SceneObject avatar)
    {
        var p = avatar.transform.position;
        return p.X < -13 || p.X > 0.6f || p.Z < 0.4f || p.Z > 7.4f;
    }

    /// <summary>Enemies within <paramref name="metres"/> of the watched bot, outdoors.</summary>
    private static int Near(SceneObject avatar, float metres) => SceneObject.FindAll<EnemyController>()
        .Count(e => !e.isDeath && System.Numerics.Vector3.Distance(e.transform.position, avatar.transform.position) < metres * 2);

    /// <summary>Enemies the watched bot's camera sees, on screen and not behind a wall.</summary>
    private static int InView()
    {
        if (Camera.main is not { } cam) return 0;
        int n = 0;
        foreach (var e in SceneObject.FindAll<EnemyController>())
        {
            if (e.isDeath) continue;
            var chest = e.transform.position + new System.Numerics.Vector3(0, 1.2f, 0);
            var p = cam.WorldToScreenPoint(chest);
            if (p.Z < 2 || p.Z > 30 || p.X < 80 || p.X > 1200 || p.Y < 120 || p.Y > 620) continue;
            var eye = cam.transform.position;
            var dir = System.Numerics.Vector3.Normalize(chest - eye);
            if (Physics.Raycast(new Ray(eye, dir), out var hit, p.Z + 1) && hit.sceneObject.GetComponentInParent<EnemyController>() != e) continue;
            n++;
        }
        return n;
    }

    /// <summary>Steps the other bots (and the watched bot's brain) once per frame of the watched world.</summary>
    private sealed class OtherBots : WorldSystem
    {
        public Action<float>? Step;
        public override void BeginFrame() => Step?.Invoke(World.Clock.deltaTime);
    }
}

using System.Numerics;
using Holdout.Engine;
using Holdout.Game.Tests.Harness;
using Holdout.Realtime.Client;

namespace Holdout.Game.Tests.Frontend;

/// <summary>
/// A room service and client worlds that start in the real "Launcher". The match levels are small code
/// scenes: each member creates its own countdown object, as the avatar carries one in the game.
/// </summary>
public sealed class LauncherFixture : IDisposable
{
    public const string TimerTemplate = "Test/Timer";

    public Harness.Harness H { get; }
    public double CountTimer { get; set; } = 3;

    public LauncherFixture(Action<Holdout.Realtime.Server.RoomServerOptions>? configure = null)
    {
        H = new Harness.Harness(configure);
        foreach (var level in new[] { "SampleScene", "Level2" })
            H.RegisterScene(level, _ =>
            {
                var waves = new SceneObject("WavesManager");
                var id = waves.AddComponent<NetIdentity>();
                id.ViewNumber = 10;
                var w = waves.AddComponent<WavesManager>();
                w.countTimer = CountTimer;
                w.waveOutsideHouse = 1;
                w.waves.Add(new WavesInGame { order = 1, amountEnemies = 5 });
                w.waves.Add(new WavesInGame { order = 2, amountEnemies = 5 });
                new SceneObject("Bootstrap").AddComponent<SpawnTimer>();
                // The registry and the item manager outlive the match, as in the game.
                new SceneObject("NetworkController").AddComponent<NetworkController>();
                new SceneObject("ItemsManager").AddComponent<ItemsManager>();
            });
        H.RegisterTemplate(TimerTemplate, obj =>
        {
            var counter = new SceneObject("Counter", obj.World, obj.transform);
            var text = new SceneObject("Seconds", obj.World, counter.transform).AddComponent<Text>();
            var timer = obj.AddComponent<TandemTImer>();
            timer.timerGame = text;
            timer.counterTimer = counter;
        });
    }

    /// <summary>A fresh client world in the launcher, connected and in the lobby.</summary>
    public HarnessClient Launch(string name)
    {
        var c = H.AddClient(name);
        c.World.Scenes.LoadNow("Launcher");
        H.RunUntil(() => c.Client.InLobby, $"{name} is in the lobby");
        return c;
    }

    public static TandemLobby Lobby(HarnessClient c) => c.Do(() => TandemLobby.tandemLobby)!;
    public static bool IsLoad(HarnessClient c) => c.Do(() => TandemRoom.isLoad);

    /// <summary>The client's own countdown object in the match (null before it exists).</summary>
    public static TandemTImer? OwnTimer(HarnessClient c) =>
        c.World.Scenes.Walk(activeOnly: false).Select(o => o.GetComponent<TandemTImer>())
            .FirstOrDefault(t => t is { IsDestroyed: false } && t.GetComponentInParent<NetIdentity>() is { IsMine: true });

    /// <summary>Leaves the room and goes back to the launcher, as the match's exit does.</summary>
    public void BackToLauncher(HarnessClient c)
    {
        c.Do(() => c.Client.LeaveRoom());
        H.RunUntil(() => !c.Client.InRoom, $"{c.Name} has left the room");
        c.Do(() => c.World.Scenes.LoadScene("Launcher"));
        H.RunUntil(() => c.SceneName == "Launcher" && c.Client.InLobby, $"{c.Name} is back in the lobby");
    }

    /// <summary>Disconnects and loads the launcher, as the end of a match and a finished death countdown do.</summary>
    public void DisconnectToLauncher(HarnessClient c)
    {
        c.Do(() =>
        {
            c.Client.Disconnect();
            c.World.Scenes.LoadScene("Launcher");
        });
        H.RunUntil(() => c.SceneName == "Launcher" && c.Client.InLobby, $"{c.Name} is back in the lobby");
    }

    public void Dispose() => H.Dispose();

    private sealed class SpawnTimer : Component
    {
        protected override void OnStarted() => Net.NetSpawn(TimerTemplate, Vector3.Zero, Quaternion.Identity);
    }
}

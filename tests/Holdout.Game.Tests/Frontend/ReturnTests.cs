/*
 * Plays six rounds in which two clients leave a match for the launcher and start another in the
 * same worlds, to show that nothing of the finished match stays behind. In each round one client
 * creates a room, the other joins it by name from its cached list, and both then return by a way
 * that alternates with the round number. The waits go through the fixture's harness, so both
 * worlds advance together.
 */
using Holdout.Engine;
using Holdout.Game.Tests.Harness;

namespace Holdout.Game.Tests.Frontend;

public sealed class ReturnTests : IDisposable
{
    private readonly LauncherFixture f = new() { CountTimer = 1 };

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Walks inactive objects too, so a leftover that was only switched off still counts, while a
    /// destroyed component does not.
    /// </summary>
    private static int Alive<T>(HarnessClient c) where T : Component =>
        c.World.Scenes.Walk(activeOnly: false).Count(o => o.GetComponent<T>() is { IsDestroyed: false });

    [Fact]
    public void Leaving_to_the_launcher_and_playing_again_works_many_times_in_one_run()
    {
        var a = f.Launch("a");
        var b = f.Launch("b");
        for (int round = 0; round < 6; round++)
        {
            // a makes the room (its list may still show nothing) and b joins it from its list.
            a.Do(() => LauncherFixture.Lobby(a).CreateNewRoom());
            f.H.RunUntil(() => a.SceneName == "SampleScene", $"round {round}: a is in the match");
            var lobbyB = LauncherFixture.Lobby(b);
            string room = a.Client.CurrentRoom!.Name;
            // The new room reaches b's list some time after its creation, so b waits for the key
            // before joining by it.
            f.H.RunUntil(() => lobbyB.cachedRoomList.ContainsKey(room), $"round {round}: b lists {room}");
            b.Do(() => lobbyB.OnJoinCreatedRoom(room));
            f.H.RunUntil(() => b.SceneName == "SampleScene" && LauncherFixture.OwnTimer(b) is { isStartGame: true },
                $"round {round}: b is in the match and its countdown ran");
            foreach (var c in new[] { a, b })
            {
                Assert.Equal(1, Alive<NetworkController>(c));
                // One timer object per member: each client holds its own and its copy of the
                // other's.
                Assert.Equal(2, c.Objects.Count(o => o.sceneObject.GetComponent<TandemTImer>() is not null));
            }

            // Three ways out: the end of the match (disconnect), the exit control (leave the room), a death.
            if (round % 2 == 0) { f.DisconnectToLauncher(a); f.DisconnectToLauncher(b); }
            else { f.BackToLauncher(b); f.BackToLauncher(a); }

            foreach (var c in new[] { a, b })
            {
                Assert.Equal(0, Alive<NetworkController>(c));
                Assert.Equal(0, Alive<ItemsManager>(c));
                Assert.DoesNotContain(c.Objects, o => o.sceneObject.GetComponent<TandemTImer>() is not null);
                var lobby = LauncherFixture.Lobby(c);
                Assert.True(lobby.battleButton!.activeSelf, $"round {round}: {c.Name} has no BATTLE control");
                Assert.False(lobby.retryButton!.activeSelf, $"round {round}: {c.Name} reports the service unreachable");
            }
        }
    }
}

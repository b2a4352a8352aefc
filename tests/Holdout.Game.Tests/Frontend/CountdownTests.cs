/*
 * Checks the match countdown with two clients, a host and a member, that meet through the
 * launcher's lobby. The host's start time is published as the room property "StartTime", and each
 * client's own timer works out its figure from that value and the shared clock. A timer is armed
 * once it has the start time (startTimer) and finished when isStartGame is set. Match() brings
 * both clients to an armed timer, and RunUntil then steps the harness until a condition holds.
 */
using Holdout.Engine;
using Holdout.Game.Tests.Harness;

namespace Holdout.Game.Tests.Frontend;

public sealed class CountdownTests : IDisposable
{
    /// <summary>
    /// The fixture's constructor has already registered the levels when 3 is assigned. That works
    /// because the scene code reads CountTimer when a level is built.
    /// </summary>
    private readonly LauncherFixture f = new() { CountTimer = 3 };

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The order matters: the host's room must exist and its start time be out before the member
    /// presses battle, so that the member finds that room and joins it.
    /// </summary>
    private (HarnessClient Host, HarnessClient Member) Match()
    {
        var host = f.Launch("host");
        var member = f.Launch("member");
        host.Do(() => LauncherFixture.Lobby(host).OnBattleButtonClick());
        f.H.RunUntil(() => LauncherFixture.OwnTimer(host) is { startTimer: true }, "the host's countdown is armed");
        member.Do(() => LauncherFixture.Lobby(member).OnBattleButtonClick());
        f.H.RunUntil(() => LauncherFixture.OwnTimer(member) is { startTimer: true }, "the member's countdown is armed");
        return (host, member);
    }

    private static string Shown(HarnessClient c) => LauncherFixture.OwnTimer(c)!.timerGame!.text;

    [Fact]
    public void Host_and_member_count_the_same_whole_seconds_on_the_shared_clock_and_only_the_host_starts_the_waves()
    {
        var (host, member) = Match();
        var hostTimer = LauncherFixture.OwnTimer(host)!;
        var memberTimer = LauncherFixture.OwnTimer(member)!;
        // Exact equality is right for these doubles, since both timers hold the one published
        // value and not a reading of their own clock.
        Assert.Equal(hostTimer.startTime, memberTimer.startTime);
        Assert.Equal(hostTimer.startTime, (double)host.Client.CurrentRoom!.Properties["StartTime"]!);

        // Each shows countTimer minus the time since the host's start, rounded down.
        f.H.RunUntil(() => f.H.SharedTime - hostTimer.startTime >= 1.2, "a second has passed");
        // 3 - 1.2 leaves 1.8, shown as 1. It stays 1 until two seconds have passed, so a few extra
        // frames do no harm.
        Assert.Equal("1", Shown(host));
        Assert.Equal("1", Shown(member));
        // doorBarrier becomes false when wave 1 opens the doors, so it must not be false yet.
        Assert.False(host.Do(() => WavesManager.wavesManager!.doorBarrier is false), "the waves began early");

        f.H.RunUntil(() => hostTimer.isStartGame && memberTimer.isStartGame, "both countdowns ended");
        foreach (var c in new[] { host, member })
        {
            Assert.Equal("0", Shown(c));
            Assert.False(LauncherFixture.OwnTimer(c)!.counterTimer!.activeSelf, $"{c.Name} still shows the countdown");
        }
        // Wave 1 opens the doors in this table: the host's BeginWave reached every member.
        f.H.RunUntil(() => member.Do(() => WavesManager.wavesManager!.doorBarrier) == false, "wave 1 began");
    }

    [Fact]
    public void A_copy_of_another_members_countdown_neither_counts_nor_ends_and_its_display_stays_hidden()
    {
        var (host, member) = Match();
        // Waiting for a full countdown gives the copies time to count, if they were going to.
        f.H.RunUntil(() => LauncherFixture.OwnTimer(member)!.isStartGame, "the member's countdown ended");
        foreach (var c in new[] { host, member })
        {
            // With two clients, each world holds one timer of its own and one copy of the other's,
            // told apart by IsMine.
            var copies = c.FindAll<TandemTImer>().Where(t => t.GetComponent<NetIdentity>() is { IsMine: false }).ToList();
            Assert.Single(copies);
            Assert.False(copies[0].isStartGame);
            Assert.Equal("", copies[0].timerGame!.text);
            Assert.False(copies[0].counterTimer!.activeSelf);
        }
    }

    [Fact]
    public void A_member_that_loads_before_the_start_time_is_published_arms_when_it_arrives()
    {
        var host = f.Launch("host");
        var member = f.Launch("member");
        // The host waits in the launcher (back from a match): the member's entry makes it load the level.
        host.Do(() => TandemRoom.isLoad = true);
        host.Do(() => host.Client.CreateRoom("Early1"));
        f.H.RunUntil(() => host.Client.InRoom, "the host is in its room");
        member.Do(() => LauncherFixture.Lobby(member).OnJoinCreatedRoom("Early1"));
        f.H.RunUntil(() => host.SceneName == "SampleScene", "the host loaded the level");

        // Only the member runs on: it starts its countdown before the host has published "StartTime".
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // RunUntil would step the host too and let it publish the start time, so the member's
        // world is stepped by hand. After 5 s of real time the loop gives up, and the checks below
        // report what is missing.
        while (!(member.SceneName == "SampleScene" && LauncherFixture.OwnTimer(member) is { } t && member.Do(() => t.isActiveAndEnabled)) && wall.Elapsed.TotalSeconds < 5)
        {
            member.World.Step(f.H.FrameTime);
            Thread.Sleep(1);
        }
        // One more frame with the timer active, in which it could have armed.
        member.World.Step(f.H.FrameTime);
        var early = LauncherFixture.OwnTimer(member);
        Assert.NotNull(early);
        Assert.False(early.startTimer, "the member armed without a start time");
        // Confirms the premise: the timer is unarmed while there is no start time to read.
        Assert.False(host.Client.CurrentRoom!.Properties.ContainsKey("StartTime"));

        // From here the host is stepped again, so it can publish the start time.
        f.H.RunUntil(() => early.startTimer, "the member armed when the start time came");
        Assert.Equal(LauncherFixture.OwnTimer(host)!.startTime, early.startTime);
        f.H.RunUntil(() => early.isStartGame, "the member's countdown ended");
        Assert.Equal("0", early.timerGame!.text);
    }
}

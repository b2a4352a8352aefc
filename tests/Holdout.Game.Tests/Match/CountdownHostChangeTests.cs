/*
 * Exercises the wave countdown of the real SampleScene with two members, where the first one
 * leaves and the second becomes host. One test lets the timer run out before the change and
 * expects no second wave 1; the other changes host while it runs and expects the new host to start
 * the wave.
 */
using Holdout.Engine;

namespace Holdout.Game.Tests.Match;

/// <summary>The level's room-owned countdown across a change of host.</summary>
public class CountdownHostChangeTests
{
    /// <summary>
    /// Counts the client's own copies, so a wave started twice shows up as a larger number.
    /// </summary>
    private static int WaveOne(Harness.HarnessClient c) => c.FindAll<EnemyController>().Count(e => e.waveOrder == 1 && !e.isDeath);

    [Fact]
    public void A_member_that_becomes_host_after_the_countdown_does_not_start_wave_one_again()
    {
        using var h = new Harness.Harness(o => o.MaxMessagesPerSecond = 1_000_000) { FrameTime = 1f / 30 };
        var cs = h.StartRoom("R", "SampleScene", "ann", "bob");
        int count = cs[0].Do(() => (int)WavesManager.wavesManager!.countTimer);
        // The cast drops the fraction of the timer, so one extra second carries the room past its
        // end.
        h.Step(count + 1);
        h.RunUntil(() => cs.All(c => WaveOne(c) > 0), "wave 1 is on every member", maxSeconds: 15);
        int enemies = WaveOne(cs[1]);

        cs[0].Client.LeaveRoom();
        h.RunUntil(() => cs[1].Client.IsHost, "bob is host");
        // Gives the new host two seconds in which a repeated start would show.
        h.Step(2);
        Assert.Equal(enemies, WaveOne(cs[1]));
        Assert.Equal(1, cs[1].Do(() => WavesManager.wavesManager!.orderWave));
    }

    [Fact]
    public void A_member_that_becomes_host_during_the_countdown_starts_wave_one_when_it_ends()
    {
        using var h = new Harness.Harness(o => o.MaxMessagesPerSecond = 1_000_000) { FrameTime = 1f / 30 };
        var cs = h.StartRoom("R", "SampleScene", "ann", "bob");
        h.Step(1);
        cs[0].Client.LeaveRoom();
        h.RunUntil(() => cs[1].Client.IsHost, "bob is host");
        Assert.Equal(0, WaveOne(cs[1]));
        // Read from the new host's own timer, which must have kept counting after the change.
        int count = cs[1].Do(() => (int)WavesManager.wavesManager!.countTimer);
        h.Step(count);
        h.RunUntil(() => WaveOne(cs[1]) > 0, "the new host started wave 1", maxSeconds: 15);
    }
}

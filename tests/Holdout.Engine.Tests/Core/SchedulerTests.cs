/*
 * Tests calls scheduled by name and routines, on a clock that moves only when world.Step is
 * called. The constructor creates one probe, steps once to get its start-up hooks over with, and
 * clears the journal. Tests then schedule work inside world.Enter(), move time on with Run, and
 * count journal lines with Count or compare the routine's own log.
 */
using System.Collections;
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Core;

public sealed class SchedulerTests : IDisposable
{
    private readonly TempFolder data = new();
    private readonly World world;
    private readonly Probe probe;

    public SchedulerTests()
    {
        world = new World(new WorldOptions { DataFolder = data.Path });
        using var _ = world.Enter();
        probe = new SceneObject("p").AddComponent<Probe>();
        world.Step(0.01f);
        // The start-up hooks have created the journal by now, so the lookup is not null, and
        // clearing it makes every count start at zero.
        Probe.journalSlot.In(world)!.Clear();
    }

    public void Dispose()
    {
        world.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// "p." is the default label of Probe, which the constructor leaves unchanged.
    /// </summary>
    private int Count(string what) => Probe.journalSlot.In(world)!.Count(x => x == "p." + what);

    private void Run(float seconds, float dt = 0.1f)
    {
        // The small margin stops float rounding from adding a step: 0.9 s at 0.1 s gives nine
        // steps. A remainder costs a whole step, so 0.25 s would give three.
        for (float t = 0; t < seconds - 1e-4f; t += dt) world.Step(dt);
    }

    [Fact]
    public void Overlapping_calls_of_one_operation_all_fire_and_cancel_removes_every_pending_one()
    {
        using (world.Enter())
        {
            probe.ScheduleCall("Ping", 1f);
            probe.ScheduleCall("Ping", 1.5f);
            probe.ScheduleCall("Pong", 1.5f);
        }
        // At 1.2 s the call due at 1 s has fired and both calls due at 1.5 s are still pending.
        Run(1.2f);
        Assert.Equal(1, Count("ping"));
        using (world.Enter())
        {
            Assert.True(probe.IsCallScheduled("Ping"));
            probe.CancelCall("Ping");
            Assert.False(probe.IsCallScheduled("Ping"));
        }
        Run(1f);
        Assert.Equal(1, Count("ping"));
        Assert.Equal(1, Count("pong"));
    }

    [Fact]
    public void A_call_fires_on_the_first_frame_at_or_after_its_time_and_not_when_its_object_is_destroyed()
    {
        // 0.35 s falls between the frames at 0.3 s and 0.4 s, so the call has to wait for the
        // later one.
        using (world.Enter()) probe.ScheduleCall("Ping", 0.35f);
        Run(0.3f);
        Assert.Equal(0, Count("ping"));
        world.Step(0.1f);
        Assert.Equal(1, Count("ping"));

        using (world.Enter())
        {
            probe.ScheduleCall("Ping", 0.1f);
            SceneObject.Destroy(probe.sceneObject);
        }
        Run(0.5f);
        Assert.Equal(1, Count("ping"));
    }

    [Fact]
    public void Scheduling_an_operation_that_does_not_exist_logs_and_does_nothing()
    {
        using (world.Enter()) probe.ScheduleCall("NoSuchOperation", 0.1f);
        Run(0.3f);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchOperation"));
    }

    private static IEnumerator Steps(List<string> log)
    {
        log.Add("begin");
        yield return Wait.Seconds(1f);
        log.Add("after 1s");
        yield return null;
        log.Add("next frame");
        // Yielding another enumerator runs it to its end before this one goes on, and "end"
        // follows "inner" in the same frame.
        yield return Inner(log);
        log.Add("end");
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return Wait.Seconds(0.5f);
        log.Add("inner");
    }

    [Fact]
    public void Routines_wait_seconds_and_frames_on_the_stepped_clock()
    {
        var log = new List<string>();
        using (world.Enter()) probe.StartRoutine(Steps(log));
        // StartRoutine runs the body up to its first yield at once, before any step.
        Assert.Equal(new[] { "begin" }, log);
        Run(0.9f);
        Assert.Equal(new[] { "begin" }, log);
        world.Step(0.1f); // t = 1.0 s after start
        Assert.Equal(new[] { "begin", "after 1s" }, log);
        world.Step(0.1f);
        Assert.Equal(new[] { "begin", "after 1s", "next frame" }, log);
        // The inner wait begins in the frame that logged "next frame", at 1.1 s, so it ends at 1.6
        // s. These four steps only reach 1.5 s.
        Run(0.4f);
        Assert.Equal(3, log.Count);
        world.Step(0.1f);
        Assert.Equal(new[] { "begin", "after 1s", "next frame", "inner", "end" }, log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated()
    {
        var log = new List<string>();
        using (world.Enter())
        {
            probe.StartRoutine(Steps(log));
            probe.sceneObject.SetActive(false);
        }
        Run(2f);
        Assert.Equal(new[] { "begin" }, log);
    }
}

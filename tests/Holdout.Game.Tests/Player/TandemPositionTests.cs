/*
 * Plays two clients in one room and steps one client's world by hand, to measure how much of the
 * gap to a received pose a remote copy closes in one frame while the owner's object stays where it
 * was spawned.
 */
using System.Numerics;
using Holdout.Engine;
using H = Holdout.Game.Tests.Harness.Harness;

namespace Holdout.Game.Tests.Player;

public class TandemPositionTests
{
    [Fact]
    public void A_remote_copy_closes_the_gap_by_frame_time_and_the_owner_is_never_moved()
    {
        using var h = new H();
        h.RegisterTemplate("Test/Avatar", o => o.AddComponent<TandemPosition>());
        var cs = h.StartRoom("R", null, "owner", "other");
        int view = cs[0].Do(() => Net.NetSpawn("Test/Avatar", new Vector3(3, 0, 0), Quaternion.Identity)!.GetComponent<NetIdentity>()!.ViewNumber);
        h.RunUntil(() => cs[1].Component<TandemPosition>(view) is { lastPosition.X: > 0 }, "the first pose arrived");
        var copy = cs[1].Component<TandemPosition>(view)!;
        var owner = cs[0].Component<TandemPosition>(view)!;
        Assert.Equal(3, owner.transform.position.X);

        var steps = new List<float>();
        foreach (float dt in new[] { 1 / 60f, 1 / 60f, 0.05f })
        {
            // Only the first pass displaces the copy, to 3 units from its target. The later passes
            // carry on from where it got to, so the gap left goes 3, 2, 1.333, 0.
            cs[1].Do(() => { copy.transform.position = steps.Count == 0 ? new Vector3(6, 0, 0) : copy.transform.position; copy.correctPosition = new Vector3(3, 0, 0); });
            cs[1].World.Step(dt);
            steps.Add(copy.transform.position.X - 3);
        }
        Assert.Equal(2f, steps[0], 3);       // a third of 3 units at 60 fps
        Assert.Equal(1.333f, steps[1], 2);
        Assert.Equal(0f, steps[2], 3);       // 0.05 s or more snaps to the received pose
        cs[0].World.Step(1 / 60f);
        Assert.Equal(3, owner.transform.position.X);
    }
}

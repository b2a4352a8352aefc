/*
 * Checks how networked calls, object creation, streamed poses and level changes behave between
 * members of one room. Each test starts a room whose first member is host, creates probe objects
 * that record the calls they receive, and compares those records across clients. A view number
 * identifies the same object on every member, so tests pass that number around and look up each
 * client's own copy. Nothing arrives until the harness runs frames: tests wait with RunUntil for
 * what must happen, and step a little longer to catch what must not.
 */
using System.Numerics;
using Holdout.Game.Tests.Harness;
using Holdout.Realtime;
using Holdout.Realtime.Protocol;
using H = Holdout.Game.Tests.Harness.Harness;

namespace Holdout.Game.Tests;

public class NetworkedCallsTests
{
    /// <summary>
    /// The caller takes over the harness and must dispose of it, which the tests do with a using on
    /// h right after the call. The first name given becomes the host.
    /// </summary>
    private static (H h, HarnessClient[] cs) Room(params string[] names)
    {
        var h = new H();
        ProbeContent.AddTo(h);
        var cs = h.StartRoom("R", "Arena", names);
        return (h, cs);
    }

    /// <summary>
    /// Creates a probe from the owner's side and returns its view number once every client in all
    /// has a copy, so a call sent next finds its object. With roomObject set the owner must be the
    /// host: for others the creation returns null and reading the number fails.
    /// </summary>
    private static int SpawnProbe(H h, HarnessClient owner, HarnessClient[] all, bool roomObject = false)
    {
        int view = owner.Do(() => (roomObject ? Net.NetSpawnRoomObject("Test/Probe", Vector3.One, Quaternion.Identity) : Net.NetSpawn("Test/Probe", Vector3.One, Quaternion.Identity))!
            .GetComponent<NetIdentity>()!.ViewNumber);
        h.RunUntil(() => all.All(c => c.View(view) is not null), $"view {view} exists everywhere");
        return view;
    }

    [Fact]
    public void All_calls_run_inside_the_send_and_reach_everyone_once()
    {
        var (h, cs) = Room("a", "b", "c");
        using var _ = h;
        int enemy = SpawnProbe(h, cs[0], cs, roomObject: true);
        var shooter = cs[1];
        var probe = shooter.Component<Probe>(enemy)!;
        shooter.Do(() => shooter.View(enemy)!.Call("DamageEnemy", CallTarget.AllBuffered, 100f, "Head"));
        // No frame has run since the send, so the sender must have applied the damage to its own
        // copy within the call itself.
        Assert.Equal(0, probe.health); // read right after the send, before any message left
        h.RunUntil(() => cs.All(c => c.Component<Probe>(enemy)!.health == 0), "every member applied the damage");
        // The extra time would let a second delivery arrive, for example the sender's own call
        // coming back, before the calls are counted.
        h.Step(0.2f);
        Assert.All(cs, c => Assert.Single(c.Component<Probe>(enemy)!.calls));
    }

    [Fact]
    public void Host_calls_run_on_the_host_only_at_once_when_the_host_sends()
    {
        var (h, cs) = Room("host", "b", "c");
        using var _ = h;
        int enemy = SpawnProbe(h, cs[0], cs, roomObject: true);
        cs[0].Do(() => cs[0].View(enemy)!.Call("RpcChangePlayer", CallTarget.Host, 7));
        // The host is sender and target at once, so the call has already run although no frame has
        // passed.
        Assert.Equal(new[] { "RpcChangePlayer 7" }, cs[0].Component<Probe>(enemy)!.calls);

        cs[1].Do(() => cs[1].View(enemy)!.Call("RpcChangePlayer", CallTarget.Host, 8));
        // The guest's own copy is left alone; the call runs only where the host receives it.
        Assert.Empty(cs[1].Component<Probe>(enemy)!.calls);
        h.RunUntil(() => cs[0].Component<Probe>(enemy)!.calls.Count == 2, "the host handles b's call");
        h.Step(0.2f);
        Assert.Equal("RpcChangePlayer 8", cs[0].Component<Probe>(enemy)!.calls[1]);
        Assert.Empty(cs[1].Component<Probe>(enemy)!.calls);
        Assert.Empty(cs[2].Component<Probe>(enemy)!.calls);
    }

    [Fact]
    public void The_owner_never_runs_an_OthersBuffered_call_even_when_a_later_member_replays_it()
    {
        var (h, cs) = Room("owner", "b");
        using var _ = h;
        int avatar = SpawnProbe(h, cs[0], cs);
        cs[0].Do(() => cs[0].View(avatar)!.Call("RpcShowName", CallTarget.OthersBuffered));
        var late = h.AddClient("late");
        h.Join(late, "R", "Arena");
        // Until late has the object the left side is null, which does not equal 1, so the wait
        // simply goes on.
        h.RunUntil(() => late.Component<Probe>(avatar)?.calls.Count == 1 && cs[1].Component<Probe>(avatar)!.calls.Count == 1, "the others show the name");
        h.Step(0.3f);
        Assert.Empty(cs[0].Component<Probe>(avatar)!.calls);
        Assert.Equal(new[] { "RpcShowName" }, late.Component<Probe>(avatar)!.calls);
    }

    [Fact]
    public void A_late_joiner_replays_creations_and_kept_calls_in_order()
    {
        var (h, cs) = Room("host", "b");
        using var _ = h;
        var items = Enumerable.Range(0, 4).Select(_ => SpawnProbe(h, cs[0], cs, roomObject: true)).ToArray();
        // Three of four items are collected by b; the HUD (scene object, view 5) shows texts in turn.
        foreach (var item in items.Take(3)) cs[1].Do(() => cs[1].View(item)!.Call("DisableTandemItem", CallTarget.AllBuffered));
        cs[0].Do(() =>
        {
            cs[0].View(5)!.Call("TandemShowText", CallTarget.AllBuffered, "3");
            // A call to All reaches those present but is not kept, so b records three texts and
            // the late joiner only two.
            cs[0].View(5)!.Call("TandemShowText", CallTarget.All, "not kept");
            cs[0].View(5)!.Call("TandemShowText", CallTarget.AllBuffered, "2");
            cs[0].View(items[3])!.Call("MoveItemRpc", CallTarget.AllBuffered, new Vector3(4, 0.5f, 2));
        });
        h.RunUntil(() => cs[1].Component<Probe>(5)!.calls.Count == 3, "b sees the HUD texts");

        var late = h.AddClient("late");
        h.Join(late, "R", "Arena");
        // The move of the fourth item was sent last and the replay keeps the order, so its arrival
        // means that everything before it has been handled.
        h.RunUntil(() => late.Component<Probe>(items[3])?.calls.Count == 1, "the late joiner has replayed everything");
        Assert.All(items.Take(3), i => Assert.False(late.View(i)!.sceneObject.activeSelf, "a collected item is hidden"));
        Assert.True(late.View(items[3])!.sceneObject.activeSelf);
        Assert.Equal(new Vector3(4, 0.5f, 2), late.View(items[3])!.transform.position);
        Assert.Equal(new[] { "TandemShowText 3", "TandemShowText 2" }, late.Component<Probe>(5)!.calls);
    }

    [Fact]
    public void Calls_for_missing_objects_unknown_operations_and_bad_arguments_are_dropped_with_a_log_line()
    {
        var (h, cs) = Room("a", "b");
        using var _ = h;
        int probe = SpawnProbe(h, cs[0], cs);
        var a = cs[0].Client;
        // SendCall on the client skips the sender's own view lookup, so the faulty calls really go
        // out and must be turned down by the receiver.
        a.SendCall(4242, CallTarget.Others, "DamageEnemy", new object?[] { 1f, "Head" });
        a.SendCall(probe, CallTarget.Others, "Nothing", Array.Empty<object?>());
        a.SendCall(probe, CallTarget.Others, "SelfDestruct", Array.Empty<object?>());
        a.SendCall(probe, CallTarget.Others, "DamageEnemy", new object?[] { 1 });
        // The integer 1 is not widened to the float parameter: argument types must match exactly.
        a.SendCall(probe, CallTarget.Others, "DamageEnemy", new object?[] { 1, "Head" });
        a.SendCall(probe, CallTarget.Others, "RpcChangePlayer", new object?[] { "7" });
        // The one good call goes last, so once it has arrived the bad ones before it have been
        // dealt with and their log lines can be checked.
        a.SendCall(probe, CallTarget.Others, "DamageEnemy", new object?[] { 5f, "Body" });
        var b = cs[1];
        h.RunUntil(() => b.Component<Probe>(probe)!.calls.Count == 1, "the good call arrives");
        Assert.Equal(new[] { "DamageEnemy 5 Body" }, b.Component<Probe>(probe)!.calls);
        Assert.NotNull(b.View(probe));
        Assert.True(b.Logged("Call \"DamageEnemy\" for view 4242 dropped: no such object here"));
        Assert.True(b.Logged("Call \"Nothing\" for view " + probe + " dropped: no component"));
        Assert.True(b.Logged("Call \"SelfDestruct\" for view " + probe + " dropped: no component"));
        Assert.True(b.Logged("Probe.DamageEnemy takes 2 argument(s), got 1"));
        Assert.True(b.Logged("Probe.DamageEnemy argument 1 should be Single, got Int32"));
        Assert.True(b.Logged("Probe.RpcChangePlayer argument 1 should be Int32, got String"));
    }

    [Fact]
    public void When_the_host_leaves_room_objects_survive_for_the_new_host_and_its_own_objects_go()
    {
        var (h, cs) = Room("host", "b", "c");
        using var _ = h;
        int enemy = SpawnProbe(h, cs[0], cs, roomObject: true);
        int hostAvatar = SpawnProbe(h, cs[0], cs);
        int bAvatar = SpawnProbe(h, cs[1], cs);
        Assert.False(cs[1].View(enemy)!.IsMine);

        cs[0].Client.LeaveRoom(becomeInactive: true);
        var rest = cs.Skip(1).ToArray();
        // Host status must match exactly: true for b and false for c, so two hosts or none would
        // keep the wait running.
        h.RunUntil(() => rest.All(c => c.Client.IsHost == (c == cs[1]) && c.View(hostAvatar) is null), "b is the new host and the old host's avatar is gone");
        h.RunUntil(() => !cs[0].Client.InRoom, "the old host is out");
        Assert.All(rest, c => Assert.NotNull(c.View(enemy)));
        // The room object is not created anew; it keeps its view number and only its owner changes
        // to b.
        Assert.All(rest, c => Assert.Equal(cs[1].Actor, c.View(enemy)!.OwnerActor));
        Assert.True(cs[1].View(enemy)!.IsMine);
        Assert.False(cs[2].View(enemy)!.IsMine);
        Assert.Null(cs[0].View(hostAvatar)); // the leaver's own copies are gone too

        // The new host acts for the room: it creates room objects with fresh view numbers and streams them.
        int next = SpawnProbe(h, cs[1], rest, roomObject: true);
        Assert.DoesNotContain(next, new[] { enemy, hostAvatar, bAvatar });
        // Moving the object on b and seeing it on c shows that the pose is now streamed by the new
        // owner.
        cs[1].Do(() => cs[1].View(enemy)!.transform.position = new Vector3(9, 0, 9));
        h.RunUntil(() => cs[2].Component<Probe>(enemy)!.receivedPosition == new Vector3(9, 0, 9), "c follows the enemy streamed by the new host");
    }

    [Fact]
    public void A_departed_members_objects_are_removed_on_every_client()
    {
        var (h, cs) = Room("a", "b", "c");
        using var _ = h;
        int bAvatar = SpawnProbe(h, cs[1], cs);
        int bItem = SpawnProbe(h, cs[1], cs);
        cs[1].Client.Disconnect();
        h.RunUntil(() => new[] { cs[0], cs[2] }.All(c => c.View(bAvatar) is null && c.View(bItem) is null), "b's objects are gone");
        var late = h.AddClient("late");
        h.Join(late, "R", "Arena");
        // The pause gives a replayed creation time to show up; a departed member's objects must
        // not reach a later joiner.
        h.Step(0.3f);
        Assert.Null(late.View(bAvatar));
    }

    [Fact]
    public void Streams_carry_the_owners_pose_at_the_tick_rate_in_order()
    {
        var (h, cs) = Room("a", "b");
        using var _ = h;
        int avatar = SpawnProbe(h, cs[0], cs);
        var mine = cs[0].Component<Probe>(avatar)!;
        var copy = cs[1].Component<Probe>(avatar)!;
        var rot = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        cs[0].Do(() => cs[0].View(avatar)!.transform.SetPositionAndRotation(new Vector3(1, 2, 3), rot));
        h.RunUntil(() => copy.receivedPosition == new Vector3(1, 2, 3), "the copy hears the pose");
        // Rotations are compared by their dot product, which is close to 1 for nearly equal unit
        // quaternions, so small rounding differences pass.
        Assert.True(Quaternion.Dot(copy.receivedRotation, rot) > 0.9999f);
        int before = mine.streamWrites;
        h.Step(1f);
        // A one-second window can begin just before or just after a tick, so one write more or
        // fewer is accepted.
        Assert.InRange(mine.streamWrites - before, 9, 11); // 10 per second by default
        // Streams run one way: the copy never writes and the owner never reads.
        Assert.Equal(0, copy.streamWrites);
        Assert.Equal(0, mine.streamReads);
    }

    [Fact]
    public void The_level_follows_the_host_for_members_and_later_joiners()
    {
        using var h = new H();
        ProbeContent.AddTo(h);
        var cs = h.StartRoom("R", "Lobby", "host", "b");
        h.RunUntil(() => cs[1].SceneName == "Lobby", "b follows to Lobby");
        cs[0].Do(() => Net.LoadLevel("Arena"));
        h.RunUntil(() => cs[1].SceneName == "Arena", "b follows to Arena");
        cs[0].Do(() => cs[0].View(5)!.Call("TandemShowText", CallTarget.AllBuffered, "20"));
        var late = h.AddClient("late");
        // No level is named here, so the joiner can learn of Arena only from the room.
        h.Join(late, "R");
        h.RunUntil(() => late.SceneName == "Arena" && late.Component<Probe>(5)?.calls.Count == 1, "the late joiner loads Arena and replays the HUD text");
        Assert.Equal("TandemShowText 20", late.Component<Probe>(5)!.calls[0]);
    }

    [Fact]
    public void Room_objects_are_created_by_the_host_only_and_view_numbers_are_the_creators()
    {
        var (h, cs) = Room("host", "b");
        using var _ = h;
        // A guest asking for a room object and a request for an unknown template both return null
        // instead of throwing.
        Assert.Null(cs[1].Do(() => Net.NetSpawnRoomObject("Test/Probe", Vector3.Zero, Quaternion.Identity)));
        Assert.Null(cs[1].Do(() => Net.NetSpawn("Test/Nope", Vector3.Zero, Quaternion.Identity)));
        int v = SpawnProbe(h, cs[1], cs);
        // View numbers are handed out in blocks per member, so integer division by the block size
        // gives back the creator's actor number.
        Assert.Equal(cs[1].Actor, v / Wire.ViewBlock);
        Assert.True(cs[1].View(v)!.IsMine);
        Assert.False(cs[0].View(v)!.IsMine);
        Assert.Equal("b", cs[0].View(v)!.Owner!.Nickname);
    }
}

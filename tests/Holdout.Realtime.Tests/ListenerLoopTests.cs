using System.Buffers.Binary;
using System.Globalization;
using Holdout.Realtime;

namespace Holdout.Realtime.Tests;

public class ListenerLoopTests
{
    // Every 4-byte word of a stream carries its index: a packet handed out again while still queued
    // would show as a stream whose words disagree, or an index going backwards.
    private static byte[] Pose(int index)
    {
        var data = new byte[48];
        for (int o = 0; o < data.Length; o += 4) BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(o), index);
        return data;
    }

    [Fact]
    public void A_room_with_members_on_two_listeners_gets_every_call_in_order_and_every_stream_intact()
    {
        using var net = new TestNet(o => o.Listeners = 2);
        var a = net.Connected("a");
        var b = net.Connected("b", port: net.Server.Ports[1]);
        a.Client.CreateRoom("L");
        net.Until(() => a.Client.InRoom, "a is in L");
        b.Client.JoinRoom("L");
        net.Until(() => b.Client.InRoom, "b is in L");
        int view = a.Client.ViewBase + 1;
        a.Client.SendSpawn(view, false, "Items/Gold", default, System.Numerics.Quaternion.Identity);
        net.Until(() => b.Saw($"spawn {view} Items/Gold"), "b sees a's object");

        const int count = 300;
        for (int i = 0; i < count; i++)
        {
            a.Client.SendStream(view, Pose(i));
            b.Client.SendCall(5, CallTarget.AllBuffered, "TandemShowText", [i.ToString(CultureInfo.InvariantCulture)]);
            if (i % 20 == 0) net.Until(() => true, "a turn of every client");
        }
        var calls = () => a.Events.Where(e => e.StartsWith("call 5 TandemShowText(", StringComparison.Ordinal)).ToList();
        net.Until(() => calls().Count == count && b.StreamData.Count > 0 && BinaryPrimitives.ReadInt32LittleEndian(b.StreamData[^1]) == count - 1,
            "b's calls reach a and a's last stream reaches b");

        Assert.Equal(Enumerable.Range(0, count).Select(i => $"call 5 TandemShowText({i})"), calls());
        int last = -1;
        foreach (var s in b.StreamData)
        {
            int index = BinaryPrimitives.ReadInt32LittleEndian(s);
            Assert.True(s.AsSpan().SequenceEqual(Pose(index)), $"stream {index} arrived with other bytes mixed in");
            Assert.True(index > last, $"stream {index} arrived after {last}");
            last = index;
        }
    }
}

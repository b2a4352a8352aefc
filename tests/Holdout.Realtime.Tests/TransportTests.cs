using System.Reflection;
using Holdout.Realtime.Client;
using Holdout.Realtime.Server;
using LiteNetLib;

namespace Holdout.Realtime.Tests;

public class TransportTests
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    // The library makes a channel on first use without a lock; a client's first send racing the first
    // message it receives then lost one of them for good (a create or join never answered). Both ends
    // must have every channel the protocol uses (streams go unreliable, with no channel) before a second
    // thread can reach the peer.
    [Fact]
    public void Both_ends_of_a_new_connection_have_their_channels_before_anything_is_sent_on_them()
    {
        using var net = new TestNet();
        var a = net.Connected("a");
        // The client may be told before the server has finished admitting it.
        net.Until(() => net.Log.Lines.Any(l => l.Line.Contains(" connected from ")), "the server has admitted the client");

        var client = (LiteNetPeer?)typeof(RoomClient).GetField("peer", Private)!.GetValue(a.Client);
        Assert.NotNull(client);
        var transports = (Array)typeof(RoomServer).GetField("transports", Private)!.GetValue(net.Server)!;
        var server = ((LiteNetManager)transports.GetValue(0)!).FirstPeer;
        Assert.NotNull(server);

        foreach (var (end, peer) in new[] { ("client", client), ("server", server) })
            foreach (var field in new[] { "_reliableChannel" })
            {
                var f = typeof(LiteNetPeer).GetField(field, Private);
                Assert.True(f is not null, $"the transport library has no LiteNetPeer.{field}: check how it makes channels now");
                Assert.True(f.GetValue(peer) is not null, $"the {end}'s {field} is made only on first use, where two threads can race");
            }
        Assert.Equal(0, a.Client.BytesSent);
    }
}

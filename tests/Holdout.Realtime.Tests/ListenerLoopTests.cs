/*
 * Checks that the room server relays messages correctly between members on different listeners,
 * and that it repeats a lost reliable message. Both tests run a TestNet with two clients, a and b,
 * and wait with net.Until for what each client has recorded. The second puts LossyProxy between b
 * and the server: two threads forward datagrams, one each way, while the test switches losses on
 * through shared volatile flags.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Holdout.Realtime;

namespace Holdout.Realtime.Tests;

public class ListenerLoopTests
{
    // Every 4-byte word of a stream carries its index: a packet handed out again while still queued
    // would show as a stream whose words disagree, or an index going backwards.
    private static byte[] Pose(int index)
    {
        // Twelve words of four bytes, all equal: index 258 gives 02 01 00 00 twelve times over.
        var data = new byte[48];
        for (int o = 0; o < data.Length; o += 4) BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(o), index);
        return data;
    }

    [Fact]
    public void A_room_with_members_on_two_listeners_gets_every_call_in_order_and_every_stream_intact()
    {
        using var net = new TestNet(o => o.Listeners = 2);
        var a = net.Connected("a");
        // Puts b on the second listener, so that what a and b send each other has to cross between
        // listeners.
        var b = net.Connected("b", port: net.Server.Ports[1]);
        a.Client.CreateRoom("L");
        net.Until(() => a.Client.InRoom, "a is in L");
        b.Client.JoinRoom("L");
        net.Until(() => b.Client.InRoom, "b is in L");
        int view = a.Client.ViewBase + 1;
        a.Client.SendSpawn(view, false, "Items/Gold", default, System.Numerics.Quaternion.Identity);
        // b must know the object before streams for it start to arrive.
        net.Until(() => b.Saw($"spawn {view} Items/Gold"), "b sees a's object");

        const int count = 300;
        for (int i = 0; i < count; i++)
        {
            // Streams go from a to b while calls go from b to a, so both directions are busy at
            // once.
            a.Client.SendStream(view, Pose(i));
            b.Client.SendCall(5, CallTarget.AllBuffered, "TandemShowText", [i.ToString(CultureInfo.InvariantCulture)]);
            // Happens 15 times, at i = 0, 20 and so on up to 280, so that clients also receive
            // while the sending goes on.
            if (i % 20 == 0) net.Until(() => true, "a turn of every client");
        }
        var calls = () => a.Events.Where(e => e.StartsWith("call 5 TandemShowText(", StringComparison.Ordinal)).ToList();
        // The count check on StreamData comes first because [^1] would throw on an empty list. The
        // last stream carries index 299.
        net.Until(() => calls().Count == count && b.StreamData.Count > 0 && BinaryPrimitives.ReadInt32LittleEndian(b.StreamData[^1]) == count - 1,
            "b's calls reach a and a's last stream reaches b");

        Assert.Equal(Enumerable.Range(0, count).Select(i => $"call 5 TandemShowText({i})"), calls());
        int last = -1;
        foreach (var s in b.StreamData)
        {
            int index = BinaryPrimitives.ReadInt32LittleEndian(s);
            Assert.True(s.AsSpan().SequenceEqual(Pose(index)), $"stream {index} arrived with other bytes mixed in");
            // Gaps are allowed but repeats and steps back are not: 3, 5, 9 passes, while 5, 5 or
            // 5, 3 fails. Starting from -1 lets index 0 through.
            Assert.True(index > last, $"stream {index} arrived after {last}");
            last = index;
        }
    }

    // The pass over every member is turned off here, and once the relay is lost the member is silent
    // (the proxy drops all it sends): only the visits of members with reliable messages in flight can
    // send the relay again.
    [Fact]
    public void A_lost_reliable_relay_is_sent_again_while_its_recipient_is_silent()
    {
        // Ten minutes, so that the full pass does not come round while the test runs.
        using var net = new TestNet(o => o.FullPassMs = 600_000);
        using var proxy = new LossyProxy(net.Server.Port);
        var a = net.Connected("a");
        a.Client.CreateRoom("P");
        net.Until(() => a.Client.InRoom, "a is in P");
        var b = net.Connected("b", port: proxy.Port);
        b.Client.JoinRoom("P");
        net.Until(() => b.Client.InRoom, "b is in P");

        // Set only once b is in P, because joining needs traffic both ways. Both switches are on
        // before the call is sent, so its relay meets them.
        proxy.LoseNextReliableToClient = true;
        proxy.SilenceClient = true;
        a.Client.SendCall(5, CallTarget.Others, "TandemShowText", ["once"]);
        // Makes sure a datagram was really dropped, so the next wait is not met by a first
        // delivery.
        net.Until(() => proxy.Lost > 0, "the relay to b is lost");
        net.Until(() => b.Saw("call 5 TandemShowText(once)"), "the relay is sent again and reaches b");
    }

    /// <summary>Forwards datagrams between one client and the server; can lose the next reliable one to the client and everything from it.</summary>
    private sealed class LossyProxy : IDisposable
    {
        /// <summary>
        /// The client talks to outer and the server to inner, so the server sees inner's port as
        /// the client's address.
        /// </summary>
        private readonly Socket outer = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly Socket inner = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly Thread up, down;
        /// <summary>
        /// Null until the client has sent something; datagrams from the server are dropped until
        /// then.
        /// </summary>
        private EndPoint? client;
        private volatile bool stopped;
        public volatile bool LoseNextReliableToClient, SilenceClient;
        /// <summary>
        /// Only the down thread adds to this, so a plain increment loses no count.
        /// </summary>
        public volatile int Lost;

        public LossyProxy(int serverPort)
        {
            outer.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            inner.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Fixes the peer, so Send needs no address and only datagrams from the server are
            // received.
            inner.Connect(new IPEndPoint(IPAddress.Loopback, serverPort));
            // Without a timeout a pump could wait forever in ReceiveFrom and Dispose would hang in
            // Join.
            outer.ReceiveTimeout = inner.ReceiveTimeout = 100;
            up = new Thread(() => Pump(outer, fromClient: true)) { IsBackground = true };
            down = new Thread(() => Pump(inner, fromClient: false)) { IsBackground = true };
            up.Start();
            down.Start();
        }

        public int Port => ((IPEndPoint)outer.LocalEndPoint!).Port;

        private void Pump(Socket from, bool fromClient)
        {
            var buffer = new byte[2048];
            while (!stopped)
            {
                int n;
                EndPoint sender = new IPEndPoint(IPAddress.Any, 0);
                // A timeout also ends up in the catch, which goes back to look at stopped.
                try { n = from.ReceiveFrom(buffer, ref sender); }
                catch (SocketException) { continue; }
                if (fromClient)
                {
                    // Noted even while the client is silenced, since the server's datagrams must
                    // still reach it.
                    client = sender;
                    if (!SilenceClient) inner.Send(buffer.AsSpan(0, n));
                    continue;
                }
                // The transport's channeled (1), reliable merged (2) and merged (13) datagrams carry reliable messages.
                if (LoseNextReliableToClient && (buffer[0] & 0x1F) is 1 or 2 or 13)
                {
                    // Switches itself off, so exactly one datagram is lost and the repeat gets
                    // through. The mask ignores the top three bits: a first byte of 0x41 counts as
                    // 1.
                    LoseNextReliableToClient = false;
                    Lost++;
                    continue;
                }
                if (client is { } c) outer.SendTo(buffer.AsSpan(0, n), c);
            }
        }

        public void Dispose()
        {
            // The threads must end before the sockets are disposed, or a pump could use a closed
            // one. Each join takes about 100 ms at most when nothing arrives.
            stopped = true;
            up.Join();
            down.Join();
            outer.Dispose();
            inner.Dispose();
        }
    }
}

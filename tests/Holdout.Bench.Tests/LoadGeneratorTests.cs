using Holdout.Realtime.Server;

namespace Holdout.Bench.Tests;

public sealed class LoadGeneratorTests
{
    private const int Rooms = 2, Backlog = 10;

    [LinuxFact]
    public void Members_in_rooms_get_every_call_in_order_and_pump_messages_without_allocating_per_message()
    {
        using var server = new RoomServer(new RoomServerOptions
        {
            Port = 0, RequireToken = true, TokenSecret = SimMember.Secret,
            MaxMessagesPerSecond = 100_000, MaxBufferedCalls = 1_000_000, DisconnectTimeoutMs = 15000,
        });
        server.Start();
        int port = server.Ports[0];
        var members = Enumerable.Range(0, Rooms * 4).Select(i => new LoadMember(i, port, SimMember.Secret)).ToArray();
        using var pump = new LoadPump(members);
        try
        {
            double deadline = BenchClock.Now() + 20;
            foreach (var m in members) m.Connect();
            pump.Run(() => members.All(m => m.State == LoadMember.Phase.Connected) || BenchClock.Now() > deadline, load: false);
            foreach (var m in members.Where(m => m.Index % 4 == 0)) m.CreateRoom("r" + m.Index / 4);
            pump.Run(() => members.Where(m => m.Index % 4 == 0).All(m => m.InRoom) || BenchClock.Now() > deadline, load: false);
            foreach (var m in members.Where(m => m.Index % 4 != 0)) m.JoinRoom("r" + m.Index / 4);
            pump.Run(() => members.All(m => m.InRoom) || BenchClock.Now() > deadline, load: false);
            Assert.All(members, m => Assert.True(m.InRoom, $"member {m.Index}: {m.State} {m.FailReason}"));
            foreach (var m in members) m.SpawnAvatar();

            BenchClock.MeasureFrom = 0;
            BenchClock.MeasureTo = double.MaxValue;
            // Each member owes a backlog of streams and calls: it catches up at once.
            SendBacklog(members, pump, deadline);
            Assert.All(members, m => Assert.True(m.Received >= 3 * Backlog, $"member {m.Index} got {m.Received} calls"));
            Assert.All(members, m => Assert.Equal(0, m.Gaps));
            Assert.True(pump.Latencies.Count >= members.Length * 3 * 2 * Backlog, $"{pump.Latencies.Count} latencies");
            Assert.True(pump.Lag.Count >= members.Length * Backlog, $"{pump.Lag.Count} send lags");

            // A second backlog warms each member's packet pool to the bursts a server that flushes per
            // batch sends; the next two are counted, on the pump's thread, where the transport runs too.
            // A pool may still grow by a packet in one of them (a burst larger than any before), so the
            // smaller count is judged: an allocation per message shows in both.
            SendBacklog(members, pump, deadline);
            long allocated = long.MaxValue, messages = 0;
            for (int round = 0; round < 2; round++)
            {
                long received = pump.Latencies.Count;
                long before = GC.GetAllocatedBytesForCurrentThread();
                SendBacklog(members, pump, deadline);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                long count = pump.Latencies.Count - received;
                Assert.True(count >= members.Length * 3 * 2 * Backlog, $"{count} messages");
                if (bytes < allocated) (allocated, messages) = (bytes, count);
            }
            // A packet or an address object per datagram would be several times this.
            Assert.True(allocated < 16 * messages, $"{allocated} bytes allocated for {messages} messages");
        }
        finally
        {
            BenchClock.MeasureFrom = BenchClock.MeasureTo = double.MaxValue;
            foreach (var m in members) m.Dispose();
        }
    }

    [LinuxTheory]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, false)]
    [InlineData(false, 0, true)]
    [InlineData(true, 2, true)]
    public void A_datagram_is_taken_for_a_member_only_from_its_server_and_to_its_address(bool fromServer, int to, bool stray)
    {
        using var server = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        using var other = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        server.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        other.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int port = ((System.Net.IPEndPoint)server.LocalEndPoint!).Port;
        // Members 0 and 1 of this pump; member 2 is no member of it.
        var members = new[] { new LoadMember(0, port, SimMember.Secret), new LoadMember(1, port, SimMember.Secret) };
        using var pump = new LoadPump(members);
        var destination = new System.Net.IPEndPoint(new System.Net.IPAddress(LoadSocket.AddressOf(to)), pump.Socket.Port);
        (fromServer ? server : other).SendTo(new byte[] { 0, 1, 2 }, destination);
        double until = BenchClock.Now() + 0.2;
        pump.Run(() => BenchClock.Now() > until, load: false);
        Assert.Equal(stray ? 1 : 0, pump.Strays);
    }

    [Theory]
    [InlineData(0, "127.1.1.1")]
    [InlineData(249, "127.1.1.250")]
    [InlineData(250, "127.1.2.1")]
    [InlineData(62_499, "127.1.250.250")]
    [InlineData(62_500, "127.2.1.1")]
    [InlineData(25_000 + 7, "127.1.101.8")]
    public void Member_addresses_are_loopback_addresses_of_their_own_that_map_back_to_the_member(int index, string address)
    {
        uint a = LoadSocket.AddressOf(index);
        Assert.Equal(address, new System.Net.IPAddress(a).ToString());
        Assert.Equal(index, LoadSocket.IndexOf(a));
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.1.0.1")]
    [InlineData("127.1.1.0")]
    [InlineData("127.1.251.1")]
    [InlineData("127.1.1.251")]
    [InlineData("10.1.1.1")]
    public void Addresses_no_member_has_map_to_none(string address)
    {
        uint a = BitConverter.ToUInt32(System.Net.IPAddress.Parse(address).GetAddressBytes());
        Assert.Equal(-1, LoadSocket.IndexOf(a));
    }

    private static void SendBacklog(LoadMember[] members, LoadPump pump, double deadline)
    {
        double now = BenchClock.Now();
        var expected = members.Select(m => m.Received + 3 * Backlog).ToArray();
        // Every call and every stream of the backlog from the other three (streams travel unacknowledged: on loopback none is lost).
        long latencies = pump.Latencies.Count + members.Length * 3 * 2 * Backlog;
        foreach (var m in members)
        {
            m.NextStream = now - Backlog * 0.1 + 0.01;
            m.NextCall = now - Backlog * 0.5 + 0.01;
        }
        pump.Run(() => members.All(m => m.Received >= expected[Array.IndexOf(members, m)]) && pump.Latencies.Count >= latencies || BenchClock.Now() > deadline, load: true);
    }
}

/// <summary>The generator's socket and pump are Linux's (epoll, recvmmsg, sendmmsg, IP_PKTINFO).</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute() { if (!OperatingSystem.IsLinux()) Skip = "the load generator runs on Linux only"; }
}

/// <summary>The generator waits on its sockets with epoll.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() { if (!OperatingSystem.IsLinux()) Skip = "the load generator runs on Linux only (epoll)"; }
}

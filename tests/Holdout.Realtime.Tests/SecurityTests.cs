using Holdout.Realtime.Auth;
using Holdout.Realtime.Client;
using Holdout.Realtime.Protocol;

namespace Holdout.Realtime.Tests;

public class SecurityTests
{
    private const string Secret = "test-secret-of-enough-length-0123456789";

    [Theory]
    [InlineData("valid", true, null)]
    [InlineData("expired", false, "token expired")]
    [InlineData("forged", false, "bad signature")]
    [InlineData("other-app", false, "another application")]
    [InlineData("missing", false, "missing")]
    public void Tokens_are_checked_when_required(string kind, bool accepted, string? reason)
    {
        using var net = new TestNet(o => { o.RequireToken = true; o.TokenSecret = Secret; });
        var now = DateTimeOffset.UtcNow;
        string token = kind switch
        {
            "valid" => RealtimeToken.Create(Secret, "p1", "holdout", now, TimeSpan.FromMinutes(5)),
            "expired" => RealtimeToken.Create(Secret, "p1", "holdout", now.AddHours(-2), TimeSpan.FromMinutes(5)),
            "forged" => RealtimeToken.Create("another-secret-of-enough-length-xyz", "p1", "holdout", now, TimeSpan.FromMinutes(5)),
            "other-app" => RealtimeToken.Create(Secret, "p1", "elsewhere", now, TimeSpan.FromMinutes(5)),
            _ => "",
        };
        var c = net.Client("p", rc =>
        {
            rc.CustomAuth = new CustomAuth();
            rc.CustomAuth.Add("username", "p1");
            rc.CustomAuth.Add("token", token);
        });
        c.Client.Connect();
        net.Until(() => c.Client.State == ClientState.Connected || c.Disconnected is not null, "the connection is decided");
        if (accepted) Assert.Equal(ClientState.Connected, c.Client.State);
        else Assert.Contains(reason!, c.Disconnected);
    }

    [Fact]
    public void A_token_for_another_player_is_refused()
    {
        using var net = new TestNet(o => { o.RequireToken = true; o.TokenSecret = Secret; });
        var c = net.Client("p", rc =>
        {
            rc.CustomAuth = new CustomAuth();
            rc.CustomAuth.Add("username", "mallory");
            rc.CustomAuth.Add("token", RealtimeToken.Create(Secret, "alice", "holdout", DateTimeOffset.UtcNow, TimeSpan.FromMinutes(5)));
        });
        c.Client.Connect();
        net.Until(() => c.Disconnected is not null, "refused");
        Assert.Contains("another player", c.Disconnected);
    }

    [Fact]
    public void Malformed_and_oversized_floods_get_the_sender_disconnected_and_leave_other_rooms_working()
    {
        using var net = new TestNet(o => { o.MaxViolations = 20; o.MaxMessageBytes = 1024; });
        var a = net.Connected("a");
        a.Client.CreateRoom("Good");
        net.Until(() => a.Client.InRoom, "a in Good");
        var b = net.Connected("b");
        b.Client.JoinRoom("Good");
        net.Until(() => b.Client.InRoom, "b in Good");

        var bad = net.Connected("bad");
        bad.Client.CreateRoom("Bad");
        net.Until(() => bad.Client.InRoom, "bad in its room");
        var rnd = new Random(7);
        var garbage = new List<byte[]>
        {
            Array.Empty<byte>(),
            new byte[] { 9 },                                   // wrong version
            new byte[] { Wire.Version, 200 },                    // unknown kind
            new byte[] { Wire.Version, (byte)MessageKind.Call, 1, 2 }, // truncated
            new PacketWriter().Begin(MessageKind.Call).I32(5).U8(9).Str("X").U8(0).ToArray(), // bad target
            new PacketWriter().Begin(MessageKind.TimeReply).F64(0).F64(0).ToArray(),          // server-only kind
            new PacketWriter().Begin(MessageKind.Spawn).I32(3_000_001).Bool(false).Str("Items/Gold").Vec3(default).Quat(default).ToArray(), // another's view block
            new byte[4000],                                    // oversized
        };
        for (int i = 0; i < 40; i++)
        {
            var junk = new byte[rnd.Next(1, 64)];
            rnd.NextBytes(junk);
            junk[0] = Wire.Version;
            garbage.Add(junk);
        }
        foreach (var g in garbage)
        {
            if (g.Length == 0) continue;
            bad.Client.SendRaw(g);
        }
        net.Until(() => bad.Disconnected is not null, "the flooder is disconnected");
        Assert.Contains("rule breaks", bad.Disconnected);

        // The good room still relays.
        a.Client.SendCall(7, CallTarget.All, "Ping", new object?[] { 1, 2.5f, "x" });
        net.Until(() => b.Events.Contains("call 7 Ping(1,2.5,x)"), "the good room still works");
        Assert.Equal(2, net.Server.Counters.ConnectedMembers);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_message_flood_over_the_rate_is_dropped_and_ends_in_disconnection(bool streams)
    {
        using var net = new TestNet(o => { o.MaxMessagesPerSecond = 50; o.MaxViolations = 30; });
        var a = net.Connected("a");
        a.Client.CreateRoom("R");
        net.Until(() => a.Client.InRoom, "a in R");
        var b = net.Connected("b");
        b.Client.JoinRoom("R");
        net.Until(() => b.Client.InRoom, "b in R");
        int view = a.Client.ViewBase + 1;
        if (streams)
        {
            a.Client.SendSpawn(view, false, "Items/Gold", default, System.Numerics.Quaternion.Identity);
            net.Until(() => b.Saw($"spawn {view} Items/Gold"), "b sees the object");
        }
        // Streams take the server's own path for them; the limit must hold there too.
        for (int i = 0; i < 200; i++)
            if (streams) a.Client.SendStream(view, new byte[] { (byte)i });
            else a.Client.SendCall(7, CallTarget.Others, "Spam", new object?[] { i });
        net.Until(() => a.Disconnected is not null, "the flooder is disconnected");
        Assert.Contains("message rate", a.Disconnected);
        // Relayed calls travel on the same ordered channel as the host change, so they are all in by
        // then; streams travel apart and may still be on the way.
        int Received() => b.Events.Count(e => e.StartsWith(streams ? $"stream {view}" : "call 7 Spam", StringComparison.Ordinal));
        net.Until(() => b.Saw("host 2") && Received() >= 1, "b takes over the room and got some of the flood");
        Assert.InRange(Received(), 1, 50);
    }
}

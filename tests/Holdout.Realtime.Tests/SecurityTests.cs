/*
 * Checks how the server handles clients that break its rules: bad or borrowed tokens, malformed
 * and oversized messages, and bursts over the message rate. Each test starts a TestNet with the
 * options it needs, and reads the verdict from the reason the client was given when disconnected.
 * SendRaw is used to put bytes on the wire that the client's normal methods would not send, or not
 * as fast. The flood and burst tests also watch a second member, to see that the room goes on for
 * the others.
 */
using Holdout.Realtime.Auth;
using Holdout.Realtime.Client;
using Holdout.Realtime.Protocol;

namespace Holdout.Realtime.Tests;

public class SecurityTests
{
    /// <summary>
    /// Given to the server and used to sign the tokens, so that a token fails for its signature
    /// only where a test signs with another secret.
    /// </summary>
    private const string Secret = "test-secret-of-enough-length-0123456789";

    /// <summary>
    /// The reason is a fragment looked for in the disconnect text; it is null for the accepted
    /// case, which does not read it.
    /// </summary>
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
        // Each refused kind differs from the valid one in a single point: time, secret,
        // application, or no token at all. The expired one was issued 120 minutes ago for 5, so it
        // ran out 115 minutes ago.
        string token = kind switch
        {
            "valid" => RealtimeToken.Create(Secret, "p1", "holdout", now, TimeSpan.FromMinutes(5)),
            "expired" => RealtimeToken.Create(Secret, "p1", "holdout", now.AddHours(-2), TimeSpan.FromMinutes(5)),
            "forged" => RealtimeToken.Create("another-secret-of-enough-length-xyz", "p1", "holdout", now, TimeSpan.FromMinutes(5)),
            "other-app" => RealtimeToken.Create(Secret, "p1", "elsewhere", now, TimeSpan.FromMinutes(5)),
            _ => "",
        };
        // Uses Client and not Connected, because Connected waits for success and would time out on
        // a refusal. The setup puts the credentials in place before Connect is called.
        var c = net.Client("p", rc =>
        {
            rc.CustomAuth = new CustomAuth();
            rc.CustomAuth.Add("username", "p1");
            rc.CustomAuth.Add("token", token);
        });
        c.Client.Connect();
        // Either outcome ends the wait, so a wrong verdict fails at once in the check below
        // instead of running into the timeout.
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
            // Secret, application and lifetime are all in order here. Only the name in the token
            // differs from the username, so the refusal must come from comparing the two.
            rc.CustomAuth.Add("token", RealtimeToken.Create(Secret, "alice", "holdout", DateTimeOffset.UtcNow, TimeSpan.FromMinutes(5)));
        });
        c.Client.Connect();
        net.Until(() => c.Disconnected is not null, "refused");
        Assert.Contains("another player", c.Disconnected);
    }

    [Fact]
    public void Malformed_and_oversized_floods_get_the_sender_disconnected_and_leave_other_rooms_working()
    {
        // The limits are set low so that the list below passes them: 47 messages are sent against
        // 20 allowed violations, and the 4,000-byte one is over 1,024.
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
        // A fixed seed gives the same junk on each run, so a failure can be repeated.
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
            // With the right version in front, the junk gets past the version check and reaches
            // the parsing behind it. Lengths run from 1 to 63, as the upper bound of Next is
            // exclusive.
            junk[0] = Wire.Version;
            garbage.Add(junk);
        }
        foreach (var g in garbage)
        {
            // Leaves out the empty entry, so 47 of the 48 are sent.
            if (g.Length == 0) continue;
            bad.Client.SendRaw(g);
        }
        net.Until(() => bad.Disconnected is not null, "the flooder is disconnected");
        Assert.Contains("rule breaks", bad.Disconnected);

        // The good room still relays.
        a.Client.SendCall(7, CallTarget.All, "Ping", new object?[] { 1, 2.5f, "x" });
        net.Until(() => b.Events.Contains("call 7 Ping(1,2.5,x)"), "the good room still works");
        // Only a and b are left, so the flooder is no longer counted as connected.
        Assert.Equal(2, net.Server.Counters.ConnectedMembers);
    }

    /// <summary>
    /// A 2,000-call burst from one member: either every call reaches the other member in order and the
    /// sender stays, or the sender is disconnected with the reason. Never part of it with the sender still in.
    /// </summary>
    [Theory]
    [InlineData("calls, paced by the client", true, false)]
    [InlineData("calls, sent past the client's pacing", false, false)]
    [InlineData("streams, sent past the client's pacing", false, true)]
    public void A_burst_over_the_rate_is_all_delivered_or_ends_in_disconnection(string what, bool paced, bool streams)
    {
        // A loop of 2,000 messages is ten times the allowed burst of 200 and twice what one second
        // allows, so it can only get through if it is spread over time.
        using var net = new TestNet(o => { o.MaxMessagesPerSecond = 1000; o.MessageBurst = 200; });
        var a = net.Connected("a");
        a.Client.CreateRoom("R");
        net.Until(() => a.Client.InRoom, "a in R");
        var b = net.Connected("b");
        b.Client.JoinRoom("R");
        net.Until(() => b.Client.InRoom, "b in R");
        int view = a.Client.ViewBase + 1;
        a.Client.SendSpawn(view, false, "Items/Gold", default, System.Numerics.Quaternion.Identity);
        // The object must exist and belong to a before the burst; otherwise a could be
        // disconnected for rule breaks and not for its rate.
        net.Until(() => b.Saw($"spawn {view} Items/Gold"), "b sees the object");

        const int burst = 2000;
        var w = new PacketWriter();
        for (int i = 0; i < burst; i++)
        {
            // SendCall queues in the client when the rate is reached, while SendRaw goes past that
            // queue. For streams, i serves as the rising sequence number, so none is dropped for
            // being older than the last.
            if (paced) a.Client.SendCall(view, CallTarget.AllBuffered, "Spam", new object?[] { i });
            else if (streams) a.Client.SendRaw(StreamMsg.Write(w, view, (ushort)i, new byte[] { (byte)ValueTag.Int, 1, 0, 0, 0 }).Span, reliable: false);
            else a.Client.SendRaw(new CallMsg(view, CallTarget.AllBuffered, "Spam", new object?[] { i }).Write(w).Span);
        }
        var received = new List<string>();
        // Matches by prefix, because a call's event text ends with its arguments.
        int Received() => b.Events.Count(e => e.StartsWith(streams ? $"stream {view}" : $"call {view} Spam", StringComparison.Ordinal));
        if (paced)
        {
            net.Until(() => Received() == burst, $"{what}: all {burst} arrive", seconds: 20);
            // Comparing whole sequences shows that nothing was lost, doubled or reordered: Spam(0)
            // up to Spam(1999).
            Assert.Equal(Enumerable.Range(0, burst).Select(i => $"call {view} Spam({i})"), b.Events.Where(e => e.StartsWith($"call {view} Spam", StringComparison.Ordinal)));
            Assert.True(a.Client.InRoom && a.Disconnected is null, $"{what}: the sender stays in the room");
            // Nothing may be left waiting in the client once everything has arrived.
            Assert.Equal(0, a.Client.PacedMessages);
        }
        else
        {
            net.Until(() => a.Disconnected is not null, $"{what}: the sender is disconnected (b got {Received()}, a {a.Client.State}, server {net.Server.Counters}, log {string.Join(" | ", net.Log.Lines.TakeLast(4).Select(l => l.Line))})");
            Assert.Contains("messages per second", a.Disconnected);
            // The sender created the room, so it is actor 1 and the host; its removal must show as
            // both a departure and a change of host to b.
            net.Until(() => b.Saw("member left 1") && b.Saw("host 2"), $"{what}: the others see the sender leave");
            // At least one message got through before the limit struck, and at least one did not.
            Assert.InRange(Received(), 1, burst - 1);
        }
    }
}

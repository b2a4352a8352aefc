using System.Diagnostics;
using System.Text;
using Holdout.Realtime.Auth;
using Holdout.Realtime.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Holdout.Realtime.Server;

// Who gets in, and who is put out: connection requests, message rates, rule breaks.
public sealed partial class RoomServer
{
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        string userId;
        ConnectRequest hello;
        try
        {
            var r = new PacketReader(new ReadOnlySpan<byte>(request.Data.RawData, request.Data.Position, request.Data.AvailableBytes), options.MaxStringBytes);
            hello = ConnectRequest.Read(ref r);
            if (hello.AppId != options.AppId) { Reject(request, "unknown application"); return; }
            userId = hello.UserName;
            if (options.RequireToken)
            {
                if (!RealtimeToken.TryValidate(hello.Token, options.TokenSecret!, options.AppId, DateTimeOffset.UtcNow, out var player, out var reason))
                {
                    Reject(request, "authentication failed: " + reason);
                    return;
                }
                if (hello.UserName.Length > 0 && hello.UserName != player) { Reject(request, "authentication failed: token names another player"); return; }
                userId = player;
            }
            if (userId.Length == 0) userId = "anonymous-" + request.RemoteEndPoint.Port;
        }
        catch (ProtocolException e)
        {
            Reject(request, "malformed connection request: " + e.Message);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            logger.LogError(e, "Connection request from {Endpoint} could not be handled", request.RemoteEndPoint);
            Reject(request, "the server could not handle the request");
            return;
        }
        var peer = request.Accept();
        // Before the peer is in reach of the other listeners' threads.
        RoomTransport.PrepareChannels(peer);
        // The limits go first, so the client paces what it sends under them.
        peer.Send(new WelcomeMsg(options.MaxMessagesPerSecond, options.MessageBurst).Write(new PacketWriter(16)).Span, DeliveryMethod.ReliableOrdered);
        var m = new ServerMember { Peer = peer, UserId = userId, Nickname = hello.Nickname };
        peer.Tag = m;
        lock (gate)
        {
            members.Add(m);
            Counters.ConnectedMembers = members.Count;
        }
        logger.LogInformation("Member {User} connected from {Endpoint}", userId, request.RemoteEndPoint);
    }

    private void Reject(LiteConnectionRequest request, string reason)
    {
        refusals.Write(LogLevel.Warning, reason, $"Connection from {request.RemoteEndPoint} refused: {reason}");
        request.Reject(Encoding.UTF8.GetBytes(reason));
    }

    /// <summary>
    /// Takes one message from the member's token bucket (refilled at the rate, up to the burst); false
    /// when it is empty. A member's messages arrive on one receive thread, but the lock keeps the
    /// count exact regardless.
    /// </summary>
    private bool TakeToken(ServerMember m)
    {
        lock (m)
        {
            long now = Stopwatch.GetTimestamp();
            double burst = Math.Max(1, options.MessageBurst);
            if (double.IsNaN(m.Tokens)) m.Tokens = burst;
            else m.Tokens = Math.Min(burst, m.Tokens + (now - m.RefilledAtTicks) * (double)options.MaxMessagesPerSecond / Stopwatch.Frequency);
            m.RefilledAtTicks = now;
            if (m.Tokens < 1) return false;
            m.Tokens -= 1;
            return true;
        }
    }

    /// <summary>
    /// A member over its message budget leaves at once, told why: dropping its messages while it stays
    /// would leave the calls it already ran on itself unmatched on everyone else.
    /// </summary>
    private void RateExceeded(ServerMember m)
    {
        Counters.RuleBreaks++;
        Kick(m, $"sent more than {options.MaxMessagesPerSecond} messages per second (burst {options.MessageBurst}); a message over the limit would have been lost");
    }

    private void Violation(ServerMember m, string what)
    {
        m.Violations++;
        Counters.RuleBreaks++;
        logger.LogWarning("Rule break by {Member}: {What} (dropped; {Count} of {Max})", m.ToString(), what, m.Violations, options.MaxViolations);
        if (m.Violations >= options.MaxViolations) Kick(m, "too many rule breaks: " + what);
    }

    private void Kick(ServerMember m, string reason)
    {
        if (m.Kicked) return;
        m.Kicked = true;
        logger.LogWarning("Disconnecting {Member}: {Reason}", m.ToString(), reason);
        if (m.Room is not null) LeaveRoom(m, becomeInactive: false, notify: false);
        lobby.Remove(m);
        m.Peer.NetManager.DisconnectPeer(m.Peer, Encoding.UTF8.GetBytes(reason));
    }
}

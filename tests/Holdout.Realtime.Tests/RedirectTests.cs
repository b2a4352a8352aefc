using Holdout.Realtime.Protocol;
using Holdout.Realtime.Server;

namespace Holdout.Realtime.Tests;

/// <summary>The client's side of a redirect, against a server whose directory says where rooms are (no Redis needed).</summary>
public sealed class RedirectTests
{
    /// <summary>Sends every join by name of an unknown room to one address, and creations there too.</summary>
    private sealed class PointingDirectory(NodeEndpoint target) : IRoomDirectory
    {
        public void RoomChanged(DirectoryRoom room) { }
        public void RoomClosed(string name) { }
        public NodeEndpoint? PlaceNewRoom() => target;
        public NodeEndpoint? FindOpenRoom() => null;
        public NodeEndpoint? Locate(string roomName) => target;
        public Task<NodeEndpoint?> LookupAsync(string roomName) => Task.FromResult<NodeEndpoint?>(target);
        public Task<bool> ClaimAsync(string roomName) => Task.FromResult(true);
        public void ProbeAnswered(long nonce) { }
    }

    [Fact]
    public void A_client_sent_to_a_node_that_does_not_answer_returns_and_gets_the_failure_callback()
    {
        int dead;
        using (var probe = new System.Net.Sockets.UdpClient(0)) dead = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var net = new TestNet();
        net.Server.UseDirectory(new PointingDirectory(new NodeEndpoint("gone", "127.0.0.1", dead)));
        var c = net.Connected("c");
        c.Client.JoinLobby();
        net.Until(() => c.Saw("lobby"), "c joins the lobby");
        string home = c.Client.NodeAddress;

        c.Client.JoinRoom("Elsewhere");
        net.Until(() => c.Events.Any(e => e.StartsWith("join failed", StringComparison.Ordinal)), "the join fails after the hop", 15);
        Assert.Equal(["connected", "lobby", "join failed: the node that holds the room could not be reached"], c.Events);
        Assert.Equal(home, c.Client.NodeAddress);
        net.Until(() => c.Client.InLobby, "c is back in the lobby of the node it came from");
        Assert.Equal(["connected", "lobby", "join failed: the node that holds the room could not be reached"], c.Events);
        Assert.Null(c.Disconnected);

        // Carried out where it arrived: a creation sent here by another node is not sent on again.
        c.Client.SendRaw(new ArrivedMsg().Write(new PacketWriter()).Span);
        c.Client.CreateRoom("Here");
        net.Until(() => c.Saw("joined Here"), "the arrived creation stays on this node");
        Assert.Equal(1, c.Client.Redirects);
    }
}

using Holdout.Realtime.Protocol;
using LiteNetLib;

namespace Holdout.Realtime.Client;

/// <summary>
/// Following a room node's redirect: the client leaves that node, connects to the one named with the
/// same authentication values, and sends its join or create again there. The callbacks are those of
/// one node: the hop raises no disconnection or connection, only the answer to the operation. When the
/// named node cannot be reached the client returns to the node it came from and the operation fails.
/// </summary>
public sealed partial class RoomClient
{
    private byte[]? pendingOperation;
    private Operation pendingKind;
    private volatile LiteNetPeer? abandonedPeer;
    private string nodeHost = "";
    private int nodePort;
    private string? hopFromHost;
    private int hopFromPort;
    private bool hopping, fallingBack, rejoinLobby, lobbyRejoinPending;

    /// <summary>The node ("host:port") this client is connected to: after a redirect, not the one in the settings.</summary>
    public string NodeAddress { get; private set; } = "";

    /// <summary>Redirects followed since the client was created.</summary>
    public int Redirects { get; private set; }

    private void SendOperation<T>(Operation kind, T message) where T : IMessage<T>
    {
        pendingKind = kind;
        pendingOperation = message.Write(new PacketWriter(64)).ToArray();
        Send(message);
    }

    private void FollowRedirect(RedirectMsg redirect)
    {
        var (op, host, port) = redirect;
        if (pendingOperation is null || op != pendingKind || peer is null || hopping || State != ClientState.Joining) return;
        hopFromHost = nodeHost;
        hopFromPort = nodePort;
        hopping = true;
        rejoinLobby = InLobby;
        InLobby = false;
        var old = peer;
        abandonedPeer = old;
        peer = null;
        net.DisconnectPeer(old);
        bestRtt = double.MaxValue; // the new node keeps its own clock
        lock (sendGate) tokens = double.NaN; // and its own send budget for this client
        Redirects++;
        ConnectPeer(host, port);
        Flush();
    }

    /// <summary>Connected after a redirect: carries the operation out there. True when the connection was a hop's.</summary>
    private bool ArrivedAfterRedirect()
    {
        if (!hopping) return false;
        hopping = false;
        if (LocalParticipant.Properties.Count > 0) SendMemberProps(LocalParticipant.Properties);
        if (rejoinLobby)
        {
            lobbyRejoinPending = true;
            Send(new JoinLobbyMsg());
        }
        if (fallingBack)
        {
            fallingBack = false;
            Fail(pendingKind, FailureCode.NodeUnreachable, "the node that holds the room could not be reached");
            return true;
        }
        // Behind what waited during the hop, and paced as every reliable message is.
        Send(new ArrivedMsg());
        lock (sendGate)
        {
            if (paced.Count == 0 && TakeToken()) peer!.Send(pendingOperation!, DeliveryMethod.ReliableOrdered);
            else paced.Enqueue(pendingOperation!);
        }
        Flush();
        return true;
    }

    /// <summary>A hop's connection failed: back to the node it came from (once). False when the disconnection is the caller's to report.</summary>
    private bool RedirectFailed()
    {
        if (!hopping) return false;
        if (fallingBack || hopFromHost is null)
        {
            hopping = fallingBack = false;
            return false;
        }
        fallingBack = true;
        ConnectPeer(hopFromHost, hopFromPort);
        Flush();
        return true;
    }

    private void CancelRedirect() => hopping = fallingBack = false;

    private bool TakeLobbyRejoin()
    {
        bool was = lobbyRejoinPending;
        lobbyRejoinPending = false;
        return was;
    }

    private void Fail(Operation op, int code, string message)
    {
        State = ClientState.Connected;
        if (op == Operation.CreateRoom && inFlightCreate > 0) Interlocked.Decrement(ref inFlightCreate);
        if (op == Operation.JoinRandom) Raise(c => c.OnRandomJoinFailed(code, message));
        else if (op == Operation.CreateRoom) Raise(c => c.OnRoomCreateFailed(code, message));
        else Raise(c => c.OnRoomJoinFailed(code, message));
    }
}

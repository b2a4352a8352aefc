using Holdout.Engine;
using Holdout.Realtime;
using Holdout.Realtime.Client;

namespace Holdout.Game;

// A member that joins a running match first replays the room's kept calls, old enemy deaths among them.
// It tells them from live ones by asking the host, which answers at once: the room relays both in order
// after the replay it sent on joining, so the answer marks where the replay ends.
public sealed partial class EnemyManager : IRoomCallbacks
{
    private NetIdentity? identity;
    private bool replayDone;

    /// <summary>Whether what this member handles now is live play, not the replay of what happened before it joined.</summary>
    internal bool ReplayDone => replayDone || Net.IsHost;

    protected override void OnEnabled() => Net.Client?.AddCallbackTarget(this);
    protected override void OnDisabled() => Net.Client?.RemoveCallbackTarget(this);

    protected override void OnStarted() => AskReplayEnd();

    private void AskReplayEnd()
    {
        if (ReplayDone || !Net.InRoom) return;
        identity?.Call("RpcReplayAsk", CallTarget.Host);
    }

    [NetCall]
    public void RpcReplayAsk()
    {
        if (Net.IsHost) identity?.Call("RpcReplayEnd", CallTarget.Others, Net.CallSender);
    }

    [NetCall]
    public void RpcReplayEnd(int actor)
    {
        if (!Net.CallFromHost())
        {
            World.Log.Warning($"\"RpcReplayEnd\" from member {Net.CallSender} dropped: only the host sends it");
            return;
        }
        if (Net.Client?.LocalParticipant.ActorNumber == actor) replayDone = true;
    }

    // A host that left before it answered leaves the question with the next one.
    public void OnHostChanged(Participant newHost) => AskReplayEnd();
}

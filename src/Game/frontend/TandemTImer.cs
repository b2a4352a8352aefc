using System.Globalization;
using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>
/// The pre-game countdown on the room's shared clock. The host publishes when it started ("StartTime");
/// every instance the local client controls counts down to it, and the host's starts wave 1 at zero.
/// </summary>
public sealed class TandemTImer : Component, IRoomCallbacks
{
    public const string StartTimeKey = "StartTime";

    public bool startTimer;
    public double timerIncrementValue;
    public double startTime;
    public Text? timerGame;
    public bool isStartGame;
    public SceneObject? counterTimer;
    public PropertyTable? CustomeValue;

    private NetIdentity? identity;

    // On its own networked object, or on a display under one (an avatar's screen canvas).
    protected override void OnCreated() => identity = GetComponent<NetIdentity>() ?? GetComponentInParent<NetIdentity>();

    protected override void OnEnabled() => Net.Client?.AddCallbackTarget(this);
    protected override void OnDisabled() => Net.Client?.RemoveCallbackTarget(this);

    protected override void OnStarted()
    {
        // Another client's instance shows nothing here: a frozen figure would read as a stalled countdown.
        if (identity is { IsMine: false }) counterTimer?.SetActive(false);
        // The host's copies of other members' instances keep the start it published; a fresh value from
        // each would restart the countdown of every member who joins later.
        if (Net.IsHost && (identity is not { IsMine: false } || !RoomHasStartTime))
        {
            startTime = Net.ServerTime;
            startTimer = true;
            CustomeValue = new PropertyTable { [StartTimeKey] = startTime };
            Net.Client?.SetRoomProperties(CustomeValue);
            return;
        }
        ReadStartTime();
    }

    private static bool RoomHasStartTime => Net.CurrentRoom?.Properties.ContainsKey(StartTimeKey) == true;

    private void ReadStartTime()
    {
        if (Net.CurrentRoom?.Properties.GetValueOrDefault(StartTimeKey) is not { } value) return;
        startTime = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        startTimer = true;
    }

    // A member that loaded before the host published its start arms when the property arrives.
    public void OnRoomPropsChanged(IReadOnlyDictionary<string, object?> changed)
    {
        if (!startTimer && !isStartGame && changed.ContainsKey(StartTimeKey)) ReadStartTime();
    }

    protected override void OnFrame()
    {
        if (identity is { IsMine: false }) return;
        if (isStartGame || !startTimer) return;
        // A member that became host carries on with the countdown it now controls.
        if (counterTimer is { activeSelf: false } c && c != sceneObject) c.SetActive(true);
        double countTimer = WavesManager.wavesManager?.countTimer ?? 20.0;
        timerIncrementValue = Net.ServerTime - startTime;
        if (timerIncrementValue <= countTimer && timerGame is not null)
            timerGame.text = ((long)(countTimer - timerIncrementValue)).ToString(CultureInfo.InvariantCulture);
        if (timerIncrementValue < countTimer) return;
        if (timerGame is not null) timerGame.text = "0";
        if (Net.IsHost) WavesManager.wavesManager?.BeginWave();
        isStartGame = true;
        counterTimer?.SetActive(false);
    }
}

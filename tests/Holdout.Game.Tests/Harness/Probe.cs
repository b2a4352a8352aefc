/*
 * Gives network tests an object whose effects can be checked: its NetCall methods note themselves
 * in calls, and some also change health, position or active state. Its pose goes through
 * OnStreamTick, which writes on the sending side and fills separate fields on the receiving side.
 * ProbeContent registers the probe as a template and inside a scene for every client of a Harness.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game.Tests.Harness;

/// <summary>A networked test object that records the calls it handles and streams its pose.</summary>
public sealed class Probe : Component, IStreamObserved
{
    public readonly List<string> calls = new();
    public float health = 100;
    public Vector3 receivedPosition;
    public Quaternion receivedRotation;
    public int streamReads, streamWrites;

    /// <summary>
    /// Health is not held at zero. From 100, a hit of 50 on "Head" leaves 50 and adds "DamageEnemy
    /// 50 Head".
    /// </summary>
    [NetCall] public void DamageEnemy(float damage, string pointAttack) { health -= damage; calls.Add($"DamageEnemy {damage} {pointAttack}"); }
    [NetCall] public void RpcShowName() => calls.Add("RpcShowName");
    [NetCall] public void RpcChangePlayer(int playerId) => calls.Add($"RpcChangePlayer {playerId}");
    [NetCall] public void DisableTandemItem() { calls.Add("DisableTandemItem"); sceneObject.SetActive(false); }
    [NetCall] public void MoveItemRpc(Vector3 posItem) { calls.Add("MoveItemRpc"); transform.position = posItem; }
    [NetCall] public void TandemShowText(string text) => calls.Add("TandemShowText " + text);

    /// <summary>Not marked: no member may call it.</summary>
    public void SelfDestruct() => SceneObject.Destroy(sceneObject);

    public void OnStreamTick(StateStream stream)
    {
        if (stream.IsWriting)
        {
            // The stream carries values without names here, so the reading branch must take
            // position and rotation in this same order.
            stream.Write(transform.position);
            stream.Write(transform.rotation);
            streamWrites++;
        }
        else
        {
            receivedPosition = stream.Read<Vector3>();
            receivedRotation = stream.Read<Quaternion>();
            streamReads++;
        }
    }
}

public static class ProbeContent
{
    /// <summary>Registers "Test/Probe" (networked probe streaming its pose) and scene "Arena" with a probe as view 5.</summary>
    public static void AddTo(Harness h)
    {
        h.RegisterTemplate("Test/Probe", o =>
        {
            var p = o.AddComponent<Probe>();
            // The template's object already has its NetIdentity, whereas the Arena object below
            // adds its own and leaves Observed unset.
            o.GetComponent<NetIdentity>()!.Observed = p;
        });
        h.RegisterScene("Arena", _ =>
        {
            var hud = new SceneObject("Hud");
            hud.AddComponent<NetIdentity>().ViewNumber = 5;
            hud.AddComponent<Probe>();
        });
        h.RegisterScene("Lobby", _ => new SceneObject("Menu"));
    }
}

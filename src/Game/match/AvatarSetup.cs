/*
 * When an avatar starts, its owner sends the selected character id through the avatar's
 * NetIdentity as a buffered call, and the handler stores it in characterValue, for later joiners
 * too.
 */
using Holdout.Engine;
using Holdout.Realtime;

namespace Holdout.Game;

/// <summary>Announces the avatar's character id to every member.</summary>
public sealed class AvatarSetup : Component
{
    public SceneObject? myCharacter;
    public int characterValue;
    public Camera? mainCamera;
    public AudioListener? audioListener;
    public SceneObject? thirdPerson;
    public Text? playerNameText;
    public SceneObject? canvasPlayer;

    protected override void OnStarted()
    {
        var id = GetComponent<NetIdentity>();
        // Copies of other members' avatars stop here, so only the owner announces the id.
        if (id is null || !id.IsMine) return;
        int chosen = PlayerInfo.playerInfo?.mySelectedCharacter ?? 0;
        id.Call("RpcAddCharacter", CallTarget.AllBuffered, chosen);
        World.Log.Info("CreatePlayer");
        World.Log.Info(chosen.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [NetCall]
    public void RpcAddCharacter(int whichCharacter) => characterValue = whichCharacter;
}

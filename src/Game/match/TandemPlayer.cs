/*
 * Sets up a networked avatar differently on its owner's client and on the others. OnCreated looks
 * up the identity and, for the owner, fills the slot that GameManager checks before it spawns an
 * avatar. OnStarted then either sends the two announcements or strips the remote copy. AddPlayer
 * and RpcShowName are the receiving ends of those announcements, reached by their names as
 * strings, so renaming either means changing the call too. An avatar without an identity is
 * treated as the owner's but announces nothing.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Animation;
using Holdout.Realtime;

namespace Holdout.Game;

/// <summary>
/// Root of every avatar. Announces the owner's avatar to every member (registry, name label) and strips
/// from each remote copy what only the owner needs.
/// </summary>
public sealed class TandemPlayer : Component
{
    private static readonly WorldSlot<SceneObject> local = new();

    public Camera? mainCamera;
    public SceneObject? canvasPlayer;
    public SceneObject? thirdPerson;
    public PlayerController? playerManager;
    public AudioSource? audioSource;
    public CharacterMover? characterC;
    public WeaponHandle? weaponHandle;
    public Animator? playerAnim;
    public PlayerStats? playerStats;
    public AudioListener? audioListener;

    /// <summary>This client's own avatar; a destroyed one counts as unset.</summary>
    public static SceneObject? localPlayerInstance { get => local.Value; set => local.Value = value; }

    public string playerName = "";
    public Vector3 posNetwork;
    public SceneObject? playerBar;
    public SceneObject? namePlayer;
    public bool isFinish;
    public Text? textName;

    private NetIdentity? identity;

    /// <summary>The logged-in account's user name, announced as this member's nickname; null when no one is logged in.</summary>
    internal static string? AccountName() =>
        LedgerAuth.ledgerAuth is { IsDestroyed: false, userNameId: { Length: > 0 } name } ? name : null;

    protected override void OnCreated()
    {
        identity = GetComponent<NetIdentity>();
        SceneObject.DontDestroyOnLoad(sceneObject);
        if (identity is null || identity.IsMine) localPlayerInstance = sceneObject;
    }

    protected override void OnStarted()
    {
        if (identity is null || identity.IsMine)
        {
            // The nickname has to be set before the calls below: RpcShowName carries no text, and
            // its receiver reads the owner's nickname when it runs. With no account logged in, the
            // nickname is left as it was.
            if (Net.LocalParticipant is { } me && AccountName() is { } account) me.Nickname = account;
            identity?.Call("AddPlayer", CallTarget.AllBuffered);
            identity?.Call("RpcShowName", CallTarget.OthersBuffered);
            return;
        }
        // The camera, controller, mover and audio parts go as single components, canvasPlayer and
        // thirdPerson as whole objects. The avatar's own object stays, because the registry holds
        // it.
        if (mainCamera is not null) SceneObject.Destroy(mainCamera);
        SceneObject.Destroy(canvasPlayer);
        SceneObject.Destroy(thirdPerson);
        if (playerManager is not null) SceneObject.Destroy(playerManager);
        if (audioSource is not null) SceneObject.Destroy(audioSource);
        if (characterC is not null) SceneObject.Destroy(characterC);
        if (audioListener is not null) SceneObject.Destroy(audioListener);
    }

    [NetCall]
    public void AddPlayer()
    {
        // Registers this client's copy of the avatar, which GetPlayerByName later finds by its
        // view number.
        if (NetworkController.networkController is { IsDestroyed: false } registry) registry.AddPlayer(sceneObject);
        else World.Log.Warning($"\"AddPlayer\" for '{name}': no player registry in this scene");
    }

    [NetCall]
    public void RpcShowName()
    {
        if (textName is not null) textName.text = identity?.Owner?.Nickname ?? "";
        playerBar?.SetActive(true);
        namePlayer?.SetActive(true);
    }
}

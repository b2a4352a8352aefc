/*
 * Input is turned into movement, animation and menu actions for the avatar its client owns.
 * OnCreated settles ownership and the controls variant, OnStarted finds the components and locks
 * the pointer, and OnPhysicsStep then does the work in a fixed order: read the axes, move, correct
 * the position at the house doorways, animate, and handle keys. The axes are kept in
 * moveHorizontal and moveVertical, which Animate reads after the move. CameraController reads the
 * same variant flags to choose its look input.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Content;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The avatar's local control on the owning client: movement through the <see cref="CharacterMover"/> at
/// every physics step, the walk animation and footsteps, the house barrier, the menu, the pointer lock,
/// the exit, and the player's side of pickups and interaction. Remote copies have no PlayerController.
/// </summary>
public sealed partial class PlayerController : Component
{
    public float healthPlayer;
    public float damagePlayer;
    public float speedPlayer = 10;
    public float gravity = 20;
    public CharacterMover? prController;
    public Animator? playerAnim;
    public Component? rbPlayer;
    public Text? enemysLeft, titleQuest;
    [NotAuthored] public Action? startQuest;
    public float timeToTitle = 10, timeToTitle1 = 10;
    public PlayerStats? playerStats;
    public bool isGrounded = true;
    public Vector3 lastPos, networkPosition;
    public Quaternion networkRotation;
    public AudioSource? audioItems;
    public AudioClip? clipItemGold, clipItemHealth, clipItemAmmo;
    public OnScreenJoystick? fixedContoller;
    /// <summary>
    /// On an owned avatar with GameSettings present, OnCreated overwrites this pair so that exactly
    /// one is true; otherwise the authored values stand.
    /// </summary>
    public bool isToPc;
    public bool isToAndroid;
    public float moveVertical;
    public float moveHorizontal;
    public SceneObject? playerPad;
    public SceneObject? interactive;
    public SceneObject? interactivePc;
    public bool isInDoor;
    public float zDoor;
    public float xDoor;
    [NotAuthored] public Action? doorBarrier;
    public SceneObject? doorToOpen;
    public SceneObject? itemText;
    public SceneObject? canvasPlayer;
    public bool isOpenText;
    public SceneObject? newObject;
    public SceneObject? panelMenu;
    public AudioSource? walkSound;

    private NetIdentity? identity;

    /// <summary>
    /// An avatar without a NetIdentity counts as owned, so it can be controlled without networking.
    /// </summary>
    private bool IsOwner => identity is null || identity.IsMine;

    protected override void OnCreated()
    {
        // Must come before the IsOwner test, which would take a still unset identity for
        // ownership.
        identity = GetComponent<NetIdentity>();
        // The local player's choice of controls decides which variant its own avatar is.
        if (IsOwner && World.GetService<GameSettings>() is { } settings)
        {
            // Case is ignored, and any value other than "touch" selects the keyboard variant. It
            // is read once, so a later settings change does not alter this avatar.
            bool touch = string.Equals(settings.Controls, "touch", StringComparison.OrdinalIgnoreCase);
            isToAndroid = touch;
            isToPc = !touch;
        }
    }

    protected override void OnStarted()
    {
        if (IsOwner)
        {
            prController = GetComponent<CharacterMover>();
            playerAnim ??= GetComponentInChildren<Animator>();
            if (isToPc) playerPad?.SetActive(false);
            Input.LockPointer(true);
        }
    }

    protected override void OnPhysicsStep()
    {
        // Death stops the whole step, including the Escape and X keys; a missing playerStats
        // counts as alive.
        if (!IsOwner || playerStats is { isDeath: true }) return;
        float dt = World.Clock.fixedDeltaTime;

        if (isToAndroid)
        {
            moveHorizontal = Input.GetAxis("Horizontal", InputFrom.Screen);
            moveVertical = Input.GetAxis("Vertical", InputFrom.Screen);
        }
        else if (isToPc)
        {
            moveVertical = Input.GetAxis("Vertical", InputFrom.Device);
            moveHorizontal = Input.GetAxis("Horizontal", InputFrom.Device);
        }

        // Forward input walks along the avatar's forward (-Z); the length of the input is kept.
        var d = transform.TransformDirection(new Vector3(moveHorizontal, 0, -moveVertical));
        // No fall speed is carried between steps. With a step of 0.02 s and the default values,
        // level full forward input moves 10 * 0.02 = 0.2 units, and gravity adds 20 * 0.02 * 0.02
        // = 0.008 units downward.
        prController?.Move(new Vector3(d.X * speedPlayer * dt, (d.Y * speedPlayer - gravity * dt) * dt, d.Z * speedPlayer * dt));

        // The doorway checks correct the position reached by Move, so they have to run after it.
        if (HouseBarrierStands())
        {
            GetFirstDoor();
            GetSecondDoor();
            GetThirdDoor();
        }

        Animate();

        if (Input.GetKeyDown(Key.Escape))
        {
            if (isToPc) Input.LockPointer(false);
            panelMenu?.SetActive(true);
        }
        if (isToPc) OnInteractPc();
        CursorLocked();
    }

    private static bool HouseBarrierStands() => WavesManager.wavesManager is { IsDestroyed: false, doorBarrier: true };

    private void Animate()
    {
        if (moveVertical == 0 && moveHorizontal == 0)
        {
            playerAnim?.SetFloat("HorizontalMove", 0);
            playerAnim?.SetFloat("VerticalMove", 0);
            walkSound?.Stop();
        }
        // Only the sign of the input counts: 0.3 and 1 both set the parameter to 1, though the
        // avatar moves at different speeds.
        if (moveVertical > 0) { Footsteps(); playerAnim?.SetFloat("VerticalMove", 1); }
        if (moveVertical < 0) { Footsteps(); playerAnim?.SetFloat("VerticalMove", -1); }
        if (moveHorizontal > 0) { Footsteps(); playerAnim?.SetFloat("HorizontalMove", 1); }
        if (moveHorizontal < 0) { Footsteps(); playerAnim?.SetFloat("HorizontalMove", -1); }
    }

    private void Footsteps()
    {
        // Called on every step while walking, so the isPlaying test keeps the sound from being
        // started again each time.
        if (walkSound is { isPlaying: false }) walkSound.Play();
    }

    // The doorways of the house, in world coordinates; the avatar is put back on the inner side.
    public void GetFirstDoor()
    {
        var p = transform.position;
        // Holds Z at 6.5 or below within the X strip from -6.5 to -5.86: (-6, 6.7) in X and Z
        // becomes (-6, 6.5).
        if (p.Z >= 6.5f && p.X >= -6.5f && (double)p.X <= -5.86) transform.position = p with { Z = 6.5f };
    }

    public void GetSecondDoor()
    {
        var p = transform.position;
        // Here the inner side has the larger Z: at X -6.5, a Z of 1.1 is put back to 1.3.
        if (p.Z <= 1.3f && p.X <= -6.3f && p.X >= -7f) transform.position = p with { Z = 1.3f };
    }

    public void GetThirdDoor()
    {
        var p = transform.position;
        // This doorway is crossed along X, so Z selects the strip and X is held: at Z 4.5, an X of
        // 0.1 becomes -0.3.
        if ((double)p.X >= -0.3 && p.Z <= 4.8f && p.Z >= 4.3f) transform.position = p with { X = -0.3f };
    }

    public void CursorLocked()
    {
        if (Input.GetKeyDown(Key.Alpha1)) Input.LockPointer(true);
        if (Input.GetKeyDown(Key.Alpha2)) Input.LockPointer(false);
    }

    public void LockCursor()
    {
        if (isToPc) Input.LockPointer(true);
    }

    /// <summary>The menu's exit: report the results, leave the room and return to the launcher.</summary>
    public void OnClickExit()
    {
        // Removal and the results report come before the disconnect and the scene change, the same
        // order as PlayerStats uses when a match ends in death.
        if (IsOwner) NetworkController.networkController?.RemovePlayer(sceneObject);
        playerStats?.SetLedgerStats();
        Net.Client?.Disconnect();
        World.Scenes.LoadScene("Launcher");
    }
}

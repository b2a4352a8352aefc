using Holdout.Engine.Animation;
using Holdout.Engine.CameraRig;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The owner's look: turns the avatar for horizontal look and moves the rig's aim point up and down
/// within bounds; after the animation it turns the chest to <see cref="camRotate"/> while a gun is held.
/// </summary>
public sealed class CameraController : Component
{
    public const float MouseFactor = 8f;

    public VirtualCamera? rigview;
    public CameraComposer? composer;
    public float verticalSensitivity = 50;
    public float horizontalSensitivity = 4;
    public float topOffset = 2.4f;
    public float bottomOffset = 0.6f;
    public Transform? headPlayer;
    public Animator? anim;
    public Transform? chest;
    public Transform? camRotate;
    public Camera? cameraPlayer;
    public float speedRotation = 2;
    public OnScreenJoystick? rightPad, leftPad;
    public SceneObject? player;
    public PlayerController? playerController;
    public float vertical;
    public FixedTouchField? fixedTouchControl;
    public WeaponHandle? weaponHandle;
    public Transform? lookObject, rightHandObject;
    public WeaponHandle? weaponScript;
    public bool isInWall;

    public float Sensitivity => verticalSensitivity / 100f;

    protected override void OnStarted()
    {
        rigview ??= GetComponent<VirtualCamera>();
        composer ??= rigview?.composer ?? GetComponent<CameraComposer>();
        anim ??= player?.GetComponentInChildren<Animator>();
        chest = anim?.GetBoneTransform(HumanBone.Chest);
        weaponScript = player?.GetComponent<WeaponHandle>();
    }

    protected override void OnFrame()
    {
        if (isInWall || playerController is null) return;
        if (playerController.isToPc)
        {
            vertical = Input.GetAxis("Mouse Y", InputFrom.Device) * Sensitivity * MouseFactor;
            player?.transform.Rotate(new System.Numerics.Vector3(0, Input.GetAxis("Mouse X", InputFrom.Device) * horizontalSensitivity * MouseFactor, 0));
        }
        else if (playerController.isToAndroid && fixedTouchControl is not null)
        {
            // Screen Y grows downward; an upward drag raises the aim.
            vertical = -fixedTouchControl.TouchDist.Y * Sensitivity;
            player?.transform.Rotate(new System.Numerics.Vector3(0, fixedTouchControl.TouchDist.X * horizontalSensitivity, 0));
        }
        if (composer is null) return;
        var offset = composer.trackedObjectOffset;
        offset.Y = Math.Clamp(offset.Y + vertical, bottomOffset, topOffset);
        composer.trackedObjectOffset = offset;
    }

    protected override void OnLateFrame()
    {
        chest = anim?.GetBoneTransform(HumanBone.Chest);
        if (chest is null || camRotate is null || weaponScript is null) return;
        if (weaponScript.selectWeapon is 0 or 1) chest.rotation = camRotate.rotation;
    }
}

using Holdout.Engine.Animation;
using Holdout.Engine.CameraRig;
using Holdout.Engine;
using System.Numerics;

namespace Holdout.Game;

/// <summary>
/// The owner's look: turns the avatar for horizontal look and moves the rig's aim point up and down
/// within bounds; after the animation it points <see cref="camRotate"/> at the rig's aim point (the crosshair) and,
/// while a gun is held, turns the chest with it, keeping the clip's stance relative to the body.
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

    private Quaternion stance = Quaternion.Identity, lastTurned;
    private bool turned;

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
        if (weaponScript.selectWeapon is not (0 or 1) || player is null) return;
        if (composer is not null && composer.AimPoint != Vector3.Zero)
            camRotate.rotation = MathX.LookRotation(composer.AimPoint - camRotate.position);
        // The clips turn the chest sideways to shoulder the gun; only the aim's turn away from the body is added.
        // A chest the animator left alone this frame still holds last frame's result: reuse its stance
        // rather than adding the aim to it again.
        var posed = chest.rotation;
        if (!turned || Quaternion.Dot(posed, lastTurned) < 0.999999f) stance = Quaternion.Inverse(player.transform.rotation) * posed;
        chest.rotation = lastTurned = camRotate.rotation * stance;
        turned = true;
    }
}

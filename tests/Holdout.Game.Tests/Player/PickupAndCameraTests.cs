/*
 * Checks what an item gives by its kind, and how the camera controller moves the aim and turns the
 * chest. Item puts a trigger on the avatar's own position, so the next steps bring the contact
 * without any walking. Rig adds the composer, the controller and a tilted aim to the avatar's
 * camera. The chest tests also add a chain of bones, and they set the animator's controller only
 * afterwards, so that it binds with the bones in place.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.CameraRig;

namespace Holdout.Game.Tests.Player;

public class PickupAndCameraTests
{
    private static SceneObject Item(Avatar a, string kind, float bullets = 0, float health = 0, int price = 0) => a.Do(() =>
    {
        var o = new SceneObject(kind);
        o.transform.position = a.Root.transform.position;
        o.AddComponent<NetIdentity>();
        o.AddComponent<ItemScript>().itemStats = new ItemProperties { name = kind, amountBullets = bullets, amountHealth = health, price = price };
        o.AddComponent<SphereCollider>().isTrigger = true;
        return o;
    });

    [Theory]
    [InlineData("Ammo", 20.9f, 0f, 0, 90f, 20, 0, 0, 90f, true)]    // bullets truncated toward zero
    [InlineData("Gold", 0f, 0f, 7, 90f, 0, 7, 0, 90f, true)]
    [InlineData("Health", 0f, 30f, 0, 90f, 0, 0, 0, 100f, true)]   // capped at 100
    [InlineData("Health", 0f, 30f, 0, 40f, 0, 0, 0, 70f, true)]
    [InlineData("Key", 0f, 0f, 5, 90f, 0, 5, 1, 90f, true)]        // gold and a key
    [InlineData("Crate", 10f, 10f, 10, 90f, 0, 0, 0, 90f, false)]  // not an item kind: left alone
    public void Walking_into_an_item_applies_it_by_kind_and_hides_it(string kind, float bullets, float health, int price, float before,
        int moreAmmo, int moreGold, int keys, float after, bool hidden)
    {
        using var a = new Avatar();
        // The starting amounts are read here, so the expected values of ammo and gold are gains
        // and do not depend on what a new player owns.
        int ammo = a.Stats.ammo.amount, gold = a.Stats.gold.amount;
        // Set before the item exists, so the pickup starts from this value: 90 + 30 is cut to 100,
        // while 40 + 30 gives 70.
        a.Stats.healthPlayer = before;
        var item = Item(a, kind, bullets, health, price);
        a.Step(0.06f);
        Assert.Equal(ammo + moreAmmo, a.Stats.ammo.amount);
        Assert.Equal(gold + moreGold, a.Stats.gold.amount);
        Assert.Equal(keys, a.Stats.totalKeys.amount);
        Assert.Equal(after, a.Stats.healthPlayer);
        Assert.Equal(hidden, !item.activeSelf);
        if (kind == "Key") Assert.Equal("1", a.Stats.totalKeysText!.text);
    }

    /// <summary>
    /// Call this before the steps under test. The aim height starts at 1.6 and may move between 0.5
    /// and 3, and the sensitivity of 50 enters the mouse formula as 50/100.
    /// </summary>
    private static CameraController Rig(Avatar a) => a.Do(() =>
    {
        var rig = a.Camera.sceneObject;
        var composer = rig.AddComponent<CameraComposer>();
        composer.trackedObjectOffset = new Vector3(0, 1.6f, -4);
        var cc = rig.AddComponent<CameraController>();
        cc.composer = composer;
        cc.verticalSensitivity = 50;
        cc.topOffset = 3f;
        cc.bottomOffset = 0.5f;
        cc.player = a.Root;
        cc.playerController = a.Controller;
        cc.anim = a.Anim;
        var aim = new SceneObject("Aim", a.World, a.Root.transform);
        // The tilt sets the aim apart from an unturned chest. Rotations 20° apart have a dot
        // product of cos 10° = 0.985, clearly below the limits used in the chest tests.
        aim.transform.localRotation = MathX.Euler(-20, 0, 0);
        cc.camRotate = aim.transform;
        return cc;
    });

    [Fact]
    public void Mouse_y_raises_the_aim_by_sensitivity_times_eight_up_to_the_top_offset()
    {
        using var a = new Avatar();
        var cc = Rig(a);
        // One step without mouse movement lets the new rig start before its height is measured.
        a.Step(0.02f);
        // "Mouse Y" 0.5 is 5 pixels up; 0.5 × 50/100 × 8 = 2.
        a.Keys.MoveMouseBy(new Vector2(0, -5));
        a.Step(0.02f);
        Assert.Equal(3f, cc.composer!.trackedObjectOffset.Y, 3); // 1.6 + 2 clamps to the top offset 3
        // 2 pixels down are 0.2 on the axis, and 0.2 × 0.5 × 8 = 0.8. The result 3 - 0.8 = 2.2
        // shows that the height moves on from the clamped 3 and not from the unclamped 3.6.
        a.Keys.MoveMouseBy(new Vector2(0, 2));
        a.Step(0.02f);
        Assert.Equal(2.2f, cc.composer.trackedObjectOffset.Y, 3);
    }

    [Fact]
    public void The_chest_follows_the_aim_with_a_gun_and_keeps_its_animated_pose_with_the_knife()
    {
        using var a = new Avatar();
        var cc = Rig(a);
        var chest = a.Do(() =>
        {
            // A bare chest bone under the avatar for the animator to find.
            var hips = new SceneObject("Hips", a.World, a.Root.transform);
            var spine = new SceneObject("Spine", a.World, hips.transform);
            return new SceneObject("Chest", a.World, spine.transform).transform;
        });
        a.Do(() => a.Anim.controller = "Walker"); // binds again, now with the bones
        a.Step(0.04f);
        // A dot product above 0.9999 allows a difference of less than 2°.
        Assert.True(Quaternion.Dot(chest.rotation, cc.camRotate!.rotation) > 0.9999f, "with the rifle the chest takes the aim's rotation");
        a.Do(() => { a.Weapons.SetAttackNumber(); a.Weapons.SetAttackNumber(); });
        // The chest still holds the aim's rotation from the rifle phase. Without this reset, a
        // chest that nobody turns any more would still match the aim and fail the last check.
        chest.localRotation = Quaternion.Identity;
        a.Step(0.04f);
        Assert.True(Quaternion.Dot(chest.rotation, cc.camRotate.rotation) < 0.999f, "with the knife the chest keeps its own pose");
    }

    [Fact]
    public void The_chest_turns_with_the_aim_keeping_the_rifle_stance_of_the_clip()
    {
        using var a = new Avatar();
        var cc = Rig(a);
        var chest = a.Do(() =>
        {
            var hips = new SceneObject("Hips", a.World, a.Root.transform);
            var spine = new SceneObject("Spine", a.World, hips.transform);
            return new SceneObject("Chest", a.World, spine.transform).transform;
        });
        // Bound with the knife in hand, so the rest pose is the body's own; then back to the rifle.
        a.Do(() => { a.Weapons.SetAttackNumber(); a.Weapons.SetAttackNumber(); a.Anim.controller = "Walker"; });
        a.Step(0.02f);
        a.Do(() => a.Anim.controller = "Player");
        a.Step(0.02f);
        // A third change wraps from the knife at 2 back to the rifle at 0, and the half second
        // after it gives the rifle pose time to take over.
        a.Do(() => a.Weapons.SetAttackNumber());
        a.Step(0.5f);
        // RifleIdle turns the chest 38° right (pitch 9..10° while breathing) to shoulder the rifle.
        var stance = a.Do(() => Quaternion.Inverse(cc.camRotate!.rotation) * chest.rotation);
        // Taking the aim's rotation out leaves the chest's turn relative to the aim, so the 20°
        // tilt of the rig drops out. The limit of 0.999 allows about 5°, which leaves room for the
        // breathing.
        Assert.True(Quaternion.Dot(stance, MathX.Euler(10, 38, 0)) > 0.999f, $"the chest stands at {MathX.ToEuler(stance)} from the aim");
    }
}

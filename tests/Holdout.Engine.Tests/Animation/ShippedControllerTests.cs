/*
 * Plays the controllers from the shared game content and checks what a player would see. Each test
 * builds objects in a new world, sets animator parameters inside World.Enter, steps at 60 frames a
 * second and then reads states, event counts or positions. The tests cover the avatar's legs and
 * arms working on separate layers, a door opening from its placed pose, and guns lying properly in
 * the hands. They depend on names in the content, such as states, parameters and bones, so
 * renaming one there breaks them.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Animation;

/// <summary>Answers the avatar's weapon events.</summary>
public sealed class WeaponEvents : Component
{
    /// <summary>
    /// Plain counters, so a test notices an event that fires twice as well as one that is missed.
    /// </summary>
    public int shots, blows, ends;
    public void ShootBullet() => shots++;
    public void ActiveAttackPoint() => blows++;
    public void DisableAttackPoint() => ends++;
}

/// <summary>The controllers shipped in content, driven the way the game drives them.</summary>
public sealed class ShippedControllerTests
{
    [Fact]
    public void The_avatar_walks_with_its_legs_while_its_arms_hold_and_fire_the_rifle_once_per_shot()
    {
        using var data = new TempFolder();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        Animator anim;
        WeaponEvents weapon;
        using (world.Enter())
        {
            var body = Template().Instantiate(world, null, null, null);
            anim = body.GetComponent<Animator>()!;
            anim.controller = "Player";
            weapon = body.AddComponent<WeaponEvents>();
            anim.SetFloat("VerticalMove", 1);
            anim.SetBool("isRifle", true);
        }
        // Half a second lets the layers settle. Layer 0 then walks while layer 1 holds the rifle,
        // which shows that the two run independently.
        for (int i = 0; i < 30; i++) world.Step(1 / 60f);
        Assert.Equal("Move", anim.GetCurrentStateName(0));
        Assert.Equal("RifleIdle", anim.GetCurrentStateName(1));

        for (int shot = 1; shot <= 3; shot++)
        {
            using (world.Enter()) anim.SetTrigger("Shoot");
            for (int i = 0; i < 30; i++) world.Step(1 / 60f);
            // The running total must equal the number of triggers so far, so a missed shot and a
            // double one both fail in the round where they happen.
            Assert.Equal(shot, weapon.shots);
        }
        Assert.Equal("RifleIdle", anim.GetCurrentStateName(1));

        // Both flags change in the same frame, and a third of a second passes before the attack so
        // that the arms can leave the rifle pose.
        using (world.Enter()) { anim.SetBool("isRifle", false); anim.SetBool("isKnife", true); }
        for (int i = 0; i < 20; i++) world.Step(1 / 60f);
        using (world.Enter()) anim.SetTrigger("Attack");
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        // One attack must open and close its hit window exactly once within the second that was
        // stepped.
        Assert.Equal((1, 1), (weapon.blows, weapon.ends));
        Assert.Equal("Free", anim.GetCurrentStateName(1));
    }

    [Fact]
    public void A_door_opens_once_on_its_trigger_about_its_authored_pose()
    {
        using var data = new TempFolder();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        Animator anim;
        Transform leaf;
        // A rotation other than zero, so that a clip which set the leaf's rotation outright,
        // instead of adding to the authored one, would be caught.
        var authored = MathX.Euler(0, 30, 0);
        using (world.Enter())
        {
            var door = new SceneObject("Door");
            leaf = new SceneObject("Leaf", world, door.transform).transform;
            // The offset from the parent lets the last check show that opening turns the leaf
            // without moving it.
            leaf.localPosition = new System.Numerics.Vector3(0.8f, 0, 0);
            leaf.localRotation = authored;
            anim = door.AddComponent<Animator>();
            anim.controller = "Door";
        }
        for (int i = 0; i < 30; i++) world.Step(1 / 60f);
        Assert.True(MathX.Angle(leaf.localRotation, authored) < 0.01f, "the closed door moved");
        using (world.Enter()) anim.SetTrigger("startAnim");
        for (int i = 0; i < 120; i++) world.Step(1 / 60f);
        Assert.Equal("Open", anim.CurrentStateName);
        // Opening adds 100 degrees to the authored 30 about the same axis, so the leaf ends at
        // 130.
        Assert.True(MathX.Angle(leaf.localRotation, authored * MathX.Euler(0, 100, 0)) < 0.01f);
        Assert.Equal(new System.Numerics.Vector3(0.8f, 0, 0), leaf.localPosition);
    }

    /// <summary>
    /// buttZ and supportZ are points along the gun's own Z axis, in metres. NaN marks a gun without
    /// a butt and skips the shoulder check.
    /// </summary>
    [Theory]
    [InlineData("isRifle", "Models/Rifle", 0.395f, -0.3f)]
    [InlineData("isPistol", "Models/Pistol", float.NaN, 0f)]
    public void The_gun_points_where_the_body_faces_with_both_hands_on_it(string pose, string model, float buttZ, float supportZ)
    {
        using var data = new TempFolder();
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        SceneObject body, gun;
        using (world.Enter())
        {
            // The body is turned by 70 degrees so that a gun pointing along the world's forward
            // axis fails: the dot product would be about 0.34.
            body = ContentDatabase.Shared.GetTemplate("Models/SurvivorMan").Instantiate(world, Vector3.Zero, MathX.Euler(0, 70, 0), null);
            var anim = body.AddComponent<Animator>();
            anim.controller = "Player";
            anim.SetBool(pose, true);
            // Parented to the socket in the hand, so the gun follows the animated arm and its
            // direction tests the pose.
            gun = ContentDatabase.Shared.GetTemplate(model).Instantiate(world, null, null, body.transform.FindDeep("WeaponSocket"));
        }
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        using var _ = world.Enter();
        Vector3 Bone(string name) => body.transform.FindDeep(name)!.position;

        var aim = gun.transform.TransformDirection(MathX.Forward);
        // A dot product of 0.97 allows about 14 degrees between the gun and the body.
        Assert.True(Vector3.Dot(aim, body.transform.forward) > 0.97f, $"{model} points {aim}, the body faces {body.transform.forward}");
        if (!float.IsNaN(buttZ))
        {
            float toShoulder = Vector3.Distance(gun.transform.TransformPoint(new Vector3(0, 0, buttZ)), Bone("RightUpperArm"));
            Assert.True(toShoulder < 0.2f, $"the butt is {toShoulder:0.00} m from the right shoulder");
        }
        // Turns the support point into world space and measures to the left hand, so the pose has
        // to bring that hand to the gun.
        float support = Vector3.Distance(gun.transform.TransformPoint(new Vector3(0, 0, supportZ)), Bone("LeftHand"));
        Assert.True(support < 0.15f, $"the left hand is {support:0.00} m from where it holds {model}");
    }

    private static Template Template() => ContentDatabase.Shared.GetTemplate("Sandbox/Humanoid");
}

/*
 * Turns the owner's input into weapon switches, animation triggers, hits and kill credit. On each
 * of the owner's frames SwitchWeapons runs, then ShootWeapon, which just sets an animator trigger;
 * the hit comes later, when WeaponEvents passes on the clip's moment to ShootBullet or
 * ActiveAttackPoint. A bullet finds its target by ray, a knife blow through AttackPoint calling
 * DamageKnife, and both end in the enemy's damage call followed by Credit. The shared state is
 * numberOfAttack (1 to 3), from which SetAnims derives the animator flags and selectWeapon (0 to
 * 2).
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Content;
using Holdout.Engine.Rendering;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The avatar's rifle, pistol and knife on the owner: switching, starting the shooting and stabbing
/// animations, the shot at the firing moment (a ray through the centre of the view) and the knife blow.
/// </summary>
public sealed class WeaponHandle : Component
{
    /// <summary>
    /// Added to the weapon's damage, not multiplied: a weapon with damage 20 deals 35 to a head and
    /// 20 to a body.
    /// </summary>
    public const float HeadBonus = 15f;

    public List<SceneObject> weapons = new();
    public Animator? playerAnim;
    /// <summary>
    /// Index into weapons and muzzles. SetAnims keeps it one below numberOfAttack, so switch
    /// through SetAttackNumber rather than by setting this alone.
    /// </summary>
    public int selectWeapon = 1;
    public Transform? shootPosition;
    public float damagePlayer = 15;
    public SceneObject? muzzelEffect;
    public Text? ammoText;
    public bool isAiming;
    public Camera? cameraPlayer;
    public AudioManager? audioManager;
    public PlayerStats? playerStats;
    public int numberOfAttack = 1;
    public Template? bloodEffect;
    public SceneObject? macheteBlood;
    public SceneObject? attackPoint;
    public SceneObject? lastParticle;
    public bool isAndroid;
    public SceneObject? crossHair;

    private NetIdentity? identity;
    /// <summary>
    /// Filled by the ray in ShootBullet and read by FirstHit in the same call, so the ray has to be
    /// cast first.
    /// </summary>
    private readonly List<RaycastHit> hits = new();
    /// <summary>
    /// Holds one entry per weapon at the same index, null where the weapon has no Muzzle object
    /// with a particle system.
    /// </summary>
    private ParticleSystem?[] muzzles = Array.Empty<ParticleSystem?>();

    /// <summary>
    /// An avatar without a NetIdentity counts as owned, so it still takes input and can shoot.
    /// </summary>
    private bool IsOwner => identity is null || identity.IsMine;

    protected override void OnCreated() => identity = GetComponent<NetIdentity>();

    protected override void OnStarted()
    {
        if (IsOwner)
        {
            playerAnim ??= GetComponentInChildren<Animator>();
            selectWeapon = 0;
            // Applies the authored numberOfAttack, so the animator flags, the crosshair and the
            // visible weapon agree from the start.
            SetAnims();
            if (bloodEffect is not null)
            {
                lastParticle = SceneObject.Instantiate(bloodEffect, transform.position, Quaternion.Identity);
                lastParticle.SetActive(false);
            }
        }
        isAndroid = GetComponent<PlayerController>()?.isToAndroid ?? false;
        muzzles = weapons.Select(w => w?.transform.FindDeep("Muzzle")?.sceneObject.GetComponent<ParticleSystem>()).ToArray();
    }

    protected override void OnFrame()
    {
        if (!IsOwner) return;
        SwitchWeapons();
        ShootWeapon();
    }

    // A touch avatar reads its on-screen buttons alone, a keyboard avatar its keys and mouse.
    public void SwitchWeapons()
    {
        bool pressed = isAndroid
            ? Input.GetButtonDown("Switch", InputFrom.Screen)
            : Input.GetKeyDown(Key.R) || Input.GetButtonDown("Switch", InputFrom.Device);
        if (pressed) SetAttackNumber();
    }

    /// <summary>Next weapon in the cycle rifle, pistol, knife.</summary>
    public void SetAttackNumber()
    {
        // Steps 1 to 2, 2 to 3, and 3 back to 1, because 3 % 3 + 1 is 1.
        numberOfAttack = numberOfAttack % 3 + 1;
        SetAnims();
    }

    public void SetAnims()
    {
        bool rifle = numberOfAttack == 1, pistol = numberOfAttack == 2, knife = numberOfAttack == 3;
        playerAnim?.SetBool("isRifle", rifle);
        playerAnim?.SetBool("isPistol", pistol);
        playerAnim?.SetBool("isKnife", knife);
        crossHair?.SetActive(!knife);
        selectWeapon = numberOfAttack - 1;
        ActiveWeapon();
    }

    public void ActiveWeapon()
    {
        for (int i = 0; i < weapons.Count; i++) weapons[i]?.SetActive(i == selectWeapon);
    }

    private bool HasAmmo => playerStats is not null && playerStats.ammo.amount >= 1;

    public void ShootWeapon()
    {
        // A press starts an animation and spends nothing yet. The knife needs no ammo, while a gun
        // with less than one round ignores the press.
        if (!isAndroid && Input.GetMouseButtonDown(0))
        {
            if (numberOfAttack == 3) playerAnim?.SetTrigger("Attack");
            else if (HasAmmo) playerAnim?.SetTrigger("Shoot");
            else return;
        }
        if (isAndroid && Input.GetButtonDown("Shoot", InputFrom.Screen))
        {
            if (numberOfAttack == 3) playerAnim?.SetTrigger("Attack");
            else if (HasAmmo) playerAnim?.SetTrigger("Shoot");
        }
    }

    /// <summary>
    /// Falls back to 0 when the index is out of range or the weapon has no KindOfWeapon; a head
    /// shot then deals the bonus of 15 alone.
    /// </summary>
    private float SelectedDamage =>
        selectWeapon >= 0 && selectWeapon < weapons.Count && weapons[selectWeapon]?.GetComponent<KindOfWeapon>() is { } w ? w.damage : 0f;

    /// <summary>The firing moment of the shooting animation.</summary>
    public void ShootBullet()
    {
        // The owner check keeps a clip playing on another member's copy from spending ammo or
        // dealing damage there.
        if (!IsOwner || cameraPlayer is null || playerStats is null) return;
        var ray = cameraPlayer.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Physics.RaycastAll(ray, hits);
        // The round is spent before the target is looked up, so a miss costs as much as a hit.
        playerStats.ammo.amount -= 1;
        if (selectWeapon >= 0 && selectWeapon < muzzles.Length) muzzles[selectWeapon]?.Play();
        if (ammoText is not null) ammoText.text = playerStats.ammo.amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        audioManager?.AudioBullet();
        var target = FirstHit();
        if (target is not { } hit) return;
        bool head = hit.sceneObject.CompareTag("Head");
        if (lastParticle is not null)
        {
            // One spray is reused for all shots: it is hidden, moved to the new hit point, then
            // shown and played again.
            lastParticle.SetActive(false);
            lastParticle.transform.position = hit.point;
            lastParticle.SetActive(true);
            lastParticle.GetComponentInChildren<ParticleSystem>()?.Play();
        }
        float d = SelectedDamage + (head ? HeadBonus : 0f);
        if (!head) World.Log.Info("Tandem Id" + (identity?.ViewNumber ?? 0));
        Hit(hit.sceneObject, d, head ? "Head" : "Body");
    }

    private void Hit(SceneObject target, float damage, string zone)
    {
        // The tagged collider may sit deep in the enemy's hierarchy, so the controller is searched
        // for upwards from it.
        if (target.GetComponentInParent<EnemyController>() is not { } enemy)
        {
            World.Log.Warning($"'{target.name}' is tagged {target.tag} but belongs to no enemy");
            return;
        }
        if (identity is not null) enemy.ChangePlayerToAttack(identity);
        enemy.DamageEnemyRpc(damage, zone);
        Credit(enemy);
    }

    // Once per enemy on this client, the first time it is hit at or below zero health.
    private void Credit(EnemyController enemy)
    {
        if (!enemy.GetEnemyPoint() || playerStats is null) return;
        // The tallies change before SavePlayer runs, so the save sees the new kill and its
        // experience.
        playerStats.totalKills.AddValue(1);
        playerStats.xpPlayer.AddValue(enemy.xpEnemy);
        playerStats.killsToSave++;
        playerStats.SavePlayer();
    }

    // The nearest solid collider along the ray; an enemy behind a wall or a prop is out of reach.
    private RaycastHit? FirstHit()
    {
        RaycastHit? nearest = null;
        foreach (var h in hits)
        {
            // Skips triggers, which are not solid, and the avatar's own colliders, which the ray
            // from its camera could cross first.
            if (h.collider.isTrigger || h.sceneObject.transform.IsChildOf(transform)) continue;
            if (nearest is null || h.distance < nearest.Value.distance) nearest = h;
        }
        // The tag is tested on the nearest hit alone: with a wall at 4 and an enemy at 6, the wall
        // wins, has neither tag, and the shot has no target.
        return nearest is { } n && (n.sceneObject.CompareTag("Head") || n.sceneObject.CompareTag("Body")) ? n : null;
    }

    /// <summary>A knife blow on an enemy's head or body collider.</summary>
    public void DamageKnife(SceneObject enemy)
    {
        float d = SelectedDamage;
        World.Log.Info("DamageEnemy");
        if (enemy.GetComponentInParent<EnemyController>() is not { } target)
        {
            World.Log.Warning($"'{enemy.name}' is tagged {enemy.tag} but belongs to no enemy");
            return;
        }
        if (identity is not null) target.ChangePlayerToAttack(identity);
        // A blow counts as a body hit even when the head collider was touched, so HeadBonus never
        // applies to the knife.
        target.DamageEnemyRpc(d, "Body");
        if (macheteBlood is not null)
        {
            macheteBlood.SetActive(true);
            macheteBlood.GetComponentInChildren<ParticleSystem>()?.Play();
            macheteBlood.GetComponentInChildren<AudioSource>()?.Play();
        }
        Credit(target);
    }

    /// <summary>
    /// Opens the blow. AttackPoint switches itself off after its first head or body, and
    /// DisableAttackPoint ends a blow that touched nothing.
    /// </summary>
    public void ActiveAttackPoint() => attackPoint?.SetActive(true);

    public void DisableAttackPoint()
    {
        attackPoint?.SetActive(false);
        // The blood shown by DamageKnife is hidden together with the trigger volume, ready for the
        // next blow.
        macheteBlood?.SetActive(false);
    }

    public void DisableWeapon()
    {
        if (selectWeapon >= 0 && selectWeapon < weapons.Count) weapons[selectWeapon]?.SetActive(false);
    }

    public void EnableMuzzel() { }
    public void DisableMuzzel() { }
}

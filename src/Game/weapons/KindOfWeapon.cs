using Holdout.Engine.Animation;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The authored figures of one weapon object; <see cref="damage"/> is the damage of one hit.</summary>
public sealed class KindOfWeapon : Component
{
    public KindOfWeapons kidOfWeapon;
    public float damage;
    public float rateShoot;
    public float ammo;
    public Animator? weaponAnim;

    public void WeaponAnimation() { }
}

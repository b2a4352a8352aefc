using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Beside the body's animator: passes the shooting and stabbing clips' moments on to the avatar's <see cref="WeaponHandle"/>.</summary>
public sealed class WeaponEvents : Component
{
    private WeaponHandle? handle;

    private WeaponHandle? Handle => handle ??= GetComponentInParent<WeaponHandle>();

    public void ShootBullet() => Handle?.ShootBullet();
    public void ActiveAttackPoint() => Handle?.ActiveAttackPoint();
    public void DisableAttackPoint() => Handle?.DisableAttackPoint();
}

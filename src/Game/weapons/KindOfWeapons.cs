/*
 * Names the weapon kinds a KindOfWeapon component can carry, numbered from zero.
 */
namespace Holdout.Game;

public enum KindOfWeapons
{
    Gun = 0,
    ShotGun = 1,
    Magnum = 2,
}

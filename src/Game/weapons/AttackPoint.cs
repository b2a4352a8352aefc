using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The knife's trigger volume: shown for the moment of a blow, it hits the first enemy head or body it touches.</summary>
public sealed class AttackPoint : Component
{
    public WeaponHandle? weaponHandle;

    protected override void OnTriggerBegin(Collider other)
    {
        if (weaponHandle is null || !(other.sceneObject.CompareTag("Head") || other.sceneObject.CompareTag("Body"))) return;
        weaponHandle.DamageKnife(other.sceneObject);
        sceneObject.SetActive(false);
    }
}

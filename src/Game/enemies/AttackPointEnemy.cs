using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The enemy's claws: while its attack clip has them out, the first player they touch takes one hit.</summary>
public sealed class AttackPointEnemy : Component
{
    public float damageEnemy = 10;

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.sceneObject.CompareTag("Player")) return;
        other.sceneObject.GetComponent<PlayerStats>()?.DamagePlayer(damageEnemy);
        // One activation hits at most one player once.
        sceneObject.SetActive(false);
    }
}

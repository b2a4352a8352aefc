/*
 * Numbers an enemy's states explicitly, so reordering members keeps their values.
 */
namespace Holdout.Game;

public enum EnemyState
{
    isWalking = 0,
    isChasing = 1,
    isAttack = 2,
    isDeath = 3,
    isFinish = 4,
}

using Holdout.Engine.Animation;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>What an interactive object does, embedded in its <see cref="InteractiveObject"/>.</summary>
public sealed class KindOfObject
{
    public KindOfInteractive interactiveItem;
    public Animator? animObject;
    public SceneObject? texToShow;
    public bool isBarn;
    public bool isHouse;
    public DisableObstacle? disableObstacle;

    /// <summary>Plays the opening animation on this member; a barn also removes its obstacle for every member.</summary>
    public void ActiveItem()
    {
        if (interactiveItem != KindOfInteractive.isAnim) return;
        if (isBarn && disableObstacle is { IsDestroyed: false } obstacle) obstacle.DisableNavMesh();
        animObject?.SetTrigger("startAnim");
    }

    /// <summary>Offered to a control of the text panel.</summary>
    public void HideText() => texToShow?.SetActive(false);

    public void ShowText() { }
    public void DisableItem() { }
}

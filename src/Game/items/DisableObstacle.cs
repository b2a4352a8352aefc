using Holdout.Engine;
using Holdout.Realtime;

namespace Holdout.Game;

/// <summary>A networked obstacle (a barn's) that is removed for every member, later joiners included, once the barn opens.</summary>
public sealed class DisableObstacle : Component
{
    public void DisableNavMesh()
    {
        World.Log.Info("Disable Item");
        GetComponent<NetIdentity>()?.Call(nameof(RpcDestroyItem), CallTarget.AllBuffered);
    }

    [NetCall]
    public void RpcDestroyItem() => SceneObject.Destroy(sceneObject);
}

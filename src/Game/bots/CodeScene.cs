using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Small pieces of scenes made by code (the practice yard, test fixtures).</summary>
internal static class CodeScene
{
    /// <summary>An inactive object with a scene identity of view <paramref name="view"/>: add its components, then activate it.</summary>
    public static SceneObject Networked(string name, int view)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.AddComponent<NetIdentity>().ViewNumber = view;
        return o;
    }

    /// <summary>An empty object marking a place.</summary>
    public static Transform Point(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        return o.transform;
    }
}

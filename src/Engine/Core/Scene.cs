namespace Holdout.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public override string ToString() => name;
}

/// <summary>A failed scene load: the readable reason and where it comes from.</summary>
public sealed class SceneLoadException(string sceneName, string reason) : Exception($"Scene \"{sceneName}\" cannot be loaded: {reason}")
{
    public string SceneName { get; } = sceneName;
    public string Reason { get; } = reason;
}

/*
 * Gives UI tests a complete world whose input, window size and data folder are under the test's
 * control. Tests build a hierarchy with Canvas and Element, script events on Input, advance with
 * Frame, and then query UI or the components. Both builders enter the world themselves, while
 * tests that touch components directly have to do so on their own.
 */
using System.Numerics;
using Holdout.Engine.Content;
using Holdout.Engine.Rendering;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.UI;

/// <summary>A world with a scripted pointer and keyboard and a screen of a given size.</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly TempFolder folder = new();
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly WindowHost Host;

    public UiFixture(int width = 1280, int height = 720, ContentDatabase? content = null)
    {
        World = new World(new WorldOptions { DataFolder = folder.Path, Content = content });
        // Replaces the input source before any frame runs, so the world reads the scripted events.
        World.GetSystem<InputSystem>().Source = Input;
        Host = new WindowHost { Width = width, Height = height };
        World.SetService(Host);
    }

    public UISystem UI => World.GetSystem<UISystem>();

    public SceneObject Canvas()
    {
        using var _ = World.Enter();
        var o = new SceneObject("Canvas", World);
        o.AddComponent<Canvas>();
        return o;
    }

    /// <summary>A child with a rectangle at a fixed size, pinned to <paramref name="anchor"/> of its parent.</summary>
    public SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        using var _ = World.Enter();
        var o = new SceneObject(name, World, parent.transform);
        var rt = o.AddComponent<RectTransform>();
        rt.anchor = anchor;
        // The pivot follows the anchor by default, so a position is an inset from that corner:
        // anchor (1, 0), position (-20, 20) and width 200 put the left edge at 1060 on a 1280
        // canvas.
        rt.pivot = pivot ?? anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return o;
    }

    public void Frame() => World.Step(1 / 60f);

    /// <summary>
    /// The world goes first because it uses the folder.
    /// </summary>
    public void Dispose() { World.Dispose(); folder.Dispose(); }
}

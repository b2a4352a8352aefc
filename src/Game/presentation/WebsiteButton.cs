using Holdout.Engine;

namespace Holdout.Game;

/// <summary>An object in the 3D world that acts as a button: a click whose ray first hits it runs <see cref="OnClick"/>.</summary>
public sealed class WebsiteButton : Component
{
    public List<ButtonListener> OnClick = new();

    protected override void OnFrame()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        if (Camera.main is not { } cam) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit)) return;
        if (hit.sceneObject != sceneObject) return;
        World.Log.Info("Button Clicked");
        foreach (var l in OnClick.ToArray())
        {
            // One failing listener is logged; the rest still run.
            try { l.Invoke(); }
            catch (Exception e) { World.Log.Error($"{this}: listener failed: {e.Message}"); }
        }
    }
}

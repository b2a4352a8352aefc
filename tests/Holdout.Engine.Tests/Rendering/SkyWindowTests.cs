using System.Numerics;
using Holdout.Engine.Rendering;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Rendering;

[Collection("Window")]
public sealed class SkyWindowTests
{
    /// <summary>
    /// The sky is painted after the opaque scenery, only where nothing covers it: it must still fill the
    /// empty screen with its gradient, leave an opaque box alone, and show through a see-through one
    /// drawn over it (blended, while opaque surfaces are written without blending).
    /// </summary>
    [DisplayFact]
    public void The_sky_fills_what_scenery_leaves_and_shows_through_glass()
    {
        var image = WindowShot.Take(() =>
        {
            new SceneObject("Sun").AddComponent<Light>().intensity = 0;
            var sky = new SceneObject("Sky").AddComponent<Atmosphere>();
            // White ambient and no fog: a surface shows its own colour.
            sky.skyAmbient = sky.groundAmbient = new Color(1, 1, 1);
            sky.skyTop = new Color(0, 0, 1);
            sky.skyHorizon = new Color(0, 1, 0);
            sky.fogDensity = 0;
            WindowShot.FrontCamera();
            foreach (var (name, x, colour) in new[] { ("Opaque", -1.2f, new Color(0.9f, 0.1f, 0.1f)), ("Glass", 1.2f, new Color(1, 1, 1, 0.5f)) })
            {
                var box = new SceneObject(name);
                box.transform.position = new Vector3(x, 0, 0);
                box.AddComponent<MeshRenderer>().color = colour;
            }
        });

        int cx = image.Width / 2, cy = image.Height / 2, offset = image.Width / 9;
        var top = image.At(cx, 3);
        var bottom = image.At(cx, image.Height - 4);
        var opaque = image.At(cx - offset, cy);
        var glass = image.At(cx + offset, cy);
        var between = image.At(cx, cy);
        Assert.True(top.B > 200 && top.G < 60, $"the top of the sky is {top}, not its top colour");
        Assert.True(bottom.G > 200 && bottom.B < 60, $"the bottom of the sky is {bottom}, not its horizon colour");
        Assert.True(between.G > 90 && between.B > 90 && between.R < 40, $"the sky between the boxes is {between}");
        Assert.True(opaque.R > 200 && opaque.G < 50 && opaque.B < 50, $"the opaque box is drawn {opaque}: the sky painted over it");
        // Half white over the sky's mid colour (0, 0.5, 0.5): about (128, 191, 191).
        Assert.True(glass.R is > 90 and < 170 && glass.G > glass.R + 30 && glass.B > glass.R + 30, $"the see-through box is drawn {glass}: not blended over the sky");
    }
}

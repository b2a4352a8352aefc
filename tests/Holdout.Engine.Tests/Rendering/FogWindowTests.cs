using System.Numerics;
using Holdout.Engine.Rendering;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Rendering;

[Collection("Window")]
public sealed class FogWindowTests
{
    /// <summary>
    /// A self-lit red box 6 m away and another 40 m away in blue fog: the near one keeps its red, the far
    /// one turns to the fog's blue, whichever shader draws them (scenery or a merged model, with texture
    /// detail or without).
    /// </summary>
    [DisplayTheory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Far_surfaces_fade_into_the_fog(bool merged, bool textured)
    {
        int built = 0;
        var image = WindowShot.Take(() =>
        {
            new SceneObject("Sun").AddComponent<Light>().intensity = 0;
            var sky = new SceneObject("Sky").AddComponent<Atmosphere>();
            sky.skyAmbient = sky.groundAmbient = new Color(0, 0, 0);
            sky.skyTop = sky.skyHorizon = new Color(0, 0, 0);
            sky.fogColor = new Color(0, 0, 1);
            sky.fogDensity = 0.04f;
            WindowShot.FrontCamera();
            // Both centres project 0.155 of the width either side of the middle.
            foreach (var (name, position, size) in new[] { ("Near", new Vector3(-1.2f, 0, 0), 1f), ("Far", new Vector3(8f, 0, -34f), 6f) })
            {
                var holder = new SceneObject(name);
                holder.transform.position = position;
                if (merged) holder.AddComponent<ModelBatch>().allParts = true;
                var box = new SceneObject(name + "Box", World.Current, holder.transform);
                box.transform.localScale = new Vector3(size, size, size);
                var r = box.AddComponent<MeshRenderer>();
                r.color = new Color(0.9f, 0.1f, 0.1f);
                r.emission = 1;
                if (textured) r.texture = "noise";
            }
        }, inspect: world => built = world.GetSystem<SceneRenderer>().models.Count(m => m.built));

        int cx = image.Width / 2, cy = image.Height / 2, offset = (int)(image.Width * 0.155f);
        var near = image.At(cx - offset, cy);
        var far = image.At(cx + offset, cy);
        Assert.True(near.R > 140 && near.B < 60, $"the near box is drawn {near}");
        Assert.True(far.B > 200 && far.R < 50, $"the far box is drawn {far}: not faded into the fog");
        Assert.Equal(merged ? 2 : 0, built);
    }
}

using System.Numerics;
using Holdout.Engine.Rendering;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Rendering;

[Collection("Window")]
public sealed class ModelBatchWindowTests
{
    /// <summary>
    /// Two red boxes merged into one batch in a scene without light: the self-lit one keeps its colour,
    /// the other stays dark, as they would drawn one by one.
    /// </summary>
    [DisplayFact]
    public void A_batched_part_keeps_its_emission()
    {
        int drawn = 0;
        var image = WindowShot.Take(() =>
        {
            var sun = new SceneObject("Sun");
            sun.AddComponent<Light>().intensity = 0;
            var sky = new SceneObject("Sky").AddComponent<Atmosphere>();
            sky.skyAmbient = sky.groundAmbient = new Color(0.02f, 0.02f, 0.02f);
            sky.skyTop = sky.skyHorizon = sky.fogColor = new Color(0, 0, 0);
            sky.fogDensity = 0;
            WindowShot.FrontCamera();
            var model = new SceneObject("Model");
            model.AddComponent<ModelBatch>().allParts = true;
            foreach (var (name, x, emission) in new[] { ("Glowing", -1.2f, 1f), ("Plain", 1.2f, 0f) })
            {
                var part = new SceneObject(name, World.Current, model.transform);
                part.transform.localPosition = new Vector3(x, 0, 0);
                var r = part.AddComponent<MeshRenderer>();
                r.color = new Color(0.9f, 0.1f, 0.1f);
                r.emission = emission;
            }
        }, inspect: world => drawn = world.GetSystem<SceneRenderer>().DrawnLastFrame);
        int cy = image.Height / 2, left = image.Width / 2 - image.Width / 9, right = image.Width / 2 + image.Width / 9;
        var glow = image.At(left, cy);
        var plain = image.At(right, cy);
        Assert.True(glow.R > 180 && glow.G < 80, $"the self-lit box is drawn {glow}");
        Assert.True(plain.R < 60, $"the unlit box is drawn {plain}");
        Assert.Equal(1, drawn);
    }

    /// <summary>
    /// Two models of the same red parts draw one mesh, a green one its own; when one of the red pair goes,
    /// the other still draws the mesh they shared.
    /// </summary>
    [DisplayFact]
    public void Models_of_the_same_parts_share_a_mesh_until_the_last_goes()
    {
        var models = new Dictionary<string, ModelBatch>();
        MeshProbe? probe = null;
        var image = WindowShot.Take(() =>
        {
            new SceneObject("Sun").AddComponent<Light>().intensity = 0;
            var sky = new SceneObject("Sky").AddComponent<Atmosphere>();
            sky.skyAmbient = sky.groundAmbient = new Color(1, 1, 1);
            sky.skyTop = sky.skyHorizon = new Color(0, 0, 0);
            sky.fogDensity = 0;
            WindowShot.FrontCamera();
            foreach (var (name, x, colour) in new[] { ("RedA", -1.2f, new Color(0.9f, 0.1f, 0.1f)), ("RedB", 0f, new Color(0.9f, 0.1f, 0.1f)), ("Green", 1.2f, new Color(0.1f, 0.9f, 0.1f)) })
            {
                var model = new SceneObject(name);
                model.transform.position = new Vector3(x, 0, 0);
                models[name] = model.AddComponent<ModelBatch>();
                models[name].allParts = true;
                var part = new SceneObject(name + "Part", World.Current, model.transform);
                part.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
                part.AddComponent<MeshRenderer>().color = colour;
            }
            probe = new SceneObject("Probe").AddComponent<MeshProbe>();
            probe.Models = models;
        }, frames: 12);

        Assert.NotNull(probe);
        Assert.True(probe.RedShared, "the two red models drew different meshes");
        Assert.True(probe.GreenOwn, "the green model drew the red models' mesh");
        int cy = image.Height / 2, step = (int)(image.Width * 0.155f);
        var gone = image.At(image.Width / 2 - step, cy);
        var kept = image.At(image.Width / 2, cy);
        var green = image.At(image.Width / 2 + step, cy);
        Assert.True(gone.R < 40 && gone.G < 40, $"where the removed model stood the screen is {gone}");
        Assert.True(kept.R > 180 && kept.G < 60, $"the red model kept is drawn {kept}: its shared mesh went with the other");
        Assert.True(green.G > 180 && green.R < 60, $"the green model is drawn {green}");
    }

    /// <summary>Looks at the models' meshes once they are drawn, then takes one of the red pair away.</summary>
    private sealed class MeshProbe : Component
    {
        public Dictionary<string, ModelBatch> Models = new();
        public bool RedShared, GreenOwn;
        private int frames;

        protected override void OnFrame()
        {
            if (++frames != 5) return;
            var (a, b, g) = (Models["RedA"].gpu, Models["RedB"].gpu, Models["Green"].gpu);
            RedShared = a is not null && ReferenceEquals(a, b);
            GreenOwn = g is not null && !ReferenceEquals(g, a);
            SceneObject.Destroy(Models["RedA"].sceneObject);
        }
    }

    /// <summary>
    /// A turned box under a slanting sun, drawn once as scenery and once merged into a model (whose box
    /// shares its corners between its sides): each side must come out in the same flat light.
    /// </summary>
    [DisplayFact]
    public void A_merged_box_is_lit_side_by_side_like_a_scenery_box()
    {
        var shots = new List<ImageFile.Pixels>();
        foreach (bool merged in new[] { false, true })
        {
            shots.Add(WindowShot.Take(() =>
            {
                var sun = new SceneObject("Sun");
                sun.transform.LookAt(new Vector3(-1, -2, -1.5f));
                sun.AddComponent<Light>().color = new Color(0.8f, 0.8f, 0.8f);
                var sky = new SceneObject("Sky").AddComponent<Atmosphere>();
                sky.skyAmbient = new Color(0.2f, 0.2f, 0.2f);
                sky.groundAmbient = new Color(0.05f, 0.05f, 0.05f);
                sky.skyTop = sky.skyHorizon = new Color(0, 0, 0);
                sky.fogDensity = 0;
                var cam = new SceneObject("MainCamera") { tag = "MainCamera" };
                cam.transform.position = new Vector3(0, 1.8f, 4);
                cam.transform.LookAt(Vector3.Zero);
                cam.AddComponent<Camera>().fieldOfView = 40;
                var holder = new SceneObject("Holder");
                if (merged) holder.AddComponent<ModelBatch>().allParts = true;
                var box = new SceneObject("Box", World.Current, holder.transform);
                box.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
                box.transform.localScale = new Vector3(1.2f, 0.8f, 1f);
                // A colour that 8 bits per channel hold exactly, as a model's vertex colours are stored.
                box.AddComponent<MeshRenderer>().color = new Color(0.8f, 0.4f, 0.2f);
            }, frames: 8));
        }

        var (scenery, model) = (shots[0], shots[1]);
        int boxPixels = 0, differing = 0;
        var shades = new HashSet<int>();
        for (int y = 0; y < scenery.Height; y++)
            for (int x = 0; x < scenery.Width; x++)
            {
                var a = scenery.At(x, y);
                var b = model.At(x, y);
                if (a.R + a.G + a.B < 30) continue; // the black sky
                boxPixels++;
                shades.Add(a.R / 16);
                if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) > 6) differing++;
            }
        Assert.True(boxPixels > 20_000, $"the box covers {boxPixels} pixels");
        Assert.True(shades.Count >= 3, "the sides of the box are not lit apart");
        // Only the rasterised edges may differ by a pixel.
        Assert.True(differing < boxPixels / 100, $"{differing} of {boxPixels} box pixels are lit differently in the model");
    }
}

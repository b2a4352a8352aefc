using System.Numerics;
using Holdout.Engine.Content;
using Holdout.Engine.Rendering;
using Holdout.Engine.Runtime;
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
        using var data = new TempFolder();
        string shot = Path.Combine(data.Path, "batch.png");
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        world.Scenes.RegisterScene("Dark", _ =>
        {
            var sun = new SceneObject("Sun");
            sun.AddComponent<Light>().intensity = 0;
            var sky = new SceneObject("Sky").AddComponent<Atmosphere>();
            sky.skyAmbient = sky.groundAmbient = new Color(0.02f, 0.02f, 0.02f);
            sky.skyTop = sky.skyHorizon = sky.fogColor = new Color(0, 0, 0);
            sky.fogDensity = 0;
            var cam = new SceneObject("MainCamera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, 6);
            cam.AddComponent<Camera>().fieldOfView = 40;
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
        });
        using (world.Enter()) world.Scenes.LoadNow("Dark");
        WindowRunner.Run(world, new RunOptions { Frames = 10, ScreenshotPath = shot });
        var image = ImageFile.Read(shot);
        int cy = image.Height / 2, left = image.Width / 2 - image.Width / 9, right = image.Width / 2 + image.Width / 9;
        var glow = image.At(left, cy);
        var plain = image.At(right, cy);
        Assert.True(glow.R > 180 && glow.G < 80, $"the self-lit box is drawn {glow}");
        Assert.True(plain.R < 60, $"the unlit box is drawn {plain}");
        using (world.Enter()) Assert.Equal(1, world.GetSystem<SceneRenderer>().DrawnLastFrame);
    }

    /// <summary>
    /// Two models of the same red parts draw one mesh, a green one its own; when one of the red pair goes,
    /// the other still draws the mesh they shared.
    /// </summary>
    [DisplayFact]
    public void Models_of_the_same_parts_share_a_mesh_until_the_last_goes()
    {
        using var data = new TempFolder();
        string shot = Path.Combine(data.Path, "shared.png");
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        var models = new Dictionary<string, ModelBatch>();
        MeshProbe? probe = null;
        world.Scenes.RegisterScene("Shared", _ =>
        {
            new SceneObject("Sun").AddComponent<Light>().intensity = 0;
            var sky = new SceneObject("Sky").AddComponent<Atmosphere>();
            sky.skyAmbient = sky.groundAmbient = new Color(1, 1, 1);
            sky.skyTop = sky.skyHorizon = new Color(0, 0, 0);
            sky.fogDensity = 0;
            var cam = new SceneObject("MainCamera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, 6);
            cam.AddComponent<Camera>().fieldOfView = 40;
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
        });
        using (world.Enter()) world.Scenes.LoadNow("Shared");
        WindowRunner.Run(world, new RunOptions { Frames = 12, ScreenshotPath = shot });

        Assert.NotNull(probe);
        Assert.True(probe.RedShared, "the two red models drew different meshes");
        Assert.True(probe.GreenOwn, "the green model drew the red models' mesh");
        var image = ImageFile.Read(shot);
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
}

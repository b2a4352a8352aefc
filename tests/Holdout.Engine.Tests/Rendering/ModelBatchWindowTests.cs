/*
 * Builds a scene in code, runs it for ten frames in a real window and judges the saved screenshot
 * by one pixel on each box, then the renderer's draw count. It belongs to the Window collection,
 * which does not run in parallel with other tests.
 */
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
        // Registering only stores the builder; the objects come into being when LoadNow runs it
        // below.
        world.Scenes.RegisterScene("Dark", _ =>
        {
            var sun = new SceneObject("Sun");
            // With the sun at zero, the sky black and only a faint ambient left, a bright pixel
            // can come from emission alone.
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
            // Both parts get the same red, so emission is the one material value that differs
            // between them.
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
        // Samples the middle row, a ninth of the image width to either side of the centre, where
        // the boxes at x = -1.2 and 1.2 appear.
        int cy = image.Height / 2, left = image.Width / 2 - image.Width / 9, right = image.Width / 2 + image.Width / 9;
        var glow = image.At(left, cy);
        var plain = image.At(right, cy);
        // Strong red with little green: the box must glow in its own colour, not wash out to
        // white.
        Assert.True(glow.R > 180 && glow.G < 80, $"the self-lit box is drawn {glow}");
        Assert.True(plain.R < 60, $"the unlit box is drawn {plain}");
        // Proves that the batch was really used: two boxes drawn separately would give the same
        // colours but a count of two.
        using (world.Enter()) Assert.Equal(1, world.GetSystem<SceneRenderer>().DrawnLastFrame);
    }
}

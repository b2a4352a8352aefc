using Holdout.Engine.Content;
using Holdout.Engine.Rendering;
using Holdout.Engine.Runtime;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Rendering;

/// <summary>Tests that open the real window; one at a time, as the window library is process-wide.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

[Collection("Window")]
public sealed class SandboxWindowTests
{
    /// <summary>Twice, in two windows one after the other: the second must not draw with the first one's GPU objects.</summary>
    [DisplayFact]
    public void The_sandbox_draws_a_lit_scene_with_sky_above_ground()
    {
        for (int run = 0; run < 2; run++)
        {
            using var data = new TempFolder();
            string shot = Path.Combine(data.Path, "sandbox.png");
            using var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
            using (world.Enter()) world.Scenes.LoadNow("Sandbox");
            WindowRunner.Run(world, new RunOptions { Frames = 30, ScreenshotPath = shot });
            CheckLitScene(ImageFile.Read(shot));
        }
    }

    private static void CheckLitScene(ImageFile.Pixels image)
    {
        Assert.True(image.DistinctColours() > 500, $"only {image.DistinctColours()} colours: the scene is not lit or not drawn");
        // Sky along the top rows: bluish. Ground along the bottom rows: greenish grass, darker than the sky.
        var (sr, sg, sb) = Mean(image, 0, image.Height / 12);
        var (gr, gg, gb) = Mean(image, image.Height * 11 / 12, image.Height);
        Assert.True(sb > sr && sb > 120, $"the sky is not blue: {sr:0},{sg:0},{sb:0}");
        Assert.True(gg > gr && gg > gb, $"the ground is not grass: {gr:0},{gg:0},{gb:0}");
        Assert.True(sb - gb > 40, "sky and ground look alike");
        // Lighting gives shape: the picture is not a few flat colours.
        double shaded = image.Share((r, g, b) => g > 60 && g < 110 && r < 90);
        Assert.True(shaded > 0.001, "no shaded surfaces");
    }

    private static (double R, double G, double B) Mean(ImageFile.Pixels image, int y0, int y1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = 0; x < image.Width; x += 4)
            {
                var p = image.At(x, y);
                r += p.R; g += p.G; b += p.B;
                n++;
            }
        return (r / n, g / n, b / n);
    }
}

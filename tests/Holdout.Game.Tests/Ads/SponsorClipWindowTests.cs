/*
 * Draws the sponsored clip in a window, saves a screenshot and counts pixels of certain colours in
 * the areas where the parts of the clip belong. The creative is read from the content folder
 * beside the test binaries, so a change to its colours can fail the test. The areas are given in
 * pixels of the 1280 by 720 window requested in RunOptions, and must change with that size.
 */
using Holdout.Engine;
using Holdout.Engine.Rendering;
using Holdout.Engine.Runtime;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Ads;

public sealed class SponsorClipWindowTests
{
    [DisplayFact]
    public void The_sponsored_clip_fills_the_window_with_its_card_countdown_and_close_control()
    {
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "clip.png");
        var creative = SponsorCreative.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "ads", "sponsor.yaml")));
        using (var world = new World(new WorldOptions { DataFolder = folder.Path }))
        {
            world.Scenes.RegisterScene("Clip", _ =>
            {
                var cam = new SceneObject("Camera", world) { tag = "MainCamera" };
                cam.AddComponent<Camera>();
                new SceneObject("SponsorClip", world).AddComponent<SponsorClip>().Play(creative, 5, () => { });
            });
            world.Scenes.LoadNow("Clip");
            WindowRunner.Run(world, new RunOptions { Frames = 30, ScreenshotPath = shot, Width = 1280, Height = 720 });
        }
        var png = ImageFile.Read(shot);
        // Ranges instead of exact colours leave room for blended edges. The creative's accent has
        // to stay within strong red, medium green and low blue.
        static bool Accent((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 140 and < 210 && p.B < 110;
        static bool Light((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;
        // The right and bottom bounds are excluded. The card's area from (340, 180) to (940, 500)
        // thus holds 600 by 320, or 192,000 pixels, of which a little over 1 % must match.
        int Count(int x0, int y0, int x1, int y1, Func<(byte, byte, byte, byte), bool> f)
        {
            int n = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (f(png.At(x, y))) n++;
            return n;
        }
        Assert.True(Count(340, 180, 940, 500, p => Accent(p)) > 2000, "the card's accent outline and sponsor name");
        Assert.True(Count(440, 600, 840, 680, p => Light(p)) > 100, "the countdown under the card");
        Assert.True(Count(1100, 15, 1260, 80, p => Light(p)) > 60, "the close control's label, top right");
        var corner = png.At(5, 700);
        // This pixel lies near the bottom left, well outside the card, so its colour comes from
        // the backdrop.
        Assert.True(corner.B > corner.R, $"the backdrop covers the whole window in the sponsor's colour, was {corner}");
    }
}

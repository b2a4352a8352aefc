using System.Numerics;
using Holdout.Engine.Content;
using Holdout.Engine.Rendering;
using Holdout.Engine.Runtime;
using Holdout.Tests.Shared;

namespace Holdout.Engine.Tests.Rendering;

/// <summary>Window tests' common steps: a scene built in a fresh world, shown for some frames, its last frame read back.</summary>
internal static class WindowShot
{
    /// <param name="inspect">Looks at the world after the run, before it goes (inside it).</param>
    public static ImageFile.Pixels Take(Action build, int frames = 10, Action<World>? inspect = null)
    {
        using var data = new TempFolder();
        string shot = Path.Combine(data.Path, "shot.png");
        using var world = new World(new WorldOptions { DataFolder = data.Path, Content = ContentDatabase.Shared });
        world.Scenes.RegisterScene("Shot", _ => build());
        using (world.Enter()) world.Scenes.LoadNow("Shot");
        WindowRunner.Run(world, new RunOptions { Frames = frames, ScreenshotPath = shot });
        if (inspect is not null)
            using (world.Enter()) inspect(world);
        return ImageFile.Read(shot);
    }

    /// <summary>The main camera 6 m in front of the origin, looking at it with a 40° field of view.</summary>
    public static void FrontCamera()
    {
        var cam = new SceneObject("MainCamera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, 6);
        cam.AddComponent<Camera>().fieldOfView = 40;
    }
}

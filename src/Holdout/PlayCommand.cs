/*
 * Runs a play session from start to exit code. RunAsync checks the display, reads the ad settings
 * and starts local services if needed, then either hands over to a bot match or a watched moment,
 * or builds a world, loads the first scene and runs the frame loop. Each failure on the way prints
 * its message and returns at once, except a scene that cannot be loaded in a window, which
 * ShowError replaces with a title card.
 */
using Holdout.Engine;
using Holdout.Engine.Rendering;
using Holdout.Engine.Runtime;
using Holdout.Game;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;

namespace Holdout;

/// <summary>Plays the game: one world, in a window or headless.</summary>
public static class PlayCommand
{
    public const string ErrorSceneName = "(content error)";

    /// <summary>
    /// Returns 0 after a normal run, 2 for bad settings, services that fail to start, an audio file
    /// that cannot be opened or a first scene that cannot be loaded, and 3 when the window cannot
    /// run. Bot matches and moments return their own codes.
    /// </summary>
    public static async Task<int> RunAsync(PlayOptions options, IConfiguration config)
    {
        if (!options.Headless && WindowRunner.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        AdSettings ads;
        try { ads = AdSettings.From(config); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var dataFolder = EngineLog.DefaultDataFolder();
        LocalServices started;
        try { started = await LocalServices.StartIfNeededAsync(config, dataFolder); }
        catch (ServiceStartException e)
        {
            Console.Error.WriteLine("holdout: " + e.Message);
            return 2;
        }
        // Declared before the world, so it is disposed after it and the services outlive the game
        // that uses them.
        await using var services = started;
        // Has to come before the moment check and the world, because a bot match needs neither
        // window nor client world.
        if (options.Headless && options.Bots > 0) return BotMatchCommand.Run(options, services.Settings, dataFolder);
        if (options.Moment is not null) return WatchCommand.Run(options, services.Settings, ads, dataFolder);
        using var world = new World(new WorldOptions
        {
            Name = "client",
            LogToConsole = true,
            LogFile = Path.Combine(dataFolder, "holdout.log"),
            Seed = options.Seed,
        });
        // Ctrl+C and SIGTERM end the frame loop instead of the process, so the embedded services close
        // (the database flushed) on the way out, as `holdout serve` does.
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; world.Quit(); });
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; world.Quit(); });
        GameWorldSetup.Configure(world, services.Settings);
        world.SetService(ads);
        if (options.Bots > 0) BotHost.Attach(world, options.Bots, services.Settings, Path.Combine(dataFolder, "bots"));
        if (options.AudioOut is not null)
        {
            // Recording starts before the first scene loads, so a bad path ends the run before
            // anything plays.
            try { world.GetSystem<AudioSystem>().Record(options.AudioOut); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"--audio-out: {e.Message}");
                return 2;
            }
        }

        int exit = 0;
        try { world.Scenes.LoadNow(options.Scene); }
        catch (SceneLoadException e)
        {
            Console.Error.WriteLine(e.Message);
            // Without a window nobody would see the error card, so a headless run stops here. A
            // window stays open on the card and returns 2 once it ends.
            if (options.Headless) return 2;
            ShowError(world, e);
            exit = 2;
        }
        // Covers scene changes during play; the first load is handled by the catch above. These
        // later failures leave the exit code alone.
        world.Scenes.SceneLoadFailed += e => ShowError(world, e);

        var run = new RunOptions { Frames = options.Frames, ScreenshotPath = options.Screenshot, Uncapped = options.Uncapped };
        try
        {
            if (options.Headless) HeadlessRunner.Run(world, run);
            else WindowRunner.Run(world, run);
        }
        catch (InvalidOperationException e) when (!options.Headless)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        return exit;
    }

    /// <summary>A readable screen in place of a scene that cannot be loaded.</summary>
    private static void ShowError(World world, SceneLoadException e)
    {
        // The card is built in code, so it needs no scene file, and it must be registered before
        // LoadScene can find it by name.
        world.Scenes.RegisterScene(ErrorSceneName, _ =>
        {
            var o = new SceneObject("Error", world);
            var card = o.AddComponent<TitleCard>();
            card.title = "Content error";
            card.subtitle = $"The scene \"{e.SceneName}\" cannot be loaded.";
            card.details = e.Reason;
        });
        world.Scenes.LoadScene(ErrorSceneName);
    }
}

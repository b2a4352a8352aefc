/*
 * Reads the command line and hands over to the command that does the work. RunAsync sends
 * check-content and serve off first, then answers a help request, and otherwise plays:
 * PlayOptions.Parse reads the options, CanonicalScene corrects the scene's spelling,
 * Settings.Build layers the configuration, and PlayCommand gets both results. Play options and
 * configuration overrides share one argument list and are told apart by the colon in an override's
 * name. Bad arguments end with exit code 2 before any configuration is built.
 */
using System.Globalization;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Engine.Rendering;
using Holdout.Engine.Runtime;
using Holdout.Game;
using Microsoft.Extensions.Configuration;

namespace Holdout;

/// <summary>The holdout command line: play (default), serve, check-content.</summary>
public static class Cli
{
    public const string Usage = """
        holdout                      play in a window, starting local services when none are configured
          --scene NAME               open this scene instead of "Launcher" (any case; the list is below)
          --server ADDRESS           play on the room service and backend that `holdout serve` runs at ADDRESS
          --battle                   press BATTLE as soon as the lobby is connected (join any open room or make one)
          --headless                 run without a window
          --frames N                 stop after N frames
          --screenshot FILE          write a PNG of the last frame (with --frames, or on SIGTERM)
          --seed N                   seed the shared random generator
          --audio-out FILE           mix everything the game plays into a WAV file (also without a sound device)
          --uncapped                 no vsync or frame cap (the frame log then shows what a frame costs)
          --moment NAME              with --bots N and --scene LEVEL: bots play until the moment (wave, final,
                                     video, leaderboard), then the window shows it through the hosting bot's eyes
          --bots N                   add N bots to the room you host or join; with --headless and --scene,
                                     N bots play a whole match alone and print each wave and the result
        holdout serve [--help]       run the room service and the backend for others to join
        holdout check-content        check every scene, template and table and print every error
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        // Both assemblies are registered before a command is chosen, so checking content and
        // playing work with the same component types.
        ComponentTypes.Register(typeof(PlayerInfo).Assembly);
        ComponentTypes.Register(typeof(Holdout.Samples.SandboxZombie).Assembly);
        if (args.Length > 0 && args[0] == "check-content") return CheckContent();
        // Tested before the help switches, so `serve --help` reaches the serve command, which gets
        // the arguments without its own name.
        if (args.Length > 0 && args[0] == "serve") return await ServeCommand.RunAsync(args[1..]);
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            Console.WriteLine(SceneList(ContentDatabase.Shared));
            return 0;
        }
        PlayOptions options;
        try
        {
            options = PlayOptions.Parse(args);
            // Later code compares scene names with ==, so "level2" has to become "Level2" before
            // the options are passed on.
            options.Scene = CanonicalScene(ContentDatabase.Shared, options.Scene);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var config = Settings.Build(args, options.Server);
        // Set on the finished configuration, so --battle wins over a value from the settings file,
        // the environment or an override.
        if (options.Battle) config["Game:QuickMatch"] = "true";
        return await PlayCommand.RunAsync(options, config);
    }

    /// <summary>Every scene of the content: the build scenes in order, then the others.</summary>
    public static IReadOnlyList<string> SceneNames(ContentDatabase content)
    {
        // ToList makes a copy, so adding the other scenes leaves the content's own build list as
        // it was.
        var names = content.BuildScenes.ToList();
        var folder = Path.Combine(content.Root, "scenes");
        // Without a scenes folder the build scenes are the whole list. Otherwise files not already
        // named are added in ordinal order, which keeps the help text stable between machines.
        if (Directory.Exists(folder))
            names.AddRange(Directory.EnumerateFiles(folder, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .Where(n => !names.Contains(n)).Order(StringComparer.Ordinal));
        return names;
    }

    private static string SceneList(ContentDatabase content)
    {
        var build = content.BuildScenes;
        var lines = SceneNames(content).Select(n => build.Contains(n) ? $"  {n,-26} game (build index {content.BuildIndexOf(n)})" : $"  {n,-26} demonstration");
        return "Scenes for --scene:" + Environment.NewLine + string.Join(Environment.NewLine, lines);
    }

    /// <summary>The scene's name as the content spells it, whatever the case typed; an unknown name is kept (its load reports it).</summary>
    public static string CanonicalScene(ContentDatabase content, string typed)
    {
        var names = SceneNames(content);
        // An exact match goes first, so two scenes that differ just in case can both be reached;
        // the match that ignores case is the second try.
        return names.FirstOrDefault(n => n == typed) ?? names.FirstOrDefault(n => string.Equals(n, typed, StringComparison.OrdinalIgnoreCase)) ?? typed;
    }

    private static int CheckContent()
    {
        var content = ContentDatabase.Shared;
        var errors = content.CheckAll();
        foreach (var e in errors) Console.WriteLine(e);
        Console.WriteLine(errors.Count == 0 ? $"content OK ({content.Root})" : $"{errors.Count} content error(s)");
        // The result becomes the exit code, 0 for no errors and 1 for one or more, so a script can
        // test it.
        return errors.Count == 0 ? 0 : 1;
    }
}

public sealed class PlayOptions
{
    public string Scene { get; set; } = "Launcher";
    public bool Headless { get; set; }
    /// <summary>
    /// Null means no frame limit; Parse accepts no value below 1.
    /// </summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public int? Seed { get; set; }
    public string? AudioOut { get; set; }
    /// <summary>Host name or address of the machine that runs `holdout serve`.</summary>
    public string? Server { get; set; }
    public bool Battle { get; set; }
    public bool Uncapped { get; set; }
    public string? Moment { get; set; }
    /// <summary>
    /// Zero means the option was not given, since Parse accepts 1 to 16.
    /// </summary>
    public int Bots { get; set; }

    public static PlayOptions Parse(string[] args)
    {
        var o = new PlayOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option. It is taken
            // as it stands, which lets `--seed -5` give a negative seed. At the end of the list
            // the index stays put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": o.Scene = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--frames":
                    o.Frames = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0 ? f : throw new ArgumentException("--frames takes a positive whole number");
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--audio-out": o.AudioOut = Next(); break;
                case "--battle": o.Battle = true; break;
                case "--server":
                    o.Server = Next().Trim();
                    // Brackets are dropped for the check, so both ::1 and [::1] pass, while a
                    // value with a scheme or a port, such as host:5000, is refused.
                    if (Uri.CheckHostName(o.Server.Trim('[', ']')) == UriHostNameType.Unknown)
                        throw new ArgumentException($"--server takes a host name or an address, not \"{o.Server}\"");
                    break;
                case "--uncapped": o.Uncapped = true; break;
                case "--moment":
                    o.Moment = Next();
                    if (!WatchCommand.Moments.Contains(o.Moment)) throw new ArgumentException($"--moment takes one of: {string.Join(", ", WatchCommand.Moments)}");
                    break;
                case "--bots":
                    o.Bots = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b is > 0 and <= 16 ? b : throw new ArgumentException("--bots takes a whole number from 1 to 16");
                    break;
                case "--seed":
                    o.Seed = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : throw new ArgumentException("--seed takes a whole number");
                    break;
                default:
                    // Settings overrides (--Section:Key=value) are read by the configuration.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) && args[i].Contains(':')) break;
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Checks between options wait until the whole list is read, so the order in which they
        // were typed does not matter.
        if (o.Screenshot is not null && o.Headless) throw new ArgumentException("--screenshot needs a window; leave out --headless");
        if (o.Moment is not null && (o.Headless || o.Bots == 0 || o.Scene == "Launcher"))
            throw new ArgumentException("--moment needs a window, --bots N and --scene with a match level (SampleScene or Level2)");
        return o;
    }
}

/// <summary>Settings from appsettings.json, HOLDOUT_* environment variables and --Section:Key=value options.</summary>
public static class Settings
{
    public static IConfiguration Build(string[] args, string? server = null)
    {
        // Keeps play options such as --bots out of the configuration, which would otherwise read
        // them as keys.
        var switches = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':')).ToArray();
        var builder = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("HOLDOUT_");
        // Later sources win: the settings file, then the environment, then --server, then explicit
        // overrides. The inner Build covers the first two, so a backend port configured there is
        // used for the server's address.
        if (server is not null) builder.AddInMemoryCollection(ServerAddresses(server, builder.Build()));
        return builder.AddCommandLine(switches).Build();
    }

    /// <summary>Both service addresses for `--server`: the room service's host and the backend's URL on their configured (or default) ports.</summary>
    public static Dictionary<string, string?> ServerAddresses(string server, IConfiguration? config = null)
    {
        var defaults = new GameSettings();
        // A missing, unreadable or out-of-range port falls back to the one in the default backend
        // URL.
        int backendPort = int.TryParse(config?["Backend:Port"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536
            ? p : new Uri(defaults.BackendUrl).Port;
        string host = server.Trim('[', ']');
        return new Dictionary<string, string?>
        {
            ["Game:RealtimeHost"] = host,
            ["Game:BackendUrl"] = new UriBuilder(Uri.UriSchemeHttp, host, backendPort).Uri.ToString(),
        };
    }
}

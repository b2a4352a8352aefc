using Holdout.Game;

namespace Holdout;

/// <summary>`holdout --headless --bots N --scene NAME`: a whole match played by bots, one line per wave and a result line.</summary>
public static class BotMatchCommand
{
    public static int Run(PlayOptions options, GameSettings settings, string dataFolder)
    {
        if (options.Scene == "Launcher")
        {
            Console.Error.WriteLine("--headless --bots needs --scene with a match level (SampleScene or Level2)");
            return 2;
        }
        Action<Holdout.Engine.World>? prepare = options.Scene == PracticeYard.Scene ? PracticeYard.Prepare : null;
        using var match = new BotMatch(settings, Path.Combine(dataFolder, "bots"), options.Bots, options.Scene, prepareWorld: prepare);
        match.WaveDone += w => Console.WriteLine(w);
        var result = match.Run();
        Console.WriteLine(result.Lines().Last());
        foreach (var line in result.GameOver ? match.Falls : match.Report()) Console.WriteLine(line);
        return result.GameOver ? 0 : 1;
    }
}

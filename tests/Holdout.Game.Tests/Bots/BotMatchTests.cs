using Holdout.Realtime.Server;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Bots;

/// <summary>Whole bot matches run fast and busy; they run alone, after the other tests.</summary>
[CollectionDefinition("Bot matches", DisableParallelization = true)]
public sealed class BotMatchCollection { }

[Collection("Bot matches")]
public class BotMatchTests
{
    [Fact]
    public void Two_bots_play_a_match_through_the_input_layer_to_game_over()
    {
        using var server = new RoomServer(new RoomServerOptions { Port = 0, MaxMessagesPerSecond = 1_000_000 });
        server.Start();
        using var data = new TempFolder();
        var settings = new GameSettings { RealtimePort = server.Port };
        using var match = new BotMatch(settings, data.Path, 2, PracticeYard.Scene, prepareWorld: PracticeYard.Prepare);
        var result = match.Run(frame: 1 / 30f, maxSeconds: 240, speed: 40, afterGameOver: 0.5f);
        var lines = result.Lines().ToList();
        Assert.True(result.GameOver, string.Join("\n", lines));
        Assert.Equal(new[] { 1, 2 }, result.Waves.Select(w => w.Wave));
        Assert.Equal(new[] { 2, 3 }, result.Waves.Select(w => w.Enemies));
        // Every enemy of the table was killed by shots the bots fired; each kill is credited at least once.
        Assert.True(result.Kills.Sum(k => k.Kills) >= 5, string.Join("\n", lines));
        Assert.StartsWith("result: game over reached", lines[^1]);
    }
}

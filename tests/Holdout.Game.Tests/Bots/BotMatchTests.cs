using Holdout.Realtime.Server;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Bots;

/// <summary>Whole bot matches run fast and busy; they run alone, after the other tests.</summary>
[CollectionDefinition("Bot matches", DisableParallelization = true)]
public sealed class BotMatchCollection { }

[Collection("Bot matches")]
public sealed class BotMatchTests : IDisposable
{
    private readonly RoomServer server = new(new RoomServerOptions { Port = 0, MaxMessagesPerSecond = 1_000_000 });
    private readonly TempFolder data = new();

    public BotMatchTests() => server.Start();

    public void Dispose()
    {
        server.Dispose();
        data.Dispose();
    }

    /// <summary>Two bots in the practice yard, on this test's own room service.</summary>
    private BotMatch Yard() => new(new GameSettings { RealtimePort = server.Port }, data.Path, 2, PracticeYard.Scene, prepareWorld: PracticeYard.Prepare);

    [Fact]
    public void Two_bots_play_a_match_through_the_input_layer_to_game_over()
    {
        using var match = Yard();
        var result = match.Run(frame: 1 / 30f, maxSeconds: 240, speed: 40, afterGameOver: 0.5f);
        var lines = result.Lines().ToList();
        Assert.True(result.GameOver, string.Join("\n", lines));
        Assert.Equal(new[] { 1, 2 }, result.Waves.Select(w => w.Wave));
        Assert.Equal(new[] { 2, 3 }, result.Waves.Select(w => w.Enemies));
        // The room's 3 s countdown runs on the match's game time, however fast the match is stepped.
        Assert.InRange(result.Waves[0].StartedAt, 2.9, 3.5);
        // Every enemy of the table was killed by shots the bots fired; each kill is credited at least once.
        Assert.True(result.Kills.Sum(k => k.Kills) >= 5, string.Join("\n", lines));
        Assert.StartsWith("result: game over reached", lines[^1]);
    }

    [Fact]
    public void A_match_whose_hosting_bot_falls_for_good_is_followed_through_the_new_host_to_game_over()
    {
        using var match = Yard();
        var first = match.Squad.Bots[0];
        bool felled = false;
        match.Stepped += t =>
        {
            if (felled || first.Stats is not { } stats || match.Squad.Bots[1].Stats is null) return;
            // Bots watch no video: ten seconds later the first bot leaves for the launcher.
            using (first.World.Enter()) stats.DamagePlayer(1000);
            felled = true;
        };
        var result = match.Run(frame: 1 / 30f, maxSeconds: 300, speed: 40, afterGameOver: 0.5f);
        var lines = result.Lines().Concat(match.Report()).ToList();
        Assert.True(felled);
        Assert.False(first.Client.InRoom, string.Join("\n", lines));
        Assert.True(result.GameOver, string.Join("\n", lines));
        Assert.Equal(new[] { 1, 2 }, result.Waves.Select(w => w.Wave));
        Assert.Equal(1, result.Deaths);
    }
}

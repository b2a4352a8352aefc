using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// Steps a squad of bots along with a player's world, and sends them into whatever room the player
/// hosts or joins. Add it to the player's world with <see cref="Attach"/>.
/// </summary>
public sealed class BotHost : WorldSystem
{
    private BotSquad? squad;
    private int count;
    private string? joined;

    /// <summary>Gives <paramref name="world"/> <paramref name="bots"/> bots that follow its player into rooms.</summary>
    public static BotHost Attach(World world, int bots, GameSettings settings, string dataFolder)
    {
        var host = world.GetSystem<BotHost>();
        host.count = bots;
        host.squad = new BotSquad(settings, dataFolder);
        return host;
    }

    public BotSquad? Squad => squad;

    public override void AfterLateFrame()
    {
        if (squad is null) return;
        var room = Net.CurrentRoom?.Name;
        if (room is not null && joined is null)
        {
            squad.JoinRoom(room, count);
            joined = room;
        }
        float dt = World.Clock.deltaTime;
        squad.Step(dt);
    }

    public override void OnDetached()
    {
        squad?.Dispose();
        squad = null;
    }
}

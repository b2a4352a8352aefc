using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Gives a client world the platform services the game's components reach through platform/.</summary>
public static class GameSetup
{
    public static void Configure(World world, GameSettings settings)
    {
        world.SetService(settings);
    }
}

using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>One bot: a client world of its own with its own room client, played by a <see cref="BotBrain"/>.</summary>
public sealed class BotClient : IDisposable
{
    public BotClient(string name, GameSettings settings, string dataFolder, int character)
    {
        Name = name;
        World = new World(new WorldOptions { Name = name, DataFolder = Path.Combine(dataFolder, name) });
        GameWorldSetup.Configure(World, settings);
        World.GetSystem<InputSystem>().Source = Input;
        Client = World.RequireService<RoomClient>();
        Client.Nickname = name;
        Client.FollowHostScene = true;
        World.Prefs.SetInt(PlayerInfo.MyCharacterKey, character);
        using (World.Enter()) new SceneObject("PlayerInfo").AddComponent<PlayerInfo>();
        Brain = new BotBrain(Input, seed: name.Sum(ch => ch) * 31);
    }

    public string Name { get; }
    public World World { get; }
    public RoomClient Client { get; }
    public ScriptedInput Input { get; } = new();
    public BotBrain Brain { get; }

    /// <summary>This bot's avatar's tallies, while it has an avatar.</summary>
    public PlayerStats? Stats
    {
        get
        {
            using var _ = World.Enter();
            return TandemPlayer.localPlayerInstance is { IsDestroyed: false } a ? a.GetComponent<PlayerStats>() : null;
        }
    }

    /// <summary>Thinks, then runs one frame of the bot's world.</summary>
    public void Step(float dt)
    {
        using (World.Enter()) Brain.Think(dt);
        World.Step(dt);
    }

    public void Dispose()
    {
        try { Client.Disconnect(); }
        catch (InvalidOperationException) { }
        World.Dispose();
    }
}

using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>
/// A group of bots in one process. <see cref="JoinRoom"/> sends them into a room by name (a room that a
/// person hosts or joins); <see cref="HostRoom"/> has the first create a room and load a level for the
/// others. The owner steps them with <see cref="Step"/>, from its own frame loop or a loop of its own.
/// </summary>
public sealed class BotSquad : IDisposable
{
    private readonly List<BotClient> bots = new();
    private readonly GameSettings settings;
    private readonly string dataFolder;
    private string? room;
    private string? level;

    public BotSquad(GameSettings settings, string dataFolder)
    {
        this.settings = settings;
        this.dataFolder = dataFolder;
    }

    public IReadOnlyList<BotClient> Bots => bots;

    /// <summary>Runs on each new bot's world before it connects (scenes or templates made by code, settings).</summary>
    public Action<World>? PrepareWorld { get; set; }

    /// <summary>
    /// The room's shared clock for every bot (seconds), when the squad plays a room of its own faster than
    /// real time: the countdown then runs on the stepped game time, not on the service's wall clock.
    /// </summary>
    public Func<double>? SharedClock { get; set; }

    /// <summary>Adds <paramref name="count"/> bots that connect and join the room named <paramref name="roomName"/>.</summary>
    public void JoinRoom(string roomName, int count)
    {
        room = roomName;
        for (int i = 0; i < count; i++) Add();
    }

    /// <summary>Adds <paramref name="count"/> bots; the first creates <paramref name="roomName"/> and loads <paramref name="scene"/>, the others join it.</summary>
    public void HostRoom(string roomName, string scene, int count)
    {
        room = roomName;
        level = scene;
        for (int i = 0; i < count; i++) Add();
    }

    private void Add()
    {
        int n = bots.Count + 1;
        var bot = new BotClient("Bot " + n, settings, dataFolder, character: n % 2 == 1 ? 1 : 2);
        PrepareWorld?.Invoke(bot.World);
        if (SharedClock is not null) bot.Client.SharedClock = SharedClock;
        bot.Client.Connect();
        bots.Add(bot);
    }

    /// <summary>The bot that created the room, when the squad hosts one.</summary>
    public BotClient? Host => level is null || bots.Count == 0 ? null : bots[0];

    /// <summary>One frame of every bot; each moves on through connect, join and play by itself.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < bots.Count; i++)
        {
            var b = bots[i];
            Advance(b, i);
            b.Step(dt);
        }
        LoadLevelIfHosting();
    }

    private bool hostLoaded;

    private void Advance(BotClient b, int index)
    {
        if (room is null || b.Client.State != ClientState.Connected) return;
        bool hosting = level is not null && index == 0;
        if (hosting)
        {
            if (!hostLoaded) b.Client.CreateRoom(room);
            return;
        }
        // The others wait for the host's room to exist before joining it.
        if (level is not null && !(bots[0].Client.InRoom && hostLoaded)) return;
        b.Client.JoinRoom(room);
    }

    // Once the hosting bot is in its room it loads the level; the others follow it there.
    private void LoadLevelIfHosting()
    {
        if (hostLoaded || Host is not { } h || !h.Client.InRoom || level is null) return;
        using (h.World.Enter()) Net.LoadLevel(level);
        hostLoaded = true;
    }

    public void Dispose()
    {
        foreach (var b in bots) b.Dispose();
        bots.Clear();
    }
}

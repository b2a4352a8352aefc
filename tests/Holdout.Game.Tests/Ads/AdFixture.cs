/*
 * Builds an engine world in a temporary folder for the ad tests, with a spawn point, an avatar and
 * its death panel. The constructor installs the settings and the ad client, registers the scenes,
 * loads "SampleScene" and steps one frame. Tests then act on the world through Do, Kill and Press,
 * let time pass with Frame or Run, and read the outcome from the public fields.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Engine.Content;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Ads;

/// <summary>One world in "SampleScene" with an avatar that can die and watch a respawn video.</summary>
internal sealed class AdFixture : IDisposable
{
    public static readonly Vector3 SpawnHouse = new(3, 0, 4);
    private readonly TempFolder folder = new();
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly List<string> Log = new();
    public PlayerStats Stats = null!;
    public SponsorPlayer Sponsor = null!;
    public SceneObject DeathPanel = null!;

    public AdFixture(Func<World, IAdClient>? client = null, AdSettings? settings = null, bool releaseAds = true, ContentDatabase? content = null, string? sponsorUnit = null)
    {
        World = new World(new WorldOptions { DataFolder = folder.Path, Content = content ?? ContentDatabase.Shared });
        // The lock keeps lines written from different threads from colliding in the list.
        World.Log.Written += l => { lock (Log) Log.Add(l.Text); };
        World.GetSystem<InputSystem>().Source = Input;
        // Settings go in before the client, because a client factory may read them from the world,
        // as the one in LocalAdClientTests does.
        if (settings is not null) World.SetService(settings);
        if (client is not null) World.SetService(client(World));
        World.Scenes.RegisterScene("Launcher", _ => new SceneObject("LauncherRoot", World));
        World.Scenes.RegisterScene("SampleScene", _ =>
        {
            new SceneObject("SpawnHouse", World).transform.position = SpawnHouse;
            var avatar = new SceneObject("Avatar", World);
            // The avatar starts away from SpawnHouse, so standing there later proves a respawn.
            avatar.transform.position = new Vector3(-20, 0, -20);
            DeathPanel = new SceneObject("PanelDeath", World, avatar.transform);
            DeathPanel.SetActive(false);
            Stats = avatar.AddComponent<PlayerStats>();
            Stats.isWithAds = true;
            Stats.panelDeath = DeathPanel;
            Stats.spawPosHouse = SceneObject.Find("SpawnHouse")!.transform;
            Sponsor = avatar.AddComponent<SponsorPlayer>();
            Sponsor.isReleaseAds = releaseAds;
            if (sponsorUnit is not null) Sponsor.videoRewardId = sponsorUnit;
        });
        World.Scenes.LoadNow("SampleScene");
        Frame();
    }

    /// <summary>A fixture whose ads come from a <see cref="FakeAdClient"/>.</summary>
    public static AdFixture WithFake(bool releaseAds = true, AdFill fill = AdFill.Always) =>
        new(w => new FakeAdClient(w) { Fill = fill }, releaseAds: releaseAds);

    /// <summary>
    /// The cast holds for fixtures made by WithFake; another ad client makes it throw.
    /// </summary>
    public FakeAdClient Fake => (FakeAdClient)World.GetService<IAdClient>()!;

    public string SceneName => World.Scenes.ActiveScene.name;

    public void Frame(float dt = 1 / 60f) => World.Step(dt);

    public void Run(float seconds)
    {
        // Time passes in whole steps of 0.05 s. The small margin keeps float rounding from adding
        // a step: 0.2 s gives four steps, not five.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) World.Step(0.05f);
    }

    public void Do(Action a) { using (World.Enter()) a(); }

    /// <summary>
    /// The assertion stops a test here if 150 damage no longer kills, rather than at a later check
    /// that is harder to read.
    /// </summary>
    public void Kill() { Do(() => Stats.DamagePlayer(150)); Assert.True(Stats.isDeath, "the hit kills"); }

    public void Press() => Do(Sponsor.ShowVideoReward);

    public void Dispose() { World.Dispose(); folder.Dispose(); }
}

using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// An in-process ad client for tests: loads complete at once (or fail, by <see cref="Fill"/>), shown videos wait
/// for the test to close them or fail them, from the frame thread or from another thread.
/// </summary>
public sealed class FakeAdClient(World world) : IAdClient
{
    public AdFill Fill { get; set; } = AdFill.Always;
    public int Initializations { get; private set; }
    public List<FakeRewardedVideo> Videos { get; } = new();
    public List<FakeBanner> Banners { get; } = new();

    public void Initialize(Action? completed)
    {
        Initializations++;
        if (completed is not null) world.Post(completed);
    }

    public RewardedVideo CreateRewardedVideo(string adUnitId)
    {
        var v = new FakeRewardedVideo(this, adUnitId, world.Post);
        Videos.Add(v);
        return v;
    }

    public BannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new FakeBanner(adUnitId, size, position);
        Banners.Add(b);
        return b;
    }
}

public sealed class FakeRewardedVideo : RewardedVideo
{
    private readonly FakeAdClient client;

    internal FakeRewardedVideo(FakeAdClient client, string adUnitId, Action<Action> dispatch) : base(adUnitId, dispatch) => this.client = client;

    public bool Loaded { get; set; }
    public int Loads { get; private set; }
    public int Shows { get; private set; }

    public override void LoadAd(AdRequest request)
    {
        Loads++;
        if (client.Fill is AdFill.Never or AdFill.FailLoad) RaiseFailedToLoad(client.Fill == AdFill.Never ? "no fill" : "load failed");
        else Loaded = true;
    }

    public override bool IsLoaded() => Loaded;

    public override void Show()
    {
        Shows++;
        Loaded = false;
        if (client.Fill == AdFill.FailShow) RaiseFailedToShow("show failed");
    }

    /// <summary>The viewer closes the video (early or at its end).</summary>
    public void Close() => RaiseClosed();

    public void FailToShow(string message) => RaiseFailedToShow(message);

    /// <summary>Reports the closing from a worker thread, as a network client may.</summary>
    public void CloseFromAnotherThread()
    {
        var t = new Thread(RaiseClosed);
        t.Start();
        t.Join();
    }
}

public sealed class FakeBanner(string adUnitId, AdSize size, AdPosition position) : BannerAd(adUnitId, size, position)
{
    private bool loaded, hidden;
    public int Loads { get; private set; }

    public override bool IsShown => loaded && !hidden && !IsDestroyed;

    public override void LoadAd(AdRequest request) { Loads++; loaded = true; }
    public override void Hide() => hidden = true;
    public override void Destroy() => IsDestroyed = true;
}

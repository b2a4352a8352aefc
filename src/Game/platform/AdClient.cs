using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The advertising client the game's components use: initialisation, rewarded videos and banners by unit identifier.</summary>
public interface IAdClient
{
    /// <summary>Prepares the client; ads may be requested at once, before <paramref name="completed"/> runs.</summary>
    void Initialize(Action? completed);
    RewardedVideo CreateRewardedVideo(string adUnitId);
    BannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position);
}

public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 × 50.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>What a load asks for; the game only sends the default request (no targeting, no extras).</summary>
public sealed class AdRequest
{
    public static AdRequest Default { get; } = new();
}

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>
/// A rewarded video of one unit. Its events always reach their handlers on the frame thread of the world that
/// created it, at the start of a frame before any component runs, whichever thread the client raised them on.
/// </summary>
public abstract class RewardedVideo
{
    private readonly Action<Action> dispatch;

    protected RewardedVideo(string adUnitId, Action<Action> dispatch)
    {
        AdUnitId = adUnitId;
        this.dispatch = dispatch;
    }

    public string AdUnitId { get; }

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>Starts loading in the background.</summary>
    public abstract void LoadAd(AdRequest request);
    /// <summary>True when the video can be shown now.</summary>
    public abstract bool IsLoaded();
    /// <summary>Plays the video full screen; its closing (or failure to show) is reported later.</summary>
    public abstract void Show();

    // Callable from any thread.
    protected void RaiseFailedToLoad(string message) => dispatch(() => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(message)));
    protected void RaiseFailedToShow(string message) => dispatch(() => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)));
    protected void RaiseClosed() => dispatch(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    /// <summary>Runs <paramref name="action"/> on the frame thread, with the same ordering as the events.</summary>
    protected void OnFrameThread(Action action) => dispatch(action);
}

/// <summary>A banner of one unit at a corner of the screen.</summary>
public abstract class BannerAd
{
    protected BannerAd(string adUnitId, AdSize size, AdPosition position)
    {
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    /// <summary>True while the banner is on screen.</summary>
    public abstract bool IsShown { get; }
    public bool IsDestroyed { get; protected set; }

    public abstract void LoadAd(AdRequest request);
    public abstract void Hide();
    public abstract void Destroy();
}

/// <summary>The current world's advertising client and its settings.</summary>
public static class Ads
{
    /// <summary>The world's client: the one set as a service, else the local one built from the world's <see cref="AdSettings"/>.</summary>
    public static IAdClient Client
    {
        get
        {
            var world = World.Current;
            if (world.GetService<IAdClient>() is { } c) return c;
            var local = new LocalAdClient(world, Settings);
            world.SetService<IAdClient>(local);
            return local;
        }
    }

    public static AdSettings Settings => World.CurrentOrNull?.GetService<AdSettings>() ?? AdSettings.Defaults;
}

/*
 * Serves rewarded videos and banners from a local creative file, with the settings choosing
 * whether a request fills, fails to load or fails to show. LocalAdClient passes itself to each ad
 * it creates, and a load calls back into LoadProblem and then ReadCreative on a worker task. The
 * results are posted to the frame thread before they touch ad state or the scene. A loaded video
 * waits for Show, while a banner appears as soon as its load completes.
 */
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>
/// The game's own advertising client: its videos are a short sponsored clip drawn by the interface, its
/// banner a 320 × 50 strip. Loading runs on a worker thread, as a network client's would; every event is
/// handed to the world's frame thread. <see cref="AdSettings.Fill"/> decides whether requests fill.
/// </summary>
public sealed class LocalAdClient : IAdClient
{
    private readonly World world;

    public LocalAdClient(World world, AdSettings settings)
    {
        this.world = world;
        Settings = settings;
    }

    public AdSettings Settings { get; }

    public void Initialize(Action? completed)
    {
        if (completed is not null) world.Post(completed);
    }

    public RewardedVideo CreateRewardedVideo(string adUnitId) => new LocalRewardedVideo(this, adUnitId);

    public BannerAd CreateBanner(string adUnitId, AdSize size, AdPosition position) => new LocalBanner(this, adUnitId, size, position);

    internal World World => world;

    /// <summary>Why a load of <paramref name="adUnitId"/> fails under the settings, or null when it fills.</summary>
    internal string? LoadProblem(string adUnitId, bool video)
    {
        // The unit id is checked before the fill mode, so a banner id given to a video is reported
        // as unknown even under Never. FailShow reaches the default arm: the load succeeds and
        // Show reports the failure.
        string expected = video ? Settings.RewardedUnitId : Settings.BannerUnitId;
        if (adUnitId != expected) return $"unknown ad unit \"{adUnitId}\"";
        return Settings.FillMode switch
        {
            AdFill.Never => "no fill: no ad is available for this request",
            AdFill.FailLoad => "the ad request failed (network error)",
            _ => null,
        };
    }

    /// <summary>Reads the creative (on a worker thread); an unreadable one becomes a failure to show.</summary>
    internal (SponsorCreative? Creative, string? Problem) ReadCreative()
    {
        var path = Path.Combine(world.Content.Root, Settings.Creative);
        try { return (SponsorCreative.Parse(File.ReadAllText(path)), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return (null, $"ad content {Settings.Creative} cannot be read: {e.Message}");
        }
    }
}

internal sealed class LocalRewardedVideo(LocalAdClient client, string adUnitId) : RewardedVideo(adUnitId, client.World.Post)
{
    private bool loading, loaded, shown;
    private SponsorCreative? creative;
    private string? contentProblem;

    public override void LoadAd(AdRequest request)
    {
        if (loading || loaded) return;
        loading = true;
        Task.Run(() =>
        {
            var problem = client.LoadProblem(AdUnitId, video: true);
            if (problem is not null)
            {
                // Queued before the failure is raised, so a handler that calls LoadAd again is not
                // turned away by the loading guard.
                OnFrameThread(() => loading = false);
                RaiseFailedToLoad(problem);
                return;
            }
            var (c, contentError) = client.ReadCreative();
            // An unreadable creative still counts as loaded; its problem is kept here for Show to
            // report.
            OnFrameThread(() => { creative = c; contentProblem = contentError; loading = false; loaded = true; });
        });
    }

    public override bool IsLoaded() => loaded && !shown;

    public override void Show()
    {
        if (!IsLoaded()) { RaiseFailedToShow("the ad is not loaded"); return; }
        // Set before the checks below, so a failed attempt uses up the ad too. As loaded stays
        // true, LoadAd then does nothing, and another video needs a new instance.
        shown = true;
        if (client.Settings.FillMode == AdFill.FailShow) { RaiseFailedToShow("the ad could not be shown"); return; }
        if (creative is null) { RaiseFailedToShow(contentProblem ?? "the ad has no content"); return; }
        var o = new SceneObject("SponsorClip", client.World);
        // Keeps the clip alive if a scene load happens while it plays.
        SceneObject.DontDestroyOnLoad(o);
        var clip = o.AddComponent<SponsorClip>();
        clip.Play(creative, client.Settings.ClipSeconds, RaiseClosed);
    }
}

internal sealed class LocalBanner(LocalAdClient client, string adUnitId, AdSize size, AdPosition position) : BannerAd(adUnitId, size, position)
{
    private SceneObject? view;
    private bool hidden, requested;

    public override bool IsShown => view is { IsDestroyed: false, activeSelf: true };

    public override void LoadAd(AdRequest request)
    {
        if (requested || IsDestroyed) return;
        requested = true;
        var world = client.World;
        // Taken at request time and compared once the creative is read, so a banner does not
        // appear in a later scene.
        var scene = world.Scenes.ActiveScene;
        Task.Run(() =>
        {
            var problem = client.LoadProblem(AdUnitId, video: false);
            var (creative, contentError) = problem is null ? client.ReadCreative() : (null, null);
            world.Post(() =>
            {
                if (problem is not null || creative is null) { world.Log.Warning($"Banner {AdUnitId}: {problem ?? contentError}"); return; }
                // The menu that asked may be gone by now.
                if (IsDestroyed || world.Scenes.ActiveScene != scene) return;
                view = SponsorBanner.Create(world, creative, Size, Position);
                // Hide may have been called while the load was running, when there was no view to
                // deactivate.
                if (hidden) view.SetActive(false);
            });
        });
    }

    public override void Hide()
    {
        hidden = true;
        view?.SetActive(false);
    }

    public override void Destroy()
    {
        // The flag stays set so that a load still in flight drops its result instead of creating a
        // view.
        IsDestroyed = true;
        if (view is not null) SceneObject.Destroy(view);
        view = null;
    }
}

using Microsoft.Extensions.Configuration;

namespace Holdout.Game;

/// <summary>How the local ad client fills requests; every failure path of the game can be chosen here.</summary>
public enum AdFill
{
    /// <summary>Every request loads and shows.</summary>
    Always,
    /// <summary>No ad is available: every load fails.</summary>
    Never,
    /// <summary>Every load fails with an error.</summary>
    FailLoad,
    /// <summary>Loads succeed; every show fails.</summary>
    FailShow,
}

/// <summary>The "Ads" settings: unit identifiers, the application identifier, the fill and the clip's length.</summary>
public sealed class AdSettings
{
    public static readonly AdSettings Defaults = new();

    public string AppId { get; set; } = "holdout-app";
    /// <summary>The rewarded-video unit, shared by the respawn video and the menu video.</summary>
    public string RewardedUnitId { get; set; } = "holdout-rewarded";
    public string BannerUnitId { get; set; } = "holdout-banner";
    /// <summary>always | never | fail-load | fail-show.</summary>
    public string Fill { get; set; } = "always";
    /// <summary>Length of the sponsored clip in seconds.</summary>
    public float ClipSeconds { get; set; } = 6f;
    /// <summary>The clip's creative, relative to the content folder.</summary>
    public string Creative { get; set; } = "ads/sponsor.yaml";

    public AdFill FillMode => ParseFill(Fill) ?? AdFill.Always;

    public static AdFill? ParseFill(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        "always" => AdFill.Always,
        "never" => AdFill.Never,
        "fail-load" => AdFill.FailLoad,
        "fail-show" => AdFill.FailShow,
        _ => null,
    };

    /// <summary>Reads the "Ads" section; missing keys keep their defaults, an unknown fill is an error.</summary>
    public static AdSettings From(IConfiguration config)
    {
        var s = new AdSettings();
        config.GetSection("Ads").Bind(s);
        if (ParseFill(s.Fill) is null) throw new ArgumentException($"Ads:Fill must be always, never, fail-load or fail-show (not \"{s.Fill}\")");
        if (!(s.ClipSeconds is > 0 and <= 60)) throw new ArgumentException("Ads:ClipSeconds must be between 0 and 60");
        return s;
    }
}

/*
 * Passes in-memory configuration values through AdSettings.From and checks what comes out. Fill
 * names match whatever their case and surrounding blanks, a key that is left out keeps its
 * default, and bad values are refused with an exception.
 */
using Microsoft.Extensions.Configuration;

namespace Holdout.Game.Tests.Ads;

public sealed class AdSettingsTests
{
    private static AdSettings From(params (string Key, string Value)[] values) =>
        AdSettings.From(new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build());

    [Theory]
    [InlineData("always", AdFill.Always)]
    [InlineData("never", AdFill.Never)]
    [InlineData("Fail-Load", AdFill.FailLoad)]
    [InlineData(" fail-show ", AdFill.FailShow)]
    public void The_fill_setting_chooses_the_failure_path(string value, AdFill expected)
    {
        var s = From(("Ads:Fill", value), ("Ads:RewardedUnitId", "unit-7"));
        Assert.Equal(expected, s.FillMode);
        Assert.Equal("unit-7", s.RewardedUnitId);
        // The banner unit was not configured, so it has to come from the defaults.
        Assert.Equal(AdSettings.Defaults.BannerUnitId, s.BannerUnitId);
    }

    /// <summary>
    /// Assert.Throws accepts exactly ArgumentException, so a derived type would fail here.
    /// </summary>
    [Theory]
    [InlineData("Ads:Fill", "sometimes")]
    [InlineData("Ads:ClipSeconds", "0")]
    [InlineData("Ads:ClipSeconds", "600")]
    public void An_unknown_fill_or_a_clip_length_out_of_range_is_refused(string key, string value) =>
        Assert.Throws<ArgumentException>(() => From((key, value)));
}

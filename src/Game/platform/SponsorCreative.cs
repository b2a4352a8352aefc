using Holdout.Engine;

namespace Holdout.Game;

/// <summary>What a sponsored clip and banner show: a made-up sponsor, its lines and colours (a small "key: value" file).</summary>
public sealed class SponsorCreative
{
    public string sponsor = "";
    public string tagline = "";
    public string reward = "";
    public Color background = new(0.1f, 0.12f, 0.2f);
    public Color accent = new(1f, 0.75f, 0.2f);
    public Color ink = Color.white;

    /// <summary>Parses the file; a missing sponsor, an unknown key or a bad colour is a <see cref="FormatException"/>.</summary>
    public static SponsorCreative Parse(string text)
    {
        var c = new SponsorCreative();
        int n = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int colon = line.IndexOf(':');
            if (colon <= 0) throw new FormatException($"line {n}: expected \"key: value\"");
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim().Trim('"');
            switch (key)
            {
                case "sponsor": c.sponsor = value; break;
                case "tagline": c.tagline = value; break;
                case "reward": c.reward = value; break;
                case "background": c.background = ParseColor(value, n); break;
                case "accent": c.accent = ParseColor(value, n); break;
                case "ink": c.ink = ParseColor(value, n); break;
                default: throw new FormatException($"line {n}: unknown key \"{key}\"");
            }
        }
        if (c.sponsor.Length == 0) throw new FormatException("no sponsor name");
        return c;
    }

    private static Color ParseColor(string value, int line) =>
        Color.TryParseHex(value, out var color) ? color : throw new FormatException($"line {line}: \"{value}\" is not a #RRGGBB colour");
}

using Microsoft.Extensions.Configuration;

namespace Holdout.Game;

/// <summary>Where the game finds its services, and the identifiers it presents to them.</summary>
public sealed class GameSettings
{
    /// <summary>Room service host name or address.</summary>
    public string RealtimeHost { get; set; } = "127.0.0.1";
    public int RealtimePort { get; set; } = 5055;
    /// <summary>Realtime application identifier presented when connecting.</summary>
    public string AppId { get; set; } = "holdout";
    public string AppVersion { get; set; } = "1";
    public string Region { get; set; } = "local";
    /// <summary>State stream ticks per second.</summary>
    public float StreamRate { get; set; } = 10;
    /// <summary>Base address of the backend, e.g. http://127.0.0.1:5080/.</summary>
    public string BackendUrl { get; set; } = "http://127.0.0.1:5080/";
    /// <summary>Backend title identifier carried by every request.</summary>
    public string TitleId { get; set; } = "HOLDOUT";
    /// <summary>The lobby presses the battle control by itself once connected, the first time only (scripts, quick play).</summary>
    public bool QuickMatch { get; set; }
    /// <summary>The maker's web page, opened from the launcher.</summary>
    public string WebPage { get; set; } = "https://holdout-game.example/";
    /// <summary>The game's page on a social network, opened from the launcher.</summary>
    public string SocialPage { get; set; } = "https://social.example/holdoutgame";

    /// <summary>Controls of the local player's avatar: "keyboard" (keys and mouse) or "touch" (on-screen pad and buttons).</summary>
    public string Controls { get; set; } = "keyboard";
    /// <summary>Where the password is kept: "auto", "secret-service" or "file".</summary>
    public string CredentialStore { get; set; } = "auto";

    /// <summary>Reads the "Game" section; missing keys keep their defaults.</summary>
    public static GameSettings From(IConfiguration config)
    {
        var s = new GameSettings();
        config.GetSection("Game").Bind(s);
        return s;
    }
}

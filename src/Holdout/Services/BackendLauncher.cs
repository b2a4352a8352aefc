/*
 * Decides whether this process runs its own backend, starts it, and points the game's settings at
 * whichever backend answers. LocalServices calls StartAsync after the room service's turn, with
 * the token secret both services share. Options are layered: defaults derived from the game
 * settings, then the Backend section, then the values forced here. A null result means there is
 * nothing to dispose; the game then uses the address left in settings.BackendUrl. Failures the
 * operator can fix come out as ServiceStartException, except that a taken port while playing is
 * only a warning.
 */
using Holdout.Backend;
using Holdout.Game;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Holdout;

/// <summary>
/// Starts the backend in this process: always for `holdout serve`, and when playing only if no backend
/// is configured ("Game:BackendUrl") and none already answers on loopback (a second window uses the first's).
/// </summary>
internal static class BackendLauncher
{
    /// <summary>
    /// Display text only: the defaults are written out here, not read from BackendOptions, so a
    /// changed default must be changed in both places. LocalServices puts it last in the combined
    /// settings help.
    /// </summary>
    public const string SettingsHelp = """
        Backend (section "Backend"):
          Backend:Host                        address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)
          Backend:Port                        port (default 5080, from Game:BackendUrl)
          Backend:TitleId                     title identifier requests must carry (default Game:TitleId, "HOLDOUT")
          Backend:SqlitePath                  SQLite database file (default backend.db in the data folder)
          Backend:SqliteSynchronous           NORMAL (default) or FULL (also survives a power cut, slower writes)
          Backend:SqliteMaxSizeKilobytes      refuse writes once the database reaches this size (default 0: no limit)
          Backend:Postgres                    PostgreSQL connection string; when set, PostgreSQL is used (never logged)
          Backend:PostgresSchema              schema to use (created when missing); default: the connection's search path
          Backend:SessionLifetime             how long a login lasts (default 1.00:00:00, one day)
          Backend:RealtimeTokenLifetime       lifetime of room-service tokens (default 12:00:00)
          Backend:PasswordIterations          PBKDF2-SHA256 iterations for new passwords (default 600000)
          Backend:MaxConcurrentHashes         password hashes computed at once (default: a quarter of the cores, 1 to 4)
          Backend:LoginAttemptsPerAddressPerMinute    password logins and registrations per address (default 30)
          Backend:AccountsCreatedPerAddressPerMinute  device accounts created per address (default 30)
          Backend:FailuresBeforeLockout       failed passwords before an account is locked (default 5)
          Backend:LockoutDuration             how long (default 00:01:00)
          Backend:LeaderboardCacheTime        how long a leaderboard page may be reused (default 00:00:01)
          Backend:LogLevel                    Information (serve default: one line per request), Warning (game default)
          Realtime:TokenSecret                secret shared with the room service; generated into the data folder when unset
        Health: GET /health; counters: GET /metrics. See docs/backend.md for backup and restore.
        """;

    /// <summary>Returns the running service, or null when none is started here.</summary>
    public static async Task<IAsyncDisposable?> StartAsync(IConfiguration config, GameSettings settings, string dataFolder, bool forceAll, string tokenSecret)
    {
        // Tests the raw configuration rather than settings.BackendUrl, because only the raw key
        // tells an address somebody set from the one GameSettings starts with.
        if (!forceAll && !string.IsNullOrWhiteSpace(config["Game:BackendUrl"])) return null;

        if (!Uri.TryCreate(settings.BackendUrl, UriKind.Absolute, out var url))
            throw new ServiceStartException($"a setting has a wrong value: Game:BackendUrl '{settings.BackendUrl}' is not an address");
        var options = new BackendOptions
        {
            Host = url.IsLoopback && url.Host != "localhost" ? url.Host : "127.0.0.1",
            Port = url.Port,
            TitleId = settings.TitleId,
            RealtimeTokenSecret = tokenSecret,
        };
        var section = config.GetSection("Backend");
        ServiceStartException.Bind(section, options);
        // Set again because the bind above could have replaced it from the Backend section; tokens
        // signed with another secret would fail the room service's check.
        options.RealtimeTokenSecret = tokenSecret;
        // Path.Combine keeps an absolute SqlitePath as it is and puts a relative one under the
        // data folder, whatever the working directory.
        options.SqlitePath = Path.Combine(dataFolder, string.IsNullOrWhiteSpace(options.SqlitePath) ? "backend.db" : options.SqlitePath);
        // An unknown level name is not an error: it falls back to the default for the mode, as a
        // missing one does.
        var level = Enum.TryParse<LogLevel>(section["LogLevel"], ignoreCase: true, out var l) ? l : forceAll ? LogLevel.Information : LogLevel.Warning;

        var localUrl = new Uri($"http://{(options.Host is "0.0.0.0" or "::" ? "127.0.0.1" : options.Host)}:{options.Port}/");
        // A backend already answering (another window's) is used where it listens, which Backend:Port may have moved.
        if (!forceAll && await BackendServer.AnswersAtAsync(localUrl, TimeSpan.FromSeconds(1))) return UseRunning(settings, localUrl);
        BackendServer server;
        try
        {
            server = await BackendServer.StartAsync(options, b => b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }).SetMinimumLevel(level));
        }
        catch (Exception e) when (e is AddressInUseException or IOException)
        {
            // `holdout serve` was asked to run this backend itself, so a taken port ends the start
            // instead of falling back to whoever holds it.
            if (forceAll) throw new ServiceStartException($"the backend cannot listen on {localUrl}: {e.Message}", e);
            // Another window started one at the same moment: use it.
            if (await BackendServer.AnswersAtAsync(localUrl, TimeSpan.FromSeconds(2))) return UseRunning(settings, localUrl);
            // Another program holds the port: play on, and the account screen reports the failures.
            Console.Error.WriteLine($"holdout: the backend cannot start on {localUrl} ({e.Message}); set Backend:Port and Game:BackendUrl to use another port");
            return null;
        }
        catch (System.Data.Common.DbException e)
        {
            // The message names the server or file, never the connection's password.
            throw new ServiceStartException($"the backend cannot open its {(string.IsNullOrWhiteSpace(options.Postgres) ? "SQLite" : "PostgreSQL")} database: {e.Message}", e);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new ServiceStartException("a backend setting has a wrong value: " + e.Message, e);
        }
        if (options.Port == 0 || localUrl.Host == "127.0.0.1") settings.BackendUrl = new Uri($"http://127.0.0.1:{server.BaseAddress.Port}/").ToString();
        return server;
    }

    /// <summary>
    /// Redirects the game to a backend owned by another process. The null tells LocalServices that
    /// it has nothing to dispose, so closing this window leaves that backend running.
    /// </summary>
    private static IAsyncDisposable? UseRunning(GameSettings settings, Uri localUrl)
    {
        settings.BackendUrl = localUrl.ToString();
        return null;
    }
}

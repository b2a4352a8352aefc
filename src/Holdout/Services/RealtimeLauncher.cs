/*
 * Turns the "Realtime" settings into a listening UDP room server and hands the caller one
 * disposable that owns everything started with it. StartAsync binds and checks the options, probes
 * the port, starts the server, then the room directory, then the statistics timer; when a step
 * fails, what was already created is disposed before the error leaves. It also writes the address
 * to connect to back into the GameSettings it is given, so code that reads those settings must run
 * after it. Failures the operator can correct surface as ServiceStartException.
 */
using System.Globalization;
using System.Net.Sockets;
using Holdout.Game;
using Holdout.Realtime.Redis;
using Holdout.Realtime.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Holdout;

/// <summary>Starts the room service in this process.</summary>
internal static class RealtimeLauncher
{
    /// <summary>
    /// Printed by `holdout serve --help` through LocalServices.SettingsHelp. The defaults are typed
    /// by hand, so a changed default, such as the 10 seconds of StatsSeconds in StartAsync, has to
    /// be changed here as well.
    /// </summary>
    public const string SettingsHelp = """
        Room service (section "Realtime"):
          Realtime:BindAddress          address the room service listens on (default 127.0.0.1; Realtime:Host is the same)
          Realtime:Port                 its UDP port (default Game:RealtimePort, 5055)
          Realtime:AppId                application identifier clients must present (default Game:AppId, "holdout")
          Realtime:RequireToken         true: every client must present a valid room token as auth value "token"
                                        (default: false on a loopback address, true on any other)
          Realtime:TokenSecret          secret that signs room tokens (default: generated in the data folder)
          Realtime:MaxMessageBytes      largest accepted message (default 4096)
          Realtime:MaxStringBytes       longest accepted string field (default 1024)
          Realtime:MaxMessagesPerSecond messages one member may send per second on average (default 400);
                                        a member over it is disconnected with the reason, never has messages dropped
          Realtime:MessageBurst         messages a member may send at once above that rate (default 1000)
          Realtime:MaxBufferedCalls     buffered calls one room keeps for later joiners (default 20000)
          Realtime:MaxObjectsPerRoom    networked objects one room holds (default 5000)
          Realtime:MaxMembersPerRoom    most members of a room (default 16)
          Realtime:MaxViolations        rule breaks after which a member is disconnected (default 50)
          Realtime:UpdateTimeMs         period in ms of each listener's visits of the members it has reliable
                                        messages in flight to (resends); sends never wait for it (default 5)
          Realtime:FullPassMs           period in ms of each listener's pass over all its members: pings,
                                        time-outs (default 100)
          Realtime:Listeners            transports on Port, Port+1, ... each with its own loop thread (default 1)
          Realtime:SocketBufferBytes    socket buffer size asked for each listener; the system caps it (default 8388608)
          Realtime:FlushOnSend          send after every datagram received, not after each batch of them (default false)
          Realtime:DisconnectTimeoutMs  silence after which a member is dropped (default 5000)
          Realtime:StatsSeconds         how often `holdout serve` prints the counters (default 10; 0 for never)
          Game:StreamRate               state stream ticks per second of each client (default 10)
        The program runs under the parallel collector (its runtime configuration), which thousands of
        members need.
        """;

    /// <summary>Returns the running service, or null when none is started here.</summary>
    public static Task<IAsyncDisposable?> StartAsync(IConfiguration config, GameSettings settings, string dataFolder, bool forceAll, string tokenSecret)
    {
        // With forceAll false, a configured remote host or an occupied port yields null and the
        // game connects elsewhere. With forceAll true neither is a reason to skip, and an occupied
        // port becomes an error.
        var section = config.GetSection("Realtime");
        // A configured server address means the game joins that one; nothing starts here then.
        if (!forceAll && !string.IsNullOrWhiteSpace(config["Game:RealtimeHost"])) return Task.FromResult<IAsyncDisposable?>(null);

        // The game's own port and application id go in before binding, so they stay in force
        // unless the section overrides them.
        var options = new RoomServerOptions { Port = settings.RealtimePort, AppId = settings.AppId };
        ServiceStartException.Bind(section, options);
        // Host is only an alias: BindAddress wins when both are set.
        if (section["Host"] is { Length: > 0 } host && section["BindAddress"] is null) options.BindAddress = host;
        if (section["Port"] is null) options.Port = settings.RealtimePort;
        // Set after binding, so the secret the caller resolved replaces whatever the section held;
        // the backend launcher is given the same one.
        options.TokenSecret = tokenSecret;
        // A server others can reach checks who they are unless told otherwise; on loopback only this
        // machine's players connect.
        if (!System.Net.IPAddress.TryParse(options.BindAddress, out var bind))
            throw new ServiceStartException($"a setting has a wrong value: Realtime:BindAddress '{options.BindAddress}' is not an IP address");
        // Port 0 passes: the system then picks a free port, which is read back from the server
        // once it has started.
        if (options.Port is < 0 or > 65535)
            throw new ServiceStartException($"a setting has a wrong value: Realtime:Port {options.Port} is not a port (0 to 65535)");
        if (section["RequireToken"] is null && !System.Net.IPAddress.IsLoopback(bind))
            options.RequireToken = true;

        if (!forceAll && PortInUse(options.BindAddress, options.Port))
        {
            // Another window on this machine already runs the service: join that one.
            Console.WriteLine($"Room service already running on {options.BindAddress}:{options.Port}; using it");
            return Task.FromResult<IAsyncDisposable?>(null);
        }
        // While playing, only warnings and worse reach the console; `holdout serve` also shows
        // information lines.
        var loggerFactory = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
            .SetMinimumLevel(forceAll ? LogLevel.Information : LogLevel.Warning));
        RoomServer server;
        try { server = new RoomServer(options, loggerFactory.CreateLogger<RoomServer>()); }
        catch (ArgumentException e)
        {
            loggerFactory.Dispose();
            throw new ServiceStartException("the room service's settings are inconsistent: " + e.Message, e);
        }
        try
        {
            // The port can still be taken between the probe above and this call, so a failure to
            // bind is handled here as well.
            server.Start();
        }
        catch (SocketException) when (!forceAll)
        {
            // Another window on this machine already runs the service: join that one.
            server.Dispose();
            loggerFactory.Dispose();
            Console.WriteLine($"Room service already running on {options.BindAddress}:{options.Port}; using it");
            return Task.FromResult<IAsyncDisposable?>(null);
        }
        catch (SocketException e)
        {
            server.Dispose();
            loggerFactory.Dispose();
            throw new ServiceStartException($"the room service cannot listen on {options.BindAddress}:{options.Port}: {e.Message}", e);
        }
        // The server is already listening at this point, so a directory that fails to start must
        // take the server and the logging down with it.
        RedisRoomDirectory? directory;
        try { directory = DirectoryLauncher.Start(section, options, server, loggerFactory); }
        catch
        {
            server.Dispose();
            loggerFactory.Dispose();
            throw;
        }
        // The actual port, which differs from the configured one when that was 0.
        settings.RealtimePort = server.Port;
        if (settings.RealtimeHost is "0.0.0.0" or "") settings.RealtimeHost = "127.0.0.1";

        // Invariant culture makes "0.5" mean half a second on every machine. A missing or
        // unreadable value gives 10; zero or less starts no timer.
        double statsSeconds = double.TryParse(section["StatsSeconds"], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 10;
        Timer? stats = null;
        if (forceAll && statsSeconds > 0)
        {
            var period = TimeSpan.FromSeconds(statsSeconds);
            // The first line appears after one full period, not at once.
            stats = new Timer(_ => Console.WriteLine("room service: " + server.Counters), null, period, period);
        }
        return Task.FromResult<IAsyncDisposable?>(new Running(server, directory, loggerFactory, stats));
    }

    /// <summary>
    /// Tests the port by binding a UDP socket to it for a moment; the socket is closed on return,
    /// leaving the port free for the server. Port 0 names no particular port, so it cannot be
    /// taken.
    /// </summary>
    private static bool PortInUse(string address, int port)
    {
        if (port == 0) return false;
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(address), port));
            return false;
        }
        catch (SocketException) { return true; }
    }

    /// <summary>
    /// Owns all four objects from here on. The timer goes first because its callback reads the
    /// server's counters, and awaiting its disposal lets a running callback finish. Logging goes
    /// last, since the server and the directory were built with it and may still log while closing.
    /// </summary>
    private sealed class Running(RoomServer server, RedisRoomDirectory? directory, ILoggerFactory logging, Timer? stats) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            if (stats is not null) await stats.DisposeAsync();
            // Leaving the directory first: no node sends players here while the server closes.
            if (directory is not null) await directory.DisposeAsync();
            server.Dispose();
            logging.Dispose();
        }
    }
}

/*
 * Turns the directory keys of the Realtime section into options, then connects a room server to a
 * Redis directory shared by several nodes. RealtimeLauncher calls Start once the server is
 * listening, because the default node name and address use the port really bound. Without
 * Realtime:Directory nothing else is read or checked, and the server runs alone. The returned
 * directory belongs to the caller, which disposes it before the server.
 */
using System.Globalization;
using Holdout.Realtime.Redis;
using Holdout.Realtime.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Holdout;

/// <summary>Joins a started room server to the room directory named by Realtime:Directory.</summary>
internal static class DirectoryLauncher
{
    public const string SettingsHelp = """
        Several room nodes as one service (section "Realtime"):
          Realtime:Directory            redis://HOST:PORT of the room directory shared by the nodes (default: none, one node)
          Realtime:NodeId               this node's name, unique among the nodes (default: machine name and port)
          Realtime:PublicAddress        HOST:PORT at which players reach this node (default: the bind address and port;
                                        required when listening on every interface)
          Realtime:DirectoryPrefix      key prefix in Redis (default "holdout:")
          Realtime:DirectoryLeaseMs     a node that stops renewing for this long leaves the directory (default 3000)
          Realtime:DirectoryRefreshMs   how often a node renews, publishes and reads the others' rooms (default 500)
          Realtime:PlacementSlack       a new room goes to a node with more than this many fewer members (default 4)
        Every node (and backend) must share Realtime:TokenSecret. Realtime:Enabled=false or Backend:Enabled=false
        leaves that service out of this process (room nodes and backend nodes in separate processes). See docs/scaling.md.
        """;

    /// <summary>Null when no directory is configured; a wrong setting is a <see cref="ServiceStartException"/> naming it.</summary>
    public static RedisRoomDirectory? Start(IConfigurationSection section, RoomServerOptions server, RoomServer room, ILoggerFactory logging)
    {
        // One place converts the ArgumentExceptions of the checks below, and any from the
        // directory or the room, into the operator's message. Other exceptions pass through to
        // RealtimeLauncher, which releases the server and rethrows.
        try { return StartChecked(section, server, room, logging); }
        catch (ArgumentException e) { throw new ServiceStartException(e.Message, e); }
    }

    private static RedisRoomDirectory? StartChecked(IConfigurationSection section, RoomServerOptions server, RoomServer room, ILoggerFactory logging)
    {
        if (section["Directory"] is not { Length: > 0 } url) return null;
        // Worked out only after a directory is known to be set, so a single node may listen on
        // every interface without a public address.
        string address = section["PublicAddress"] is { Length: > 0 } a ? a : DefaultAddress(server, room.Port);
        // Empty values count as missing. The default name includes the port so that two nodes on
        // one machine differ: machine "alpha" on port 5055 becomes "alpha-5055".
        var options = new RedisDirectoryOptions
        {
            Url = url,
            NodeId = section["NodeId"] is { Length: > 0 } id ? id : Environment.MachineName + "-" + room.Port.ToString(CultureInfo.InvariantCulture),
            PublicAddress = address,
            Prefix = section["DirectoryPrefix"] is { Length: > 0 } p ? p : "holdout:",
            Lease = TimeSpan.FromMilliseconds(Number(section, "DirectoryLeaseMs", 3000, 300)),
            Refresh = TimeSpan.FromMilliseconds(Number(section, "DirectoryRefreshMs", 500, 20)),
            PlacementSlack = Number(section, "PlacementSlack", 4, 0),
        };
        // Two refreshes must fit inside a lease with time to spare, so one late renewal does not
        // drop the node. The defaults pass (2 x 500 = 1000, below 3000); 1500 with 3000 is refused
        // because equality counts as too slow.
        if (options.Refresh * 2 >= options.Lease)
            throw new ArgumentException("Realtime:DirectoryRefreshMs must be less than half of Realtime:DirectoryLeaseMs, or a busy node loses its lease");
        var directory = new RedisRoomDirectory(options, logging.CreateLogger<RedisRoomDirectory>());
        // The two objects refer to each other: the room is given the directory first, and only
        // then does the directory start working on the room.
        room.UseDirectory(directory);
        directory.Start(room);
        return directory;
    }

    private static string DefaultAddress(RoomServerOptions server, int port)
    {
        if (server.BindAddress is "0.0.0.0" or "::")
            throw new ArgumentException("Realtime:PublicAddress (HOST:PORT) is needed when the room service listens on every interface: other nodes send players there");
        return server.BindAddress + ":" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads an optional whole number; a missing or empty value gives the fallback, which is not
    /// checked against min.
    /// </summary>
    private static int Number(IConfigurationSection section, string key, int fallback, int min)
    {
        if (section[key] is not { Length: > 0 } text) return fallback;
        // NumberStyles.None accepts digits alone, so "-1", "+5", "1,000" and " 5" are refused, as
        // is a number too large for an int. The minimum itself is allowed: PlacementSlack may be
        // 0.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new ArgumentException($"Realtime:{key} must be a whole number of at least {min}, not '{text}'");
        return n;
    }
}

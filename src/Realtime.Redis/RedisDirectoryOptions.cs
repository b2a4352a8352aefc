using System.Globalization;
using StackExchange.Redis;

namespace Holdout.Realtime.Redis;

/// <summary>How one room node takes part in the shared room directory.</summary>
public sealed class RedisDirectoryOptions
{
    /// <summary>"redis://HOST:PORT", optionally with a password ("redis://:PASSWORD@HOST:PORT") and a database number as path. Never logged.</summary>
    public required string Url { get; init; }
    /// <summary>This node's name, unique among the nodes.</summary>
    public required string NodeId { get; init; }
    /// <summary>The host and port clients use to reach this node.</summary>
    public required string PublicAddress { get; init; }
    /// <summary>Key prefix, so several services can share one Redis.</summary>
    public string Prefix { get; init; } = "holdout:";
    /// <summary>A node whose lease is not renewed for this long has left, with its rooms.</summary>
    public TimeSpan Lease { get; init; } = TimeSpan.FromSeconds(3);
    /// <summary>How often the node renews its lease, publishes its room changes and reads the other nodes'.</summary>
    public TimeSpan Refresh { get; init; } = TimeSpan.FromMilliseconds(500);
    /// <summary>A new room goes to another node only when that one holds more than this many fewer members in rooms.</summary>
    public int PlacementSlack { get; init; } = 4;
    /// <summary>How long one directory request may take before the node counts the directory as unreachable.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The client settings for <see cref="Url"/>; throws <see cref="ArgumentException"/> naming what is wrong (never the password).</summary>
    public ConfigurationOptions ToRedisConfiguration()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0)
            throw new ArgumentException("Realtime:Directory must look like redis://HOST:PORT");
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = (int)Timeout.TotalMilliseconds,
            SyncTimeout = (int)Timeout.TotalMilliseconds,
            AsyncTimeout = (int)Timeout.TotalMilliseconds,
            ConnectRetry = 1,
            ClientName = "holdout-room-node-" + NodeId,
            // Reconnection is the client's; the node keeps serving its own rooms meanwhile.
            ReconnectRetryPolicy = new LinearRetry(500),
        };
        config.EndPoints.Add(uri.Host, uri.IsDefaultPort || uri.Port <= 0 ? 6379 : uri.Port);
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            if (parts.Length == 2)
            {
                if (parts[0].Length > 0) config.User = Uri.UnescapeDataString(parts[0]);
                config.Password = Uri.UnescapeDataString(parts[1]);
            }
            else config.Password = Uri.UnescapeDataString(parts[0]);
        }
        string db = uri.AbsolutePath.Trim('/');
        if (db.Length > 0)
        {
            if (!int.TryParse(db, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) throw new ArgumentException("the database in Realtime:Directory must be a number (redis://HOST:PORT/0)");
            config.DefaultDatabase = n;
        }
        return config;
    }

    /// <summary>Splits "host:port"; false when it is not one.</summary>
    public static bool TryParseAddress(string? address, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(address)) return false;
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return false;
        if (!int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        host = address[..colon].Trim('[', ']');
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }
}

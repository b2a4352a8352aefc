namespace Holdout.Backend;

/// <summary>Settings of the backend service (configuration section "Backend").</summary>
public sealed class BackendOptions
{
    /// <summary>Address to listen on; loopback by default. Port 0 picks a free port.</summary>
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5080;

    /// <summary>Title identifier every request must carry in the "X-Title-Id" header.</summary>
    public string TitleId { get; set; } = "HOLDOUT";

    /// <summary>SQLite database file; used when no PostgreSQL connection string is set.</summary>
    public string SqlitePath { get; set; } = "backend.db";
    /// <summary>"NORMAL" (default; durable across a crash of the process, not of the machine) or "FULL".</summary>
    public string SqliteSynchronous { get; set; } = "NORMAL";
    /// <summary>Largest size the SQLite database may grow to, in kilobytes (0: no limit but the disk's).</summary>
    public long SqliteMaxSizeKilobytes { get; set; }
    /// <summary>How long a write waits while another program holds the SQLite file locked.</summary>
    public TimeSpan SqliteBusyTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>PostgreSQL connection string; when set, PostgreSQL is used instead of SQLite. Never logged.</summary>
    public string? Postgres { get; set; }
    /// <summary>Optional PostgreSQL schema (created when missing); default is the connection's search path.</summary>
    public string? PostgresSchema { get; set; }

    /// <summary>Secret that signs room-service tokens (shared with the room service).</summary>
    public string RealtimeTokenSecret { get; set; } = "";
    public TimeSpan RealtimeTokenLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>How long a login session lasts: long enough for many matches.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>PBKDF2-SHA256 iterations for new password hashes. Lower only in tests.</summary>
    public int PasswordIterations { get; set; } = PasswordHashing.DefaultIterations;
    /// <summary>Password hashes computed at once; further logins wait (up to HashQueueTimeout).</summary>
    public int MaxConcurrentHashes { get; set; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
    public TimeSpan HashQueueTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Password logins and registrations allowed per client address per minute.</summary>
    public int LoginAttemptsPerAddressPerMinute { get; set; } = 30;
    /// <summary>Accounts created by custom-identifier login per client address per minute.</summary>
    public int AccountsCreatedPerAddressPerMinute { get; set; } = 30;
    /// <summary>Failed password logins of one account before it is locked for LockoutDuration.</summary>
    public int FailuresBeforeLockout { get; set; } = 5;
    public TimeSpan LockoutDuration { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a leaderboard page may be served from memory.</summary>
    public TimeSpan LeaderboardCacheTime { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Clock for sessions, lockouts and ledger times; tests replace it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(Postgres);
}

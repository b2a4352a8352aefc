using Holdout.Backend.Storage;

namespace Holdout.Backend;

/// <summary>
/// The login throttle kept in the database, so that every server on it counts the same attempts and
/// locks the same accounts: an attacker spreading guesses over the servers gets no more of them. Each
/// count is one upsert that returns the new value, so concurrent attempts on several servers never
/// lose one.
/// </summary>
internal sealed class SharedLoginThrottle(Database db, TimeProvider time, int failuresBeforeLockout, TimeSpan lockout) : ILoginThrottle
{
    private readonly int limit = Math.Max(1, failuresBeforeLockout);
    private long calls;

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async ValueTask CountAttemptAsync(string kind, string address, int perMinute, CancellationToken ct)
    {
        long minute = time.GetUtcNow().ToUnixTimeSeconds() / 60;
        var attempts = await db.WriteAsync((c, tx) => c.ScalarAsync(tx, """
            INSERT INTO login_windows AS w (key, minute, attempts) VALUES (@k, @m, 1)
            ON CONFLICT (key) DO UPDATE SET attempts = CASE WHEN w.minute = excluded.minute THEN w.attempts + 1 ELSE 1 END, minute = excluded.minute
            RETURNING attempts
            """, ("@k", kind + "|" + address), ("@m", minute)), ct);
        await PruneNowAndThenAsync(minute, ct);
        if (Convert.ToInt64(attempts, System.Globalization.CultureInfo.InvariantCulture) > perMinute) throw LoginThrottle.TooManyAttempts(time);
    }

    public async ValueTask ThrowIfLockedAsync(string account, CancellationToken ct)
    {
        var until = await db.ReadAsync(c => c.ScalarAsync(null, "SELECT locked_until FROM login_failures WHERE account = @a", ("@a", account)), ct);
        long now = NowMs;
        if (until is not null && Convert.ToInt64(until, System.Globalization.CultureInfo.InvariantCulture) is var u && u > now)
            throw LoginThrottle.Locked(TimeSpan.FromMilliseconds(u - now));
    }

    public async ValueTask FailedAsync(string account, CancellationToken ct)
    {
        long now = NowMs;
        await db.WriteAsync(async (c, tx) =>
        {
            // A lapsed lock starts the count afresh; the row stays locked by the update until commit.
            var failures = await c.ScalarAsync(tx, """
                INSERT INTO login_failures AS f (account, failures, locked_until, updated_at) VALUES (@a, 1, 0, @now)
                ON CONFLICT (account) DO UPDATE SET
                    failures = CASE WHEN f.locked_until <> 0 AND f.locked_until <= @now THEN 1 ELSE f.failures + 1 END,
                    locked_until = CASE WHEN f.locked_until > @now THEN f.locked_until ELSE 0 END,
                    updated_at = @now
                RETURNING failures
                """, ("@a", account), ("@now", now));
            if (Convert.ToInt64(failures, System.Globalization.CultureInfo.InvariantCulture) >= limit)
                await c.ExecuteAsync(tx, "UPDATE login_failures SET failures = 0, locked_until = @until WHERE account = @a",
                    ("@a", account), ("@until", now + (long)lockout.TotalMilliseconds));
            return 0;
        }, ct);
    }

    public async ValueTask SucceededAsync(string account, CancellationToken ct) =>
        await db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "DELETE FROM login_failures WHERE account = @a", ("@a", account)), ct);

    /// <summary>Old windows and lapsed, idle failure counts go now and then, not on every attempt.</summary>
    private async Task PruneNowAndThenAsync(long minute, CancellationToken ct)
    {
        if (Interlocked.Increment(ref calls) % 1000 != 0) return;
        long dayAgo = NowMs - (long)TimeSpan.FromDays(1).TotalMilliseconds;
        await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(tx, "DELETE FROM login_windows WHERE minute < @m", ("@m", minute));
            return await c.ExecuteAsync(tx, "DELETE FROM login_failures WHERE locked_until <= @now AND updated_at < @old", ("@now", NowMs), ("@old", dayAgo));
        }, ct);
    }
}

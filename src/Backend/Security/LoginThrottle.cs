/*
 * Keeps two in-memory tables: attempts per kind and address in the current minute, and failed
 * passwords per account. CountAttempt both counts and refuses, whereas Failed only records; the
 * refusal of a locked account comes from ThrowIfLocked, which therefore has to be called before a
 * password is checked. Succeeded wipes the account's record. The async methods complete at once
 * and throw directly from the call, not through the returned ValueTask.
 */
using System.Collections.Concurrent;
using Holdout.Backend.Api;

namespace Holdout.Backend;

/// <summary>
/// Limits login and registration attempts per client address (a fixed one-minute window) and locks an
/// account for a short while after repeated failed passwords. Kept in this process: for one server.
/// </summary>
internal sealed class LoginThrottle : ILoginThrottle
{
    private readonly ConcurrentDictionary<string, Window> windows = new();
    /// <summary>
    /// Keys compare by exact characters, so callers must pass an account in one consistent
    /// spelling.
    /// </summary>
    private readonly ConcurrentDictionary<string, Failures> failures = new();
    private readonly TimeProvider time;
    private readonly int failuresBeforeLockout;
    private readonly TimeSpan lockout;

    public LoginThrottle(TimeProvider time, int failuresBeforeLockout, TimeSpan lockout)
    {
        this.time = time;
        // Zero or a negative setting acts as 1: the first failed password locks the account.
        this.failuresBeforeLockout = Math.Max(1, failuresBeforeLockout);
        this.lockout = lockout;
    }

    /// <summary>Counts one attempt of a kind ("login", "create") from an address; refuses beyond the limit.</summary>
    public ValueTask CountAttemptAsync(string kind, string address, int perMinute, CancellationToken ct)
    {
        CountAttempt(kind, address, perMinute);
        return ValueTask.CompletedTask;
    }

    public ValueTask ThrowIfLockedAsync(string account, CancellationToken ct)
    {
        ThrowIfLocked(account);
        return ValueTask.CompletedTask;
    }

    public ValueTask FailedAsync(string account, CancellationToken ct)
    {
        Failed(account);
        return ValueTask.CompletedTask;
    }

    public ValueTask SucceededAsync(string account, CancellationToken ct)
    {
        Succeeded(account);
        return ValueTask.CompletedTask;
    }

    public void CountAttempt(string kind, string address, int perMinute)
    {
        long minute = time.GetUtcNow().ToUnixTimeSeconds() / 60;
        // The kind is part of the key, so logins and creations from one address are counted apart.
        // The update functions may run more than once under contention, so they only build new
        // records and change nothing else.
        var w = windows.AddOrUpdate(kind + "|" + address, _ => new Window(minute, 1),
            (_, old) => old.Minute == minute ? old with { Count = old.Count + 1 } : new Window(minute, 1));
        // Refused attempts have been counted too. With a limit of 30, the 31st attempt in a minute
        // is the first to be refused.
        if (w.Count > perMinute) throw TooManyAttempts(time);
        if (windows.Count > 100_000) Prune(minute);
    }

    public void ThrowIfLocked(string account)
    {
        if (failures.TryGetValue(account, out var f) && f.LockedUntil > time.GetUtcNow()) throw Locked(f.LockedUntil - time.GetUtcNow());
    }

    /// <summary>
    /// The wait runs to the next whole minute, when the window changes: at Unix second 125 it is 60
    /// - 5 = 55. The result lies between 1 and 60.
    /// </summary>
    public static BackendException TooManyAttempts(TimeProvider time) =>
        new(429, ErrorCodes.TooManyAttempts, "too many attempts from this address; wait a minute and try again",
            new Dictionary<string, string> { ["retryAfterSeconds"] = (60 - time.GetUtcNow().ToUnixTimeSeconds() % 60).ToString(System.Globalization.CultureInfo.InvariantCulture) });

    /// <summary>
    /// Rounded up, so that 0.2 seconds left is reported as 1 and not as 0.
    /// </summary>
    public static BackendException Locked(TimeSpan left) =>
        new(429, ErrorCodes.AccountLocked, "this account is locked for a short while after repeated failed logins; try again later",
            new Dictionary<string, string> { ["retryAfterSeconds"] = Math.Ceiling(left.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture) });

    public void Failed(string account)
    {
        var now = time.GetUtcNow();
        failures.AddOrUpdate(account, _ => Next(new Failures(0, DateTimeOffset.MinValue)), (_, old) => Next(old));
        // Bounds the table's memory by keeping only locks that are still running.
        // ConcurrentDictionary allows removal during enumeration.
        if (failures.Count > 100_000)
            foreach (var (k, f) in failures)
                if (f.LockedUntil <= now) failures.TryRemove(k, out _);

        Failures Next(Failures old)
        {
            // With a threshold of 5, four failures store counts 1 to 4; the fifth stores count 0
            // and the lock's end. The first failure after that lock has run out starts again at 1.
            // A failure recorded during a lock counts up from 0 and keeps the lock's end. Counts
            // short of a lock do not expire with time.
            int count = old.LockedUntil != DateTimeOffset.MinValue && old.LockedUntil <= now ? 1 : old.Count + 1;
            return count >= failuresBeforeLockout ? new Failures(0, now + lockout) : new Failures(count, old.LockedUntil > now ? old.LockedUntil : DateTimeOffset.MinValue);
        }
    }

    public void Succeeded(string account) => failures.TryRemove(account, out _);

    private void Prune(long minute)
    {
        foreach (var (k, w) in windows)
            if (w.Minute != minute) windows.TryRemove(k, out _);
    }

    private sealed record Window(long Minute, int Count);
    private sealed record Failures(int Count, DateTimeOffset LockedUntil);
}

/*
 * Turns credentials into login sessions and mints the short pass a client shows to the room
 * service. Registration, password login and custom-identifier login each find or create a row in
 * players through FindAsync and CreateAsync, then end in Session, which has core.Sessions sign a
 * token. The password paths lean on core.Throttle and core.Hashing, and the order matters: count
 * the attempt, refuse a locked name, verify, then record the outcome. When two requests create the
 * same account at once, the database's unique constraints decide the winner, not the lookups made
 * beforehand. The class holds no state of its own beyond core.
 */
using System.Security.Cryptography;
using System.Text;
using Holdout.Backend.Api;
using Holdout.Backend.Client;
using Holdout.Backend.Storage;
using Holdout.Realtime.Auth;

namespace Holdout.Backend.Services;

/// <summary>Registration, the two logins and the room-service token.</summary>
internal sealed class Accounts(BackendCore core)
{
    /// <summary>
    /// FindAsync reads these columns by position, so their order must match the ordinals 0 to 3
    /// used there.
    /// </summary>
    private const string PlayerColumns = "seq, id, display_name, password_hash";

    public async Task<LoginResult> RegisterAsync(string userName, string password, string displayName, string address, CancellationToken ct)
    {
        // Counted before the name rules run, so malformed requests use up the address's allowance
        // too.
        await core.Throttle.CountAttemptAsync("login", address, core.Options.LoginAttemptsPerAddressPerMinute, ct);
        NameRules.UserName(userName);
        NameRules.Password(password);
        NameRules.DisplayName(displayName);
        string key = userName.ToLowerInvariant();
        // Spares the slow hash when the name is already taken. It cannot settle a race: a name
        // registered after this read is caught by the unique violation below.
        if (await FindAsync("user_key", key, ct) is not null) throw Taken();
        // Hashed before CreateAsync opens its transaction, so the slow work does not hold a
        // database write open.
        string hash = await core.Hashing.HashAsync(password, ct);
        try
        {
            var (id, _) = await CreateAsync(key, userName, displayName, hash, customKey: null, ct);
            core.Metrics.Login();
            return Session(id, displayName, newlyCreated: true);
        }
        catch (Exception e) when (core.Db.IsUniqueViolation(e)) { throw Taken(); }

        static BackendException Taken() => BackendException.Conflict(ErrorCodes.UserNameTaken, "this user name is already taken");
    }

    public async Task<LoginResult> LoginAsync(string userName, string password, string address, CancellationToken ct)
    {
        // Uses the same "login" kind as RegisterAsync, so both draw on one allowance per address.
        await core.Throttle.CountAttemptAsync("login", address, core.Options.LoginAttemptsPerAddressPerMinute, ct);
        // Names that cannot exist share one lockout entry, so junk names cannot fill the table.
        string key = userName.Length is > 0 and <= NameRules.UserNameMax ? userName.ToLowerInvariant() : "(no such name)";
        // Comes before the lookup and the hash, so a locked name costs neither. The key is
        // lower-cased, so "Bob" and "bob" share one failure count.
        await core.Throttle.ThrowIfLockedAsync(key, ct);
        var player = userName.Length is > 0 and <= NameRules.UserNameMax ? await FindAsync("user_key", key, ct) : null;
        // A missing player passes null here, which costs a full hash against the dummy and yields
        // false.
        bool ok = await core.Hashing.VerifyAsync(password, player?.PasswordHash, ct);
        if (!ok || player is null)
        {
            // Unknown names are counted as well, so a lockout does not tell a caller which names
            // exist.
            await core.Throttle.FailedAsync(key, ct);
            throw new BackendException(401, ErrorCodes.InvalidCredentials, "the user name or the password is wrong");
        }
        await core.Throttle.SucceededAsync(key, ct);
        // VerifyAsync is true only for a non-null stored hash, hence the "!". A hash made with
        // 100,000 iterations is redone when 600,000 are configured; one at or above the setting
        // stays.
        if (PasswordHashing.IterationsOf(player.PasswordHash!) < core.Hashing.Iterations)
        {
            // Stored at a lower cost than is configured now: upgrade while the password is at hand.
            string upgraded = await core.Hashing.HashAsync(password, ct);
            await core.Db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "UPDATE players SET password_hash = @h WHERE id = @id AND password_hash = @old",
                ("@h", upgraded), ("@id", player.Id), ("@old", player.PasswordHash)), ct);
        }
        core.Metrics.Login();
        return Session(player.Id, player.DisplayName, newlyCreated: false);
    }

    public async Task<LoginResult> LoginWithCustomIdAsync(string customId, bool createAccount, string address, CancellationToken ct)
    {
        // The identifier is hashed exactly as given, with no lower-casing, so identifiers
        // differing in case lead to different accounts.
        NameRules.CustomId(customId);
        // Stored hashed: the identifier is the device's credential.
        string key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(customId)));
        var player = await FindAsync("custom_key", key, ct);
        bool created = false;
        if (player is null)
        {
            if (!createAccount) throw BackendException.NotFound(ErrorCodes.AccountNotFound, "no account has this custom identifier");
            // Only requests about to create an account reach this count, which is kept under its
            // own kind, apart from password logins.
            await core.Throttle.CountAttemptAsync("create", address, core.Options.AccountsCreatedPerAddressPerMinute, ct);
            try
            {
                await CreateAsync(null, null, null, null, key, ct);
                // Skipped when the insert hits a unique violation, so the request that lost the
                // race reports NewlyCreated as false.
                created = true;
            }
            catch (Exception e) when (core.Db.IsUniqueViolation(e)) { }
            // Reads whichever row won, this request's or a concurrent one's, and picks up the
            // display name that CreateAsync made up.
            player = await FindAsync("custom_key", key, ct) ?? throw new InvalidOperationException("account vanished after creation");
        }
        core.Metrics.Login();
        return Session(player.Id, player.DisplayName, created);
    }

    public RealtimeTokenResult RealtimeToken(string playerId, string appId)
    {
        NameRules.Identifier("appId", appId);
        if (string.IsNullOrEmpty(core.Options.RealtimeTokenSecret))
            throw new BackendException(503, ErrorCodes.InternalError, "this backend has no room-service secret configured");
        // One clock reading serves both the token and Expires, so the two agree.
        var now = core.Options.Time.GetUtcNow();
        // Spelled out in full because the bare name means this method here.
        var token = Holdout.Realtime.Auth.RealtimeToken.Create(core.Options.RealtimeTokenSecret, playerId, appId, now, core.Options.RealtimeTokenLifetime);
        return new RealtimeTokenResult { Token = token, Expires = now + core.Options.RealtimeTokenLifetime };
    }

    private LoginResult Session(string playerId, string displayName, bool newlyCreated)
    {
        var (token, expires) = core.Sessions.Issue(playerId);
        return new LoginResult { PlayerId = playerId, Session = token, SessionExpires = expires, NewlyCreated = newlyCreated, DisplayName = displayName };
    }

    private sealed record Player(long Seq, string Id, string DisplayName, string? PasswordHash);

    /// <summary>
    /// Returns null when no row matches. The key must be in the column's own form: lower-cased name
    /// for user_key, upper-case SHA-256 hex for custom_key.
    /// </summary>
    private async Task<Player?> FindAsync(string column, string key, CancellationToken ct)
    {
        // column is one of two constants chosen by this class, never outside input.
        var rows = await core.Db.ReadAsync(c => c.QueryAsync(null, $"SELECT {PlayerColumns} FROM players WHERE {column} = @k",
            r => new Player(r.Long(0), r.GetString(1), r.GetString(2), r.NullableString(3)), ("@k", key)), ct);
        if (rows.Count == 0) return null;
        core.RememberPlayer(rows[0].Id, rows[0].Seq);
        return rows[0];
    }

    /// <summary>
    /// Writes the player and a balance row for each defined currency in one transaction, so a
    /// failure part-way leaves neither. Named accounts pass userKey and hash, device accounts only
    /// customKey.
    /// </summary>
    private async Task<(string Id, long Seq)> CreateAsync(string? userKey, string? userName, string? displayName, string? hash, string? customKey, CancellationToken ct)
    {
        string id = BackendCore.NewId();
        // An id beginning 3FA9C1 gives "Player 3FA9C1".
        displayName ??= "Player " + id[..6];
        long now = core.NowMs;
        long seq = await core.Db.WriteAsync(async (c, tx) =>
        {
            var s = await c.ScalarAsync(tx, """
                INSERT INTO players (id, user_key, user_name, display_name, password_hash, custom_key, created_at)
                VALUES (@id, @uk, @un, @dn, @h, @ck, @t) RETURNING seq
                """, ("@id", id), ("@uk", userKey), ("@un", userName), ("@dn", displayName), ("@h", hash), ("@ck", customKey), ("@t", now));
            foreach (var (code, def) in core.Definitions.Currencies)
            {
                await c.ExecuteAsync(tx, "INSERT INTO balances (player_id, code, balance) VALUES (@p, @c, @b)", ("@p", id), ("@c", code), ("@b", def.Initial));
                // A zero start gets no ledger row; a start of 100 is logged with both amount and
                // balance_after at 100.
                if (def.Initial > 0)
                    await c.ExecuteAsync(tx, "INSERT INTO ledger (player_id, code, amount, reason, at, balance_after) VALUES (@p, @c, @a, 'initial balance', @t, @a)",
                        ("@p", id), ("@c", code), ("@a", def.Initial), ("@t", now));
            }
            return Convert.ToInt64(s, System.Globalization.CultureInfo.InvariantCulture);
        }, ct);
        // Reached only if the write succeeded, so a failed creation is not remembered.
        core.RememberPlayer(id, seq);
        return (id, seq);
    }
}

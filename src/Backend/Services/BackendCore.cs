/*
 * Builds and holds the objects that the services work through, and gives them two shared tools: a
 * cached player lookup and a write that is applied once per request key. OpenAsync is the way in:
 * it opens the database, migrates it, loads the signing key and the definitions, clears old
 * request keys, and only then constructs the core. Operations then pass their changes to
 * OnceAsync, which runs them inside a database transaction. Definitions is an in-memory snapshot,
 * so edits to its tables show only after the next open. Disposing the core also disposes the
 * database it opened.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Holdout.Backend.Api;
using Holdout.Backend.Storage;

namespace Holdout.Backend.Services;

/// <summary>What every operation shares: storage, clock, sessions, hashing, throttles and cached definitions.</summary>
internal sealed class BackendCore : IAsyncDisposable
{
    /// <summary>
    /// OnceAsync both stores and replays answers with these options, so a change here must still be
    /// able to read rows saved earlier.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };
    /// <summary>
    /// Maps player id to seq. A hit is used without asking the database again, which relies on a
    /// player's seq staying the same.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> playerSeq = new(StringComparer.Ordinal);

    /// <summary>
    /// Private because the key and definitions need asynchronous loading first, which OpenAsync
    /// does.
    /// </summary>
    private BackendCore(BackendOptions options, Database db, SessionTokens sessions, Definitions definitions)
    {
        Options = options;
        Db = db;
        Sessions = sessions;
        Definitions = definitions;
        // The constructor computes its dummy hash at full cost, so opening a core takes at least
        // one slow hash.
        Hashing = new PasswordHashing(options.PasswordIterations, options.MaxConcurrentHashes, options.HashQueueTimeout);
        // Several servers on one PostgreSQL count attempts and failures together; SQLite serves one.
        Throttle = db.Provider == "postgres"
            ? new SharedLoginThrottle(db, options.Time, options.FailuresBeforeLockout, options.LockoutDuration)
            : new LoginThrottle(options.Time, options.FailuresBeforeLockout, options.LockoutDuration);
    }

    public BackendOptions Options { get; }
    public Database Db { get; }
    public SessionTokens Sessions { get; }
    public Definitions Definitions { get; }
    public PasswordHashing Hashing { get; }
    public ILoginThrottle Throttle { get; }
    public BackendMetrics Metrics { get; } = new();

    public long NowMs => Options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Either returns a fully loaded core or throws with the database closed again; callers do not
    /// see a half-open one.
    /// </summary>
    public static async Task<BackendCore> OpenAsync(BackendOptions options)
    {
        Database db = options.UsesPostgres
            ? await PostgresDatabase.OpenAsync(options.Postgres!, options.PostgresSchema)
            : await SqliteDatabase.OpenAsync(options.SqlitePath, options.SqliteSynchronous, options.SqliteBusyTimeout, options.SqliteMaxSizeKilobytes);
        try
        {
            // Must run before the steps below, which read and write the tables.
            await Schema.MigrateAsync(db, options.Time.GetUtcNow().ToUnixTimeMilliseconds());
            // A stored key that is not valid Base64 throws here and stops the start.
            var key = Convert.FromBase64String(await Schema.SecretAsync(db, "session-key"));
            var definitions = await Definitions.LoadAsync(db);
            // Request keys only need to outlive a client's retries.
            long cutoff = options.Time.GetUtcNow().AddDays(-30).ToUnixTimeMilliseconds();
            // Runs once per open, not on a timer. A key older than 30 days is forgotten, and a
            // request repeating it would be applied as new.
            await db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "DELETE FROM request_keys WHERE created_at < @t", ("@t", cutoff)), CancellationToken.None);
            return new BackendCore(options, db, new SessionTokens(key, options.SessionLifetime, options.Time), definitions);
        }
        catch
        {
            // Until the core exists nothing else owns db, so a failed start has to close it here.
            await db.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Eight random bytes as 16 upper-case hex digits. Uniqueness rests on the randomness; nothing
    /// is looked up.
    /// </summary>
    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>The player's creation number (leaderboard tie-break); refuses players that do not exist.</summary>
    public async Task<long> PlayerSeqAsync(string playerId, CancellationToken ct)
    {
        if (playerSeq.TryGetValue(playerId, out long seq)) return seq;
        var found = await Db.ReadAsync(c => c.ScalarAsync(null, "SELECT seq FROM players WHERE id = @id", ("@id", playerId)), ct);
        // A miss is not cached, so a player created later is found on the next call.
        if (found is null) throw BackendException.NotFound(ErrorCodes.UnknownPlayer, "there is no player with this identifier");
        seq = Convert.ToInt64(found, CultureInfo.InvariantCulture);
        playerSeq[playerId] = seq;
        return seq;
    }

    /// <summary>
    /// Called after a lookup or creation so that the next PlayerSeqAsync for this player needs no
    /// read.
    /// </summary>
    public void RememberPlayer(string playerId, long seq) => playerSeq[playerId] = seq;

    /// <summary>
    /// Runs a write once per request key: a retry with the same key gets the first answer without
    /// applying the change again. The key row is written in the same transaction as the change.
    /// </summary>
    public async Task<T> OnceAsync<T>(string playerId, string? requestKey, string operation, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // Without a key there is nothing to recognise a retry by, so each call applies the change.
        if (requestKey is null) return await Db.WriteAsync(work, ct);
        NameRules.Identifier("requestKey", requestKey);
        // At most two rounds: the catch filter accepts a unique violation only while attempt is 0,
        // and a second one reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return await Db.WriteAsync(async (c, tx) =>
                {
                    // Looked up per player, so two players may use the same key without clashing.
                    var earlier = await c.QueryAsync(tx, "SELECT operation, response FROM request_keys WHERE player_id = @p AND request_key = @k",
                        r => (Operation: r.GetString(0), Response: r.GetString(1)), ("@p", playerId), ("@k", requestKey));
                    if (earlier.Count > 0)
                    {
                        // operation must spell out everything that makes the request distinct. A
                        // key first used for "add:XX:5" is refused when it comes back with
                        // "add:XX:6".
                        if (earlier[0].Operation != operation)
                            throw BackendException.Conflict(ErrorCodes.RequestKeyReused, "this request key was already used for a different request");
                        // A replay is rebuilt from JSON, so T has to survive serializing and
                        // deserializing with these options.
                        return JsonSerializer.Deserialize<T>(earlier[0].Response, Json)!;
                    }
                    // Runs before the key is recorded. If work throws, no key is stored and the
                    // request may be retried with it; if the insert below collides, the changes
                    // made by work roll back with it.
                    var result = await work(c, tx);
                    await c.ExecuteAsync(tx, "INSERT INTO request_keys (player_id, request_key, operation, response, created_at) VALUES (@p, @k, @o, @r, @t)",
                        ("@p", playerId), ("@k", requestKey), ("@o", operation), ("@r", JsonSerializer.Serialize(result, Json)), ("@t", NowMs));
                    return result;
                }, ct);
            }
            catch (Exception e) when (attempt == 0 && Db.IsUniqueViolation(e))
            {
                // The same key was being applied concurrently and committed first: answer with its result.
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The database goes last; the hashing gate does not depend on it.
        Hashing.Dispose();
        await Db.DisposeAsync();
    }
}

/// <summary>Seeded statistic, currency and catalogue definitions, read once at start.</summary>
internal sealed class Definitions
{
    public required Dictionary<string, (int Min, int Max)> Statistics { get; init; }
    public required Dictionary<string, (long Initial, long MaxBalance, long MaxChange)> Currencies { get; init; }
    public required Dictionary<(string Catalog, string Item), (long Price, string Currency, bool Grantable)> Items { get; init; }

    public const string DefaultCatalog = "Default";

    /// <summary>
    /// Runs three queries within one read. ToDictionary throws on a duplicate key, so clashing rows
    /// would stop the start instead of one silently winning. A grantable value other than 0 counts
    /// as true.
    /// </summary>
    public static Task<Definitions> LoadAsync(Database db) => db.ReadAsync(async c => new Definitions
    {
        Statistics = (await c.QueryAsync(null, "SELECT name, min_value, max_value FROM statistic_defs",
            r => (r.GetString(0), (int)r.Long(1), (int)r.Long(2)))).ToDictionary(x => x.Item1, x => (x.Item2, x.Item3), StringComparer.Ordinal),
        Currencies = (await c.QueryAsync(null, "SELECT code, initial_balance, max_balance, max_change FROM currencies",
            r => (r.GetString(0), r.Long(1), r.Long(2), r.Long(3)))).ToDictionary(x => x.Item1, x => (x.Item2, x.Item3, x.Item4), StringComparer.Ordinal),
        Items = (await c.QueryAsync(null, "SELECT catalog, item_id, price, currency, grantable FROM catalog_items",
            r => (r.GetString(0), r.GetString(1), r.Long(2), r.GetString(3), r.Long(4) != 0))).ToDictionary(x => (x.Item1, x.Item2), x => (x.Item3, x.Item4, x.Item5)),
    }, CancellationToken.None);

    /// <summary>
    /// The three lookups below turn an unknown name into a refusal for the client, so callers can
    /// use the result without a check. Names match by exact case.
    /// </summary>
    public (int Min, int Max) Statistic(string name) =>
        Statistics.TryGetValue(name, out var d) ? d : throw BackendException.BadRequest(ErrorCodes.UnknownStatistic, $"there is no statistic named '{name}'");

    public (long Initial, long MaxBalance, long MaxChange) Currency(string code) =>
        Currencies.TryGetValue(code, out var d) ? d : throw BackendException.BadRequest(ErrorCodes.UnknownCurrency, $"there is no virtual currency '{code}'");

    /// <summary>
    /// Unlike the other two, an unknown item is answered as not found and not as a bad request.
    /// </summary>
    public (long Price, string Currency, bool Grantable) Item(string catalog, string item) =>
        Items.TryGetValue((catalog, item), out var d) ? d : throw BackendException.NotFound(ErrorCodes.UnknownItem, $"catalogue '{catalog}' has no item '{item}'");
}

/*
 * Brings a database to the current table layout and fills in its starting definitions, on either
 * engine. The migration run reads the highest recorded version, applies the later scripts and then
 * seeds from a JSON resource, all as one write, so a failure at any point leaves the database as
 * it was. Secrets are handled apart from that, but need the table the first script creates, so
 * migration has to come first.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;

namespace Holdout.Backend.Storage;

/// <summary>Migrations applied in order at start (each once, recorded in schema_migrations), then the seed.</summary>
internal static class Schema
{
    /// <summary>
    /// The entry at index 0 is version 1, and so on. A database that has recorded a version never
    /// runs that entry again, so a change to the tables needs a new entry at the end; editing or
    /// reordering old ones would reach only new databases. The scripts are cut at every semicolon,
    /// so none may stand inside a statement, for instance in a text literal.
    /// </summary>
    private static readonly string[] migrations =
    [
        """
        CREATE TABLE players (
            seq {autoid},
            id TEXT NOT NULL UNIQUE,
            user_key TEXT UNIQUE,
            user_name TEXT,
            display_name TEXT NOT NULL,
            password_hash TEXT,
            custom_key TEXT UNIQUE,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE statistic_defs (name TEXT PRIMARY KEY, min_value INTEGER NOT NULL, max_value INTEGER NOT NULL);
        CREATE TABLE player_stats (
            player_id TEXT NOT NULL,
            player_seq BIGINT NOT NULL,
            name TEXT NOT NULL,
            value INTEGER NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        CREATE INDEX player_stats_rank ON player_stats (name, value DESC, player_seq);
        CREATE TABLE currencies (code TEXT PRIMARY KEY, initial_balance BIGINT NOT NULL, max_balance BIGINT NOT NULL, max_change BIGINT NOT NULL);
        CREATE TABLE balances (
            player_id TEXT NOT NULL,
            code TEXT NOT NULL,
            balance BIGINT NOT NULL CHECK (balance >= 0),
            PRIMARY KEY (player_id, code)
        );
        CREATE TABLE ledger (
            id {autoid},
            player_id TEXT NOT NULL,
            code TEXT NOT NULL,
            amount BIGINT NOT NULL,
            reason TEXT NOT NULL,
            at BIGINT NOT NULL,
            balance_after BIGINT NOT NULL,
            request_key TEXT
        );
        CREATE INDEX ledger_player ON ledger (player_id, id);
        CREATE TABLE catalog_items (
            catalog TEXT NOT NULL,
            item_id TEXT NOT NULL,
            display_name TEXT NOT NULL,
            price BIGINT NOT NULL,
            currency TEXT NOT NULL,
            grantable INTEGER NOT NULL,
            PRIMARY KEY (catalog, item_id)
        );
        CREATE TABLE inventory (
            id {autoid},
            instance_id TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL,
            catalog TEXT NOT NULL,
            item_id TEXT NOT NULL,
            source TEXT NOT NULL,
            acquired_at BIGINT NOT NULL
        );
        CREATE INDEX inventory_player ON inventory (player_id);
        CREATE TABLE characters (
            id {autoid},
            character_id TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            type INTEGER NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX characters_player ON characters (player_id);
        CREATE TABLE request_keys (
            player_id TEXT NOT NULL,
            request_key TEXT NOT NULL,
            operation TEXT NOT NULL,
            response TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, request_key)
        );
        CREATE TABLE server_secrets (name TEXT PRIMARY KEY, value TEXT NOT NULL);
        """,
        // Login attempts per address and minute, and failed passwords per account, shared by every server.
        """
        CREATE TABLE login_windows (key TEXT PRIMARY KEY, minute BIGINT NOT NULL, attempts INTEGER NOT NULL);
        CREATE TABLE login_failures (account TEXT PRIMARY KEY, failures INTEGER NOT NULL, locked_until BIGINT NOT NULL, updated_at BIGINT NOT NULL);
        """,
    ];

    public static async Task MigrateAsync(Database db, long nowMs)
    {
        await db.WriteAsync(async (c, tx) =>
        {
            // Servers starting together on one PostgreSQL database take turns here, and the later
            // one then finds the versions already recorded. The lock ends with the transaction.
            // SQLite has no such function; there the writer's transaction already keeps other
            // writers out.
            if (db.Provider == "postgres") await c.ExecuteAsync(tx, "SELECT pg_advisory_xact_lock(7331001)");
            await c.ExecuteAsync(tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
            // An empty table gives 0. The conversion is needed because the engines return integers
            // of different widths.
            long current = Convert.ToInt64(await c.ScalarAsync(tx, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations") ?? 0L, CultureInfo.InvariantCulture);
            // With version 1 recorded and two entries, only v = 2 runs, taking index 1. If the
            // recorded version equals or exceeds the number of entries, nothing runs and only the
            // seeding follows.
            for (int v = (int)current + 1; v <= migrations.Length; v++)
            {
                // The piece after the last semicolon is only white space and is skipped.
                foreach (var statement in migrations[v - 1].Replace("{autoid}", db.AutoIdColumn, StringComparison.Ordinal).Split(';'))
                    if (!string.IsNullOrWhiteSpace(statement)) await c.ExecuteAsync(tx, statement);
                // Recorded in the same transaction as the tables. Both engines can roll back table
                // creation, so a version is never recorded without its tables, nor the reverse.
                await c.ExecuteAsync(tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)", ("@v", v), ("@t", nowMs));
            }
            // Runs at every start, so definitions added to the seed later also reach existing
            // databases.
            await SeedAsync(c, tx);
            // The write method needs a result type; the value is not used.
            return 0;
        }, CancellationToken.None);
    }

    /// <summary>Adds seeded definitions that are missing; an operator's later edits in the database are kept.</summary>
    private static async Task SeedAsync(DbConnection c, DbTransaction tx)
    {
        // The name must match the embedded resource exactly, otherwise the lookup gives null and
        // the start fails.
        using var stream = typeof(Schema).Assembly.GetManifestResourceStream("Holdout.Backend.seed.json")
            ?? throw new InvalidOperationException("seed data missing from the build");
        using var seed = await JsonDocument.ParseAsync(stream);
        var root = seed.RootElement;
        // Conflicts are skipped by key alone: a row with changed limits stays as it is, but a
        // seeded row that was deleted comes back at the next start. A missing property or a number
        // out of range throws, which undoes the whole migration write.
        foreach (var s in root.GetProperty("statistics").EnumerateArray())
            await c.ExecuteAsync(tx, "INSERT INTO statistic_defs (name, min_value, max_value) VALUES (@n, @min, @max) ON CONFLICT (name) DO NOTHING",
                ("@n", s.GetProperty("name").GetString()), ("@min", s.GetProperty("min").GetInt32()), ("@max", s.GetProperty("max").GetInt32()));
        foreach (var cur in root.GetProperty("currencies").EnumerateArray())
            await c.ExecuteAsync(tx, "INSERT INTO currencies (code, initial_balance, max_balance, max_change) VALUES (@c, @i, @m, @x) ON CONFLICT (code) DO NOTHING",
                ("@c", cur.GetProperty("code").GetString()), ("@i", cur.GetProperty("initialBalance").GetInt64()),
                ("@m", cur.GetProperty("maxBalance").GetInt64()), ("@x", cur.GetProperty("maxChange").GetInt64()));
        // The key is the catalogue name together with the item id, so the same id in two
        // catalogues gives two rows. The flag is stored as 1 or 0 because its column is an
        // integer.
        foreach (var cat in root.GetProperty("catalogues").EnumerateArray())
            foreach (var item in cat.GetProperty("items").EnumerateArray())
                await c.ExecuteAsync(tx, """
                    INSERT INTO catalog_items (catalog, item_id, display_name, price, currency, grantable)
                    VALUES (@cat, @id, @dn, @p, @cur, @g) ON CONFLICT (catalog, item_id) DO NOTHING
                    """,
                    ("@cat", cat.GetProperty("name").GetString()), ("@id", item.GetProperty("itemId").GetString()),
                    ("@dn", item.GetProperty("displayName").GetString()), ("@p", item.GetProperty("price").GetInt64()),
                    ("@cur", item.GetProperty("currency").GetString()), ("@g", item.GetProperty("grantable").GetBoolean() ? 1 : 0));
    }

    /// <summary>A named secret kept in the database, generated on first use.</summary>
    public static Task<string> SecretAsync(Database db, string name) => db.WriteAsync(async (c, tx) =>
    {
        // Made on each call, but it takes effect only if the name has no row yet. The 32 random
        // bytes become 44 Base64 characters.
        var fresh = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await c.ExecuteAsync(tx, "INSERT INTO server_secrets (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING", ("@n", name), ("@v", fresh));
        // Reads the stored value back instead of returning the fresh one: when two servers ask at
        // once, one insert wins and both must end up with the same secret.
        return (string)(await c.ScalarAsync(tx, "SELECT value FROM server_secrets WHERE name = @n", ("@n", name)))!;
    }, CancellationToken.None);
}

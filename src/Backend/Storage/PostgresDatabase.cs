/*
 * Runs the storage work on PostgreSQL, giving each read or write its own connection from the pool
 * of one data source. Opening prepares the optional schema, builds the data source and proves that
 * the server answers before the object is handed out. A write commits only after its work has
 * returned; failures reach the caller as exceptions, which the last methods sort into refusals.
 */
using System.Data.Common;
using Holdout.Backend.Api;
using Npgsql;

namespace Holdout.Backend.Storage;

/// <summary>PostgreSQL through a pooled data source; writes in READ COMMITTED transactions.</summary>
internal sealed class PostgresDatabase : Database
{
    private readonly NpgsqlDataSource source;

    private PostgresDatabase(NpgsqlDataSource source) => this.source = source;

    public override string Provider => "postgres";
    public override string AutoIdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    public static async Task<PostgresDatabase> OpenAsync(string connectionString, string? schema)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Zero means automatic preparation is off; a value set in the connection string is kept.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        if (!string.IsNullOrEmpty(schema))
        {
            // An identifier cannot be sent as a parameter, so the name goes into the SQL text
            // below and must pass these checks first.
            NameRules.Identifier("PostgresSchema", schema);
            if (schema.Any(c => c is '-' or '.' or ':')) throw new ArgumentException("PostgresSchema may hold only letters, digits and '_'");
            await using (var setup = NpgsqlDataSource.Create(connectionString))
            await using (var c = await setup.OpenConnectionAsync())
                await c.ExecuteAsync(null, $"CREATE SCHEMA IF NOT EXISTS \"{schema}\"");
            builder.SearchPath = schema;
        }
        // Creating the data source does not connect. The query below does, so a wrong address or
        // password fails at start and not at the first request.
        var db = new PostgresDatabase(NpgsqlDataSource.Create(builder.ToString()));
        await db.ReadAsync(async c => await c.ScalarAsync(null, "SELECT 1"), CancellationToken.None);
        return db;
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        return await work(c);
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // If the work throws, the commit is skipped and disposing the transaction rolls it back.
        var result = await work(c, tx);
        // Not cancellable: breaking off a commit would leave the caller unsure whether the data
        // was written.
        await tx.CommitAsync(CancellationToken.None);
        return result;
    }

    public override bool IsUniqueViolation(Exception e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    /// <summary>
    /// Order matters: PostgresException derives from NpgsqlException, so server errors not listed,
    /// such as a unique violation, must reach their null arm before the arm for an unreachable
    /// database.
    /// </summary>
    public override BackendException? Classify(Exception e) => e switch
    {
        PostgresException { SqlState: PostgresErrorCodes.DiskFull or PostgresErrorCodes.OutOfMemory } =>
            new BackendException(507, ErrorCodes.StorageFull, "the database is full; nothing was written"),
        PostgresException { SqlState: PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure } =>
            new BackendException(503, ErrorCodes.StorageBusy, "the database is busy; try again shortly"),
        PostgresException { SqlState: PostgresErrorCodes.ReadOnlySqlTransaction or PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CannotConnectNow } =>
            new BackendException(503, ErrorCodes.StorageUnavailable, "the database does not accept writes right now"),
        PostgresException => null,
        NpgsqlException or TimeoutException => new BackendException(503, ErrorCodes.StorageUnavailable, "the database cannot be reached"),
        _ => null,
    };

    public override ValueTask DisposeAsync() => source.DisposeAsync();
}

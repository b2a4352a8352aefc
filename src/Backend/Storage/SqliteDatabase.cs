using System.Collections.Concurrent;
using System.Data.Common;
using Holdout.Backend.Api;
using Microsoft.Data.Sqlite;

namespace Holdout.Backend.Storage;

/// <summary>
/// SQLite in WAL mode: one writer connection behind a gate (SQLite allows one writer at a time, and
/// queuing here is cheaper than spinning on the file lock) and a pool of reader connections.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private readonly string connectionString;
    private readonly string synchronous;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly ConcurrentBag<SqliteConnection> readers = new();
    private SqliteConnection? writer;

    private readonly int busyMs;

    private SqliteDatabase(string path, string synchronous, TimeSpan busyTimeout)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();
        busyMs = (int)Math.Clamp(busyTimeout.TotalMilliseconds, 0, int.MaxValue);
        this.synchronous = synchronous.Equals("FULL", StringComparison.OrdinalIgnoreCase) ? "FULL" : "NORMAL";
    }

    public override string Provider => "sqlite";
    public override string AutoIdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public static async Task<SqliteDatabase> OpenAsync(string path, string synchronous, TimeSpan busyTimeout)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool fresh = !File.Exists(path);
        var db = new SqliteDatabase(path, synchronous, busyTimeout);
        db.writer = await db.OpenConnectionAsync();
        await db.writer.ExecuteAsync(null, "PRAGMA journal_mode=WAL;");
        // Holds password hashes and the session key: readable by this user only.
        if (fresh && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return db;
    }

    private async Task<SqliteConnection> OpenConnectionAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        await c.ExecuteAsync(null, $"PRAGMA busy_timeout={busyMs}; PRAGMA synchronous={synchronous}; PRAGMA foreign_keys=ON;");
        return c;
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        if (!readers.TryTake(out var c)) c = await OpenConnectionAsync();
        bool healthy = true;
        try { return await work(c); }
        catch (SqliteException) { healthy = false; throw; }
        finally
        {
            if (healthy && readers.Count < 64) readers.Add(c);
            else await c.DisposeAsync();
        }
    }

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await writeGate.WaitAsync(ct);
        try
        {
            var c = writer ?? throw new ObjectDisposedException(nameof(SqliteDatabase));
            await using var tx = (SqliteTransaction)await c.BeginTransactionAsync(ct);
            try
            {
                var result = await work(c, tx);
                await tx.CommitAsync(CancellationToken.None);
                return result;
            }
            catch
            {
                try { await tx.RollbackAsync(CancellationToken.None); }
                catch (SqliteException) { }
                catch (InvalidOperationException) { }
                throw;
            }
        }
        finally { writeGate.Release(); }
    }

    public override bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 } s && s.Message.Contains("UNIQUE", StringComparison.Ordinal);

    public override BackendException? Classify(Exception e) => e is SqliteException s
        ? s.SqliteErrorCode switch
        {
            5 or 6 => new BackendException(503, ErrorCodes.StorageBusy, "the database is locked by another program; try again shortly"),
            13 => new BackendException(507, ErrorCodes.StorageFull, "the database or disk is full; nothing was written"),
            8 => new BackendException(503, ErrorCodes.StorageUnavailable, "the database is read-only; nothing was written"),
            10 or 14 => new BackendException(503, ErrorCodes.StorageUnavailable, "the database file cannot be read or written"),
            _ => null,
        }
        : null;

    public override async ValueTask DisposeAsync()
    {
        await writeGate.WaitAsync();
        try
        {
            if (writer is not null) await writer.DisposeAsync();
            writer = null;
            while (readers.TryTake(out var c)) await c.DisposeAsync();
        }
        finally { writeGate.Release(); }
    }
}

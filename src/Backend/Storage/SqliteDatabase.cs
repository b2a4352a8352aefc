/*
 * Runs the storage work on one SQLite file. Callers' writes go into a queue, and a single loop
 * takes them out in batches, runs each batch in one transaction on the only writer connection and
 * answers the callers after the commit. Reads bypass the queue and borrow a connection from a
 * pool, while a second loop moves the write-ahead log into the database file on a connection of
 * its own. Opening must finish its settings before the loops start, and closing stops the loops
 * before it touches the writer.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using Holdout.Backend.Api;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Holdout.Backend.Storage;

/// <summary>
/// SQLite in WAL mode: one writer connection fed by a queue (SQLite allows one writer at a time, and
/// queuing here is cheaper than spinning on the file lock) and a pool of reader connections.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private readonly string connectionString;
    private readonly string synchronous;
    private const int MaxBatch = 64;
    /// <summary>
    /// Unbounded, so adding fails only once the queue has been completed. The single-reader option
    /// is a promise that only the write loop takes items out.
    /// </summary>
    private readonly Channel<WriteItem> queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private Task? writeLoop, checkpointer;
    /// <summary>
    /// Ends the checkpoint loop only; the write loop ends when its queue is completed and empty.
    /// </summary>
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Holds idle connections only; a read takes one out for as long as it runs.
    /// </summary>
    private readonly ConcurrentBag<SqliteConnection> readers = new();
    /// <summary>
    /// Has one user at a time: the opening code, then the write loop, then the closing code once
    /// that loop has ended.
    /// </summary>
    private SqliteConnection? writer;

    private readonly int busyMs;

    private SqliteDatabase(string path, string synchronous, TimeSpan busyTimeout)
    {
        // Pooling is off because this class keeps its own connections, and disposing one should
        // really close it. The timeout is in whole seconds, rounded up and at least 1, since 0
        // would mean no limit: 250 ms becomes 1 here, while busyMs keeps 250.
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

    public static async Task<SqliteDatabase> OpenAsync(string path, string synchronous, TimeSpan busyTimeout, long maxSizeKilobytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Must be asked before the first connection opens, because opening creates the file.
        bool fresh = !File.Exists(path);
        var db = new SqliteDatabase(path, synchronous, busyTimeout);
        db.writer = await db.OpenConnectionAsync();
        await db.writer.ExecuteAsync(null, "PRAGMA journal_mode=WAL;");
        if (maxSizeKilobytes > 0)
        {
            // The limit is set in pages: 10240 kilobytes with pages of 4096 bytes give 2560. It
            // belongs to the connection, and the writer is the one that adds pages. Zero or less
            // sets no limit.
            long pageSize = Convert.ToInt64(await db.writer.ScalarAsync(null, "PRAGMA page_size"), System.Globalization.CultureInfo.InvariantCulture);
            await db.writer.ExecuteAsync(null, $"PRAGMA max_page_count = {Math.Max(1, maxSizeKilobytes * 1024 / pageSize)}");
        }
        // Checkpoints run beside the writer instead of inside whichever commit crosses the threshold.
        await db.writer.ExecuteAsync(null, "PRAGMA wal_autocheckpoint=0;");
        db.writeLoop = Task.Run(db.WriteLoopAsync);
        db.checkpointer = Task.Run(db.CheckpointLoopAsync);
        // Holds password hashes and the session key: readable by this user only.
        if (fresh && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return db;
    }

    private async Task<SqliteConnection> OpenConnectionAsync()
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        // These settings belong to the connection and not to the file, so each new reader or
        // writer needs them.
        await c.ExecuteAsync(null, $"PRAGMA busy_timeout={busyMs}; PRAGMA synchronous={synchronous}; PRAGMA foreign_keys=ON;");
        return c;
    }

    public override async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        if (!readers.TryTake(out var c)) c = await OpenConnectionAsync();
        // A connection that raised a SQLite error is closed instead of reused. Other exceptions
        // from the work, such as a refusal, leave it fit for the pool.
        bool healthy = true;
        try { return await work(c); }
        catch (SqliteException) { healthy = false; throw; }
        finally
        {
            if (healthy && readers.Count < 64) readers.Add(c);
            else
            {
                DbExtensions.Forget(c);
                await c.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Queues the work for the writer loop, which runs whatever is waiting in one transaction (group
    /// commit), each piece of work inside its own savepoint so that a refused one undoes only itself.
    /// The answer is given after the commit.
    /// </summary>
    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        // The token is looked at when the loop takes the item from the queue; cancelling later
        // does not stop the work.
        var item = new WriteItem<T>(work, ct);
        if (!queue.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteDatabase));
        return item.Task;
    }

    private async Task CheckpointLoopAsync()
    {
        await using var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync();
            await c.ExecuteAsync(null, $"PRAGMA busy_timeout={busyMs};");
            using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(500));
            while (await tick.WaitForNextTickAsync(stopping.Token))
            {
                try
                {
                    // Column 1 is the number of pages in the log. PASSIVE copies what it can
                    // without waiting for anyone; RESTART also waits for readers, so that the next
                    // write starts again at the front of the log.
                    var r = await c.QueryAsync(null, "PRAGMA wal_checkpoint(PASSIVE);", x => x.Long(1));
                    // A log that keeps growing under steady readers is reset, briefly holding writers back.
                    if (r.Count > 0 && r[0] > 16_384) await c.ExecuteAsync(null, "PRAGMA wal_checkpoint(RESTART);");
                }
                catch (SqliteException) { }   // busy or full now; the next tick tries again
            }
        }
        catch (OperationCanceledException) { }
        finally { DbExtensions.Forget(c); }
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        // Gives false only when the queue is completed and empty, so writes queued before closing
        // still run.
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            // Takes what is already waiting and does not wait for more: a lone write forms a batch
            // of one.
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var item))
            {
                if (item.Ct.IsCancellationRequested) item.Fail(new OperationCanceledException(item.Ct));
                else batch.Add(item);
            }
            if (batch.Count == 0) continue;
            try { await RunBatchAsync(batch); }
            catch (Exception e)
            {
                // Never let the loop die: later writes would wait for ever.
                foreach (var item in batch) item.Fail(e);
            }
        }
    }

    /// <summary>
    /// With writes A, B and C, a refusal thrown by B undoes B alone, and A and C are committed. If
    /// B's error ends the transaction, A fails with that error too and C is never run.
    /// </summary>
    private async Task RunBatchAsync(List<WriteItem> batch)
    {
        var c = writer!;
        SqliteTransaction tx;
        try { tx = c.BeginTransaction(); }
        catch (Exception e)
        {
            foreach (var item in batch) item.Fail(e);
            return;
        }
        // Answers, refusals included, go out only once the batch is committed or undone: a refused
        // request may look for what an earlier one of the same batch wrote.
        var done = new List<WriteItem>(batch.Count);
        var refused = new List<(WriteItem Item, Exception Error)>();
        // Once set, nothing of the batch stands, and every write that had succeeded fails with
        // this error.
        Exception? lost = null;
        await using (tx)
        {
            foreach (var item in batch)
            {
                // With the transaction gone, further work would be committed statement by
                // statement, outside any batch.
                if (lost is not null)
                {
                    refused.Add((item, lost));
                    continue;
                }
                try
                {
                    tx.Save("w");
                    await item.RunAsync(c, tx);
                    tx.Release("w");
                    done.Add(item);
                }
                catch (Exception e)
                {
                    refused.Add((item, e));
                    // Some errors (a full disk) end the whole transaction; then nothing of the batch stands.
                    if (raw.sqlite3_get_autocommit(c.Handle) != 0) lost = e;
                    else
                    {
                        try
                        {
                            // Rolling back to a savepoint undoes its changes but leaves it open,
                            // so it must be released as well before the next write reuses the
                            // name.
                            tx.Rollback("w");
                            tx.Release("w");
                        }
                        catch (SqliteException) { lost = e; }
                    }
                }
            }
            if (lost is null)
            {
                try { tx.Commit(); }
                catch (Exception e) { lost = e; }
            }
            if (lost is not null)
            {
                // A failed commit can leave the transaction open, and the connection could not
                // begin the next batch then. Autocommit is 0 only while a transaction is open.
                try { if (raw.sqlite3_get_autocommit(c.Handle) == 0) tx.Rollback(); }
                catch (SqliteException) { }
            }
        }
        foreach (var item in done)
        {
            if (lost is null) item.Complete();
            else item.Fail(lost);
        }
        foreach (var (item, error) in refused) item.Fail(error);
    }

    /// <summary>
    /// The base without a type parameter lets one queue hold writes with different result types.
    /// </summary>
    private abstract class WriteItem(CancellationToken ct)
    {
        public CancellationToken Ct { get; } = ct;
        public abstract Task RunAsync(DbConnection c, DbTransaction tx);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WriteItem<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : WriteItem(ct)
    {
        /// <summary>
        /// Without this option a caller's continuation could run inside the write loop and hold up
        /// the next batch.
        /// </summary>
        private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => completion.Task;
        public override async Task RunAsync(DbConnection c, DbTransaction tx) => result = await work(c, tx);
        public override void Complete() => completion.TrySetResult(result!);
        /// <summary>
        /// Only the first answer counts, so failing a whole batch again does no harm to items
        /// already answered.
        /// </summary>
        public override void Fail(Exception e) => completion.TrySetException(e);
    }

    /// <summary>
    /// Code 19 covers all constraints, including NOT NULL and CHECK, so the message has to tell a
    /// duplicate key apart.
    /// </summary>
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

    /// <summary>
    /// Completing the queue refuses new writes, and waiting for the loop lets the queued ones
    /// finish. Only then is the writer free for the last checkpoint, which empties the log; if that
    /// fails, SQLite picks the log up at the next opening.
    /// </summary>
    public override async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        if (writeLoop is not null) await writeLoop;
        await stopping.CancelAsync();
        if (checkpointer is not null) await checkpointer;
        if (writer is not null)
        {
            try { await writer.ExecuteAsync(null, "PRAGMA wal_checkpoint(TRUNCATE);"); }
            catch (SqliteException) { }
            DbExtensions.Forget(writer);
            await writer.DisposeAsync();
        }
        writer = null;
        // Finds idle connections only, so reads should have ended before closing.
        while (readers.TryTake(out var c))
        {
            DbExtensions.Forget(c);
            await c.DisposeAsync();
        }
    }
}

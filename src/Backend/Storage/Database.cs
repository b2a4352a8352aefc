using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Holdout.Backend.Api;

namespace Holdout.Backend.Storage;

/// <summary>
/// The one storage interface behind both engines: work runs on an open connection, writes inside a
/// transaction that commits only when the work returns. SQL is shared (parameters are "@name");
/// only the schema's identity columns differ.
/// </summary>
internal abstract class Database : IAsyncDisposable
{
    public abstract string Provider { get; }

    /// <summary>Column type of an auto-numbered primary key.</summary>
    public abstract string AutoIdColumn { get; }

    public abstract Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct);
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct);

    /// <summary>True when an exception means the row's unique key already exists.</summary>
    public abstract bool IsUniqueViolation(Exception e);

    /// <summary>Maps a storage failure (locked, full, unreachable) to a refusal, or null when it is not one.</summary>
    public abstract BackendException? Classify(Exception e);

    public abstract ValueTask DisposeAsync();

    public static BackendException Unavailable(string message) => new(503, ErrorCodes.StorageUnavailable, message);
}

internal static class DbExtensions
{
    // SQLite connections keep their commands: a reused command keeps its compiled statement. Each
    // SQLite connection is used by one caller at a time (the writer loop, or a reader taken from the pool).
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> prepared = new();

    public static DbCommand Command(this DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static DbCommand Rent(DbConnection connection, DbTransaction? tx, string sql, (string Name, object? Value)[] parameters, out bool owned)
    {
        if (connection is not SqliteConnection)
        {
            owned = true;
            return connection.Command(tx, sql, parameters);
        }
        owned = false;
        var commands = prepared.GetOrCreateValue(connection);
        if (!commands.TryGetValue(sql, out var cmd) || cmd.Parameters.Count != parameters.Length)
        {
            commands.Remove(sql, out var stale);
            stale?.Dispose();
            commands[sql] = cmd = connection.Command(tx, sql, parameters);
            return cmd;
        }
        cmd.Transaction = tx;
        for (int i = 0; i < parameters.Length; i++) cmd.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        return cmd;
    }

    public static async Task<int> ExecuteAsync(this DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        var cmd = Rent(connection, tx, sql, parameters, out bool owned);
        try { return await cmd.ExecuteNonQueryAsync(); }
        finally { if (owned) await cmd.DisposeAsync(); }
    }

    public static async Task<object?> ScalarAsync(this DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        var cmd = Rent(connection, tx, sql, parameters, out bool owned);
        try
        {
            var v = await cmd.ExecuteScalarAsync();
            return v is DBNull ? null : v;
        }
        finally { if (owned) await cmd.DisposeAsync(); }
    }

    public static async Task<List<T>> QueryAsync<T>(this DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] parameters)
    {
        var cmd = Rent(connection, tx, sql, parameters, out bool owned);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(CommandBehavior.Default);
            var list = new List<T>();
            while (await reader.ReadAsync()) list.Add(map(reader));
            return list;
        }
        finally { if (owned) await cmd.DisposeAsync(); }
    }

    /// <summary>Disposes the commands kept for a connection that is being closed.</summary>
    public static void Forget(DbConnection connection)
    {
        if (!prepared.TryGetValue(connection, out var commands)) return;
        foreach (var cmd in commands.Values) cmd.Dispose();
        prepared.Remove(connection);
    }

    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}

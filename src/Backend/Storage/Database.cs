using System.Data;
using System.Data.Common;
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

    public static async Task<int> ExecuteAsync(this DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var cmd = connection.Command(tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(this DbConnection connection, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        await using var cmd = connection.Command(tx, sql, parameters);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    public static async Task<List<T>> QueryAsync<T>(this DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] parameters)
    {
        await using var cmd = connection.Command(tx, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync(CommandBehavior.Default);
        var list = new List<T>();
        while (await reader.ReadAsync()) list.Add(map(reader));
        return list;
    }

    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}

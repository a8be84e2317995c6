using System.Data.Common;

namespace CashCircuit.Server.Storage;

/// <summary>
/// One open connection with (usually) one transaction. Every query goes through here so the
/// SQL stays parameterised: callers never build SQL from outside input.
/// </summary>
public sealed class DbSession
{
    private readonly DbConnection? _connection;
    private readonly DbDataSource? _source;
    private readonly DbTransaction? _transaction;

    internal DbSession(DatabaseKind kind, TimeProvider time, DbConnection connection, DbTransaction? transaction)
    {
        Kind = kind;
        Time = time;
        _connection = connection;
        _transaction = transaction;
    }

    /// <summary>A session without its own connection: each command takes one from the pool (reads only).</summary>
    internal DbSession(DatabaseKind kind, TimeProvider time, DbDataSource source)
    {
        Kind = kind;
        Time = time;
        _source = source;
    }

    public DatabaseKind Kind { get; }

    /// <summary>The database's clock, for the times this work stores.</summary>
    public TimeProvider Time { get; }

    /// <summary>Row lock suffix for a SELECT: SQLite's write transaction already excludes other writers.</summary>
    public string ForUpdate => Kind == DatabaseKind.Postgres ? " FOR UPDATE" : "";

    /// <summary>Keys this transaction changed, told to the change feed once it commits.</summary>
    internal List<string>? ChangedKeys { get; private set; }

    /// <summary>
    /// Marks a key as changed by this transaction (see <see cref="ChangeFeed"/>). On PostgreSQL
    /// the notice to other processes goes with the transaction and is delivered only if it commits.
    /// </summary>
    public async Task NoteChangedAsync(string key)
    {
        (ChangedKeys ??= []).Add(key);
        if (Kind == DatabaseKind.Postgres)
            await ExecAsync("SELECT pg_notify(@c, @k)", ("c", ChangeFeed.Channel), ("k", key));
    }

    public async Task<int> ExecAsync(string sql, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public async Task<long?> LongAsync(string sql, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        var value = await cmd.ExecuteScalarAsync();
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<string?> TextAsync(string sql, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        var value = await cmd.ExecuteScalarAsync();
        return value is null or DBNull ? null : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<List<T>> ListAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(sql, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(map(reader));
        return rows;
    }

    public async Task<T?> OneAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args) where T : class
    {
        var rows = await ListAsync(sql, map, args);
        return rows.Count == 0 ? null : rows[0];
    }

    private DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var cmd = _connection?.CreateCommand() ?? _source!.CreateCommand();
        cmd.CommandText = sql;
        if (_transaction != null) cmd.Transaction = _transaction;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}

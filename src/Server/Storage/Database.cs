using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace CashCircuit.Server.Storage;

/// <summary>
/// The backend's database: SQLite (a file) or PostgreSQL, opened from a "sqlite:PATH" or
/// "postgres:CONNECTION" string. Work runs in short transactions that are retried when the
/// engine reports a lock conflict, so callers write plain sequential code.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    private const int MaxAttempts = 8;
    private readonly string _sqliteConnectionString = "";
    private readonly NpgsqlDataSource? _postgres;

    // SQLite takes one writer at a time. Writers of this process wait their turn here, in order,
    // instead of polling in SQLite's busy handler, whose growing sleeps made the slowest wait
    // for a second under load; writers of other processes still meet the busy timeout.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    private Database(DatabaseKind kind, TimeProvider time, string sqliteConnectionString, NpgsqlDataSource? postgres, string? postgresConnectionString = null)
    {
        Kind = kind;
        Time = time;
        _sqliteConnectionString = sqliteConnectionString;
        _postgres = postgres;
        Changes = new ChangeFeed(postgresConnectionString);
    }

    public DatabaseKind Kind { get; }

    /// <summary>The server's clock: every stored time and every expiry is measured on it.</summary>
    public TimeProvider Time { get; }

    /// <summary>The keys that committed transactions marked as changed.</summary>
    public ChangeFeed Changes { get; }

    /// <summary>Human-readable description of where the data lives (never shows a password).</summary>
    public string Describe { get; private init; } = "";

    public static Database Open(string location, TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        if (location.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            var path = Path.GetFullPath(location["sqlite:".Length..]);
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Hosting.PrivateFiles.Folder(dir);
            // SQLite gives its -wal and -shm files the mode of the database file, so one made private first keeps all three private.
            if (!File.Exists(path)) Hosting.PrivateFiles.Open(path, FileMode.OpenOrCreate).Dispose();
            foreach (var file in new[] { path, path + "-wal", path + "-shm" }) Hosting.PrivateFiles.Restrict(file);
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 30,
            }.ToString();
            var db = new Database(DatabaseKind.Sqlite, time, cs, null) { Describe = "sqlite:" + path };
            db.PrepareSqliteFile();
            return db;
        }
        if (location.StartsWith("postgres:", StringComparison.Ordinal))
        {
            var builder = new NpgsqlConnectionStringBuilder(location["postgres:".Length..]);
            // No session state is kept on connections, so skip the reset on return to the pool,
            // and let the hot statements be prepared once per connection.
            builder.NoResetOnClose = true;
            if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
            var source = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
            return new Database(DatabaseKind.Postgres, time, "", source, builder.ConnectionString)
            {
                Describe = $"postgres:{builder.Host}:{builder.Port}/{builder.Database}" +
                           (string.IsNullOrEmpty(builder.SearchPath) ? "" : $" (schema {builder.SearchPath})"),
            };
        }
        throw new ArgumentException("The database must be given as sqlite:PATH or postgres:CONNECTION.");
    }

    /// <summary>
    /// Runs work inside one transaction; commits when it returns, rolls back when it throws.
    /// Lock conflicts are retried, and so is a connection that broke before the commit was sent
    /// (the database then rolled the transaction back). A connection that broke while committing
    /// leaves the outcome unknown, so that work is not run again: it ends in a
    /// <see cref="DatabaseUnavailableException"/> that says the work may have been done.
    /// </summary>
    public async Task<T> InTransactionAsync<T>(Func<DbSession, Task<T>> work)
    {
        var outage = new OutageBudget();
        for (var attempt = 1; ; attempt++)
        {
            DbSession? session = null;
            T result;
            var committing = false;
            var queued = Kind == DatabaseKind.Sqlite;
            if (queued) await _sqliteWriter.WaitAsync();
            try
            {
                await using var connection = await OpenConnectionAsync(forWriting: true);
                await using var transaction = Kind == DatabaseKind.Sqlite
                    ? ((SqliteConnection)connection).BeginTransaction(deferred: false) // BEGIN IMMEDIATE
                    : await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);
                session = new DbSession(Kind, Time, connection, transaction);
                result = await work(session);
                committing = true;
                await transaction.CommitAsync();
            }
            catch (Exception ex) when (IsConnectionLost(ex))
            {
                if (queued) _sqliteWriter.Release();
                queued = false;
                if (committing)
                {
                    // It may have committed: whatever copies its keys stand for must go all the same.
                    if (session!.ChangedKeys != null) Changes.Publish(session.ChangedKeys);
                    throw new DatabaseUnavailableException(mayHaveCommitted: true, ex);
                }
                await WaitOutOutageAsync(outage, ex);
                continue;
            }
            catch (Exception ex) when (attempt < MaxAttempts && IsTransient(ex))
            {
                if (queued) _sqliteWriter.Release();
                queued = false;
                await Task.Delay(Random.Shared.Next(5, 20 * attempt));
                continue;
            }
            finally
            {
                if (queued) _sqliteWriter.Release();
            }
            // Told after the commit and outside the retry, so nothing a subscriber does can run committed work again.
            if (session.ChangedKeys != null) Changes.Publish(session.ChangedKeys);
            return result;
        }
    }

    public Task InTransactionAsync(Func<DbSession, Task> work) =>
        InTransactionAsync<bool>(async s => { await work(s); return true; });

    /// <summary>Runs read-only work on one connection without an explicit transaction.</summary>
    public async Task<T> ReadAsync<T>(Func<DbSession, Task<T>> work)
    {
        var outage = new OutageBudget();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // A PostgreSQL read takes a pooled connection per command and returns it at once.
                if (_postgres != null) return await work(new DbSession(Kind, Time, _postgres));
                await using var connection = await OpenConnectionAsync(forWriting: false);
                return await work(new DbSession(Kind, Time, connection, null));
            }
            catch (Exception ex) when (IsConnectionLost(ex))
            {
                await WaitOutOutageAsync(outage, ex);
            }
            catch (Exception ex) when (attempt < MaxAttempts && IsTransient(ex))
            {
                await Task.Delay(Random.Shared.Next(5, 20 * attempt));
            }
        }
    }

    /// <summary>How long one piece of work keeps trying while the database is unreachable: long enough for a restart.</summary>
    public TimeSpan OutageWait { get; set; } = TimeSpan.FromSeconds(10);

    private sealed class OutageBudget
    {
        public readonly long StartedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        public int Tries;
    }

    private async Task WaitOutOutageAsync(OutageBudget outage, Exception ex)
    {
        // The other idle connections of the pool were most likely cut by the same event.
        _postgres?.Clear();
        outage.Tries++;
        var delay = TimeSpan.FromMilliseconds(Math.Min(1000, 25 << Math.Min(outage.Tries, 6)) + Random.Shared.Next(0, 25));
        if (System.Diagnostics.Stopwatch.GetElapsedTime(outage.StartedAt) + delay > OutageWait)
            throw new DatabaseUnavailableException(mayHaveCommitted: false, ex);
        await Task.Delay(delay);
    }

    private async Task<DbConnection> OpenConnectionAsync(bool forWriting)
    {
        if (_postgres != null) return await _postgres.OpenConnectionAsync();
        var connection = new SqliteConnection(_sqliteConnectionString);
        await connection.OpenAsync();
        // Readers hardly ever wait in WAL mode (the driver retries a busy read for its default
        // timeout). Writers wait for each other instead of failing, sync every commit (this is
        // money) and keep the references checked.
        if (!forWriting) return connection;
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=30000; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
        await cmd.ExecuteNonQueryAsync();
        return connection;
    }

    private void PrepareSqliteFile()
    {
        using var connection = new SqliteConnection(_sqliteConnectionString);
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout=30000; PRAGMA journal_mode=WAL;";
        cmd.ExecuteNonQuery();
    }

    private static bool IsTransient(Exception ex) => ex switch
    {
        PostgresException pg => pg.SqlState is "40001" or "40P01" or "55P03",
        SqliteException sq => sq.SqliteErrorCode is 5 or 6, // busy, locked
        _ => false,
    };

    /// <summary>
    /// The connection to PostgreSQL broke or could not be made: the server went away, restarted,
    /// is starting up, or an administrator ended the session. Errors the database reported about
    /// the work itself are not among them.
    /// </summary>
    internal static bool IsConnectionLost(Exception ex) => ex switch
    {
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState is "57P01" or "57P02" or "57P03",
        NpgsqlException npg => npg.InnerException is IOException or System.Net.Sockets.SocketException or TimeoutException
                               || npg.IsTransient,
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        await Changes.DisposeAsync();
        if (_postgres != null) await _postgres.DisposeAsync();
        else
        {
            using var connection = new SqliteConnection(_sqliteConnectionString);
            SqliteConnection.ClearPool(connection);
        }
    }
}

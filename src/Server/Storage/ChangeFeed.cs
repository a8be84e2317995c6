using Npgsql;

namespace CashCircuit.Server.Storage;

/// <summary>
/// Tells subscribers which keys committed transactions changed, so they can keep copies of rows.
/// This process's own commits are told at once, after the commit and before the work returns.
/// On PostgreSQL, commits of other processes on the same database (operator commands, a second
/// server) arrive through LISTEN/NOTIFY on a connection of the feed's own; while that connection
/// is down, <see cref="SeesOtherProcesses"/> is false and nobody may trust a copy. SQLite has no
/// such channel, so there it is always false.
/// </summary>
public sealed class ChangeFeed : IAsyncDisposable
{
    /// <summary>The one notification channel; the payload is the changed key.</summary>
    public const string Channel = "cashcircuit_changes";

    /// <summary>The application name of the listening connection, as the database's activity view shows it.</summary>
    public const string ListenerName = "cashcircuit change feed";

    private readonly string? _listenConnectionString;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _listening;
    private volatile bool _seesOthers;

    internal ChangeFeed(string? postgresConnectionString)
    {
        if (postgresConnectionString == null) return;
        // A connection apart from the pool: its LISTEN must never come back to other work.
        _listenConnectionString = new NpgsqlConnectionStringBuilder(postgresConnectionString)
        {
            Pooling = false,
            ApplicationName = ListenerName,
            KeepAlive = 15, // a dead server shows as an error on the wait, not as silence
        }.ConnectionString;
    }

    /// <summary>Whether commits of other processes are being told too.</summary>
    public bool SeesOtherProcesses => _seesOthers;

    /// <summary>A key changed; told for own commits and, on PostgreSQL, for everyone's.</summary>
    public event Action<string>? Changed;

    /// <summary>Other processes' changes may have been missed: every copy must go.</summary>
    public event Action? Lost;

    public Action<string>? Log { get; set; }

    /// <summary>Starts listening to other processes (PostgreSQL only); copies may be kept once it sees them.</summary>
    public void Start()
    {
        if (_listenConnectionString == null || Volatile.Read(ref _listening) != null) return;
        lock (_gate) _listening ??= Task.Run(() => ListenAsync(_stop.Token));
    }

    internal void Publish(IEnumerable<string> keys)
    {
        foreach (var key in keys) Changed?.Invoke(key);
    }

    private async Task ListenAsync(CancellationToken stop)
    {
        // Waits between tries grow to half a minute, so a database that refuses LISTEN
        // (a pooler in transaction mode, say) costs a log line now and then, not every second.
        var retryAfter = TimeSpan.FromSeconds(1);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(_listenConnectionString);
                connection.Notification += (_, e) => { if (e.Channel == Channel) Changed?.Invoke(e.Payload); };
                await connection.OpenAsync(stop);
                await using (var listen = new NpgsqlCommand("LISTEN " + Channel, connection))
                    await listen.ExecuteNonQueryAsync(stop);
                _seesOthers = true;
                retryAfter = TimeSpan.FromSeconds(1);
                while (true) await connection.WaitAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the loop goes on: nobody trusts a copy until it listens again.
                Log?.Invoke($"change feed lost its database connection ({ex.GetType().Name}: {ex.Message}); " +
                            $"no copies are kept until it listens again (next try in {retryAfter.TotalSeconds:0} s)");
            }
            finally
            {
                _seesOthers = false;
                Lost?.Invoke();
            }
            try { await Task.Delay(retryAfter, stop); } catch (OperationCanceledException) { break; }
            retryAfter = TimeSpan.FromTicks(Math.Min(retryAfter.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        Task? listening;
        lock (_gate) listening = _listening;
        if (listening != null) await listening;
        _stop.Dispose();
    }
}

namespace CashCircuit.Server.Matches;

/// <summary>
/// Returns the stakes of matches that can no longer finish (everyone left, the room service was lost),
/// checking every so often while the server runs.
/// </summary>
public sealed class AbandonedMatchSweep : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public AbandonedMatchSweep(MatchService matches, TimeSpan every, TimeProvider time, Action<string> log)
    {
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var returned = await matches.ReturnAbandonedAsync(_stop.Token);
                    if (returned > 0) log($"returned {returned} entry bets of abandoned matches");
                    await Task.Delay(every, time, _stop.Token);
                }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    // A database outage is retried at the next check.
                    log($"abandoned matches not checked: {e.Message}");
                    try { await Task.Delay(every, time, _stop.Token); }
                    catch (OperationCanceledException) { return; }
                }
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop;
        _stop.Dispose();
    }
}

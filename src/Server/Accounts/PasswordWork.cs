using System.Threading.RateLimiting;

namespace CashCircuit.Server.Accounts;

/// <summary>
/// Password hashing is the most expensive work the server does, so it runs a few at a time
/// behind a short queue; past that a request is refused at once (<see cref="TryLaterException"/>)
/// instead of slowing every other player's requests.
/// </summary>
public sealed class PasswordWork(AccountOptions options)
{
    private readonly PasswordHasher _hasher = new(options.PasswordIterations);
    private readonly ConcurrencyLimiter _gate = new(new ConcurrencyLimiterOptions
    {
        PermitLimit = options.HashingAtOnce,
        QueueLimit = options.HashingQueue,
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });
    private long _done;

    /// <summary>How many hashes were computed: both branches of a check must do the same work.</summary>
    public long Done => Interlocked.Read(ref _done);

    public Task<string> HashAsync(string password) => RunAsync(() => _hasher.Hash(password));

    public Task<bool> VerifyAsync(string password, string stored) => RunAsync(() => PasswordHasher.Verify(password, stored));

    private async Task<T> RunAsync<T>(Func<T> work)
    {
        using var lease = await _gate.AcquireAsync();
        if (!lease.IsAcquired) throw new TryLaterException();
        var result = work();
        Interlocked.Increment(ref _done);
        return result;
    }
}

using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace CashCircuit.Server.Http;

/// <summary>The paths whose requests are counted together: guessing passwords or passcodes, or sign-up floods.</summary>
public enum LimitFamily
{
    Login,
    SignUp,
    Passcode,
    Reset,
    Payment,
}

/// <summary>Requests allowed per window from one address, and for one account (a user name, mobile number, token or player id).</summary>
public sealed record RateLimit(int PerAddress, int PerAccount, TimeSpan Window);

public sealed class RequestLimitOptions
{
    public Dictionary<LimitFamily, RateLimit> Families { get; init; } = new()
    {
        [LimitFamily.Login] = new(60, 20, TimeSpan.FromMinutes(1)),
        [LimitFamily.SignUp] = new(20, 5, TimeSpan.FromMinutes(10)),
        [LimitFamily.Passcode] = new(60, 10, TimeSpan.FromMinutes(1)),
        [LimitFamily.Reset] = new(20, 5, TimeSpan.FromMinutes(10)),
        [LimitFamily.Payment] = new(60, 20, TimeSpan.FromMinutes(1)),
    };

    /// <summary>No limit on any family (the tests that are not about limits).</summary>
    public static RequestLimitOptions None => new() { Families = [] };
}

/// <summary>
/// Rate limits of the guessable paths, on ASP.NET Core's rate limiter: the address is counted by
/// the middleware before the request is read, the account once its form has been read (the
/// account is named in the form). Refusals answer <see cref="TryLaterException.Text"/>.
/// </summary>
public sealed class RequestLimits
{
    private readonly RequestLimitOptions _options;
    private readonly Dictionary<LimitFamily, PartitionedRateLimiter<string>> _accounts = [];

    public RequestLimits(RequestLimitOptions options)
    {
        _options = options;
        foreach (var (family, limit) in options.Families)
            _accounts[family] = PartitionedRateLimiter.Create<string, string>(key => Window(key, limit.PerAccount, limit.Window));
    }

    public static string PolicyName(LimitFamily family) => "limit-" + family;

    /// <summary>Registers the per-address policies; a refusal is written by <paramref name="refuse"/>.</summary>
    public void AddTo(IServiceCollection services, Func<HttpContext, Task> refuse)
    {
        services.AddRateLimiter(o =>
        {
            foreach (var (family, limit) in _options.Families)
                o.AddPolicy(PolicyName(family), http =>
                    Window(http.Connection.RemoteIpAddress?.ToString() ?? "", limit.PerAddress, limit.Window));
            o.OnRejected = (context, _) => new ValueTask(refuse(context.HttpContext));
        });
    }

    /// <summary>Puts the per-address limit of a family on an endpoint (none when the family is unlimited).</summary>
    public void Apply(IEndpointConventionBuilder endpoint, LimitFamily family)
    {
        if (_options.Families.ContainsKey(family)) endpoint.RequireRateLimiting(PolicyName(family));
    }

    /// <summary>Counts one request for an account; throws <see cref="TryLaterException"/> past the limit.</summary>
    public void CountAccount(LimitFamily family, string account)
    {
        if (!_accounts.TryGetValue(family, out var limiter)) return;
        using var lease = limiter.AttemptAcquire(account.ToLowerInvariant());
        if (!lease.IsAcquired) throw new TryLaterException();
    }

    private static RateLimitPartition<string> Window(string key, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = window,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}

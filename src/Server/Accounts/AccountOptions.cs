namespace CashCircuit.Server.Accounts;

/// <summary>Security tunables of the account rules.</summary>
public sealed class AccountOptions
{
    public int PasswordIterations { get; init; } = 210_000;
    public TimeSpan PasscodeLifetime { get; init; } = TimeSpan.FromMinutes(10);
    public int PasscodeTries { get; init; } = 5;
    public TimeSpan ResendCooldown { get; init; } = TimeSpan.FromSeconds(20);
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);
    public int LoginTries { get; init; } = 10;
    public TimeSpan LoginLockout { get; init; } = TimeSpan.FromMinutes(15);
}

namespace CashCircuit.Server.Accounts;

/// <summary>Security tunables of the account rules.</summary>
public sealed class AccountOptions
{
    public int PasswordIterations { get; init; } = 210_000;
    public TimeSpan PasscodeLifetime { get; init; } = TimeSpan.FromMinutes(10);
    public int PasscodeTries { get; init; } = 5;

    /// <summary>Wrong passcodes of one account and purpose over all its passcodes within an hour.</summary>
    public int PasscodeTriesPerHour { get; init; } = 10;

    public TimeSpan ResendCooldown { get; init; } = TimeSpan.FromSeconds(20);
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);
    public int LoginTries { get; init; } = 10;
    public TimeSpan LoginLockout { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>A sign-up never verified within this time is dropped, freeing its user name and mobile number.</summary>
    public TimeSpan UnverifiedLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Password hashes computed at once; the rest of the cores stay free for the other paths.</summary>
    public int HashingAtOnce { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Password checks that may wait for a turn before further ones are refused.</summary>
    public int HashingQueue { get; init; } = 32;
}

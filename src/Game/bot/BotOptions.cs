using System.Globalization;

namespace CashCircuit.Game.Bot;

/// <summary>
/// What a bot run plays: the account it logs in with, the race size and the entry bet, and how
/// long it waits at each stage before it gives up. The password is kept out of every text this
/// object gives (its <see cref="ToString"/> names the user only).
/// </summary>
public sealed class BotOptions
{
    /// <summary>The environment variable the password is read from when the command line names the user only.</summary>
    public const string PasswordVariable = "CASHCIRCUIT_BOT_PASSWORD";
    public static readonly TimeSpan DefaultWaitForOpponents = TimeSpan.FromMinutes(3);
    public static readonly TimeSpan DefaultRaceLimit = TimeSpan.FromMinutes(10);

    public BotOptions(string user, string password, int raceType, int bet)
    {
        User = user;
        Password = password;
        RaceType = raceType;
        Bet = bet;
    }

    public string User { get; }
    public string Password { get; }
    /// <summary>1, 2 or 3: a race of 2, 3 or 5 players.</summary>
    public int RaceType { get; }
    /// <summary>The entry bet in rupees; it must be a step of the setup screen's bet ladder.</summary>
    public int Bet { get; }
    /// <summary>How long the bot waits in a room for the race to start (opponents, their entry bets, the race scene).</summary>
    public TimeSpan WaitForOpponents { get; init; } = DefaultWaitForOpponents;
    /// <summary>A folder for a picture of each stage (the waiting page, the countdown, the race, the finish); window runs only.</summary>
    public string? PicturesFolder { get; init; }
    /// <summary>How long a race may take from the race scene loading to the bot's own finish.</summary>
    public TimeSpan RaceLimit { get; init; } = DefaultRaceLimit;

    public int Players => RaceType switch { 1 => 2, 2 => 3, _ => 5 };

    public override string ToString() => $"bot {User}, {Players}-player race, bet RS {Bet.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Reads "USER:PASSWORD" or "USER" with the password from <see cref="PasswordVariable"/>; the
    /// user name is everything before the first colon, so a password may hold colons.
    /// </summary>
    public static (string User, string Password) ParseAccount(string value, Func<string, string?> environment)
    {
        int colon = value.IndexOf(':');
        string user = colon < 0 ? value : value[..colon];
        string? password = colon < 0 ? environment(PasswordVariable) : value[(colon + 1)..];
        if (user.Trim().Length == 0) throw new ArgumentException("--bot needs a user name: --bot USER (password in " + PasswordVariable + ") or --bot USER:PASSWORD");
        if (string.IsNullOrEmpty(password))
            throw new ArgumentException(colon < 0
                ? $"--bot {user} needs the password in the environment variable {PasswordVariable} (or --bot USER:PASSWORD, which other users of this machine can see)"
                : "--bot USER:PASSWORD has an empty password");
        return (user.Trim(), password);
    }
}

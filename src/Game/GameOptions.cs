/*
 * Turns the command-line arguments into one settings object that Program.cs reads to set up the
 * data folder, log, world and frame loop. Parse walks the arguments once, writing plain options
 * straight to properties and holding the bot values in locals until the whole line has been read.
 * MakeBot then combines those locals into a BotOptions, and the combinations that bot mode
 * excludes are refused. Bad input surfaces as an ArgumentException, whose message Program.cs
 * prints before returning 2, while a help request travels as its own exception type and returns 0.
 */
using System.Globalization;
using CashCircuit.Game.Bot;

namespace CashCircuit.Game;

/// <summary>The game executable's command line.</summary>
public sealed class GameOptions
{
    public string Profile { get; set; } = "default";
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Null sets no frame limit; a parsed value is at least 1.
    /// </summary>
    public long? Frames { get; set; }
    /// <summary>
    /// A parsed value is above 0 and at most 1 second; null means the option was not given.
    /// </summary>
    public float? FixedDt { get; set; }
    public string? Screenshot { get; set; }
    public string? Scene { get; set; }
    /// <summary>
    /// Set by --autoplay, and also by Parse whenever bot mode is on, so it can be true without its
    /// own option.
    /// </summary>
    public bool Autoplay { get; set; }
    /// <summary>
    /// When null, Program.cs sends the log to the console instead of a file.
    /// </summary>
    public string? LogPath { get; set; }
    /// <summary>Track index for development scenes; -1 picks one at random.</summary>
    public int Track { get; set; } = -1;
    /// <summary>The backend base address; null hosts the backend in this process.</summary>
    public string? Backend { get; set; }
    /// <summary>A file (or named pipe) of steps that play the player's mouse and keys.</summary>
    public string? InputScript { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>Frame rate cap for this run (0: none); null keeps the player's setting (60 unless changed).</summary>
    public int? MaxFps { get; set; }
    /// <summary>The folder the picture picker lists; null: the desktop's pictures folder.</summary>
    public string? PicturesDir { get; set; }
    /// <summary>Bot mode: log in, race one cash race with the computer driver and quit; null for a player's game.</summary>
    public BotOptions? Bot { get; set; }

    /// <summary>
    /// Kept in step with the switch in Parse by hand: a new option, range or default has to be
    /// changed in both places. Program.cs prints it to standard output for --help and to standard
    /// error after a bad argument.
    /// </summary>
    public const string Usage = """
        Usage: cashcircuit [options]
          --profile NAME      player profile (its own data folder; two profiles can play on one machine)
          --data DIR          data folder (default: $XDG_DATA_HOME/cashcircuit/PROFILE)
          --headless          run without a window
          --frames N          quit after N frames
          --fixed-dt S        fixed frame time in seconds (for headless runs)
          --screenshot PATH   write a PNG of the last frame
          --scene NAME        start in the named scene (development)
          --track N           track index for development scenes (0-20)
          --autoplay          the computer driver drives the player's car
          --backend URL       backend base address ending in /dev/ (https; http only to this machine;
                              default: host one in this process, or join the one another game started)
          --log PATH          write the log to this file
          --size WxH          window size (default 1280x720)
          --input-script FILE play the steps in FILE (or a named pipe) as the player's mouse and keys:
                              scene NAME, press NAME, type FIELD TEXT, key KEY, hold KEY S, wait S,
                              expect TEXT, shot PATH, quit; a failing step ends the game with exit code 3
          --fps N             frame rate cap for this run (0: none; default: the setting, 60)
          --pictures DIR      the folder the picture picker lists (default: the desktop's pictures folder)
          --bot USER          bot mode: log in as USER, race one cash race with the computer driver and
                              exit (0 once the race is finished, 1 when no race could be entered or finished);
                              the password comes from CASHCIRCUIT_BOT_PASSWORD, or --bot USER:PASSWORD
                              (a command line is visible to other users of this machine)
          --bot-race-type N   the bot's race: 1, 2 or 3 for 2, 3 or 5 players
          --bot-bet RUPEES    the bot's entry bet, a step of the bet ladder (10, 30, 50, 70, 100, 200, ...)
          --bot-wait S        seconds the bot waits in a room for the race to start (default 180)
          --bot-shots DIR     a PNG of each stage of the bot's race in DIR (window runs)
          --help              show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user on bad input.</summary>
    /// <param name="environment">Reads an environment variable (the bot's password); the process environment by default.</param>
    public static GameOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        var o = new GameOptions();
        // The bot values wait here because options may come in any order: --bot-bet can precede
        // --bot, so whether they belong together is known only after the loop.
        string? botAccount = null;
        int? botRaceType = null, botBet = null, botWait = null;
        string? botShots = null;
        // An indexed loop, since Value moves i past the argument it consumes. With "--frames 10
        // --headless", i goes from 0 to 1 inside Value and the loop's own step takes it to 2. A
        // repeated option overwrites its earlier value.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Call it once per option, as each call consumes an argument. The next argument is
            // taken whatever it looks like, even if it starts with a dash.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--profile": o.Profile = Value(); break;
                case "--data": o.DataDir = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParseLong(a, Value(), 1); break;
                case "--fixed-dt":
                    var s = Value();
                    // The range test is written as a negation so that NaN, for which both
                    // comparisons are false, is refused too. 0 is refused and 1 accepted. The
                    // invariant culture makes "0.02" read the same on every machine.
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0 && dt <= 1))
                        throw new ArgumentException($"--fixed-dt needs a number of seconds between 0 and 1, not '{s}'");
                    o.FixedDt = dt; break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--scene": o.Scene = Value(); break;
                // ParseLong has already limited the value to 0-20, so the cast to int cannot
                // overflow. The random choice, -1, is therefore reached only by leaving the option
                // out.
                case "--track": o.Track = (int)ParseLong(a, Value(), 0, 20); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--backend": o.Backend = CashCircuit.Game.Backend.BackendAddress.Normalize(Value()); break;
                case "--log": o.LogPath = Value(); break;
                case "--input-script": o.InputScript = Value(); break;
                case "--size":
                    var parts = Value().Split('x');
                    // The length test must come first, as it guards both index reads. The split is
                    // on a lower-case x, so "1280X720" stays one part and is refused. Sizes from
                    // 320x240 to 8192x8192 pass, limits included.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240 || w > 8192 || h > 8192)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, e.g. 1280x720");
                    o.WindowWidth = w; o.WindowHeight = h; break;
                case "--pictures": o.PicturesDir = Value(); break;
                // 0 is a real value here, no cap, and stays distinct from null, which leaves the
                // player's setting in force.
                case "--fps": o.MaxFps = (int)ParseLong(a, Value(), 0, 1000); break;
                case "--bot": botAccount = Value(); break;
                case "--bot-race-type": botRaceType = (int)ParseLong(a, Value(), 1, 3); break;
                // Only the range is checked at this point, not whether the amount is a step of the
                // bet ladder.
                case "--bot-bet": botBet = (int)ParseLong(a, Value(), 1, 1_000_000); break;
                case "--bot-wait": botWait = (int)ParseLong(a, Value(), 1, 3600); break;
                case "--bot-shots": botShots = Value(); break;
                // Ends parsing at once, so a bad argument before --help is reported as an error,
                // while anything after it is not looked at.
                case "--help" or "-h": throw new HelpRequested();
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // The process environment is the fallback; passing another reader lets a caller supply the
        // password without touching real variables.
        if (botAccount != null) o.Bot = MakeBot(botAccount, botRaceType, botBet, botWait, environment ?? Environment.GetEnvironmentVariable, botShots);
        else if (botRaceType != null || botBet != null || botWait != null || botShots != null)
            throw new ArgumentException("--bot-race-type, --bot-bet, --bot-wait and --bot-shots belong to bot mode: add --bot USER");
        if (o.Bot != null)
        {
            if (o.Scene != null) throw new ArgumentException("--bot starts at the start-up scene like a player; leave out --scene");
            if (o.InputScript != null) throw new ArgumentException("--bot plays by itself; leave out --input-script");
            // The computer driver races the bot's car.
            o.Autoplay = true;
        }
        return o;
    }

    static BotOptions MakeBot(string account, int? raceType, int? bet, int? waitSeconds, Func<string, string?> environment, string? shots)
    {
        // Catches a forgotten user name: in "--bot --bot-bet 10", Value hands over "--bot-bet" as
        // the account.
        if (account.StartsWith('-')) throw new ArgumentException("--bot needs a user name: --bot USER (password in " + BotOptions.PasswordVariable + ") or --bot USER:PASSWORD");
        var (user, password) = BotOptions.ParseAccount(account, environment);
        // Race type and bet have no default, so both must be given; only the waiting time and the
        // picture folder may be left out.
        if (raceType == null) throw new ArgumentException("--bot needs --bot-race-type 1, 2 or 3 (a race of 2, 3 or 5 players)");
        if (bet == null) throw new ArgumentException("--bot needs --bot-bet RUPEES, the entry bet");
        return new BotOptions(user, password, raceType.Value, bet.Value)
        {
            WaitForOpponents = waitSeconds is int s ? TimeSpan.FromSeconds(s) : BotOptions.DefaultWaitForOpponents,
            PicturesFolder = shots,
        };
    }

    /// <summary>
    /// Text that is no whole number, a value too large for a long and one outside the inclusive
    /// limits all get the same message. For --track 21 it reads "--track needs a whole number from
    /// 0 to 20, not '21'"; without an upper limit the "to" part is dropped.
    /// </summary>
    static long ParseLong(string name, string s, long min, long max = long.MaxValue) =>
        long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v : throw new ArgumentException($"{name} needs a whole number from {min}{(max == long.MaxValue ? "" : $" to {max}")}, not '{s}'");

    /// <summary>
    /// Derives from Exception rather than ArgumentException, so that Program.cs can tell a help
    /// request from bad input.
    /// </summary>
    public sealed class HelpRequested : Exception;
}

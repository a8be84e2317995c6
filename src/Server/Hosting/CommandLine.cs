/*
 * Turns the argument list into BackendOptions in one pass from left to right, collecting whatever
 * is not a known option in a separate list. After the pass that list must be empty or start with
 * "admin", and the words after it become the admin command. Known options are recognised on either
 * side of "admin", so --db and --data serve admin commands too. Bad input raises an
 * ArgumentException whose message names the option or argument.
 */
using System.Globalization;

namespace CashCircuit.Server.Hosting;

/// <summary>Parses the server's command line into options, or an admin command with its own arguments.</summary>
public sealed class CommandLine
{
    public BackendOptions Options { get; } = new();
    /// <summary>
    /// Null means no admin command was given; a bare "admin" gives an empty list instead.
    /// </summary>
    public List<string>? AdminArgs { get; private set; }
    public bool ShowHelp { get; private set; }

    public const string Help = """
        usage: Server [--urls URL] [--public-url URL] [--db sqlite:PATH | --db postgres:CONNECTION] [--data DIR]
                      [--otp-outbox PATH] [--config PATH] [--rooms-port N] [--rooms-bind ADDRESSES] [--rooms-transports N] [--rooms-state-lanes N] [--rooms-only] [--rooms-secret TEXT]
                      [--abandoned-match-minutes N] [--results-url URL]
               Server admin COMMAND ARGS [--db ...] [--data DIR]
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            // Moves i onto the value, so the loop's own increment then steps past it. When nothing
            // follows, i has not moved and the message still names the option. The next argument
            // is taken as it stands, even if it starts with "--".
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--urls": result.Options.Urls = Value(); break;
                case "--public-url": result.Options.PublicAddress = Value(); break;
                case "--db": result.Options.Db = Value(); break;
                case "--data": result.Options.DataFolder = Value(); break;
                case "--otp-outbox": result.Options.OutboxPath = Value(); break;
                case "--config": result.Options.ConfigPath = Value(); break;
                case "--rooms-secret": result.Options.RoomsSecret = Value(); break;
                case "--rooms-only": result.Options.RoomsOnly = true; break;
                case "--rooms-bind": result.Options.RoomsBind = Value(); break;
                case "--rooms-transports":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var transports) || transports is < 1 or > 16)
                        throw new ArgumentException("--rooms-transports needs a number from 1 to 16.");
                    result.Options.RoomsTransports = transports;
                    break;
                case "--rooms-state-lanes":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var lanes) || lanes is < 1 or > 64)
                        throw new ArgumentException("--rooms-state-lanes needs a number from 1 to 64.");
                    result.Options.RoomsStateLanes = lanes;
                    break;
                case "--rooms-port":
                    var text = Value();
                    // Only the upper bound needs a test, because NumberStyles.None already refuses
                    // a minus sign. 0 is allowed and asks for any free port.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        throw new ArgumentException("--rooms-port needs a port number from 0 to 65535.");
                    result.Options.RoomsPort = port;
                    break;
                case "--results-url":
                    var url = Value();
                    // Only checked here: the text itself is stored, and BackendHost builds its own
                    // Uri from it.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var results) || results.Scheme is not ("http" or "https"))
                        throw new ArgumentException("--results-url needs an http or https address, e.g. http://10.0.0.2:5080/rooms/match-result.");
                    result.Options.ResultsUrl = url;
                    break;
                case "--abandoned-match-minutes":
                    // The upper limit of 10080 minutes is 7 days.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var minutes) || minutes is < 1 or > 10080)
                        throw new ArgumentException("--abandoned-match-minutes needs a number from 1 to 10080.");
                    result.Options.AbandonedMatchAfter = TimeSpan.FromMinutes(minutes);
                    break;
                // Parsing carries on after the help flag, so a bad argument later in the list
                // still throws.
                case "-h" or "--help": result.ShowHelp = true; break;
                default:
                    // An unknown option is an error only while nothing has been collected. After
                    // "admin" it is kept for the command: "admin X --data D --y" sets DataFolder
                    // to D and leaves X and --y as AdminArgs.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) && result.AdminArgs == null && rest.Count == 0)
                        throw new ArgumentException($"Unknown option {args[i]}.");
                    rest.Add(args[i]);
                    break;
            }
        }
        if (rest.Count > 0)
        {
            // Only the first collected word is tested here; judging the rest is left to whoever
            // runs the admin command.
            if (rest[0] != "admin") throw new ArgumentException($"Unknown argument {rest[0]}.");
            result.AdminArgs = rest.Skip(1).ToList();
        }
        return result;
    }
}

using System.Globalization;

namespace CashCircuit.Game;

/// <summary>The game executable's command line.</summary>
public sealed class GameOptions
{
    public string Profile { get; set; } = "default";
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    public long? Frames { get; set; }
    public float? FixedDt { get; set; }
    public string? Screenshot { get; set; }
    public string? Scene { get; set; }
    public bool Autoplay { get; set; }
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
          --help              show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user on bad input.</summary>
    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--profile": o.Profile = Value(); break;
                case "--data": o.DataDir = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = ParseLong(a, Value(), 1); break;
                case "--fixed-dt":
                    var s = Value();
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0 && dt <= 1))
                        throw new ArgumentException($"--fixed-dt needs a number of seconds between 0 and 1, not '{s}'");
                    o.FixedDt = dt; break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--track": o.Track = (int)ParseLong(a, Value(), 0, 20); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--backend": o.Backend = CashCircuit.Game.Backend.BackendAddress.Normalize(Value()); break;
                case "--log": o.LogPath = Value(); break;
                case "--input-script": o.InputScript = Value(); break;
                case "--size":
                    var parts = Value().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 320 || h < 240 || w > 8192 || h > 8192)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, e.g. 1280x720");
                    o.WindowWidth = w; o.WindowHeight = h; break;
                case "--pictures": o.PicturesDir = Value(); break;
                case "--fps": o.MaxFps = (int)ParseLong(a, Value(), 0, 1000); break;
                case "--help" or "-h": throw new HelpRequested();
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    static long ParseLong(string name, string s, long min, long max = long.MaxValue) =>
        long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? v : throw new ArgumentException($"{name} needs a whole number from {min}{(max == long.MaxValue ? "" : $" to {max}")}, not '{s}'");

    public sealed class HelpRequested : Exception;
}

namespace CashCircuit.Engine.Device;

/// <summary>
/// The persistent data folder: where the store, pictures, credentials and logs of one profile
/// live. An explicit folder (<c>--data DIR</c>) is used as given; otherwise it is
/// $XDG_DATA_HOME (or ~/.local/share) + the app's folder name (the game gives it) + the profile
/// name, so several profiles on one machine keep apart. The folder is created, readable only by
/// the user on Unix.
/// </summary>
public sealed class DataFolder
{
    public const string DefaultProfile = "default";
    const int MaxProfileLength = 32;

    /// <summary>The absolute path of the folder.</summary>
    public string Path { get; }

    /// <summary>The profile the folder belongs to ("default" unless one was named).</summary>
    public string Profile { get; }

    DataFolder(string path, string profile)
    {
        Path = path;
        Profile = profile;
    }

    /// <summary>
    /// Resolves and creates the folder of the app named <paramref name="appName"/> (its folder
    /// under the data home). <paramref name="environment"/> reads environment variables (tests
    /// pass their own); bad names and unusable folders throw <see cref="ArgumentException"/> with
    /// the reason.
    /// </summary>
    public static DataFolder Resolve(string appName, string? explicitFolder, string? profile = null, Func<string, string?>? environment = null)
    {
        if (!IsValidProfileName(appName))
            throw new ArgumentException($"the app name \"{appName}\" cannot name a folder: use 1 to {MaxProfileLength} letters, digits, '-' or '_'", nameof(appName));
        profile = string.IsNullOrEmpty(profile) ? DefaultProfile : profile;
        if (!IsValidProfileName(profile))
            throw new ArgumentException($"the profile name \"{profile}\" is not allowed: use 1 to {MaxProfileLength} letters, digits, '-' or '_'", nameof(profile));

        string path;
        if (!string.IsNullOrWhiteSpace(explicitFolder))
        {
            path = System.IO.Path.GetFullPath(explicitFolder);
        }
        else
        {
            environment ??= Environment.GetEnvironmentVariable;
            path = System.IO.Path.Combine(DataHome(environment), appName, profile);
        }
        Create(path);
        return new DataFolder(path, profile);
    }

    /// <summary>Reads <c>--data DIR</c> and <c>--profile NAME</c> (or the <c>--x=value</c> forms) from the command line.</summary>
    public static DataFolder FromArgs(string appName, IReadOnlyList<string> args, Func<string, string?>? environment = null)
        => Resolve(appName, OptionValue(args, "--data"), OptionValue(args, "--profile"), environment);

    /// <summary>Letters, digits, '-' and '_', 1 to 32 characters: a name that stays one folder deep.</summary>
    public static bool IsValidProfileName(string? name)
        => !string.IsNullOrEmpty(name) && name.Length <= MaxProfileLength
           && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    /// <summary>
    /// The path of a file directly in the folder. Names with folder separators, "..", or
    /// characters a file name cannot hold are refused, so a name from outside cannot reach
    /// elsewhere.
    /// </summary>
    public string FilePath(string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName is "." or ".."
            || fileName.IndexOfAny(['/', '\\', '\0']) >= 0
            || fileName.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"\"{fileName}\" is not a plain file name", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }

    public override string ToString() => Path;

    static string DataHome(Func<string, string?> environment)
    {
        // Relative values are to be ignored, as the base directory convention says.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathFullyQualified(xdg))
            return xdg;
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home) || !System.IO.Path.IsPathFullyQualified(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new ArgumentException("no data folder: HOME is not set; pass --data DIR");
        return System.IO.Path.Combine(home, ".local", "share");
    }

    static void Create(string path)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
            else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ArgumentException($"the data folder {path} cannot be created: {e.Message}", e);
        }
    }

    static string? OptionValue(IReadOnlyList<string> args, string name)
    {
        string? value = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == name)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{name} needs a value");
                value = args[++i];
            }
            else if (args[i].StartsWith(name + "=", StringComparison.Ordinal))
            {
                value = args[i][(name.Length + 1)..];
            }
        }
        return value;
    }
}

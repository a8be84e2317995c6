namespace CashCircuit.Game.Services.Sharing;

/// <summary>The share settings, "sharing.json" in the data folder: the store page the share text ends with, and where pictures go.</summary>
public sealed class ShareSettings
{
    public const string FileName = "sharing.json";
    public const string ShareTextStart = " I won Real money in Race, You can win it too. Download here : ";

    public string StorePageAddress { get; set; } = "https://cashcircuit.example/download";
    /// <summary>The folder shared pictures are saved in; empty: the user's pictures folder (XDG), in a "Cash Circuit" folder.</summary>
    public string PicturesFolder { get; set; } = "";

    public string ShareText => ShareTextStart + StorePageAddress;

    public static string? Problem(ShareSettings s)
    {
        if (!Uri.TryCreate(s.StorePageAddress, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
            return "the store page address is not an http or https address";
        if (s.PicturesFolder == null) return "the pictures folder is missing";
        if (s.PicturesFolder.Length > 0 && !Path.IsPathRooted(s.PicturesFolder)) return "the pictures folder is not an absolute path";
        return null;
    }
}

/// <summary>The user's pictures folder as the XDG user directories name it: $XDG_PICTURES_DIR, user-dirs.dirs, else ~/Pictures.</summary>
public static class PicturesFolder
{
    public const string GameFolder = "Cash Circuit";

    public static string Resolve(string? setting, Func<string, string?>? environment = null, Func<string, string?>? readFile = null)
    {
        if (!string.IsNullOrWhiteSpace(setting)) return setting;
        environment ??= Environment.GetEnvironmentVariable;
        readFile ??= p => File.Exists(p) ? File.ReadAllText(p) : null;
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? pictures = environment("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(pictures))
        {
            var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
            string? dirs = null;
            try { dirs = readFile(Path.Combine(config, "user-dirs.dirs")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            pictures = dirs?.Split('\n').Select(l => l.Trim())
                .Where(l => l.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                .Select(l => l["XDG_PICTURES_DIR=".Length..].Trim('"'))
                .LastOrDefault();
        }
        if (string.IsNullOrWhiteSpace(pictures)) pictures = Path.Combine(home, "Pictures");
        if (pictures.StartsWith("$HOME", StringComparison.Ordinal)) pictures = home + pictures["$HOME".Length..];
        // A relative entry is not allowed by the XDG rules; keep to the home folder then.
        if (!Path.IsPathRooted(pictures)) pictures = Path.Combine(home, "Pictures");
        return Path.Combine(pictures, GameFolder);
    }
}

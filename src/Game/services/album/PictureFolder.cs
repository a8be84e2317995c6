/*
 * Finds the folder whose pictures the album offers and lists the picture files in it. Resolve only
 * works out a path and does not check that it exists; List takes such a path and reports a missing
 * or unreadable folder as an error text. No state is kept, so each call looks at the environment
 * and the disk again.
 */
namespace CashCircuit.Game.Services.Album;

/// <summary>The player's pictures folder: the setting, else the desktop's pictures folder (XDG), else ~/Pictures.</summary>
public static class PictureFolder
{
    /// <summary>Most pictures listed at once; the newest come first.</summary>
    public const int MaxListed = 120;

    /// <summary>
    /// A blank setting counts as none, and a relative one is taken from the working directory.
    /// </summary>
    public static string Resolve(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return XdgPictures(home) ?? Path.Combine(home, "Pictures");
    }

    /// <summary>XDG_PICTURES_DIR from the environment or from user-dirs.dirs, with $HOME expanded.</summary>
    static string? XdgPictures(string home)
    {
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Expand(env, home);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config)) config = Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
                // The first matching line decides. With home /home/ann, "$HOME/Bilder" gives
                // /home/ann/Bilder; an empty value gives null, since Expand would turn it into the
                // home folder itself.
                return value.Length == 0 ? null : Expand(value, home);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // A missing or unreadable file, or one without the entry, ends here, so Resolve falls back
        // to Pictures under home.
        return null;
    }

    static string Expand(string value, string home)
    {
        value = value.Replace("${HOME}", home, StringComparison.Ordinal).Replace("$HOME", home, StringComparison.Ordinal);
        return Path.IsPathRooted(value) ? value : Path.Combine(home, value);
    }

    /// <summary>The picture files of a folder, newest first; null with the reason when the folder cannot be listed.</summary>
    public static List<string>? List(string folder, out string error)
    {
        error = "";
        try
        {
            if (!Directory.Exists(folder)) { error = $"The picture folder {folder} does not exist."; return null; }
            // Sorting comes before Take, so the oldest files are the ones cut; equal times go by
            // name. ToList runs the lazy query inside the try, where its read errors are caught.
            return new DirectoryInfo(folder).EnumerateFiles()
                .Where(f => PictureFiles.Extensions.Contains(f.Extension.ToLowerInvariant()))
                .OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal)
                .Take(MaxListed).Select(f => f.FullName).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            error = $"The picture folder {folder} cannot be read ({e.GetType().Name}).";
            return null;
        }
    }
}

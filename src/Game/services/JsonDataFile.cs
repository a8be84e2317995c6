using System.Text.Json;
using System.Text.Json.Serialization;
using CashCircuit.Engine;

namespace CashCircuit.Game.Services;

/// <summary>
/// A small JSON file of the game's own in the data folder (ad settings, scheduled notifications).
/// A missing file is written with the defaults; a damaged one is kept aside beside itself as
/// NAME.damaged-TIME, replaced by the defaults, and logged. Writes are whole: a temp file is
/// flushed and renamed over the old one, so a killed game leaves the old or the new file.
/// </summary>
public static class JsonDataFile
{
    public const int MaxFileBytes = 256 * 1024;

    public static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Reads the file, or writes and returns <paramref name="defaults"/>; <paramref name="isValid"/> names what is wrong with a parsed value, or null.</summary>
    public static T Load<T>(string path, Func<T> defaults, EngineLog log, Func<T, string?>? isValid = null) where T : class
    {
        string? problem;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                var fresh = defaults();
                TrySave(path, fresh, log);
                return fresh;
            }
            if (info.Length > MaxFileBytes) problem = $"it is larger than {MaxFileBytes} bytes";
            else
            {
                var value = JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options);
                problem = value == null ? "it holds no settings" : isValid?.Invoke(value);
                if (problem == null) return value!;
            }
        }
        catch (JsonException e) { problem = $"it is not valid JSON ({e.Message})"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warn($"{Path.GetFileName(path)} could not be read ({e.Message}); using the defaults for this run");
            return defaults();
        }

        var aside = KeepAside(path);
        log.Warn($"{Path.GetFileName(path)} is damaged: {problem}; " +
                 (aside != null ? $"kept aside as {Path.GetFileName(aside)}" : "it could not be moved aside") + " and replaced by the defaults");
        var replaced = defaults();
        TrySave(path, replaced, log);
        return replaced;
    }

    /// <summary>Writes the value whole; false (and logged) when the disk refuses.</summary>
    public static bool TrySave<T>(string path, T value, EngineLog log)
    {
        var temp = $"{path}.tmp-{Guid.NewGuid():N}";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, value, Options);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            log.Warn($"{Path.GetFileName(path)} could not be written: {e.Message}");
            return false;
        }
    }

    static string? KeepAside(string path)
    {
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMddTHHmmssfffZ", System.Globalization.CultureInfo.InvariantCulture);
            var aside = $"{path}.damaged-{stamp}";
            for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

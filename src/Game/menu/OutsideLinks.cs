using System.Text.Json;
using CashCircuit.Engine;

namespace CashCircuit.Game.Menu;

/// <summary>
/// The addresses of the menu's outside links, by the name of the operation that opens them
/// ("Facebook", "Policy", ...). They are settings, read from <see cref="FileName"/> beside the game.
/// </summary>
public sealed class OutsideLinks
{
    public const string FileName = "OutsideLinks.json";
    const int MaxFileBytes = 64 * 1024;

    readonly Dictionary<string, string> _addresses = new(StringComparer.Ordinal);

    public OutsideLinks(IEnumerable<KeyValuePair<string, string>>? addresses = null)
    {
        foreach (var (name, url) in addresses ?? []) _addresses[name] = url;
    }

    public IReadOnlyDictionary<string, string> Addresses => _addresses;

    /// <summary>The address of a link, or null when the settings do not name one.</summary>
    public string? AddressOf(string name) => _addresses.TryGetValue(name, out var url) && url.Length > 0 ? url : null;

    /// <summary>Reads the settings file; a missing or damaged file gives no links and a log line.</summary>
    public static OutsideLinks Load(string path, EngineLog? log = null)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { log?.Warn($"no outside links: {path} is missing"); return new OutsideLinks(); }
            if (info.Length > MaxFileBytes) { log?.Warn($"no outside links: {path} is too large"); return new OutsideLinks(); }
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            return new OutsideLinks(map ?? []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Warn($"no outside links: {path} could not be read ({e.GetType().Name})");
            return new OutsideLinks();
        }
    }

    /// <summary>The settings file shipped with the game.</summary>
    public static OutsideLinks LoadDefault(EngineLog? log = null) => Load(Path.Combine(AppContext.BaseDirectory, FileName), log);
}

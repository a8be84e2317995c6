using System.Text.Json;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Configuration;

/// <summary>
/// The operator settings live in the database so that an operator command changes them for a
/// running server too; a server rereads them at most once a second.
/// </summary>
public sealed class ConfigStore
{
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(1);
    private readonly Database _db;
    private ConfigSnapshot? _cached;
    private DateTimeOffset _cachedAt;

    public ConfigStore(Database db) => _db = db;

    public async Task<ConfigSnapshot> GetAsync()
    {
        var cached = _cached;
        if (cached != null && _db.Time.GetUtcNow() - _cachedAt < CacheFor) return cached;
        var rows = await _db.ReadAsync(s => s.ListAsync("SELECT key, value FROM settings", r => (r.GetString(0), r.GetString(1))));
        var snapshot = new ConfigSnapshot(rows.ToDictionary(r => r.Item1, r => r.Item2));
        _cached = snapshot;
        _cachedAt = _db.Time.GetUtcNow();
        return snapshot;
    }

    /// <summary>Checks and stores one setting; returns an error text or null.</summary>
    public async Task<string?> SetAsync(string key, string value)
    {
        var def = Settings.Find(key);
        if (def == null) return $"Unknown setting '{key}'. Known settings: {string.Join(", ", Settings.All.Select(d => d.Key))}";
        var problem = def.Check(value);
        if (problem != null) return $"Setting '{key}' {problem}.";
        await _db.InTransactionAsync(s => s.ExecAsync(
            "INSERT INTO settings (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("k", key), ("v", value)));
        _cached = null;
        return null;
    }

    /// <summary>
    /// Applies an operator configuration file (a JSON object of setting keys). Every value is
    /// checked before any is stored. The rooms secret, if present, is returned, not stored.
    /// </summary>
    public async Task<string?> ApplyFileAsync(string path)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(await File.ReadAllTextAsync(path));
            root = doc.RootElement.Clone();
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read the configuration file {path}: {ex.Message}");
        }
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"The configuration file {path} must hold one JSON object.");
        var values = new List<(string, string)>();
        string? roomsSecret = null;
        foreach (var p in root.EnumerateObject())
        {
            var text = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number => p.Value.GetRawText(),
                _ => throw new InvalidDataException($"Setting '{p.Name}' in {path} must be a string or a number."),
            };
            if (p.Name == "rooms_secret") { roomsSecret = text; continue; }
            var def = Settings.Find(p.Name) ?? throw new InvalidDataException($"Unknown setting '{p.Name}' in {path}.");
            var problem = def.Check(text);
            if (problem != null) throw new InvalidDataException($"Setting '{p.Name}' in {path} {problem}.");
            values.Add((p.Name, text));
        }
        foreach (var (k, v) in values) await SetAsync(k, v);
        return roomsSecret;
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CashCircuit.Engine;

/// <summary>
/// The local profile store: one flat map of case-sensitive keys to an int, a float or a text.
/// A key written as one kind reads as its default when asked for another kind. Writes are seen
/// at once; <see cref="Save"/> writes the file atomically (temporary file, flush, rename), so a
/// kill never leaves half a file. A damaged file starts an empty store and is kept aside.
/// </summary>
public sealed class ProfileStore
{
    enum Kind : byte { Int, Float, Text }
    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    readonly EngineLog? _log;

    /// <summary>The file the store saves to; null keeps it in memory only.</summary>
    public string? FilePath { get; }
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;
    /// <summary>Unsaved changes exist.</summary>
    public bool Dirty { get; private set; }
    public long SaveCount { get; private set; }

    public ProfileStore(string? filePath = null, EngineLog? log = null)
    {
        FilePath = filePath;
        _log = log;
        if (filePath != null) Load(filePath);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.S! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        Dirty = true;
    }

    void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = e;
        Dirty = true;
    }

    /// <summary>Writes the store to its file: a temporary file first, flushed, then renamed over the old one.</summary>
    public void Save()
    {
        SaveCount++;
        if (FilePath == null) { Dirty = false; return; }
        var bytes = Serialize();
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is still whole; the values stay in memory and the next save tries again.
            _log?.Error($"saving the profile store failed: {e.Message}");
        }
    }

    internal byte[] Serialize()
    {
        var buffer = new MemoryStream(64 + _values.Count * 40);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values)
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("i", e.I); break;
                    case Kind.Float:
                        if (float.IsFinite(e.F)) w.WriteNumber("f", e.F);
                        else w.WriteString("f", e.F.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("s", e.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load(string path)
    {
        // A temporary file left by a kill mid-save is incomplete by definition; the real file is whole.
        TryDelete(path + ".tmp");
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"reading the profile store failed: {e.Message}; starting empty");
            return;
        }
        try
        {
            ParseInto(bytes, _values);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or OverflowException)
        {
            _values.Clear();
            var aside = path + ".corrupt";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            _log?.Error($"profile store was damaged ({e.Message}); kept aside as {Path.GetFileName(aside)}, starting empty");
        }
    }

    static void ParseInto(byte[] bytes, Dictionary<string, Entry> into)
    {
        if (bytes.Length == 0) throw new InvalidDataException("the file is empty");
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("no values object");
        foreach (var p in values.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"bad entry '{p.Name}'");
            if (p.Value.TryGetProperty("i", out var i)) into[p.Name] = new Entry(Kind.Int, i.GetInt32(), 0, null);
            else if (p.Value.TryGetProperty("f", out var f))
                into[p.Name] = new Entry(Kind.Float, 0, f.ValueKind == JsonValueKind.String ? float.Parse(f.GetString()!, CultureInfo.InvariantCulture) : f.GetSingle(), null);
            else if (p.Value.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String) into[p.Name] = new Entry(Kind.Text, 0, 0, s.GetString());
            else throw new InvalidDataException($"bad entry '{p.Name}'");
        }
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { }
    }

    public override string ToString() => $"ProfileStore({_values.Count} keys{(FilePath == null ? "" : ", " + FilePath)})";
}

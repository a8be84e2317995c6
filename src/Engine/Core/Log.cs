namespace CashCircuit.Engine;

/// <summary>
/// The app's log: one line per event. Callers never pass passwords, tokens, passcodes or raw
/// reply bodies; line breaks inside a message are folded so every event stays one line.
/// </summary>
public sealed class EngineLog
{
    readonly List<Action<string>> _sinks = new();
    readonly object _gate = new();
    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    public void AddSink(Action<string> sink) { lock (_gate) _sinks.Add(sink); }

    /// <summary>Appends every line to a file (created with its folder if needed).</summary>
    public void AddFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        AddSink(line => writer.WriteLine(line));
    }

    public void Info(string message) => Write("INFO", message);
    public void Warn(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    void Write(string level, string message)
    {
        var line = $"{Now():yyyy-MM-ddTHH:mm:ss.fffZ} {level} {Fold(message)}";
        Action<string>[] sinks;
        lock (_gate) sinks = _sinks.ToArray();
        foreach (var s in sinks)
        {
            try { s(line); } catch { /* a broken sink must not break the game */ }
        }
    }

    static string Fold(string s) => s.Replace("\r\n", " | ").Replace('\n', '|').Replace('\r', '|');
}

namespace CashCircuit.Engine.Scripting;

/// <summary>
/// The lines of an input script, read one at a time on a thread of their own and only when the
/// driver asks for the next, so a named pipe can feed the game step by step while frames go on.
/// </summary>
public sealed class ScriptLines : IDisposable
{
    readonly Func<TextReader> _open;
    readonly SemaphoreSlim _wanted = new(0);
    readonly Thread _thread;
    readonly object _gate = new();
    TextReader? _reader;
    bool _asked, _ready, _ended, _disposed;
    string? _line;
    string? _problem;
    int _number;

    /// <summary>Lines of a file (or a named pipe, opened once the first line is wanted).</summary>
    public static ScriptLines FromFile(string path) => new(() => new StreamReader(path, System.Text.Encoding.UTF8));

    public static ScriptLines FromText(string text) => new(() => new StringReader(text));

    public ScriptLines(Func<TextReader> open)
    {
        _open = open;
        _thread = new Thread(ReadLoop) { IsBackground = true, Name = "input script reader" };
        _thread.Start();
    }

    /// <summary>Why the script could not be read, once reading failed.</summary>
    public string? Problem { get { lock (_gate) return _problem; } }

    /// <summary>
    /// The next line once it has been read: true with the line and its number, or true with a null
    /// line at the end of the script. False while the line is still on its way (asking for it the first time).
    /// </summary>
    public bool TryNext(out string? line, out int number)
    {
        lock (_gate)
        {
            line = null;
            number = _number;
            if (_ended) return true;
            if (_ready)
            {
                _ready = _asked = false;
                line = _line;
                number = _number;
                if (line == null) _ended = true;
                return true;
            }
            if (!_asked)
            {
                _asked = true;
                _wanted.Release();
            }
            return false;
        }
    }

    void ReadLoop()
    {
        try
        {
            while (true)
            {
                _wanted.Wait();
                if (Volatile.Read(ref _disposed)) return;
                _reader ??= _open();
                var line = _reader.ReadLine();
                lock (_gate)
                {
                    _line = line;
                    if (line != null) _number++;
                    _ready = true;
                }
                if (line == null) return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentException or NotSupportedException)
        {
            lock (_gate)
            {
                _problem = e.Message;
                _line = null;
                _ready = true;
            }
        }
    }

    public void Dispose()
    {
        Volatile.Write(ref _disposed, true);
        _wanted.Release();
        // A reader blocked on a pipe with no writer stays blocked; it is a background thread and ends with the game.
    }
}

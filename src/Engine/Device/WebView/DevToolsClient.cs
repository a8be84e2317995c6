using System.Collections.Concurrent;
using System.Text.Json;

namespace CashCircuit.Engine.Device.WebView;

/// <summary>A command the browser answered with an error.</summary>
public sealed class DevToolsException(string message) : Exception(message);

/// <summary>
/// A client of a browser's DevTools protocol over a pair of pipes (chromium's --remote-debugging-pipe):
/// each message a JSON text ended by a NUL byte. Commands get their answers by id, and the events the
/// browser pushes are raised on the client's reading thread, in the order sent. A command or event
/// of an attached target carries that target's session id.
/// </summary>
public sealed class DevToolsClient : IAsyncDisposable
{
    /// <summary>Largest message read; a browser sends far less for the events followed here.</summary>
    public const int MaxMessageBytes = 8 * 1024 * 1024;

    readonly Stream _toBrowser, _fromBrowser;
    readonly SemaphoreSlim _sending = new(1, 1);
    readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    int _nextId;
    int _disconnected;

    /// <summary>Raised with an event's method name, its parameters and its session id ("" for the browser's own).</summary>
    public event Action<string, JsonElement, string>? EventReceived;
    /// <summary>Raised once when the pipe closed or broke.</summary>
    public event Action? Disconnected;

    DevToolsClient(Stream toBrowser, Stream fromBrowser)
    {
        _toBrowser = toBrowser;
        _fromBrowser = fromBrowser;
    }

    public bool IsConnected => Volatile.Read(ref _disconnected) == 0;

    /// <summary>Follows a browser that reads commands from <paramref name="toBrowser"/> and writes to <paramref name="fromBrowser"/>.</summary>
    public static DevToolsClient Start(Stream toBrowser, Stream fromBrowser)
    {
        var client = new DevToolsClient(toBrowser, fromBrowser);
        // A blocking read on a thread of its own: a pipe read holds no pool thread while the browser is quiet.
        new Thread(client.ReceiveLoop) { IsBackground = true, Name = "DevTools pipe" }.Start();
        return client;
    }

    /// <summary>Sends a command (to a target's session when given) and waits for its answer's "result".</summary>
    public async Task<JsonElement> SendAsync(string method, object? parameters = null, CancellationToken cancel = default, string? session = null)
    {
        int id = Interlocked.Increment(ref _nextId);
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = answer;
        var command = new Dictionary<string, object?>
        {
            ["id"] = id, ["method"] = method, ["params"] = parameters ?? new Dictionary<string, object>(),
        };
        if (!string.IsNullOrEmpty(session)) command["sessionId"] = session;
        var message = JsonSerializer.SerializeToUtf8Bytes(command);
        if (!IsConnected) answer.TrySetException(new DevToolsException($"{method}: the browser connection is closed"));
        else
        {
            await _sending.WaitAsync(cancel);
            try
            {
                await _toBrowser.WriteAsync(message, cancel);
                _toBrowser.WriteByte(0);
                await _toBrowser.FlushAsync(cancel);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                _pending.TryRemove(id, out _);
                throw new DevToolsException($"{method}: the browser connection is closed");
            }
            finally { _sending.Release(); }
        }
        using var registration = cancel.Register(() => { _pending.TryRemove(id, out _); answer.TrySetCanceled(); });
        return await answer.Task;
    }

    void ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            int read;
            while ((read = _fromBrowser.Read(buffer, 0, buffer.Length)) > 0)
            {
                int from = 0;
                for (int end; (end = Array.IndexOf(buffer, (byte)0, from, read - from)) >= 0; from = end + 1)
                {
                    message.Write(buffer, from, end - from);
                    Handle(message.GetBuffer().AsSpan(0, (int)message.Length));
                    message.SetLength(0);
                }
                message.Write(buffer, from, read - from);
                if (message.Length > MaxMessageBytes) throw new InvalidDataException("a browser message is too large");
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
        {
        }
        finally { MarkDisconnected(); }
    }

    void Handle(ReadOnlySpan<byte> text)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text.ToArray());
            root = doc.RootElement.Clone();
        }
        catch (JsonException) { return; }
        if (root.ValueKind != JsonValueKind.Object) return;
        if (root.TryGetProperty("id", out var idProp) && idProp.TryGetInt32(out var id))
        {
            if (!_pending.TryRemove(id, out var answer)) return;
            if (root.TryGetProperty("error", out var error))
                answer.TrySetException(new DevToolsException(error.TryGetProperty("message", out var m) ? m.GetString() ?? "error" : "error"));
            else answer.TrySetResult(root.TryGetProperty("result", out var result) ? result : default);
            return;
        }
        if (root.TryGetProperty("method", out var method) && method.GetString() is { } name)
        {
            var parameters = root.TryGetProperty("params", out var p) ? p : default;
            var session = Text(root, "sessionId");
            try { EventReceived?.Invoke(name, parameters, session); }
            catch (Exception) { /* a listener's fault must not stop the connection */ }
        }
    }

    void MarkDisconnected()
    {
        if (Interlocked.Exchange(ref _disconnected, 1) != 0) return;
        foreach (var id in _pending.Keys)
            if (_pending.TryRemove(id, out var answer)) answer.TrySetException(new DevToolsException("the browser connection closed"));
        Disconnected?.Invoke();
    }

    /// <summary>Stops following: every waiting command fails and no more is sent. The pipes stay with their owner
    /// (the browser's process), since closing a pipe another thread is reading from would wait for that read.</summary>
    public ValueTask DisposeAsync()
    {
        MarkDisconnected();
        return ValueTask.CompletedTask;
    }

    /// <summary>A text of a JSON string property, or "" when absent.</summary>
    public static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

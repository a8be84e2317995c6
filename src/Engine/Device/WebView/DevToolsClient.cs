using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;

namespace CashCircuit.Engine.Device.WebView;

/// <summary>A command the browser answered with an error.</summary>
public sealed class DevToolsException(string message) : Exception(message);

/// <summary>
/// A client of a browser's DevTools protocol over one WebSocket: commands with their answers by id,
/// and the events the browser pushes. Events arrive on a pool thread, in the order sent.
/// </summary>
public sealed class DevToolsClient : IAsyncDisposable
{
    /// <summary>Largest message read; a browser sends far less for the events followed here.</summary>
    public const int MaxMessageBytes = 8 * 1024 * 1024;

    readonly ClientWebSocket _socket;
    readonly SemaphoreSlim _sending = new(1, 1);
    readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    readonly CancellationTokenSource _stop = new();
    int _nextId;
    int _disconnected;

    /// <summary>Raised with an event's method name and its parameters.</summary>
    public event Action<string, JsonElement>? EventReceived;
    /// <summary>Raised once when the socket closed or broke.</summary>
    public event Action? Disconnected;

    DevToolsClient(ClientWebSocket socket) => _socket = socket;

    public bool IsConnected => _socket.State == WebSocketState.Open && Volatile.Read(ref _disconnected) == 0;

    public static async Task<DevToolsClient> ConnectAsync(Uri address, CancellationToken cancel = default)
    {
        if (address.Scheme != "ws" || !(address.IsLoopback)) throw new ArgumentException("only a ws:// address on this machine is followed", nameof(address));
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
        await socket.ConnectAsync(address, cancel);
        var client = new DevToolsClient(socket);
        _ = Task.Run(client.ReceiveLoopAsync);
        return client;
    }

    /// <summary>Sends a command and waits for its answer's "result".</summary>
    public async Task<JsonElement> SendAsync(string method, object? parameters = null, CancellationToken cancel = default)
    {
        int id = Interlocked.Increment(ref _nextId);
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = answer;
        var message = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object?>
        {
            ["id"] = id, ["method"] = method, ["params"] = parameters ?? new Dictionary<string, object>(),
        });
        await _sending.WaitAsync(cancel);
        try { await _socket.SendAsync(message, WebSocketMessageType.Text, true, cancel); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            _pending.TryRemove(id, out _);
            throw new DevToolsException($"{method}: the browser connection is closed");
        }
        finally { _sending.Release(); }
        using var registration = cancel.Register(() => answer.TrySetCanceled());
        return await answer.Task;
    }

    async Task ReceiveLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var part = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (part.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, part.Count);
                if (message.Length > MaxMessageBytes) throw new InvalidDataException("a browser message is too large");
                if (!part.EndOfMessage) continue;
                Handle(message.GetBuffer().AsSpan(0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or InvalidDataException or ObjectDisposedException)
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
            try { EventReceived?.Invoke(name, parameters); }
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

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        _socket.Dispose();
        MarkDisconnected();
    }

    /// <summary>A text of a JSON string property, or "" when absent.</summary>
    public static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

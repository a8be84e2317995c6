using System.Net.Http.Headers;
using System.Text;

namespace CashCircuit.Engine;

/// <summary>
/// One web request in flight. It runs on HttpClient off the main thread; its result is handed
/// back through the main-thread queue, so <see cref="IsDone"/> only turns true between frames.
/// A routine can yield it to wait for it.
/// </summary>
public sealed class WebRequest : IRoutineWait
{
    internal readonly CancellationTokenSource cancel = new();

    public string Method { get; }
    public string Url { get; }
    public bool IsDone { get; private set; }
    /// <summary>True when an HTTP answer arrived (whatever its status code).</summary>
    public bool GotResponse { get; private set; }
    public int StatusCode { get; private set; }
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => Encoding.UTF8.GetString(Bytes);
    /// <summary>What went wrong in transport, or an HTTP error status; null on a 2xx answer.</summary>
    public string? Error { get; private set; }
    public bool Succeeded => GotResponse && StatusCode is >= 200 and < 300;
    public bool Aborted { get; private set; }
    public string? ContentType { get; private set; }
    public event Action<WebRequest>? Completed;

    internal WebRequest(string method, string url) { Method = method; Url = url; }

    public bool KeepWaiting(Clock clock) => !IsDone;

    /// <summary>Stops waiting for the answer; the request completes as aborted and its handlers don't run.</summary>
    public void Abort()
    {
        if (IsDone) return;
        Aborted = true;
        cancel.Cancel();
    }

    internal void Finish(int status, byte[] body, string? contentType, string? error, bool gotResponse)
    {
        if (IsDone) return;
        StatusCode = status; Bytes = body; ContentType = contentType; GotResponse = gotResponse;
        Error = error ?? (gotResponse && status is < 200 or >= 300 ? $"HTTP {status}" : null);
        IsDone = true;
        if (!Aborted) Completed?.Invoke(this);
    }
}

/// <summary>A file part of a multipart form.</summary>
public sealed record FormFile(string FieldName, string FileName, byte[] Content, string ContentType = "application/octet-stream");

/// <summary>
/// Web requests for behaviours: form POST (UTF-8 URL-encoded), multipart POST and GET.
/// Completions are posted to the world's main-thread queue.
/// </summary>
public sealed class WebClient : IDisposable
{
    readonly HttpClient _http;
    readonly MainThreadQueue _mainThread;
    readonly EngineLog _log;
    readonly List<WebRequest> _inFlight = new();

    /// <summary>Headers sent with every request (the session's Authorization header).</summary>
    public Dictionary<string, string> DefaultHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>Largest answer accepted; bigger ones fail rather than fill memory.</summary>
    public long MaxResponseBytes { get; set; } = 16 * 1024 * 1024;

    public WebClient(MainThreadQueue mainThread, EngineLog log, HttpMessageHandler? handler = null)
    {
        _mainThread = mainThread;
        _log = log;
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan; // our own timeout, per request
    }

    public int InFlight { get { lock (_inFlight) return _inFlight.Count; } }

    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null)
    {
        var content = new FormUrlEncodedContent(fields);
        return Send(HttpMethod.Post, url, content, headers);
    }

    public WebRequest PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, IEnumerable<FormFile> files, IReadOnlyDictionary<string, string>? headers = null)
    {
        var content = new MultipartFormDataContent();
        foreach (var (k, v) in fields) content.Add(new StringContent(v, Encoding.UTF8), k);
        foreach (var f in files)
        {
            var part = new ByteArrayContent(f.Content);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.ContentType);
            content.Add(part, f.FieldName, f.FileName);
        }
        return Send(HttpMethod.Post, url, content, headers);
    }

    public WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null) => Send(HttpMethod.Get, url, null, headers);

    /// <summary>Aborts every request in flight (a scene was left).</summary>
    public void AbortAll()
    {
        WebRequest[] all;
        lock (_inFlight) all = _inFlight.ToArray();
        foreach (var r in all) r.Abort();
    }

    WebRequest Send(HttpMethod method, string url, HttpContent? content, IReadOnlyDictionary<string, string>? headers)
    {
        var request = new WebRequest(method.Method, url);
        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(method, url) { Content = content };
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            _mainThread.Post(() => request.Finish(0, Array.Empty<byte>(), null, $"bad address: {e.Message}", false));
            return request;
        }
        foreach (var (k, v) in DefaultHeaders) message.Headers.TryAddWithoutValidation(k, v);
        if (headers != null) foreach (var (k, v) in headers) message.Headers.TryAddWithoutValidation(k, v);
        lock (_inFlight) _inFlight.Add(request);
        _ = Run(request, message);
        return request;
    }

    async Task Run(WebRequest request, HttpRequestMessage message)
    {
        int status = 0; byte[] body = Array.Empty<byte>(); string? error = null; string? type = null; bool got = false;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(request.cancel.Token);
        timeout.CancelAfter(Timeout);
        try
        {
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            type = response.Content.Headers.ContentType?.MediaType;
            if (response.Content.Headers.ContentLength > MaxResponseBytes) throw new InvalidDataException("answer too large");
            body = await ReadLimited(response.Content, timeout.Token).ConfigureAwait(false);
            got = true;
        }
        catch (OperationCanceledException) { error = request.Aborted ? "aborted" : "timed out"; }
        catch (HttpRequestException e) { error = $"connection failed: {e.Message}"; }
        catch (InvalidDataException e) { error = e.Message; }
        catch (Exception e) { error = $"request failed: {e.GetType().Name}"; }
        finally { message.Dispose(); }
        lock (_inFlight) _inFlight.Remove(request);
        // Only the method, address and outcome are logged; never the body.
        if (error != null && !request.Aborted) _log.Warn($"{request.Method} {StripQuery(request.Url)}: {error}");
        _mainThread.Post(() => request.Finish(status, body, type, error, got));
    }

    async Task<byte[]> ReadLimited(HttpContent content, CancellationToken token)
    {
        await using var s = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var ms = new MemoryStream();
        var buf = new byte[16384];
        int n;
        while ((n = await s.ReadAsync(buf, token).ConfigureAwait(false)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > MaxResponseBytes) throw new InvalidDataException("answer too large");
        }
        return ms.ToArray();
    }

    static string StripQuery(string url) { int q = url.IndexOf('?'); return q < 0 ? url : url[..q]; }

    public void Dispose() { AbortAll(); _http.Dispose(); }
}

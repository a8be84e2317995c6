using CashCircuit.Engine;

namespace CashCircuit.Game.Backend;

/// <summary>
/// How the game reaches its backend: the base address (given, or found by starting or joining
/// the embedded server on first use), the session header and the engine's web client.
/// </summary>
public sealed class BackendConnection
{
    readonly WebClient _web;
    readonly Func<Task<Uri>>? _resolve;
    Task<Uri>? _resolving;
    Uri? _base;

    public BackendConnection(WebClient web, BackendSession session, Uri baseAddress)
    {
        _web = web;
        Session = session;
        _base = baseAddress;
    }

    /// <summary>A connection whose address is found on first use (the embedded backend).</summary>
    public BackendConnection(WebClient web, BackendSession session, Func<Task<Uri>> resolve)
    {
        _web = web;
        Session = session;
        _resolve = resolve;
    }

    public BackendSession Session { get; }

    /// <summary>Why no backend could be reached, once finding it failed.</summary>
    public string? Problem { get; private set; }

    /// <summary>The base address ending in "/dev/"; null while it is being found or when that failed.</summary>
    public Uri? BaseAddress
    {
        get
        {
            Poll();
            return _base;
        }
    }

    /// <summary>True once the address is known or finding it has failed; starts finding it on first use.</summary>
    public bool IsSettled
    {
        get
        {
            Poll();
            return _base != null || Problem != null;
        }
    }

    void Poll()
    {
        if (_base != null || Problem != null || _resolve == null) return;
        _resolving ??= Task.Run(_resolve);
        if (!_resolving.IsCompleted) return;
        if (_resolving.IsCompletedSuccessfully) _base = _resolving.Result;
        else Problem = _resolving.Exception?.GetBaseException().Message ?? "finding the backend was cancelled";
    }

    public IRoutineWait UntilSettled() => Wait.Until(() => IsSettled);

    public WebRequest PostForm(string path, IEnumerable<KeyValuePair<string, string>> fields) =>
        _web.PostForm(Url(path), fields, Session.Headers());

    public WebRequest PostFile(string path, FormFile file) =>
        _web.PostMultipart(Url(path), [], [file], Session.Headers());

    /// <summary>A plain GET of an address outside the base address; the session is never sent there.</summary>
    public WebRequest Get(string url) => _web.Get(url);

    string Url(string path) => new Uri(BaseAddress ?? throw new InvalidOperationException("the backend address is not known yet"), path).AbsoluteUri;
}

/// <summary>
/// Recognises the server's refusal of a missing or stale session: HTTP 401, or its "Invalid"
/// reply with one of the two session texts.
/// </summary>
public static class SessionRefusal
{
    public static readonly string[] Messages =
    [
        "Please log in: this request needs your login session.",
        "Your login session has expired. Please log in again.",
    ];

    public const string DefaultMessage = "Your login session has expired. Please log in again.";

    public static bool Matches(WebRequest request, ReplyEnvelope? reply, out string message)
    {
        message = DefaultMessage;
        if (request.GotResponse && request.StatusCode == 401) return true;
        if (reply is not { Items.Count: > 0 } || !request.Succeeded) return false;
        var item = reply.Items[0];
        if (item["status"] != "Invalid" || !Messages.Contains(item["message"])) return false;
        message = item["message"];
        return true;
    }
}

using System.Runtime.InteropServices;
using System.Text.Json;

namespace CashCircuit.Engine.Device.WebView;

/// <summary>How the chromium window is started.</summary>
public sealed record ChromiumOptions(string BrowserPath, string ProfileFolder)
{
    /// <summary>No window at all (tests and servers without a display).</summary>
    public bool Headless { get; init; }
    public int Width { get; init; } = 960;
    public int Height { get; init; } = 640;
    /// <summary>How long the browser may take to answer on its DevTools pipe.</summary>
    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(20);
}

/// <summary>
/// Debian's chromium as the game's web view: a window without browser controls (app mode) on its
/// own profile folder, followed over its DevTools protocol, so the load events are the browser's
/// own. The protocol runs over a pair of pipes only this process holds, never over a network port
/// that another user of the machine could reach while the payment page is open.
/// The page may send the game a text with <c>window.cashCircuit("...")</c>. Closing the
/// window ends the browser process (it is the only window of its profile), which raises Closed.
/// When the browser cannot be started and followed that way, the page goes to the fallback view
/// (the system browser) if there is one.
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    /// <summary>The function a page calls to send the game a message.</summary>
    public const string MessageFunction = "cashCircuit";

    readonly ChromiumOptions _options;
    readonly Action<Action> _post;
    readonly Action<string> _log;
    readonly object _gate = new();
    readonly IWebView? _fallback;
    PipedChildProcess? _process;
    DevToolsClient? _devTools;
    string _session = "";
    string _mainFrame = "";
    string _documentUrl = "";
    int _documentStatus;
    string _documentFailure = "";
    // Each main-document request counts up; a failure is reported once per document, whichever report comes first.
    int _documentSeq, _failureReportedSeq = -1;
    bool _open;
    bool _finishedOnce;
    int _generation;
    bool _fellBack;
    // Close was asked for while the browser was still starting: its failing start is no reason to fall back.
    bool _closeAsked;
    // Whether this window's main-document request was seen: a load before it is the blank first page or was missed.
    bool _requestSeen;
    string _firstUrl = "";

    /// <param name="fallback">Shows the page when chromium cannot be started and followed; its events are passed on.</param>
    public ChromiumWebView(ChromiumOptions options, Action<Action> postToMainThread, Action<string> log, IWebView? fallback = null)
    {
        _options = options;
        _post = postToMainThread;
        _log = log;
        _fallback = fallback;
        if (fallback == null) return;
        // The fallback raises on the main thread already.
        fallback.LoadStarted += url => LoadStarted?.Invoke(url);
        fallback.LoadFinished += url => LoadFinished?.Invoke(url);
        fallback.LoadFailed += (url, error) => LoadFailed?.Invoke(url, error);
        fallback.MessageReceived += message => MessageReceived?.Invoke(message);
        fallback.Closed += () => Closed?.Invoke();
    }

    public string Kind { get { lock (_gate) return _fellBack ? _fallback!.Kind : "chromium app window"; } }
    public bool IsOpen { get { lock (_gate) return _fellBack ? _fallback!.IsOpen : _open; } }
    public bool IsFollowed { get { lock (_gate) return !_fellBack; } }

    public event Action<string>? LoadStarted;
    public event Action<string>? LoadFinished;
    public event Action<string, string>? LoadFailed;
    public event Action<string>? MessageReceived;
    public event Action? Closed;

    /// <summary>The installed chromium: the configured path when it exists, else chromium on the PATH; null when there is none.</summary>
    public static string? FindBrowser(string? configured = null)
    {
        if (!string.IsNullOrEmpty(configured)) return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        if (OperatingSystem.IsWindows()) return null;
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in new[] { "chromium", "chromium-browser" })
            foreach (var folder in folders.Append("/usr/bin"))
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    /// <summary>The browser's command line for a first address.</summary>
    public IReadOnlyList<string> Arguments(string url)
    {
        var args = new List<string>
        {
            "--app=" + url,
            "--user-data-dir=" + _options.ProfileFolder,
            "--remote-debugging-pipe",
            $"--window-size={_options.Width},{_options.Height}",
            "--no-first-run", "--no-default-browser-check", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-default-apps", "--disable-extensions",
            "--disable-client-side-phishing-detection", "--disable-domain-reliability", "--metrics-recording-only",
            "--password-store=basic", "--disable-dev-shm-usage",
        };
        if (_options.Headless) args.Add("--headless=new");
        // The browser's sandbox refuses to run as root; for any other user it stays on.
        if (RunningAsRoot()) args.Add("--no-sandbox");
        return args;
    }

    public void Load(string url)
    {
        int generation;
        lock (_gate)
        {
            if (_fellBack)
            {
                _fallback!.Load(url);
                return;
            }
            if (_open && _devTools != null)
            {
                _ = NavigateAsync(_devTools, url);
                return;
            }
            if (_open) { _log($"web view: still opening; {url} is not loaded"); return; }
            _open = true;
            _closeAsked = false;
            _finishedOnce = false;
            _documentUrl = "";
            _requestSeen = false;
            _firstUrl = url;
            generation = ++_generation;
        }
        Raise(() => LoadStarted?.Invoke(url));
        _ = Task.Run(() => StartAsync(url, generation));
    }

    async Task StartAsync(string url, int generation)
    {
        DevToolsClient? devTools = null;
        try
        {
            Directory.CreateDirectory(_options.ProfileFolder);
            var process = PipedChildProcess.Start(_options.BrowserPath, Arguments(url));
            lock (_gate) _process = process;
            _ = process.Exited.ContinueWith(_ => Ended(generation, "the browser window closed"), TaskScheduler.Default);
            _log($"web view: chromium started (process {process.Id}), followed over its DevTools pipe");

            devTools = DevToolsClient.Start(process.ToChild, process.FromChild);
            devTools.EventReceived += (method, p, session) => OnEvent(generation, method, p, session);
            devTools.Disconnected += () => Ended(generation, "the browser connection closed");
            var (pageId, session) = await AttachToPageAsync(devTools, process);
            lock (_gate)
            {
                if (generation != _generation || !_open) { _ = devTools.DisposeAsync(); return; }
                _devTools = devTools;
                _session = session;
                _mainFrame = pageId;
            }
            await devTools.SendAsync("Page.enable", session: session);
            await devTools.SendAsync("Network.enable", session: session);
            await devTools.SendAsync("Runtime.enable", session: session);
            await devTools.SendAsync("Runtime.addBinding", new { name = MessageFunction }, session: session);
            await CatchUpAsync(devTools, url, generation);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or DevToolsException or TimeoutException
            or JsonException or UnauthorizedAccessException or OperationCanceledException or PlatformNotSupportedException
            or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            bool followed, closeAsked;
            lock (_gate) { followed = _devTools != null; closeAsked = _closeAsked; }
            if (closeAsked)
            {
                WindowGone(generation, "the browser was closed while it started");
                return;
            }
            if (!followed && FallBack(url, generation, e.Message, devTools)) return;
            Raise(() => LoadFailed?.Invoke(url, "the browser could not be opened: " + e.Message));
            Close();
            WindowGone(generation, "the browser could not be followed");
        }
    }

    /// <summary>Chromium could not be started and followed: the page goes to the fallback view, if any.</summary>
    bool FallBack(string url, int generation, string reason, DevToolsClient? devTools)
    {
        PipedChildProcess? process;
        lock (_gate)
        {
            if (_fallback == null || generation != _generation || !_open) return false;
            _fellBack = true;
            _open = false;
            _generation++;
            process = _process;
            _process = null;
        }
        if (devTools != null) _ = devTools.DisposeAsync();
        process?.Dispose();
        _log($"web view: chromium could not be followed over its DevTools pipe ({reason}); the page goes to the {_fallback.Kind}");
        // Load posts the fallback's own events; this runs on the main thread like every other Load.
        _post(() => _fallback.Load(url));
        return true;
    }

    /// <summary>The app window's page and a session on it, once the browser answers on its pipe.</summary>
    async Task<(string TargetId, string Session)> AttachToPageAsync(DevToolsClient devTools, PipedChildProcess process)
    {
        using var timeout = new CancellationTokenSource(_options.StartTimeout);
        try
        {
            while (true)
            {
                if (process.Exited.IsCompleted) throw new InvalidOperationException($"the browser ended at once (exit code {process.Exited.Result})");
                var targets = await devTools.SendAsync("Target.getTargets", cancel: timeout.Token);
                if (targets.TryGetProperty("targetInfos", out var infos) && infos.ValueKind == JsonValueKind.Array)
                    foreach (var target in infos.EnumerateArray())
                    {
                        if (DevToolsClient.Text(target, "type") != "page") continue;
                        var id = DevToolsClient.Text(target, "targetId");
                        var attached = await devTools.SendAsync("Target.attachToTarget", new { targetId = id, flatten = true }, timeout.Token);
                        var session = DevToolsClient.Text(attached, "sessionId");
                        if (session.Length == 0) throw new DevToolsException("the browser gave no session on its page");
                        return (id, session);
                    }
                await Task.Delay(50, timeout.Token);
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw new TimeoutException($"the browser did not answer on its DevTools pipe within {_options.StartTimeout.TotalSeconds:0} s");
        }
    }

    /// <summary>The first page may have loaded before the game was listening: read where it stands.</summary>
    async Task CatchUpAsync(DevToolsClient devTools, string url, int generation)
    {
        var state = await devTools.SendAsync("Runtime.evaluate", new { expression = "[document.readyState, location.href].join(' ')", returnByValue = true }, session: Session);
        var text = state.TryGetProperty("result", out var r) ? DevToolsClient.Text(r, "value") : "";
        var parts = text.Split(' ', 2);
        // The window's blank first document is not the page asked for.
        if (parts.Length < 2 || parts[0] != "complete" || (parts[1] == "about:blank" && url != "about:blank")) return;
        lock (_gate)
        {
            if (generation != _generation || _finishedOnce) return;
            _finishedOnce = true;
        }
        if (parts[1].StartsWith("chrome-error:", StringComparison.Ordinal)) Raise(() => LoadFailed?.Invoke(url, "the page could not be reached"));
        else Raise(() => LoadFinished?.Invoke(parts[1]));
    }

    async Task CatchUpSafelyAsync(DevToolsClient devTools, string url, int generation)
    {
        try { await CatchUpAsync(devTools, url, generation); }
        catch (DevToolsException) { /* the connection closed meanwhile: Closed follows */ }
    }

    async Task NavigateAsync(DevToolsClient devTools, string url)
    {
        string error;
        try { error = DevToolsClient.Text(await devTools.SendAsync("Page.navigate", new { url }, session: Session), "errorText"); }
        catch (DevToolsException e) { error = e.Message; }
        if (error.Length > 0) ReportFailure(url, error);
    }

    /// <summary>Reports the current document's failure unless it was reported already.</summary>
    void ReportFailure(string url, string error)
    {
        lock (_gate)
        {
            if (_failureReportedSeq == _documentSeq) return;
            _failureReportedSeq = _documentSeq;
        }
        Raise(() => LoadFailed?.Invoke(url, error));
    }

    void OnEvent(int generation, string method, JsonElement p, string session)
    {
        if (generation != Volatile.Read(ref _generation)) return;
        // The page's own events come on its session; the browser's own say when that session ends.
        if (method == "Target.detachedFromTarget" && session.Length == 0 && DevToolsClient.Text(p, "sessionId") == Session)
        {
            WindowGone(generation, "the page was closed");
            return;
        }
        if (session.Length == 0 || session != Session) return;
        switch (method)
        {
            case "Network.requestWillBeSent" when IsMainDocument(p):
                var requested = p.TryGetProperty("request", out var request) ? DevToolsClient.Text(request, "url") : "";
                lock (_gate) { _documentUrl = requested; _documentStatus = 0; _documentFailure = ""; _documentSeq++; _requestSeen = true; }
                Raise(() => LoadStarted?.Invoke(requested));
                break;
            case "Network.responseReceived" when IsMainDocument(p):
                if (p.TryGetProperty("response", out var response) && response.TryGetProperty("status", out var status) && status.TryGetInt32(out var code))
                    lock (_gate) _documentStatus = code;
                break;
            case "Network.loadingFailed" when IsMainDocument(p):
                var reason = DevToolsClient.Text(p, "errorText");
                if (reason.Length == 0) reason = "the page could not be loaded";
                string failedUrl;
                lock (_gate) { _documentFailure = reason; failedUrl = _documentUrl; }
                ReportFailure(failedUrl, reason);
                break;
            case "Page.loadEventFired":
                string url, failure;
                int code2;
                DevToolsClient? devTools;
                lock (_gate)
                {
                    devTools = _devTools;
                    if (!_requestSeen)
                    {
                        // Nothing known of this document: the page says where it stands.
                        if (devTools != null) _ = CatchUpSafelyAsync(devTools, _firstUrl, generation);
                        break;
                    }
                    url = _documentUrl; code2 = _documentStatus; failure = _documentFailure; _finishedOnce = true;
                }
                if (failure.Length > 0) ReportFailure(url, failure);
                else if (code2 >= 400) ReportFailure(url, $"the server answered HTTP {code2}");
                else Raise(() => LoadFinished?.Invoke(url));
                break;
            case "Runtime.bindingCalled" when DevToolsClient.Text(p, "name") == MessageFunction:
                var message = DevToolsClient.Text(p, "payload");
                Raise(() => MessageReceived?.Invoke(message));
                break;
            case "Inspector.detached":
                WindowGone(generation, "the page was closed");
                break;
        }
    }

    bool IsMainDocument(JsonElement p)
    {
        if (DevToolsClient.Text(p, "type") != "Document") return false;
        var frame = DevToolsClient.Text(p, "frameId");
        lock (_gate) return frame.Length == 0 || frame == _mainFrame;
    }

    public void SetFullScreen()
    {
        DevToolsClient? devTools;
        string page;
        lock (_gate) { devTools = _devTools; page = _mainFrame; }
        if (devTools == null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var window = await devTools.SendAsync("Browser.getWindowForTarget", new { targetId = page });
                if (window.TryGetProperty("windowId", out var id))
                    await devTools.SendAsync("Browser.setWindowBounds", new { windowId = id.GetInt32(), bounds = new { windowState = "maximized" } });
            }
            catch (DevToolsException e) { _log("web view: the window could not be maximised: " + e.Message); }
        });
    }

    /// <summary>Runs a script in the page and returns its value as text (for the page's own checks and tests).</summary>
    public async Task<string> EvaluateAsync(string expression)
    {
        DevToolsClient? devTools;
        lock (_gate) devTools = _devTools;
        if (devTools == null) throw new InvalidOperationException("the web view is not open");
        var result = await devTools.SendAsync("Runtime.evaluate", new { expression, returnByValue = true, awaitPromise = true }, session: Session);
        if (result.TryGetProperty("exceptionDetails", out var failed)) throw new DevToolsException("the script failed: " + DevToolsClient.Text(failed, "text"));
        if (!result.TryGetProperty("result", out var value) || !value.TryGetProperty("value", out var v)) return "";
        return v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();
    }

    /// <summary>True once the browser is followed (its DevTools connection is up).</summary>
    public bool IsFollowing { get { lock (_gate) return _devTools is { IsConnected: true }; } }

    /// <summary>The session on the app window's page ("" until it is followed).</summary>
    string Session { get { lock (_gate) return _session; } }

    public void Close()
    {
        PipedChildProcess? process;
        DevToolsClient? devTools;
        lock (_gate)
        {
            if (_fellBack) { _fallback!.Close(); return; }
            process = _process;
            devTools = _devTools;
            _closeAsked = true;
        }
        if (process == null) return;
        _ = Task.Run(async () =>
        {
            if (devTools != null)
            {
                try
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await devTools.SendAsync("Browser.close", cancel: timeout.Token);
                }
                catch (Exception e) when (e is DevToolsException or OperationCanceledException) { }
            }
            if (await Task.WhenAny(process.Exited, Task.Delay(3000)) != process.Exited) process.Kill();
        });
    }

    /// <summary>The browser or its pipe ended. Before the page is followed the start itself reports that.</summary>
    void Ended(int generation, string why)
    {
        lock (_gate) if (_devTools == null) return;
        WindowGone(generation, why);
    }

    void WindowGone(int generation, string why)
    {
        DevToolsClient? devTools;
        PipedChildProcess? process;
        lock (_gate)
        {
            if (generation != _generation || !_open) return;
            _open = false;
            devTools = _devTools;
            process = _process;
            _devTools = null;
            _process = null;
            _session = "";
        }
        if (devTools != null) _ = devTools.DisposeAsync();
        if (process != null) _ = EndAsync(process);
        _log("web view: " + why);
        Raise(() => Closed?.Invoke());
    }

    /// <summary>Gives a closing browser time to end by itself (it writes its profile), then ends what is left of it.</summary>
    static async Task EndAsync(PipedChildProcess process)
    {
        await Task.WhenAny(process.Exited, Task.Delay(3000));
        process.Dispose();
    }

    void Raise(Action raise) => _post(raise);

    public void Dispose()
    {
        PipedChildProcess? process;
        lock (_gate) { process = _process; _process = null; _open = false; _generation++; }
        process?.Dispose();
        _fallback?.Dispose();
    }

    static bool RunningAsRoot() => !OperatingSystem.IsWindows() && geteuid() == 0;

    [DllImport("libc", SetLastError = false)]
    static extern uint geteuid();
}

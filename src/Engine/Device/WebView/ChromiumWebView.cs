using System.Diagnostics;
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
    /// <summary>How long the browser may take to open its DevTools port.</summary>
    public TimeSpan StartTimeout { get; init; } = TimeSpan.FromSeconds(20);
}

/// <summary>
/// Debian's chromium as the game's web view: a window without browser controls (app mode) on its
/// own profile folder, followed over its DevTools protocol, so the load events are the browser's
/// own. The page may send the game a text with <c>window.cashCircuit("...")</c>. Closing the
/// window ends the browser process (it is the only window of its profile), which raises Closed.
/// </summary>
public sealed class ChromiumWebView : IWebView
{
    /// <summary>The function a page calls to send the game a message.</summary>
    public const string MessageFunction = "cashCircuit";
    const string PortFile = "DevToolsActivePort";

    readonly ChromiumOptions _options;
    readonly Action<Action> _post;
    readonly Action<string> _log;
    readonly object _gate = new();
    Process? _process;
    DevToolsClient? _devTools;
    string _mainFrame = "";
    string _documentUrl = "";
    int _documentStatus;
    string _documentFailure = "";
    // Each main-document request counts up; a failure is reported once per document, whichever report comes first.
    int _documentSeq, _failureReportedSeq = -1;
    bool _open;
    bool _finishedOnce;
    int _generation;

    public ChromiumWebView(ChromiumOptions options, Action<Action> postToMainThread, Action<string> log)
    {
        _options = options;
        _post = postToMainThread;
        _log = log;
    }

    public string Kind => "chromium app window";
    public bool IsOpen { get { lock (_gate) return _open; } }
    public bool IsFollowed => true;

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
            "--remote-debugging-port=0",
            "--remote-debugging-address=127.0.0.1",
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
            if (_open && _devTools != null)
            {
                _ = NavigateAsync(_devTools, url);
                return;
            }
            if (_open) { _log($"web view: still opening; {url} is not loaded"); return; }
            _open = true;
            _finishedOnce = false;
            generation = ++_generation;
        }
        Raise(() => LoadStarted?.Invoke(url));
        _ = Task.Run(() => StartAsync(url, generation));
    }

    async Task StartAsync(string url, int generation)
    {
        try
        {
            Directory.CreateDirectory(_options.ProfileFolder);
            var portFile = Path.Combine(_options.ProfileFolder, PortFile);
            File.Delete(portFile);
            var start = new ProcessStartInfo(_options.BrowserPath)
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, CreateNoWindow = true,
            };
            foreach (var a in Arguments(url)) start.ArgumentList.Add(a);
            var process = Process.Start(start) ?? throw new InvalidOperationException("the browser did not start");
            process.EnableRaisingEvents = true;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            process.Exited += (_, _) => WindowGone(generation, "the browser window closed");
            lock (_gate) _process = process;
            _log($"web view: chromium started (process {process.Id})");

            int port = await WaitForPortAsync(portFile, process);
            var (pageSocket, pageId) = await FindPageAsync(port);
            var devTools = await DevToolsClient.ConnectAsync(pageSocket);
            devTools.EventReceived += (method, p) => OnEvent(generation, method, p);
            devTools.Disconnected += () => WindowGone(generation, "the browser connection closed");
            lock (_gate)
            {
                if (generation != _generation || !_open) { _ = devTools.DisposeAsync(); return; }
                _devTools = devTools;
                _mainFrame = pageId;
            }
            await devTools.SendAsync("Page.enable");
            await devTools.SendAsync("Network.enable");
            await devTools.SendAsync("Runtime.enable");
            await devTools.SendAsync("Runtime.addBinding", new { name = MessageFunction });
            await CatchUpAsync(devTools, url, generation);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception
            or DevToolsException or System.Net.WebSockets.WebSocketException or HttpRequestException or TimeoutException
            or JsonException or UnauthorizedAccessException or TaskCanceledException)
        {
            Raise(() => LoadFailed?.Invoke(url, "the browser could not be opened: " + e.Message));
            Close();
            WindowGone(generation, "the browser could not be followed");
        }
    }

    async Task<int> WaitForPortAsync(string portFile, Process process)
    {
        var until = DateTime.UtcNow + _options.StartTimeout;
        while (DateTime.UtcNow < until)
        {
            if (process.HasExited) throw new InvalidOperationException($"the browser ended at once (exit code {process.ExitCode})");
            if (File.Exists(portFile))
            {
                var lines = await File.ReadAllLinesAsync(portFile);
                if (lines.Length > 0 && int.TryParse(lines[0], out var port) && port is > 0 and < 65536) return port;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"the browser did not open its DevTools port within {_options.StartTimeout.TotalSeconds:0} s");
    }

    static async Task<(Uri Socket, string Id)> FindPageAsync(int port)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        for (int attempt = 0; attempt < 100; attempt++)
        {
            using var doc = JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list"));
            foreach (var target in doc.RootElement.EnumerateArray())
            {
                if (DevToolsClient.Text(target, "type") != "page") continue;
                var socket = DevToolsClient.Text(target, "webSocketDebuggerUrl");
                if (Uri.TryCreate(socket, UriKind.Absolute, out var uri)) return (uri, DevToolsClient.Text(target, "id"));
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("the browser shows no page");
    }

    /// <summary>The first page may have loaded before the game was listening: read where it stands.</summary>
    async Task CatchUpAsync(DevToolsClient devTools, string url, int generation)
    {
        var state = await devTools.SendAsync("Runtime.evaluate", new { expression = "[document.readyState, location.href].join(' ')", returnByValue = true });
        var text = state.TryGetProperty("result", out var r) ? DevToolsClient.Text(r, "value") : "";
        var parts = text.Split(' ', 2);
        if (parts.Length < 2 || parts[0] != "complete") return;
        lock (_gate)
        {
            if (generation != _generation || _finishedOnce) return;
            _finishedOnce = true;
        }
        if (parts[1].StartsWith("chrome-error:", StringComparison.Ordinal)) Raise(() => LoadFailed?.Invoke(url, "the page could not be reached"));
        else Raise(() => LoadFinished?.Invoke(parts[1]));
    }

    async Task NavigateAsync(DevToolsClient devTools, string url)
    {
        string error;
        try { error = DevToolsClient.Text(await devTools.SendAsync("Page.navigate", new { url }), "errorText"); }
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

    void OnEvent(int generation, string method, JsonElement p)
    {
        if (generation != Volatile.Read(ref _generation)) return;
        switch (method)
        {
            case "Network.requestWillBeSent" when IsMainDocument(p):
                var requested = p.TryGetProperty("request", out var request) ? DevToolsClient.Text(request, "url") : "";
                lock (_gate) { _documentUrl = requested; _documentStatus = 0; _documentFailure = ""; _documentSeq++; }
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
                lock (_gate) { url = _documentUrl; code2 = _documentStatus; failure = _documentFailure; _finishedOnce = true; }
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
        lock (_gate) devTools = _devTools;
        if (devTools == null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var window = await devTools.SendAsync("Browser.getWindowForTarget");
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
        var result = await devTools.SendAsync("Runtime.evaluate", new { expression, returnByValue = true, awaitPromise = true });
        if (result.TryGetProperty("exceptionDetails", out var failed)) throw new DevToolsException("the script failed: " + DevToolsClient.Text(failed, "text"));
        if (!result.TryGetProperty("result", out var value) || !value.TryGetProperty("value", out var v)) return "";
        return v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();
    }

    /// <summary>True once the browser is followed (its DevTools connection is up).</summary>
    public bool IsFollowing { get { lock (_gate) return _devTools is { IsConnected: true }; } }

    public void Close()
    {
        Process? process;
        DevToolsClient? devTools;
        lock (_gate) { process = _process; devTools = _devTools; }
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
            try
            {
                if (!process.WaitForExit(3000)) process.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        });
    }

    void WindowGone(int generation, string why)
    {
        DevToolsClient? devTools;
        lock (_gate)
        {
            if (generation != _generation || !_open) return;
            _open = false;
            devTools = _devTools;
            _devTools = null;
            _process = null;
        }
        if (devTools != null) _ = devTools.DisposeAsync();
        _log("web view: " + why);
        Raise(() => Closed?.Invoke());
    }

    void Raise(Action raise) => _post(raise);

    public void Dispose()
    {
        Process? process;
        lock (_gate) { process = _process; _process = null; _open = false; _generation++; }
        if (process == null) return;
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        process.Dispose();
    }

    static bool RunningAsRoot() => !OperatingSystem.IsWindows() && geteuid() == 0;

    [DllImport("libc", SetLastError = false)]
    static extern uint geteuid();
}

namespace CashCircuit.Engine.Device;

/// <summary>
/// What the game asks of the device, in one object the engine world holds: the browser, a
/// vibration (shown by the renderer as a screen shake), keeping the screen awake, quitting,
/// freeing memory, the data folder, the credential storage and the network address.
/// Events are raised on the calling thread.
/// </summary>
public sealed class DeviceServices
{
    public const int MaxVibrationMs = 5000;

    readonly BrowserLauncher _browser;
    readonly Action<string>? _log;
    readonly Lazy<CredentialStore> _credentials;
    bool _keepScreenAwake;

    public DeviceServices(DataFolder dataFolder, BrowserLauncher? browser = null, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        DataFolder = dataFolder;
        _log = log;
        _browser = browser ?? new BrowserLauncher(log: log);
        _credentials = new Lazy<CredentialStore>(() => new CredentialStore(dataFolder, log));
    }

    public DataFolder DataFolder { get; }

    /// <summary>The protected credential storage in the data folder, opened on first use.</summary>
    public CredentialStore Credentials => _credentials.Value;

    /// <summary>The device's IPv4 address on its network, read afresh each time (it can change).</summary>
    public string LocalIPv4 => NetworkInfo.GetLocalIPv4();

    /// <summary>Raised with the duration in milliseconds.</summary>
    public event Action<int>? Vibrated;

    /// <summary>Raised with the new value whenever <see cref="KeepScreenAwake"/> changes.</summary>
    public event Action<bool>? KeepScreenAwakeChanged;

    public event Action? QuitRequested;

    public bool IsQuitRequested { get; private set; }

    /// <summary>Opens an http, https or mailto address in the system browser; false (and logged) otherwise.</summary>
    public bool OpenUrl(string url) => _browser.Open(url);

    public bool OpenUrl(string url, out string reason) => _browser.Open(url, out reason);

    /// <summary>A short vibration; durations are capped at five seconds and nothing happens for zero or less.</summary>
    public void Vibrate(int durationMs = 400)
    {
        if (durationMs <= 0) return;
        durationMs = Math.Min(durationMs, MaxVibrationMs);
        _log?.Invoke($"vibrate {durationMs} ms");
        Vibrated?.Invoke(durationMs);
    }

    /// <summary>While true the renderer keeps the screensaver off.</summary>
    public bool KeepScreenAwake
    {
        get => _keepScreenAwake;
        set
        {
            if (_keepScreenAwake == value) return;
            _keepScreenAwake = value;
            _log?.Invoke(value ? "keeping the screen awake" : "letting the screen sleep");
            KeepScreenAwakeChanged?.Invoke(value);
        }
    }

    /// <summary>Asks the host to end the game after the current frame.</summary>
    public void Quit()
    {
        IsQuitRequested = true;
        _log?.Invoke("quit requested");
        QuitRequested?.Invoke();
    }

    /// <summary>Frees what can be freed now, as after unloading a scene.</summary>
    public void ForceCollect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}

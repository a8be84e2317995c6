using System.Diagnostics;

namespace CashCircuit.Engine.Device;

/// <summary>
/// Opens web and mail addresses in the user's own browser or mail program. Only absolute
/// http, https and mailto addresses are passed on, as one argument to the desktop's opener and
/// never through a shell, so an address cannot run a command or open a local file.
/// </summary>
public sealed class BrowserLauncher
{
    public const int MaxUrlLength = 8192;
    static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    readonly Func<ProcessStartInfo, bool> _start;
    readonly Action<string>? _log;

    /// <param name="start">Starts the process; returns false when it did not start. Tests pass their own to see the call.</param>
    public BrowserLauncher(Func<ProcessStartInfo, bool>? start = null, Action<string>? log = null)
    {
        _start = start ?? StartProcess;
        _log = log;
    }

    public bool Open(string url) => Open(url, out _);

    /// <summary>Opens the address; false with the reason when it is refused or no opener could start.</summary>
    public bool Open(string url, out string reason)
    {
        if (Check(url) is { } refused)
        {
            reason = refused;
            _log?.Invoke($"not opening the address: {refused}");
            return false;
        }
        var start = StartInfo(url);
        try
        {
            if (_start(start))
            {
                reason = "";
                return true;
            }
            reason = $"{start.FileName} did not start";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            reason = $"{start.FileName} could not be started ({e.Message})";
        }
        _log?.Invoke($"opening the address failed: {reason}");
        return false;
    }

    /// <summary>Null when the address may be opened, else why not.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "the address is empty";
        if (url.Length > MaxUrlLength) return $"the address is longer than {MaxUrlLength} characters";
        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return "the address contains spaces or control characters";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "the address is not an absolute address";
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
            return $"only http, https and mailto addresses are opened, not \"{uri.Scheme}\"";
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)) return "the address has no host";
        return null;
    }

    static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo(url) { UseShellExecute = true }; // the shell's file association, not a command line

        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        return start;
    }

    static bool StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null || start.UseShellExecute;
    }
}

using System.Diagnostics;
using System.Text;

namespace CashCircuit.Game.Services.Notifications;

/// <summary>
/// Shows a notification through the desktop session's notification service
/// (org.freedesktop.Notifications): with notify-send where it is installed, else with gdbus.
/// Programs are started directly, never through a shell, and every text goes as its own
/// argument (for gdbus as a quoted GVariant string), so a title or body can hold any character.
/// </summary>
public sealed class DesktopNotifier
{
    public const string AppName = "Cash Circuit";
    readonly Func<string, string?> _env;
    readonly Func<string, bool> _fileExists;

    public DesktopNotifier(Func<string, string?>? environment = null, Func<string, bool>? fileExists = null)
    {
        _env = environment ?? Environment.GetEnvironmentVariable;
        _fileExists = fileExists ?? File.Exists;
    }

    /// <summary>The program and arguments that would show the notification, or null when this session has no notification service to reach.</summary>
    public ProcessStartInfo? CommandFor(string title, string body)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!HasSessionBus()) return null;
        if (FindOnPath("notify-send") is { } notifySend)
        {
            var p = Start(notifySend);
            p.ArgumentList.Add("--app-name=" + AppName);
            p.ArgumentList.Add("--");
            p.ArgumentList.Add(title);
            p.ArgumentList.Add(body);
            return p;
        }
        if (FindOnPath("gdbus") is { } gdbus)
        {
            var p = Start(gdbus);
            foreach (var a in new[] { "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
                         "--method", "org.freedesktop.Notifications.Notify", GVariantString(AppName), "0", GVariantString(""),
                         GVariantString(title), GVariantString(body), "@as []", "@a{sv} {}", "8000" })
                p.ArgumentList.Add(a);
            return p;
        }
        return null;
    }

    /// <summary>Shows it; false when there is no service or the program failed (the caller shows it in the game instead).</summary>
    public async Task<bool> ShowAsync(string title, string body, CancellationToken cancel = default)
    {
        var start = CommandFor(title, body);
        if (start == null) return false;
        try
        {
            using var process = Process.Start(start);
            if (process == null) return false;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            try { await process.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException)
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return false;
            }
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    bool HasSessionBus()
    {
        if (!string.IsNullOrEmpty(_env("DBUS_SESSION_BUS_ADDRESS"))) return true;
        var runtime = _env("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && _fileExists(Path.Combine(runtime, "bus"));
    }

    string? FindOnPath(string program)
    {
        foreach (var dir in (_env("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, program);
            if (_fileExists(candidate)) return candidate;
        }
        return null;
    }

    static ProcessStartInfo Start(string program) => new(program)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        CreateNoWindow = true,
    };

    /// <summary>A text as a GVariant string literal: single quotes, with backslash escapes for quotes, backslashes and control characters.</summary>
    public static string GVariantString(string text)
    {
        var b = new StringBuilder("'");
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': b.Append("\\\\"); break;
                case '\'': b.Append("\\'"); break;
                case '\n': b.Append("\\n"); break;
                case '\t': b.Append("\\t"); break;
                case '\r': b.Append("\\r"); break;
                default:
                    if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }
        return b.Append('\'').ToString();
    }
}

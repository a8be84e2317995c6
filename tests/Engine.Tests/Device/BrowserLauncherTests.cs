/*
 * Checks which addresses BrowserLauncher hands to the system opener and how it reports the ones it
 * refuses. Launcher swaps the process start for a callback that records the ProcessStartInfo and
 * returns a chosen result, so no real browser opens. The tests then compare the returned flag, the
 * reason, the recorded starts and the log.
 */
using System.Diagnostics;
using CashCircuit.Engine.Device;

namespace CashCircuit.Engine.Tests.Device;

public sealed class BrowserLauncherTests
{
    readonly List<ProcessStartInfo> _started = new();
    readonly List<string> _log = new();
    BrowserLauncher Launcher(bool starts = true) => new(p => { _started.Add(p); return starts; }, _log.Add);

    [Theory]
    [InlineData("https://pay.example.com/checkout?order=12&amp=1;echo$(id)")]
    [InlineData("http://127.0.0.1:5000/dev/terms")]
    [InlineData("mailto:support@example.com?subject=Withdrawal")]
    [InlineData("HTTPS://Example.com/\"quoted'")]
    public void Web_and_mail_addresses_go_to_the_opener_as_one_argument(string url)
    {
        Assert.True(Launcher().Open(url, out var reason));
        Assert.Equal("", reason);

        var start = Assert.Single(_started);
        Assert.False(start.UseShellExecute);
        Assert.Equal("xdg-open", start.FileName);
        // The rows hold quotes, semicolons and $(id). With no shell and a single ArgumentList
        // entry they arrive as literal text. Arguments has to stay empty, since .NET rejects a
        // start that fills both.
        Assert.Equal([url], start.ArgumentList);
        Assert.Equal("", start.Arguments);
    }

    /// <summary>
    /// The second value is a fragment of the expected reason. "/usr/bin/xterm" is refused as "file"
    /// because .NET on Unix parses a rooted path as an absolute file address.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData(null, "empty")]
    [InlineData("file:///etc/passwd", "not \"file\"")]
    [InlineData("javascript:alert(1)", "not \"javascript\"")]
    [InlineData("ftp://example.com/x", "not \"ftp\"")]
    [InlineData("/usr/bin/xterm", "not \"file\"")]
    [InlineData("example.com/page", "not an absolute address")]
    [InlineData("--help", "not an absolute address")]
    [InlineData("https://example.com/a b", "spaces or control")]
    [InlineData("https://example.com/\nrm -rf", "spaces or control")]
    [InlineData("http:///nohost", "not an absolute address")]
    public void Other_addresses_are_refused_with_a_reason_and_nothing_starts(string? url, string expected)
    {
        Assert.False(Launcher().Open(url!, out var reason));
        Assert.Contains(expected, reason);
        Assert.Empty(_started);
        Assert.Contains(_log, line => line.Contains(expected));
    }

    [Fact]
    public void An_opener_that_fails_is_reported_not_thrown()
    {
        Assert.False(Launcher(starts: false).Open("https://example.com", out var reason));
        Assert.Contains("did not start", reason);

        // The opener can fail in two ways, by returning false or by throwing, and each has its own
        // reason text.
        var throwing = new BrowserLauncher(_ => throw new System.ComponentModel.Win32Exception("No such file or directory"));
        Assert.False(throwing.Open("https://example.com", out reason));
        Assert.Contains("could not be started", reason);

        // The prefix adds 20 characters to a run already at the limit, so the length check must
        // refuse it.
        Assert.False(Launcher().Open("https://example.com/" + new string('a', BrowserLauncher.MaxUrlLength), out reason));
        Assert.Contains("longer than", reason);
    }
}

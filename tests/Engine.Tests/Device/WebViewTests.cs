/*
 * Tests the two ways of showing a web page: ChromiumWebView, which follows a browser over a
 * DevTools pipe, and SystemBrowserWebView, which only opens the page and waits to be closed. Some
 * tests use a real chromium, others put a shell script in its place or play the browser side of
 * the pipe themselves. Views receive a post callback for their work: a => a() runs it at once,
 * while a list or queue holds it until the test drains it. The helpers at the end read /proc to
 * see which processes and sockets belong to the browser.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using CashCircuit.Engine.Device;
using CashCircuit.Engine.Device.WebView;

namespace CashCircuit.Engine.Tests.Device;

public sealed class WebViewTests
{
    [Fact]
    public void Chromium_starts_as_an_app_window_on_its_own_profile_without_background_traffic()
    {
        var view = new ChromiumWebView(new ChromiumOptions("/usr/bin/chromium", "/tmp/profile-x"), a => a(), _ => { });
        // Only the argument list is asked for, so neither path has to exist. The & in the address
        // must come through unescaped.
        var args = view.Arguments("http://127.0.0.1:5080/dev/app-payu/make-payment.php?user_id=1&amount=5");
        Assert.Equal("--app=http://127.0.0.1:5080/dev/app-payu/make-payment.php?user_id=1&amount=5", args[0]);
        Assert.Contains("--user-data-dir=/tmp/profile-x", args);
        // DevTools goes over the pipe this process holds, never over a port another local user could reach.
        Assert.Contains("--remote-debugging-pipe", args);
        Assert.DoesNotContain(args, a => a.StartsWith("--remote-debugging-port", StringComparison.Ordinal) || a.StartsWith("--remote-debugging-address", StringComparison.Ordinal));
        Assert.Contains("--disable-background-networking", args);
        Assert.Contains("--no-first-run", args);
        // Headless is off unless the options set it; the player has to see the window.
        Assert.DoesNotContain(args, a => a.StartsWith("--headless", StringComparison.Ordinal));
        // The sandbox is given up only where chromium refuses to run with it: as root.
        Assert.Equal(Environment.UserName == "root", args.Contains("--no-sandbox"));
    }

    [Fact]
    public void Without_chromium_the_page_goes_to_the_system_browser_and_the_log_says_so()
    {
        // An explicit path that does not exist gives null, even on a machine where chromium is
        // installed elsewhere.
        Assert.Null(ChromiumWebView.FindBrowser("/nowhere/chromium"));
        var started = new List<ProcessStartInfo>();
        var log = new List<string>();
        var posted = new List<Action>();
        var view = new SystemBrowserWebView(new BrowserLauncher(psi => { started.Add(psi); return true; }), posted.Add, log.Add);
        bool closed = false;
        view.Closed += () => closed = true;

        view.Load("https://pay.example/app-payu/make-payment.php?user_id=1&amount=5");
        // The system browser reports nothing back, so the view is not followed and counts as open
        // until Close is called.
        Assert.False(view.IsFollowed);
        Assert.True(view.IsOpen);
        // The outer Single demands one process start, the inner one a single argument holding the
        // whole address.
        Assert.Equal("https://pay.example/app-payu/make-payment.php?user_id=1&amount=5", Assert.Single(Assert.Single(started).ArgumentList));
        Assert.Contains(log, l => l.Contains("no chromium") && l.Contains("system browser"));

        // Done on the page: the game stops waiting and is told, so it asks for the balance.
        view.Close();
        // Closed is checked only after the posted work has run, since the view may raise it
        // through that list.
        foreach (var a in posted) a();
        Assert.True(closed);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public async Task Chromium_is_followed_over_its_pipe_and_opens_no_tcp_port()
    {
        var browser = ChromiumWebView.FindBrowser();
        // On a machine without chromium the test ends here and passes. With CI set to "true" it
        // fails instead, so a broken installation there cannot go unnoticed.
        if (browser == null)
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") != "true", "CI installs chromium: it must be found");
            return;
        }
        var profile = Directory.CreateTempSubdirectory("webview-pipe-").FullName;
        // With a => a() the handlers run on whichever thread the view posts from, so events and
        // log are both thread-safe collections.
        var events = new BlockingCollection<string>();
        var log = new ConcurrentQueue<string>();
        using var view = new ChromiumWebView(new ChromiumOptions(browser, profile) { Headless = true }, a => a(), log.Enqueue);
        view.LoadFinished += url => events.Add("finished " + url);
        view.LoadFailed += (url, error) => events.Add($"failed {url} {error}");
        view.MessageReceived += m => events.Add("message " + m);
        view.Closed += () => events.Add("closed");
        try
        {
            // A data: address carries the page within itself, so no server or network is needed.
            view.Load("data:text/html,<title>pay</title><p>hello</p>");
            Assert.StartsWith("finished data:text/html", Next(events, log));
            Assert.Equal("hello", await view.EvaluateAsync("document.body.innerText"));
            // The page may finish before the game's function is added to it.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (await view.EvaluateAsync($"typeof window.{ChromiumWebView.MessageFunction}") != "function" && DateTime.UtcNow < until) await Task.Delay(20);
            // The trailing 'sent' makes the whole expression evaluate to a plain string, whatever
            // the message function returns.
            await view.EvaluateAsync($"window.{ChromiumWebView.MessageFunction}('paid'); 'sent'");
            Assert.Equal("message paid", Next(events, log));

            // The tree is taken while the browser is alive. Its first entry, the browser itself,
            // serves again after Close as the process group to look for.
            var tree = BrowserProcessTree(profile);
            Assert.NotEmpty(tree);
            foreach (var pid in tree)
                Assert.DoesNotContain("--remote-debugging-port", CommandLine(pid));
            var listening = ListeningTcpSockets();
            var open = tree.SelectMany(SocketsOf).ToList();
            // Both sides are socket inodes, one set from the kernel's TCP tables and the other
            // from the descriptors of the tree. An empty overlap means that no process of the
            // browser is listening.
            Assert.Empty(open.Intersect(listening));
            // The check above sees the browser's sockets at all: it holds some (to its helpers), just none listening on TCP.
            Assert.NotEmpty(SocketsOf(tree[0]));

            view.Close();
            Assert.Equal("closed", Next(events, log));
            Assert.False(view.IsOpen);
            // Nothing of the browser is left running: it leads a process group of its own.
            until = DateTime.UtcNow.AddSeconds(10);
            while (LiveProcesses().Any(p => p.Group == tree[0]) && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.DoesNotContain(LiveProcesses(), p => p.Group == tree[0]);
        }
        finally { Directory.Delete(profile, recursive: true); }
    }

    [Theory]
    [InlineData("ends at once")]
    [InlineData("never answers")]
    public void A_browser_that_cannot_be_followed_over_its_pipe_hands_the_page_to_the_system_browser(string how)
    {
        var folder = Directory.CreateTempSubdirectory("webview-fallback-").FullName;
        try
        {
            var program = Path.Combine(folder, "browser");
            // The first script ends before it can answer, the second stays alive and silent. exec
            // puts sleep in the shell's own process, so ending that one process leaves no child
            // behind. Its 30 s outlast the waits below, so it cannot seem stopped merely by
            // finishing.
            File.WriteAllText(program, how == "ends at once" ? "#!/bin/sh\nexit 3\n" : "#!/bin/sh\nexec sleep 30\n");
            // The scripts need /bin/sh and Unix file modes. Returning from inside the try still
            // lets the finally block delete the folder.
            if (OperatingSystem.IsWindows()) return;
            File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            var started = new ConcurrentQueue<ProcessStartInfo>();
            var log = new ConcurrentQueue<string>();
            // Both views post to this one queue, and nothing in it runs until the test takes it
            // out, as a game loop would.
            var posted = new BlockingCollection<Action>();
            // The last argument is the reason written to the log in place of "no chromium", which
            // is checked further down.
            var system = new SystemBrowserWebView(new BrowserLauncher(psi => { started.Enqueue(psi); return true; }), posted.Add, log.Enqueue, "chromium could not be followed");
            // The silent script is given up after one second.
            using var view = new ChromiumWebView(new ChromiumOptions(program, Path.Combine(folder, "profile")) { StartTimeout = TimeSpan.FromSeconds(1) },
                posted.Add, log.Enqueue, fallback: system);
            var failures = new List<string>();
            int closed = 0;
            view.LoadFailed += (_, e) => failures.Add(e);
            view.Closed += () => closed++;

            const string page = "https://pay.example/app-payu/make-payment.php?user_id=1&amount=5";
            view.Load(page);
            var until = DateTime.UtcNow.AddSeconds(10);
            // Each take waits up to 100 ms, so the loop runs posted work as it comes and still
            // looks again at started and the deadline.
            while (started.IsEmpty && DateTime.UtcNow < until)
                if (posted.TryTake(out var next, 100)) next();
            Assert.True(started.Count == 1, "the system browser was not opened:\n" + string.Join("\n", log));
            Assert.Equal(page, Assert.Single(Assert.Single(started).ArgumentList));
            Assert.Contains(log, l => l.Contains("could not be followed over its DevTools pipe") && l.Contains("system browser"));
            Assert.DoesNotContain(log, l => l.Contains("no chromium"));
            // From here on the view answers as its fallback does: open, not followed, and of the
            // system browser's kind.
            Assert.False(view.IsFollowed);
            Assert.True(view.IsOpen);
            Assert.Equal("system browser", view.Kind);
            // The program that never answered is not left running.
            var pid = log.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"process (\d+)")).First(m => m.Success).Groups[1].Value;
            // On Linux the /proc entry stays until an ended process has been reaped, so this waits
            // for both its end and its reaping.
            until = DateTime.UtcNow.AddSeconds(5);
            while (Directory.Exists("/proc/" + pid) && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.False(Directory.Exists("/proc/" + pid), $"process {pid} is still running");

            // The player's Done: the game stops waiting once, and the next page goes to the system browser too.
            view.Close();
            while (posted.TryTake(out var next, 200)) next();
            // The queue was drained until it stayed quiet for 200 ms, so a second Closed, for
            // instance one from each view, would have been counted.
            Assert.Equal(1, closed);
            // Handing the page over is not reported as a failed load.
            Assert.Empty(failures);
            Assert.False(view.IsOpen);
            view.Load(page);
            // Nothing is pumped between Load and this count: once the fallback is in use, the page
            // goes to it directly.
            Assert.Equal(2, started.Count);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public async Task The_pipe_client_reads_messages_split_and_joined_in_any_way_and_stops_at_an_oversized_one()
    {
        // The test plays the browser. It reads commands from toBrowser and writes answers to
        // fromBrowser; the two client streams are the ends given to DevToolsClient, first the one
        // it writes to, then the one it reads from.
        using var toBrowser = new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.In);
        using var fromBrowser = new System.IO.Pipes.AnonymousPipeServerStream(System.IO.Pipes.PipeDirection.Out);
        using var browserReads = new System.IO.Pipes.AnonymousPipeClientStream(System.IO.Pipes.PipeDirection.Out, toBrowser.ClientSafePipeHandle);
        using var browserWrites = new System.IO.Pipes.AnonymousPipeClientStream(System.IO.Pipes.PipeDirection.In, fromBrowser.ClientSafePipeHandle);
        var client = DevToolsClient.Start(browserReads, browserWrites);
        var events = new BlockingCollection<string>();
        client.EventReceived += (method, p, session) => events.Add($"{method} {p.GetRawText()} [{session}]");
        var disconnected = new TaskCompletionSource();
        client.Disconnected += () => disconnected.TrySetResult();

        // The task cannot be awaited yet, because its answer is written further down by this same
        // test.
        var answer = client.SendAsync("Runtime.evaluate", new { expression = "1" }, session: "S1");
        // A zero byte ends each message. Reading byte by byte stops exactly there and consumes
        // nothing beyond it.
        var sent = new List<byte>();
        var one = new byte[1];
        while (toBrowser.Read(one, 0, 1) == 1 && one[0] != 0) sent.Add(one[0]);
        var command = System.Text.Json.JsonDocument.Parse(sent.ToArray()).RootElement;
        Assert.Equal("Runtime.evaluate", command.GetProperty("method").GetString());
        Assert.Equal("S1", command.GetProperty("sessionId").GetString());

        // An event and the answer in one write, the answer cut in two, then a second event alone.
        var id = command.GetProperty("id").GetInt32();
        var text = System.Text.Encoding.UTF8.GetBytes(
            "{\"method\":\"Page.loadEventFired\",\"params\":{\"t\":1},\"sessionId\":\"S1\"}\0{\"id\":" + id + ",\"result\":{\"v\":" );
        // This write ends in the middle of the answer, after "v":, and the next begins with 2}}.
        // The client must keep the first part and join the two to give {"v":2}.
        fromBrowser.Write(text);
        fromBrowser.Flush();
        // The pause lets the client read the first part alone, so the cut is likely to fall
        // between two of its reads.
        await Task.Delay(50);
        fromBrowser.Write(System.Text.Encoding.UTF8.GetBytes("2}}\0{\"method\":\"Target.targetCreated\",\"params\":{}}\0"));
        fromBrowser.Flush();
        Assert.Equal("{\"v\":2}", (await answer.WaitAsync(TimeSpan.FromSeconds(10))).GetRawText());
        Assert.True(events.TryTake(out var first, 5000));
        Assert.Equal("Page.loadEventFired {\"t\":1} [S1]", first);
        Assert.True(events.TryTake(out var second, 5000));
        // The second event has no sessionId, so the brackets stay empty.
        Assert.Equal("Target.targetCreated {} []", second);

        // A message past the limit ends the connection, and a waiting command fails instead of hanging.
        var waiting = client.SendAsync("Browser.getVersion");
        // One byte over the limit with no zero byte among them, so the client has to stop without
        // ever seeing the end of the message.
        fromBrowser.Write(Enumerable.Repeat((byte)'x', DevToolsClient.MaxMessageBytes + 1).ToArray());
        fromBrowser.Flush();
        await disconnected.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await Assert.ThrowsAsync<DevToolsException>(() => waiting);
        Assert.False(client.IsConnected);
        // Once disconnected, new commands fail as well, instead of waiting for an answer.
        await Assert.ThrowsAsync<DevToolsException>(() => client.SendAsync("Browser.getVersion"));
    }

    /// <summary>
    /// Takes the next event in order of arrival, waiting up to 30 s. On a timeout the log goes into
    /// the exception, so a failed run shows what the browser did.
    /// </summary>
    static string Next(BlockingCollection<string> events, ConcurrentQueue<string> log) =>
        events.TryTake(out var e, TimeSpan.FromSeconds(30)) ? e : throw new TimeoutException("no event from the web view:\n" + string.Join("\n", log));

    /// <summary>Every process that is not a zombie, with its parent and process group.</summary>
    static List<(int Pid, int Parent, int Group)> LiveProcesses()
    {
        var found = new List<(int, int, int)>();
        foreach (var dir in Directory.GetDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out var pid))
                try
                {
                    // The name stands in parentheses and may itself hold spaces or ')', so
                    // splitting starts after the last one: "812 (a) b) S 1 812" gives S, 1, 812. A
                    // process that ends before its file is read is left out.
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // After the name: state, parent, process group.
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    if (fields[0] != "Z") found.Add((pid, int.Parse(fields[1]), int.Parse(fields[2])));
                }
                catch (IOException) { }
        return found;
    }

    /// <summary>The chromium started by this test process on the profile, and every process under it (browser first).</summary>
    static List<int> BrowserProcessTree(string profile)
    {
        var parents = LiveProcesses().ToDictionary(p => p.Pid, p => p.Parent);
        // The flag and the profile path form one argument, so they stand together in the command
        // line and can be searched for as one piece.
        var tree = parents.Where(p => p.Value == Environment.ProcessId && CommandLine(p.Key).Contains("--user-data-dir=" + profile))
            .Select(p => p.Key).ToList();
        // The list grows while the loop walks it, and Count is read anew on each pass. With 10 as
        // the browser, 11 and 12 below it and 13 below 11, it becomes 10, 11, 12, 13.
        for (int i = 0; i < tree.Count; i++)
            tree.AddRange(parents.Where(p => p.Value == tree[i]).Select(p => p.Key));
        return tree;
    }

    static string CommandLine(int pid)
    {
        // A process that has gone gives an empty command line, which matches no search.
        try { return File.ReadAllText($"/proc/{pid}/cmdline"); }
        catch (IOException) { return ""; }
    }

    static HashSet<string> ListeningTcpSockets()
    {
        var inodes = new HashSet<string>();
        // IPv4 and IPv6 sockets are listed in separate tables, and either may be absent.
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
            if (File.Exists(table))
                foreach (var line in File.ReadLines(table).Skip(1))
                {
                    var columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // State 0A in column 3 means listening, and column 9 is the inode. The columns
                    // are padded with spaces, hence the removal of empty entries, and the length
                    // test skips short lines.
                    if (columns.Length > 9 && columns[3] == "0A") inodes.Add(columns[9]);
                }
        return inodes;
    }

    /// <summary>The socket inodes a process holds open (none for a process whose descriptors are closed to us).</summary>
    static IEnumerable<string> SocketsOf(int pid)
    {
        // An error ends the scan, and the sockets found up to then are still returned.
        var found = new List<string>();
        try
        {
            // Each descriptor is a link, and a socket's reads like "socket:[12345]". Cutting the 8
            // leading characters and the closing bracket leaves "12345", the same form as in the
            // TCP tables, so the two can be compared as text.
            foreach (var fd in Directory.GetFiles($"/proc/{pid}/fd"))
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                    found.Add(target[8..^1]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return found;
    }
}

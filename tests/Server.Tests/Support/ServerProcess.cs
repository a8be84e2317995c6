/*
 * Starts Server.dll in a child process on a free loopback port and learns its address from the
 * line the server prints when it is listening. StartAsync returns once that line appears, or
 * throws with the collected output if the process exits first or a minute passes. The caller then
 * uses BaseAddress and ends the process with KillHard or Dispose.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace CashCircuit.Server.Tests.Support;

/// <summary>The server executable run as its own process, so a test can kill it without warning.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    [GeneratedRegex(@"backend listening on (\S+)")]
    private static partial Regex Listening();

    public static async Task<ServerProcess> StartAsync(string db, string dataFolder, string outbox)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Server.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--db", db, "--data", dataFolder, "--otp-outbox", outbox })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        // Without this option the code awaiting the address could run inside TrySetResult, on the
        // thread that delivers the server's output.
        var found = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var output = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // Standard output and standard error arrive on different threads, and StringBuilder is
            // not thread-safe.
            lock (output) output.AppendLine(e.Data);
            var m = Listening().Match(e.Data);
            if (m.Success) found.TrySetResult(new Uri(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        // Both streams are read for as long as the server runs; a full pipe would block it.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var done = await Task.WhenAny(found.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != found.Task)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            string text;
            lock (output) text = output.ToString();
            throw new InvalidOperationException("the server did not start:\n" + text);
        }
        return new ServerProcess(process, await found.Task);
    }

    /// <summary>SIGKILL: no shutdown code runs, just as in a crash.</summary>
    public void KillHard()
    {
        // Dispose calls this again after a test's own kill, so a process that has already exited
        // is accepted.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        KillHard();
        _process.Dispose();
    }
}

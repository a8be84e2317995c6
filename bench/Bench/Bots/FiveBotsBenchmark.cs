/*
 * Measures a whole race between separate game processes and judges it from what they print.
 * RunAsync starts the in-process server, makes five accounts, launches one bot, waits until its
 * output says it is in a room, then launches the other four. Each process's output is gathered in
 * a list that its reader callbacks fill, so access during the race goes through a lock on that
 * list. After all have exited, two patterns pull the figures out of the text, and a bot without
 * them counts as failed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace CashCircuit.Bench.Bots;

/// <summary>
/// Five bots racing each other at once on this machine: five game processes in bot mode
/// (headless, fixed 0.02 s steps kept to the clock) in one five-player race at RS 10, against a
/// backend and room service in this process. Figures per bot: wall time from start to exit, the
/// race itself (start signal to its own finish) and its process CPU; and the server's CPU.
/// </summary>
public sealed partial class FiveBotsBenchmark : IBenchmark
{
    public string Name => "five-bots";
    public string Description => "five bot processes in one five-player race: wall time per race and CPU";

    [GeneratedRegex(@"\(([\d.]+) s of racing\)")]
    private static partial Regex RaceSeconds();
    /// <summary>
    /// Group 1 is the CPU time and group 2 the wall time. Both patterns depend on the wording of
    /// the bot's own output, so a change there makes every bot count as failed.
    /// </summary>
    [GeneratedRegex(@"process CPU ([\d.]+) s in ([\d.]+) s")]
    private static partial Regex BotCpu();

    public int Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    /// <summary>
    /// The lock is needed because the output callbacks add lines on other threads while this looks
    /// through them.
    /// </summary>
    static bool InRoom(List<string> lines)
    {
        lock (lines) return lines.Any(l => l.Contains("bot: in room ", StringComparison.Ordinal));
    }

    static async Task<int> RunAsync()
    {
        await using var server = await BotRaceServer.StartAsync();
        var bots = new List<(string Name, string Password, string Data)>();
        for (int i = 0; i < 5; i++) bots.Add(await server.NewBotAsync(i, 100));
        Console.WriteLine($"five-bots: load average before {BotRaceServer.LoadAverage()} on {Environment.ProcessorCount} cores");
        // Taken after the accounts are made, so the work of signing up is not charged to the race.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        (Process Process, List<string> Lines) Start((string Name, string Password, string Data) b)
        {
            // Redirected output and a changed environment both require UseShellExecute to be
            // false.
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "cashcircuit.dll"), "--bot", b.Name, "--bot-race-type", "3", "--bot-bet", "10",
                         "--headless", "--fixed-dt", "0.02", "--backend", server.BaseAddress.AbsoluteUri, "--data", b.Data })
                info.ArgumentList.Add(a);
            // The password goes through the environment, not the argument list with the other
            // options.
            info.Environment[CashCircuit.Game.Bot.BotOptions.PasswordVariable] = b.Password;
            var p = Process.Start(info)!;
            var lines = new List<string>();
            // Null data marks the end of the stream and is not a line. Output and errors go into
            // the same list.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            // Both streams have to be drained while the bot runs; a full pipe would block it.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return (p, lines);
        }
        // The first bot makes the room; the others look for it once it is there.
        var processes = new List<(Process Process, List<string> Lines)> { Start(bots[0]) };
        var waited = Stopwatch.StartNew();
        while (!InRoom(processes[0].Lines))
        {
            // Gives up when the first bot exits early or a minute passes, since the others would
            // have no room to find.
            if (processes[0].Process.HasExited || waited.Elapsed > TimeSpan.FromMinutes(1))
            {
                Console.Error.WriteLine("the first bot did not make a room");
                if (!processes[0].Process.HasExited) processes[0].Process.Kill(true);
                return 1;
            }
            await Task.Delay(50);
        }
        processes.AddRange(bots.Skip(1).Select(Start));
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        // One limit covers all five. When it expires, the wait is cancelled and the bots still
        // running are killed with their child processes.
        try { await Task.WhenAll(processes.Select(p => p.Process.WaitForExitAsync(limit.Token))); }
        catch (OperationCanceledException)
        {
            foreach (var p in processes) if (!p.Process.HasExited) p.Process.Kill(true);
            Console.Error.WriteLine("the race did not end within 8 minutes");
            return 1;
        }
        var serverCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        Console.WriteLine($"  all five ended after {wall.Elapsed.TotalSeconds:0.0} s; load average after {BotRaceServer.LoadAverage()}");
        int failed = 0;
        foreach (var (p, lines) in processes)
        {
            string all;
            lock (lines) all = string.Join('\n', lines);
            var race = RaceSeconds().Match(all);
            var cpu = BotCpu().Match(all);
            // A clean exit code is not enough: both figures must be in the output too.
            if (p.ExitCode != 0 || !race.Success || !cpu.Success)
            {
                failed++;
                Console.WriteLine($"  a bot ended with {p.ExitCode}: {lines.LastOrDefault()}");
                continue;
            }
            // For example, "process CPU 12.5 s in 50.0 s" gives 12.5 / 50.0 * 100 = 25 % of a
            // core.
            double cpuS = double.Parse(cpu.Groups[1].Value, CultureInfo.InvariantCulture), wallS = double.Parse(cpu.Groups[2].Value, CultureInfo.InvariantCulture);
            Console.WriteLine($"  bot: {wallS:0.0} s from start to exit, race {race.Groups[1].Value} s, process CPU {cpuS:0.0} s ({cpuS / wallS * 100:0} % of a core)");
            p.Dispose();
        }
        Console.WriteLine($"  backend and room service (this process): CPU {serverCpu:0.0} s");
        return failed == 0 ? 0 : 1;
    }
}

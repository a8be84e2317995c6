using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using CashCircuit.Engine;
using CashCircuit.Game.Bot;
using CashCircuit.Game.Foundation;

namespace CashCircuit.EndToEnd.Harness;

/// <summary>
/// A bot: the game's own executable in bot mode, headless, on a data folder of its own, talking
/// to the test's server. Its log lines are kept for the test to read and wait on; it can be
/// paused and resumed (SIGSTOP, SIGCONT: the network sees a client that stopped answering) or
/// killed without warning.
/// </summary>
public sealed class BotProcess : IAsyncDisposable
{
    public const string FixedStep = "0.02";
    readonly Process _process;
    readonly List<string> _lines = [];
    readonly List<string> _errors = [];
    readonly SemaphoreSlim _newLine = new(0);

    BotProcess(Process process, PlayerAccount player, string dataFolder)
    {
        _process = process;
        Player = player;
        DataFolder = dataFolder;
    }

    public PlayerAccount Player { get; }
    public string DataFolder { get; }
    public int ProcessId => _process.Id;

    /// <summary>Every log line so far.</summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    /// <summary>What the bot wrote to its error output (its reason for giving up).</summary>
    public string Errors { get { lock (_errors) return string.Join('\n', _errors); } }

    /// <summary>A data folder whose profile has passed the cash-race gate (the first map's third career level unlocked).</summary>
    public static string PracticedProfile()
    {
        var folder = Directory.CreateTempSubdirectory("cc-e2e-bot-").FullName;
        var store = new ProfileStore(Path.Combine(folder, Game.GameApp.StoreFileName));
        store.Set(StoreKeys.LevelId(0, 2), 1);
        store.Save();
        return folder;
    }

    public static BotProcess Start(BackendProcess server, PlayerAccount player, int raceType, int bet,
        string? dataFolder = null, int waitSeconds = 120, string? password = null, string? backend = null)
    {
        dataFolder ??= PracticedProfile();
        var info = BackendProcess.Dotnet(Path.Combine(AppContext.BaseDirectory, "cashcircuit.dll"),
            "--bot", player.Name, "--bot-race-type", Dec(raceType), "--bot-bet", Dec(bet), "--bot-wait", Dec(waitSeconds),
            "--headless", "--fixed-dt", FixedStep, "--backend", backend ?? server.BaseAddress.AbsoluteUri, "--data", dataFolder);
        // The password reaches the bot the safe way, never on its command line.
        info.Environment[BotOptions.PasswordVariable] = password ?? player.Password;
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the game");
        var bot = new BotProcess(process, player, dataFolder);
        process.OutputDataReceived += (_, e) => bot.Add(bot._lines, e.Data);
        process.ErrorDataReceived += (_, e) => bot.Add(bot._errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return bot;
    }

    void Add(List<string> list, string? line)
    {
        if (line == null) return;
        lock (list) list.Add(line);
        _newLine.Release();
    }

    /// <summary>The first log line that holds <paramref name="text"/>, waiting for it; fails the test with the log when it does not come.</summary>
    public async Task<string> WaitForAsync(string text, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            var hit = Lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (hit != null) return hit;
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || _process.HasExited && !await _newLine.WaitAsync(200))
                throw new Xunit.Sdk.XunitException($"{Player.Name}: no log line with \"{text}\" within {limit.TotalSeconds:0} s{(_process.HasExited ? " (the bot has ended)" : "")}\n{Tail()}");
            await _newLine.WaitAsync(left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>Waits for the bot to end by itself and returns its exit code.</summary>
    public async Task<int> ExitCodeAsync(TimeSpan limit)
    {
        using var cancel = new CancellationTokenSource(limit);
        try { await _process.WaitForExitAsync(cancel.Token); }
        catch (OperationCanceledException)
        {
            throw new Xunit.Sdk.XunitException($"{Player.Name}: still running after {limit.TotalSeconds:0} s\n{Tail()}");
        }
        return _process.ExitCode;
    }

    public bool HasExited => _process.HasExited;

    /// <summary>The bot's progress lines ("bot: ...") without their time stamps.</summary>
    public IEnumerable<string> Progress => Lines.Select(l => l.IndexOf("bot: ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 5)..] : null)
        .Where(l => l != null)!;

    public string Tail(int lines = 60) => $"--- {Player.Name} log (last {lines} lines) ---\n" + string.Join('\n', Lines.TakeLast(lines)) +
        (Errors.Length > 0 ? "\n--- error output ---\n" + Errors : "");

    /// <summary>The bot's profile store as it left it.</summary>
    public ProfileStore Profile() => new(Path.Combine(DataFolder, Game.GameApp.StoreFileName));

    public void Pause() => Signal(SIGSTOP);
    public void Resume() => Signal(SIGCONT);

    /// <summary>SIGKILL: the game ends at once, without leaving its room.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    const int SIGCONT = 18, SIGSTOP = 19;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    void Signal(int signal)
    {
        if (SendSignal(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Bots for one room: the first makes the room, the others look for it once it is there (two
    /// looking at the same moment would each make a room of their own and wait apart).
    /// </summary>
    public static async Task<List<BotProcess>> StartRoomAsync(BackendProcess server, IReadOnlyList<PlayerAccount> players, int raceType, int bet)
    {
        var bots = new List<BotProcess> { Start(server, players[0], raceType, bet) };
        try
        {
            await bots[0].WaitForAsync("bot: in room ", TimeSpan.FromMinutes(1));
            foreach (var p in players.Skip(1)) bots.Add(Start(server, p, raceType, bet));
            return bots;
        }
        catch
        {
            foreach (var b in bots) await b.DisposeAsync();
            throw;
        }
    }

    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            try { Resume(); } catch (InvalidOperationException) { }
            Kill();
        }
        await Task.CompletedTask;
        _process.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

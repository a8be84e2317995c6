using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using CashCircuit.Server.Storage;

namespace CashCircuit.EndToEnd.Harness;

/// <summary>
/// The backend server executable as its own process, with the room service inside it, on a fresh
/// SQLite file: what a player's game talks to. Operator commands run as the same executable on
/// the same database, as an operator would run them.
/// </summary>
public sealed partial class BackendProcess : IAsyncDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();

    BackendProcess(Process process, string folder)
    {
        _process = process;
        Folder = folder;
    }

    public string Folder { get; }
    public Uri BaseAddress { get; private set; } = null!;
    public string Db => "sqlite:" + Path.Combine(Folder, "backend.db");
    public string OutboxPath => Path.Combine(Folder, "outbox.txt");
    public string Output { get { lock (_output) return _output.ToString(); } }

    [GeneratedRegex(@"backend listening on (\S+),")]
    private static partial Regex Listening();

    static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Server.dll");

    /// <param name="abandonedMatchMinutes">How soon a match without a result gives its stakes back.</param>
    public static async Task<BackendProcess> StartAsync(int abandonedMatchMinutes = 60)
    {
        var folder = Directory.CreateTempSubdirectory("cc-e2e-server-").FullName;
        var info = Dotnet(ServerDll, "--urls", "http://127.0.0.1:0", "--data", folder, "--otp-outbox", Path.Combine(folder, "outbox.txt"),
            "--db", "sqlite:" + Path.Combine(folder, "backend.db"), "--rooms-port", "0",
            "--abandoned-match-minutes", abandonedMatchMinutes.ToString(CultureInfo.InvariantCulture));
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        var server = new BackendProcess(process, folder);
        var found = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line == null) return;
            lock (server._output) server._output.AppendLine(line);
            if (Listening().Match(line) is { Success: true } m) found.TrySetResult(new Uri(m.Groups[1].Value));
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var done = await Task.WhenAny(found.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != found.Task)
        {
            await server.DisposeAsync();
            throw new InvalidOperationException("the server did not start:\n" + server.Output);
        }
        server.BaseAddress = await found.Task;
        return server;
    }

    internal static ProcessStartInfo Dotnet(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Runs an operator command on this server's database; its exit code and output.</summary>
    public async Task<(int Code, string Output)> AdminAsync(params string[] args)
    {
        var info = Dotnet([ServerDll, "admin", .. args, "--db", Db, "--data", Folder]);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await stdout + await stderr);
    }

    /// <summary>The operator's audit of the books; fails the test with its findings when anything is off.</summary>
    public async Task AssertBooksBalanceAsync()
    {
        var (code, output) = await AdminAsync("audit");
        Assert.True(code == 0, "admin audit: " + output);
    }

    [GeneratedRegex(@"balance (\S+) = deposits (\S+) \+ winnings \(withdrawable\) (\S+);")]
    private static partial Regex WalletLine();

    /// <summary>A player's wallet as the operator sees it: deposits and withdrawable winnings, in rupees.</summary>
    public async Task<Wallet> WalletAsync(string userName)
    {
        var (code, output) = await AdminAsync("wallet", userName);
        Assert.True(code == 0, output);
        var m = WalletLine().Match(output);
        Assert.True(m.Success, output);
        decimal R(int g) => decimal.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Wallet(R(2), R(3), output);
    }

    /// <summary>Reads the server's database directly (figures no operator command shows, such as the house's account).</summary>
    public async Task<T> QueryAsync<T>(Func<DbSession, Task<T>> read)
    {
        await using var db = Database.Open(Db);
        return await db.ReadAsync(read);
    }

    /// <summary>The house's share of paid matches so far, in rupees.</summary>
    public Task<decimal> HouseRupeesAsync() => QueryAsync(async s =>
        (await s.LongAsync("SELECT balance FROM ledger_accounts WHERE kind = 'house'") ?? 0) / 100m);

    /// <summary>The matches the server has money for: id, stakes paid, and the paid result if any.</summary>
    public Task<List<MatchRow>> MatchesAsync() => QueryAsync(s => s.ListAsync(
        "SELECT m.match_id, (SELECT COUNT(*) FROM match_stakes k WHERE k.match_id = m.match_id), " +
        "(SELECT COUNT(*) FROM match_stakes k WHERE k.match_id = m.match_id AND k.refunded <> 0), " +
        "r.winner_user_id, r.pot FROM matches m LEFT JOIN match_results r ON r.match_id = m.match_id ORDER BY m.created_at",
        r => new MatchRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? null : r.GetInt64(3).ToString(CultureInfo.InvariantCulture),
            r.IsDBNull(4) ? null : r.GetInt64(4) / 100m)));

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed record Wallet(decimal Deposits, decimal Winnings, string Report)
{
    public decimal Total => Deposits + Winnings;
}

/// <summary>A match on the server: its stakes (and how many went back) and, once paid, the winner and the pot.</summary>
public sealed record MatchRow(string MatchId, long Stakes, long Returned, string? WinnerUserId, decimal? Pot);

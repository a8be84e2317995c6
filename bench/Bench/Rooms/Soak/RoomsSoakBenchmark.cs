/*
 * Runs the soak from the command line and holds what its threads share. Run starts the service as
 * a child process, waits for the honest rooms to race, measures a quiet phase, starts the attacks,
 * measures again, and prints both phases with each attack's outcome. Soak supplies the one clock
 * behind send times, deadlines and phase lengths, and keeps the service's log lines, which
 * SoakHost's reader thread adds and an attack can search. For a full run the exit code rests on
 * how the honest events fared under attack.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using CashCircuit.Rooms;

namespace CashCircuit.Bench.Rooms.Soak;

/// <summary>Shared clock and the server's log for the soak's parts.</summary>
internal static class Soak
{
    static readonly Stopwatch Clock = Stopwatch.StartNew();
    public static double Now => Clock.Elapsed.TotalSeconds;
    public static double AttackStart;
    public static double AttackSeconds = 1;
    public static readonly ConcurrentQueue<string> Log = new();
    public static int ForgedLines;

    public static void Record(string line)
    {
        if (line.IndexOfAny(['\n', '\r', '\u2028']) >= 0) Interlocked.Increment(ref ForgedLines);
        // Once 200,000 lines are held, later ones are not kept, so ServerLogged cannot find them;
        // forged lines are still counted.
        if (Log.Count < 200_000) Log.Enqueue(line);
    }

    public static bool ServerLogged(string part) => Log.Any(l => l.Contains(part, StringComparison.Ordinal));
}

/// <summary>
/// Honest cash races of five beside every attack at once, on one room service with its default limits:
/// a quiet phase first, then all attacks together. Reports the honest rooms' delivered share and p99 for
/// events and for states, and what each attack got out of the service. Bounded in time; stops by itself.
/// </summary>
public sealed class RoomsSoakBenchmark : IBenchmark
{
    public string Name => "rooms-soak";
    public string Description => "honest 5-player races beside every attack at once: delivered share and p99 of the honest rooms";

    public int Run(string[] args)
    {
        int rooms = Arg(args, "--rooms", 6);
        double quiet = Arg(args, "--quiet-seconds", 10);
        double attack = Arg(args, "--attack-seconds", 20);
        var secret = "soak-secret-of-the-room-service"u8.ToArray();
        // The child must branch off before a SoakHost is created, or it would start a child of its
        // own. It has run the line above too, so both processes hold the same secret without
        // passing it.
        if (args.Contains("--serve")) return SoakHost.Serve(secret);
        using var server = new SoakHost();
        Console.WriteLine(F($"rooms-soak: {rooms} honest rooms of 5 (state 20 Hz, an event every 0.5 s, a 32 x 32 picture each) from 127.0.0.1; attacks each from an address of its own; {quiet} s quiet, {attack} s under attack; default limits"));

        using var honest = new HonestRooms(server.Port, secret, rooms);
        var end = Soak.Now + 20;
        while (honest.Ready < honest.Total && Soak.Now < end) Thread.Sleep(50);
        if (honest.Ready < honest.Total) { Console.WriteLine($"only {honest.Ready} of {honest.Total} honest players got racing"); return 1; }

        var baseline = Measure(honest, quiet, server);
        var attacks = new Attack[]
        {
            new LobbyFlood(server.Port, secret, "127.0.0.20"),
            new MemoryHoard(server.Port, secret, "127.0.0.21"),
            new ReconnectStorm(server.Port, secret, "127.0.0.22"),
            new SilentReader(server.Port, secret, "127.0.0.23"),
            new TicketFlood(server.Port, secret, "127.0.0.24"),
            new OversizedMessages(server.Port, secret, "127.0.0.25"),
            new GarbageAndGhosts(server.Port, secret, "127.0.0.26"),
        };
        // Indexes run from 0 to 6 in the order above, so --only 2 runs just ReconnectStorm; a
        // negative one runs them all.
        int only = Arg(args, "--only", -1);
        if (only >= 0)
        {
            // Even an attack that was not started can hold resources: SilentReader's constructor
            // has already opened its relay's sockets.
            foreach (var a in attacks.Where((_, i) => i != only)) a.Dispose();
            attacks = [attacks[only]];
        }
        Soak.AttackStart = Soak.Now;
        Soak.AttackSeconds = attack;
        foreach (var a in attacks) a.Start();
        Thread.Sleep(1000); // the attacks get going
        // With 20 s of attack this measures 19, after the second of lead-in. The attack time must
        // be at least 1, as a negative sleep throws.
        var underAttack = Measure(honest, attack - 1, server);
        // Dispose joins each attack's thread, so the counts that Outcome reads below no longer
        // change.
        foreach (var a in attacks) a.Dispose();

        Console.WriteLine();
        Console.WriteLine("| phase | events delivered | event p50 ms | event p99 ms (lost = late) | states delivered | state p50 ms | state p99 ms | honest players dropped | server CPU (cores) | server heap MB | server working set MB | connections | rooms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        Print("quiet", baseline);
        Print(only >= 0 ? attacks[0].Name : "all attacks at once", underAttack);
        Console.WriteLine();
        Console.WriteLine("| attack | outcome |");
        Console.WriteLine("|---|---|");
        foreach (var a in attacks) Console.WriteLine($"| {a.Name} | {a.Outcome()} |");
        // Six rooms send about 60 events a second, so 19 s expect some 4560 deliveries, of which
        // 0.999 lets 4 go missing. States and the quiet phase are reported but not judged.
        return underAttack.Events.Share >= 0.999 && underAttack.Events.P99 < 50 ? 0 : 1;
    }

    /// <summary>
    /// If the host does not answer within five seconds, both memory figures are NaN and Online and
    /// Rooms are -1.
    /// </summary>
    sealed record Phase((double Share, double P50, double P99) Events, (double Share, double P50, double P99) States, int Dropped, double HeapMb, double WorkingSetMb, double Cores, int Online, int Rooms);

    static Phase Measure(HonestRooms honest, double seconds, SoakHost server)
    {
        honest.Events.Reset();
        honest.States.Reset();
        var cpu = server.Cpu;
        double started = Soak.Now;
        honest.Measuring = true;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        honest.Measuring = false;
        // 15 s of processor time over 10 s of wall time gives 1.5 cores. It is taken before
        // Memory, whose forced collection would add to it.
        double cores = (server.Cpu - cpu).TotalSeconds / (Soak.Now - started);
        Thread.Sleep(1000); // the last reliable events arrive; a lost one stays lost
        var (heap, workingSet, online, rooms) = server.Memory();
        // State percentiles cover arrivals only; their losses show in the share.
        return new Phase(honest.Events.Read(lostCountsLate: true), honest.States.Read(lostCountsLate: false), honest.Dropped, heap, workingSet, cores, online, rooms);
    }

    static void Print(string name, Phase p) =>
        Console.WriteLine(F($"| {name} | {p.Events.Share:P2} | {p.Events.P50:0.0} | {p.Events.P99:0.0} | {p.States.Share:P1} | {p.States.P50:0.0} | {p.States.P99:0.0} | {p.Dropped} | {p.Cores:0.00} | {p.HeapMb:0} | {p.WorkingSetMb:0} | {p.Online} | {p.Rooms} |"));

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes whole numbers only: a missing name, a name with nothing after it, or a value such as
    /// 2.5 gives the fallback.
    /// </summary>
    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}

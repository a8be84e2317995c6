using CashCircuit.Server.Accounts;
using CashCircuit.Server.Http;

namespace CashCircuit.Server.Hosting;

/// <summary>How to run the backend: where it listens, where its data lives, and whether it hosts the room service.</summary>
public sealed class BackendOptions
{
    /// <summary>Listening address; port 0 picks a free port. Plain HTTP is meant for loopback only.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>
    /// The address players reach the server under (for example behind a proxy), used in the links
    /// it hands out; null means the address it listens on.
    /// </summary>
    public string? PublicAddress { get; set; }

    /// <summary>Rate limits of the login, sign-up, passcode, reset and payment paths.</summary>
    public RequestLimitOptions Limits { get; set; } = new();

    /// <summary>"sqlite:PATH" or "postgres:CONNECTION"; null means a SQLite file in the data folder.</summary>
    public string? Db { get; set; }

    /// <summary>The server's data folder; null means $XDG_DATA_HOME/cashcircuit-server.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Where passcodes are written, one "MOBILE PASSCODE" line each; null means otp-outbox.txt in the data folder.</summary>
    public string? OutboxPath { get; set; }

    /// <summary>An operator configuration file (JSON) applied at start.</summary>
    public string? ConfigPath { get; set; }

    /// <summary>Start the room service on this UDP port (0 = any free port); null = no room service.</summary>
    public int? RoomsPort { get; set; }

    /// <summary>Addresses the room service listens on: one IPv4 address, optionally a comma and one IPv6 address.</summary>
    public string RoomsBind { get; set; } = "127.0.0.1";

    /// <summary>LiteNetLib transports sharing the room service's port, for more players per process (see RoomServerOptions.Transports).</summary>
    public int RoomsTransports { get; set; } = 1;
    /// <summary>Threads relaying object states beside the room service's network thread (see RoomServerOptions.StateLanes).</summary>
    public int RoomsStateLanes { get; set; } = 1;

    /// <summary>Run only the room service, without the HTTP paths.</summary>
    public bool RoomsOnly { get; set; }

    /// <summary>
    /// Where a room service run with <see cref="RoomsOnly"/> reports match results: a backend's
    /// "/rooms/match-result" address. Null reports them straight to <see cref="Db"/>.
    /// </summary>
    public string? ResultsUrl { get; set; }

    /// <summary>The room ticket secret; null falls back to CASHCIRCUIT_ROOMS_SECRET, the configuration file, then a generated file.</summary>
    public string? RoomsSecret { get; set; }

    /// <summary>A match without a result this long after its first entry bet is abandoned: every stake goes back.</summary>
    public TimeSpan AbandonedMatchAfter { get; set; } = CashCircuit.Server.Matches.MatchRules.AbandonedAfter;

    /// <summary>How often the server looks for abandoned matches.</summary>
    public TimeSpan AbandonedMatchCheck { get; set; } = TimeSpan.FromMinutes(1);

    public Action<string>? Log { get; set; }

    /// <summary>The server's clock; tests give one they move by hand.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public AccountOptions Accounts { get; set; } = new();

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "cashcircuit-server");
    }
}

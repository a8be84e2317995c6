using CashCircuit.Rooms;
using CashCircuit.Server.Http;
using CashCircuit.Server.Matches;
using CashCircuit.Server.RoomTickets;
using CashCircuit.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CashCircuit.Server.Hosting;

/// <summary>
/// A running backend: the HTTP paths under "/dev/" and, when asked, the room service. The
/// server executable runs one; the game hosts one in its own process for local play.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication? _app;
    private readonly RoomServer? _rooms;
    private bool _stopped;
    private AbandonedMatchSweep? _sweep;
    // One client for every room service of the process that reports to a backend elsewhere.
    private static readonly HttpClient ResultsHttp = new() { Timeout = TimeSpan.FromSeconds(10) };

    private BackendHost(BackendServices services, WebApplication? app, RoomServer? rooms, Uri? baseAddress)
    {
        Services = services;
        _app = app;
        _rooms = rooms;
        BaseAddress = baseAddress;
    }

    public BackendServices Services { get; }

    /// <summary>Takes the room service's sealed match results; the hosted room service reports here.</summary>
    public required RefereedResults Referee { get; init; }

    /// <summary>Where the paths are served, ending in "/dev/"; null when only the room service runs.</summary>
    public Uri? BaseAddress { get; }

    /// <summary>The room service's UDP port when this process hosts it.</summary>
    public int? RoomsPort => _rooms?.Port;

    public static async Task<BackendHost> StartAsync(BackendOptions o, CancellationToken cancel = default)
    {
        var log = o.Log ?? (_ => { });
        var dataFolder = Path.GetFullPath(o.DataFolder ?? BackendOptions.DefaultDataFolder());
        PrivateFiles.Folder(dataFolder);
        var db = Database.Open(o.Db ?? "sqlite:" + Path.Combine(dataFolder, "cashcircuit.db"), o.Time);
        db.Changes.Log = log;
        try
        {
            await Migrator.MigrateAsync(db);
            var services = new BackendServices(db, dataFolder, o.OutboxPath ?? Path.Combine(dataFolder, "otp-outbox.txt"), o.Accounts);
            services.Matches.AbandonedAfter = o.AbandonedMatchAfter;
            var configSecret = o.ConfigPath != null ? await services.Config.ApplyFileAsync(o.ConfigPath) : null;
            var secret = RoomsSecret.Resolve(o.RoomsSecret, configSecret, dataFolder);
            log($"backend data in {db.Describe}");

            // Tickets die with the login session that asked for them; the room service checks the sessions
            // table, inside this process or alone on the same database.
            var ticketSessions = new TicketSessionCheck(db, secret);
            var referee = new RefereedResults(services.Matches, secret, log);
            RoomServer? rooms = null;
            if (o.RoomsPort != null || o.RoomsOnly)
            {
                rooms = new RoomServer(new RoomServerOptions
                {
                    Port = o.RoomsPort ?? 0,
                    BindAddress = o.RoomsBind,
                    Transports = o.RoomsTransports,
                    StateLanes = o.RoomsStateLanes,
                    TicketSecret = secret,
                    Sessions = ticketSessions,
                    // The referee's results go straight to this database, sealed as they would be on any other way.
                    MatchResults = o.ResultsUrl != null ? new HttpMatchResults(new Uri(o.ResultsUrl), ResultsHttp) : referee,
                    Log = log,
                });
                rooms.Start();
                var service = rooms;
                services.Sessions.SessionsEnded += user => service.RecheckUser(user.ToString(System.Globalization.CultureInfo.InvariantCulture));
                log($"room service on udp port {rooms.Port}");
            }
            if (o.RoomsOnly) return new BackendHost(services, null, rooms, null) { Referee = referee };
            var sweep = new AbandonedMatchSweep(services.Matches, o.AbandonedMatchCheck, o.Time, log);

            var tickets = new RoomTicketIssuer(db, secret, ticketSessions, () => rooms?.Port);
            var address = new PublicAddress(o.PublicAddress);
            var app = BuildApp(o, services, tickets, address, referee);
            try
            {
                await app.StartAsync(cancel);
            }
            catch
            {
                rooms?.Dispose();
                await sweep.DisposeAsync();
                await app.DisposeAsync();
                throw;
            }
            var listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var baseAddress = new Uri(listening.TrimEnd('/') + ApiRouting.Prefix);
            address.Listening(listening);
            log($"backend listening on {baseAddress}, reached as {address.Base}");
            return new BackendHost(services, app, rooms, baseAddress) { _sweep = sweep, Referee = referee };
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    private static WebApplication BuildApp(BackendOptions o, BackendServices services, RoomTicketIssuer tickets, PublicAddress address, RefereedResults referee)
    {
        var limits = new RequestLimits(o.Limits);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(o.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 3 * 1024 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.Configure<FormOptions>(ApiRouting.ConfigureForms);
        limits.AddTo(builder.Services, ApiRouting.RefuseForNowAsync);
        var app = builder.Build();
        MatchResultPath.Map(app, referee);
        ApiRouting.Map(app, services, ApiEndpoints.Build(services, tickets), limits, address, o.Log);
        return app;
    }

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        if (_sweep != null) await _sweep.DisposeAsync();
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        _rooms?.Dispose();
        await Services.Db.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Waits until the process is asked to stop (Ctrl+C or SIGTERM).</summary>
    public async Task WaitForShutdownAsync(CancellationToken cancel)
    {
        if (_app != null) await _app.WaitForShutdownAsync(cancel);
        else await Task.Delay(Timeout.Infinite, cancel);
    }
}

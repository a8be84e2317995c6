using CashCircuit.Engine;

namespace CashCircuit.Game.Services.Advertising;

/// <summary>
/// The local ad service both ad networks of the game are served from: a request for an ad
/// unit id or placement is answered after the configured delay, filled with its configured
/// chance (so "no fill" happens), and a filled advert is shown full-screen on the device
/// overlay. Delays count real time, so a paused game still gets its answers. One per world.
/// </summary>
public sealed class HouseAdServer : IFrameSystem
{
    readonly World _world;
    readonly Func<double> _dice;
    readonly List<(double due, Action act)> _pending = new();

    public AdSettings Settings { get; }
    /// <summary>Says whether an advert may come on the screen now (never during a race).</summary>
    public Func<bool> MayShow { get; set; } = () => true;

    HouseAdServer(World world, AdSettings settings, Func<double>? dice)
    {
        _world = world;
        Settings = settings;
        _dice = dice ?? Random.Shared.NextDouble;
    }

    /// <summary>The world's ad service, reading its settings file from the data folder on first use.</summary>
    public static HouseAdServer Get(World world, string? settingsPath = null, Func<double>? dice = null)
    {
        if (world.Services.TryGet<HouseAdServer>() is { } known) return known;
        var path = settingsPath ?? world.Service<Foundation.GameEnvironment>().PathInData(AdSettings.FileName);
        var settings = JsonDataFile.Load(path, () => new AdSettings(), world.Log, AdSettings.Problem);
        var server = new HouseAdServer(world, settings, dice);
        world.Services.Add(server);
        world.AddSystem(server);
        return server;
    }

    public AdvertView View => AdvertView.Get(_world);
    public bool IsShowing => View.IsShowing;

    /// <summary>Asks for an advert; <paramref name="answer"/> gets (filled, reason) on the main thread after the load delay.</summary>
    public void Request(string unit, Action<bool, string> answer) => Retry(Settings.LoadDelaySeconds, () =>
    {
        double fill = Settings.FillOf(unit);
        bool filled = fill > 0 && _dice() < fill;
        _world.Log.Info($"ads: \"{unit}\" {(filled ? "loaded" : "did not fill")}");
        answer(filled, filled ? "" : "No fill");
    });

    /// <summary>Runs <paramref name="act"/> on the main thread after a number of real seconds.</summary>
    public void Retry(double seconds, Action act) => _pending.Add((_world.Clock.RealTime + seconds, act));

    public int PendingRequests => _pending.Count;

    public void EarlyFrame(World world)
    {
        if (_pending.Count == 0) return;
        var now = world.Clock.RealTime;
        var due = _pending.Where(p => p.due <= now).ToList();
        if (due.Count == 0) return;
        _pending.RemoveAll(p => p.due <= now);
        foreach (var (_, act) in due)
        {
            try { act(); }
            catch (Exception e) { world.Log.Error($"ads: an answer of the ad service failed: {e}"); }
        }
    }

    /// <summary>Shows a loaded advert full-screen; false (nothing on screen) when adverts may not show now or one already shows.</summary>
    public bool Show(AdvertShow show)
    {
        if (!MayShow())
        {
            _world.Log.Info($"ads: \"{show.Unit}\" not shown: no adverts during a race");
            return false;
        }
        return View.Show(show);
    }

    public double SecondsOf(AdvertKind kind) => kind == AdvertKind.Interstitial ? Settings.InterstitialSeconds : Settings.RewardedVideoSeconds;
}

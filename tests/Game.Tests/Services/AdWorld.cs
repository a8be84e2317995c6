using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Services.Advertising;

namespace CashCircuit.Game.Tests.Services;

/// <summary>
/// A real game world headless on a temporary data folder (the backend on a closed port), with the
/// house-ad service told which ad unit ids and placements fill: those named fill always, the rest never.
/// </summary>
sealed class AdWorld : IDisposable
{
    public const double LoadDelay = 0.2, Interstitial = 1, Video = 2;
    public GameFixture Game { get; }
    public World World => Game.World;
    public AllAdsIntegrations Ads => World.FindBehaviour<AllAdsIntegrations>()!;
    public AdvertView View => AdvertView.Get(World);

    public AdWorld(string scene, params string[] filled)
    {
        Game = new GameFixture(new GameOptions { Headless = true, FixedDt = 0.02f, Backend = "http://127.0.0.1:9/", Scene = scene });
        var s = HouseAdServer.Get(World).Settings;
        s.Fill = filled.ToDictionary(f => f, _ => 1.0);
        s.DefaultFill = 0;
        s.LoadDelaySeconds = LoadDelay;
        s.InterstitialSeconds = Interstitial;
        s.RewardedVideoSeconds = Video;
        // The loads asked for when the world was made answer after the default delay.
        Seconds(new AdSettings().LoadDelaySeconds + 0.1);
    }

    /// <summary>Lets every pending load answer.</summary>
    public void Settle() => Seconds(LoadDelay + 0.1);

    public void Seconds(double s) => Game.Frames((int)Math.Ceiling(s / 0.02));

    public string? Showing => View.Current?.Unit;

    public void Dispose() => Game.Dispose();
}

using System.Globalization;
using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Services.Advertising;

public enum AdvertKind { Interstitial, Video, SkippableVideo }

/// <summary>What one advert on screen reports back to the network that shows it.</summary>
public sealed class AdvertShow
{
    public required string Unit { get; init; }
    public required AdvertKind Kind { get; init; }
    public required double Seconds { get; init; }
    public Action? Opened { get; init; }
    /// <summary>A video ran to its end.</summary>
    public Action? Finished { get; init; }
    /// <summary>A video was skipped (or taken off the screen) before its end.</summary>
    public Action? Skipped { get; init; }
    /// <summary>The advert left the screen (after Finished or Skipped for a video).</summary>
    public Action? Closed { get; init; }
}

/// <summary>
/// The house adverts on the device overlay: a full-screen advert for the game's own modes with
/// a countdown (an interstitial's close button appears when it ends; a video can be skipped at
/// any time and finishes when it ends), and a banner strip along the top. Counts real time, so
/// a paused game does not stop an advert.
/// </summary>
public sealed class AdvertView : Behaviour, IFrameStep
{
    public const string PanelName = "AdvertPanel", CloseName = "CloseAd", SkipName = "SkipAd", BannerName = "AdBanner", CloseBannerName = "CloseBanner";

    /// <summary>The game's own modes the adverts show, in turn.</summary>
    public static readonly (string Title, string Line, Color Color)[] Adverts =
    [
        ("CASH RACES", "Race 2, 3 or 5 players for real rupees. The first car across the line takes the pot.", new Color(196, 38, 64)),
        ("CAREER", "Four computer cars, a 15-minute limit and coins for every place. Unlock the next level!", new Color(24, 112, 196)),
        ("GARAGE", "18 cars in five speed levels, from 200 to 400 km/h. Paint them, repair them, race them.", new Color(22, 150, 96)),
    ];

    public SceneObject panel = null!, banner = null!;
    public UiPanel card = null!;
    public UiText title = null!, line = null!, countdownText = null!, bannerText = null!;
    public UiSlider progress = null!;
    public UiButton closeButton = null!, skipButton = null!;

    AdvertShow? _show;
    double _left;
    bool _ended;
    int _next;
    double _bannerLeft;
    Action? _bannerClosed;

    public bool IsShowing => _show != null;
    public AdvertShow? Current => _show;
    public double SecondsLeft => _left;
    public bool BannerShowing => banner.ActiveSelf;

    public static AdvertView Get(World world)
    {
        var overlay = DeviceOverlay.Get(world);
        return overlay.GetBehaviour<AdvertView>() ?? Build(overlay);
    }

    static AdvertView Build(SceneObject overlay)
    {
        var ui = new UiBuilder(overlay.World);
        var view = overlay.AddBehaviour<AdvertView>();

        // The banner first, so the full-screen advert covers it.
        var banner = ui.Panel(overlay, BannerName, UiPlacement.TopStrip(64), new Color(20, 24, 36, 240));
        banner.BorderColor = ui.Theme.TitleColor;
        banner.BorderThickness = 2;
        ui.Text(banner.Object, "AdBannerLabel", "Ad", UiPlacement.At(UiAnchor.Left, 48, 28, 14, 0), UiTextStyle.Small, UiAnchor.Center);
        view.bannerText = ui.Text(banner.Object, "AdBannerText", "", UiPlacement.Stretch(72, 6, 90, 6), UiTextStyle.Body);
        ui.Button(banner.Object, CloseBannerName, "×", UiPlacement.At(UiAnchor.Right, 48, 44, -12, 0), view.CloseBanner, style: UiButtonStyle.Secondary);
        banner.Object.SetActive(false);
        view.banner = banner.Object;

        var panel = ui.Panel(overlay, PanelName, UiPlacement.Fill, UiPanelStyle.Shade);
        panel.Color = new Color(6, 8, 12, 240);
        view.panel = panel.Object;
        ui.Text(panel.Object, "AdLabel", "Advertisement", UiPlacement.At(UiAnchor.TopLeft, 300, 36, 28, 18), UiTextStyle.Muted);
        view.countdownText = ui.Text(panel.Object, "AdCountdown", "", UiPlacement.At(UiAnchor.Top, 420, 36, 0, 18), UiTextStyle.Body, UiAnchor.Center);
        view.progress = ui.Bar(panel.Object, "AdProgress", UiPlacement.TopStrip(8, 62, 28, 28), 0, 1, 0, ui.Theme.TitleColor);

        view.card = ui.Panel(panel.Object, "AdCard", UiPlacement.Center(980, 520, 0, 24), roundness: 0.06f);
        var c = view.card.Object;
        view.title = ui.Text(c, "AdTitle", "", UiPlacement.TopStrip(80, 36, 48, 48), 64, UiAnchor.Center, ui.Theme.TextColor);
        view.line = ui.Text(c, "AdLine", "", UiPlacement.TopStrip(80, 124, 80, 80), UiTextStyle.Heading, UiAnchor.Center);
        view.line.Wrap = true;
        DrawCar(ui, c);
        ui.Text(c, "AdCallToAction", "Cash Circuit — open the main menu to play", UiPlacement.BottomStrip(40, 28, 48, 48), UiTextStyle.Body, UiAnchor.Center);

        view.closeButton = ui.Button(panel.Object, CloseName, "Close ×", UiPlacement.At(UiAnchor.TopRight, 150, 52, -24, 12), view.Close, style: UiButtonStyle.Secondary);
        view.skipButton = ui.Button(panel.Object, SkipName, "Skip video", UiPlacement.At(UiAnchor.BottomRight, 190, 56, -24, -20), view.Skip, style: UiButtonStyle.Secondary);
        panel.Object.SetActive(false);
        return view;
    }

    /// <summary>A side view of a race car made of panels, under the advert's text.</summary>
    static void DrawCar(UiBuilder ui, SceneObject card)
    {
        var car = ui.Group(card, "AdCar", UiPlacement.At(UiAnchor.Bottom, 520, 200, 0, -84)).Object;
        var shadow = new Color(0, 0, 0, 70);
        ui.Panel(car, "Road", UiPlacement.BottomStrip(12, 0, -120, -120), shadow, 0.5f);
        ui.Panel(car, "Body", UiPlacement.At(UiAnchor.Bottom, 500, 70, 0, -44), new Color(250, 250, 250, 235), 0.6f);
        ui.Panel(car, "Cabin", UiPlacement.At(UiAnchor.Bottom, 240, 60, 20, -104), new Color(40, 48, 70, 245), 0.7f);
        ui.Panel(car, "Stripe", UiPlacement.At(UiAnchor.Bottom, 440, 12, 0, -74), ui.Theme.TitleColor, 0.5f);
        ui.Panel(car, "Spoiler", UiPlacement.At(UiAnchor.Bottom, 60, 18, -230, -112), new Color(40, 48, 70, 245), 0.3f);
        foreach (var x in new[] { -150f, 150f })
        {
            ui.Panel(car, "Wheel" + x, UiPlacement.At(UiAnchor.Bottom, 84, 84, x, -10), new Color(18, 18, 22), 1f);
            ui.Panel(car, "Hub" + x, UiPlacement.At(UiAnchor.Bottom, 36, 36, x, -34), new Color(190, 196, 206), 1f);
        }
        foreach (var (y, w) in new[] { (-70f, 120f), (-100f, 80f), (-130f, 150f) })
            ui.Panel(car, "Speed" + y, UiPlacement.At(UiAnchor.BottomLeft, w, 6, -150 - w * 0.2f, y), new Color(255, 255, 255, 120), 0.5f);
    }

    /// <summary>Puts a full-screen advert on; false when one is already showing.</summary>
    public bool Show(AdvertShow show)
    {
        if (_show != null) return false;
        _show = show;
        _left = Math.Max(0, show.Seconds);
        _ended = false;
        var (t, l, color) = Adverts[_next++ % Adverts.Length];
        title.Text = t;
        line.Text = l;
        card.Color = color;
        panel.SetActive(true);
        Refresh();
        World.Log.Info($"ads: showing {show.Kind} \"{show.Unit}\"");
        show.Opened?.Invoke();
        if (_left <= 0) End();
        return true;
    }

    public void FrameStep()
    {
        if (_bannerLeft > 0 && banner.ActiveSelf)
        {
            _bannerLeft -= Clock.UnscaledDeltaTime;
            if (_bannerLeft <= 0) CloseBanner();
        }
        if (_show == null || _ended) return;
        _left -= Clock.UnscaledDeltaTime;
        if (_left <= 0) End();
        else Refresh();
    }

    void End()
    {
        _left = 0;
        _ended = true;
        Refresh();
        if (_show!.Kind != AdvertKind.Interstitial) _show.Finished?.Invoke();
    }

    void Refresh()
    {
        if (_show == null) return;
        int whole = (int)Math.Ceiling(_left);
        bool video = _show.Kind != AdvertKind.Interstitial;
        countdownText.Text = _ended
            ? (video ? "Video finished" : "")
            : string.Format(CultureInfo.InvariantCulture, video ? "Video ends in {0} s" : "You can close this in {0} s", whole);
        progress.Value = _show.Seconds <= 0 ? 1 : (float)Math.Clamp(1 - _left / _show.Seconds, 0, 1);
        closeButton.Object.SetActive(_ended);
        skipButton.Object.SetActive(video && !_ended);
    }

    /// <summary>The close button: only once the advert has run its time.</summary>
    public void Close()
    {
        if (_show == null || !_ended) return;
        Finish(skipped: false);
    }

    /// <summary>The skip button of a video: it leaves at once and pays nothing.</summary>
    public void Skip()
    {
        if (_show == null || _ended || _show.Kind == AdvertKind.Interstitial) return;
        Finish(skipped: true);
    }

    /// <summary>Takes the advert off the screen at once (a race is starting); an unfinished video counts as skipped.</summary>
    public void TakeDown(string why)
    {
        if (_show == null) return;
        World.Log.Info($"ads: \"{_show.Unit}\" taken off the screen: {why}");
        Finish(skipped: !_ended && _show.Kind != AdvertKind.Interstitial);
    }

    void Finish(bool skipped)
    {
        var show = _show!;
        _show = null;
        panel.SetActive(false);
        World.Log.Info($"ads: {show.Kind} \"{show.Unit}\" {(skipped ? "skipped" : "closed")}");
        if (skipped) show.Skipped?.Invoke();
        show.Closed?.Invoke();
    }

    public void ShowBanner(string unit, double seconds, Action? closed)
    {
        var (t, l, _) = Adverts[_next++ % Adverts.Length];
        bannerText.Text = $"{t}: {l}";
        _bannerLeft = seconds > 0 ? seconds : double.PositiveInfinity;
        _bannerClosed = closed;
        banner.SetActive(true);
        World.Log.Info($"ads: showing banner \"{unit}\"");
    }

    public void CloseBanner()
    {
        if (!banner.ActiveSelf) return;
        banner.SetActive(false);
        var closed = _bannerClosed;
        _bannerClosed = null;
        closed?.Invoke();
    }
}

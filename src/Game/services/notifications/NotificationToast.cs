/*
 * Shows one card at a time on the device overlay and queues the rest in arrival order. Get builds
 * the card on first use and later returns the same toast. Show fills the card or queues the
 * message; FrameStep counts the card down, hides it and puts up the next one. The card's active
 * state is what marks a toast as showing, so the countdown runs only while it is active.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Services.Notifications;

/// <summary>A notification shown inside the game: a card at the top right of every scene for a few seconds; several wait their turn.</summary>
public sealed class NotificationToast : Behaviour, IFrameStep
{
    public const string ObjectName = "NotificationToast";
    public const double ShowSeconds = 6;

    public SceneObject card = null!;
    public UiText title = null!, body = null!;
    readonly Queue<(string title, string body)> _waiting = new();
    /// <summary>
    /// Seconds left for the current card; meaningful only while it is showing.
    /// </summary>
    double _left;

    public bool IsShowing => card.ActiveSelf;
    public string ShownTitle => title.Text;
    public string ShownBody => body.Text;

    public static NotificationToast Get(World world)
    {
        var overlay = DeviceOverlay.Get(world);
        if (overlay.GetBehaviour<NotificationToast>() is { } known) return known;
        var ui = new UiBuilder(world);
        var toast = overlay.AddBehaviour<NotificationToast>();
        var card = ui.Panel(overlay, ObjectName, UiPlacement.At(UiAnchor.TopRight, 440, 112, -20, 84), UiPanelStyle.Panel);
        card.Color = card.Color with { A = 255 };
        card.BorderColor = ui.Theme.TitleColor;
        card.BorderThickness = 2;
        card.BlocksPointer = false;
        ui.Panel(card.Object, "Accent", UiPlacement.At(UiAnchor.Left, 8, 84, 12, 0), ui.Theme.TitleColor, 0.5f).BlocksPointer = false;
        toast.title = ui.Text(card.Object, "ToastTitle", "", UiPlacement.TopStrip(32, 12, 32, 16), UiTextStyle.Heading);
        toast.body = ui.Text(card.Object, "ToastBody", "", UiPlacement.Stretch(32, 48, 16, 10), UiTextStyle.Body);
        toast.body.Wrap = true;
        toast.card = card.Object;
        // Hidden from the start, so the first Show finds IsShowing false and displays its message
        // at once.
        card.Object.SetActive(false);
        return toast;
    }

    public void Show(string heading, string text)
    {
        World.Log.Info($"notification shown in the game: {heading}: {text}");
        if (IsShowing) { _waiting.Enqueue((heading, text)); return; }
        Put(heading, text);
    }

    void Put(string heading, string text)
    {
        title.Text = heading;
        body.Text = text;
        _left = ShowSeconds;
        card.SetActive(true);
    }

    public void FrameStep()
    {
        if (!IsShowing) return;
        // Unscaled time keeps the countdown independent of slowed or paused game time. Three
        // messages sent together appear at about 0, 6 and 12 seconds.
        _left -= Clock.UnscaledDeltaTime;
        if (_left > 0) return;
        card.SetActive(false);
        if (_waiting.TryDequeue(out var next)) Put(next.title, next.body);
    }
}

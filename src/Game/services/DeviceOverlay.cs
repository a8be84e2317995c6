using CashCircuit.Engine;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Services;

/// <summary>
/// The screen layer of the device services, over every scene: adverts, the share panel and
/// notification toasts. One canvas object, kept across scene loads and drawn above every
/// scene's canvases, made once per world.
/// </summary>
public static class DeviceOverlay
{
    public const string ObjectName = "DeviceServicesOverlay";
    /// <summary>Above every scene canvas (menus use single or double digits).</summary>
    public const int SortOrder = 10_000;

    public static SceneObject Get(World world)
    {
        if (world.Services.TryGet<OverlayRoot>() is { Canvas.Object.IsDestroyed: false } known) return known.Canvas.Object;
        var canvas = new UiBuilder(world).Canvas(ObjectName, SortOrder);
        canvas.Object.KeepAcrossLoads = true;
        world.Services.Remove<OverlayRoot>();
        world.Services.Add(new OverlayRoot(canvas));
        return canvas.Object;
    }

    sealed record OverlayRoot(Canvas Canvas);
}

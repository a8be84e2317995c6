using CashCircuit.Engine;
using CashCircuit.Game.Services.Advertising;

namespace CashCircuit.Game.Services;

/// <summary>Puts the game's device services into a new world: the advertising controller, kept across every scene, and the notification schedule.</summary>
public static class DeviceServicesSetup
{
    public static void Install(World world)
    {
        AllAdsIntegrations.Ensure(world);
        // Notifications that fell due while the game was closed show from the first frame.
        Notifications.LocalNotificationCenter.Get(world);
    }
}

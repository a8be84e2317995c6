using CashCircuit.Engine;
using CashCircuit.Engine.Device;
using CashCircuit.Game.Foundation;

namespace CashCircuit.Game.Race;

/// <summary>
/// Hits and health of the local player's own car: a hard collision with a barrier uses up a hit
/// from the backend's balance, and with none left takes health (kept in the store, down to 50),
/// which scales the car's top speed. At most one collision counts every two seconds.
/// </summary>
public sealed class CarDamage(AICarController car, RaceScreenBinding screen)
{
    public const int HitLayer = 10;
    public const float HitSpeedKmh = 140f;
    public const float CollisionGateSeconds = 2f;
    public const int HealthStep = 5;
    /// <summary>Health drops only while it is at least this much, so it ends no lower than 50.</summary>
    public const int LowestHealthThatDrops = 55;

    /// <summary>The collision rule; <paramref name="now"/> is the scene time.</summary>
    public void OnCollision(Collision c, float now, ProfileStore store, Communicator record, IRaceController? controller)
    {
        if (!car.IsOwnCar || car.raceEnded || !(now > car.lastCollisionTime + CollisionGateSeconds)) return;
        if (c.Object.Layer == HitLayer && record.mySpeed > HitSpeedKmh)
        {
            if (car.canVibrate) car.World.Services.TryGet<DeviceServices>()?.Vibrate();
            if (controller != null && controller.playerHits > 0)
            {
                controller.playerHits--;
                controller.UpdateHits(1);
                screen.ShowHits(controller.playerHits);
                ResetPlayerHealthAttributes(store);
                car.lastCollisionTime = now;
                return;
            }
            int h = store.Get(StoreKeys.PlayerCarHealth);
            if (h >= LowestHealthThatDrops)
            {
                store.Set(StoreKeys.PlayerCarHealth, h - HealthStep);
                store.Save();
            }
            ResetPlayerHealthAttributes(store);
        }
        car.lastCollisionTime = now;
    }

    /// <summary>Shows the stored health and scales the car's top speed by it.</summary>
    public void ResetPlayerHealthAttributes(ProfileStore store)
    {
        int h = store.Get(StoreKeys.PlayerCarHealth);
        screen.ShowHealth(h);
        if (car.carScript != null) car.carScript.MaxSpeedKmh = car.TopSpeed * Math.Clamp(h, 0, 100) / 100f;
    }
}

namespace CashCircuit.Engine;

/// <summary>
/// Where the player hears from (usually on the main camera or the player's car). Sources that are
/// spatial grow quieter with distance from the first active listener, or from the main camera when
/// the scene has no listener.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The hearing position this frame, or null when the scene has neither a listener nor a main camera.</summary>
    public static System.Numerics.Vector3? HearingPosition(World world)
    {
        AudioListener? first = null;
        foreach (var l in world.Active<AudioListener>())
            if (first == null || l.Object.serial < first.Object.serial) first = l;
        return first?.Object.Position ?? Camera.Main(world)?.Object.Position;
    }
}

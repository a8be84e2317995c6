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
        if (world.FindBehaviour<AudioListener>() is { } l) return l.Object.Position;
        return Camera.Main(world)?.Object.Position;
    }
}

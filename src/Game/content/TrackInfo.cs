using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Game.Content;

/// <summary>Sits on a track's root object: the plan the track was built from and the line computer drivers follow.</summary>
public sealed class TrackInfo : Behaviour
{
    public TrackLayout? Layout;
    /// <summary>Points along the middle of the road every 10 m, in driving order, starting at node 0.</summary>
    public IReadOnlyList<Vector3> DrivingLine = Array.Empty<Vector3>();
}

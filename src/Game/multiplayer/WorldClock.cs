using CashCircuit.Engine;
using CashCircuit.Rooms;

namespace CashCircuit.Game.Multiplayer;

/// <summary>
/// The world's unscaled clock for the room service's time stamps: in a window it follows real time,
/// and a headless run with a fixed frame time, which runs faster than real time, keeps the sent and
/// shown states on the game's own time, so other players' cars never lag by seconds of game.
/// </summary>
public sealed class WorldClock(World world) : IMonotonicClock
{
    public double Now => world.Clock.RealTime;
}

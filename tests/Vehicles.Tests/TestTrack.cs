using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles.Tests;

/// <summary>A headless world with a flat ground box, stepped at a fixed 50 frames a second.</summary>
sealed class TestTrack
{
    public const float FrameTime = 0.02f;
    public const int RoadLayer = 8;
    public World World { get; } = new();
    public PhysicsWorld Physics { get; }
    public SceneObject Ground { get; }

    public TestTrack(float width = 400f, float length = 4000f)
    {
        Physics = PhysicsWorld.Get(World);
        Ground = StaticBox("Ground", new Vector3(0, -0.5f, length / 2 - 100f), new Vector3(width, 1f, length));
        Ground.Layer = RoadLayer;
    }

    public SceneObject StaticBox(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null)
    {
        var o = World.CreateObject(name, centre, rotation);
        o.AddBehaviour<BoxCollider>(c => c.Size = size);
        return o;
    }

    /// <summary>A car resting on the ground at <paramref name="at"/> (ground level), facing +Z unless turned.</summary>
    public CarController Car(CarSpec? spec = null, Vector3? at = null, float yawDegrees = 0, string name = "Car")
    {
        spec ??= new CarSpec();
        var p = (at ?? Vector3.Zero) + new Vector3(0, 0.75f, 0);
        var car = CarFactory.Build(World, spec, name, p, MathX.FromEulerDegrees(0, yawDegrees, 0), layer: 1);
        car.RoadLayerMask = 1 << RoadLayer;
        return car;
    }

    public void Run(float seconds, Action? everyFrame = null)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            everyFrame?.Invoke();
            World.RunFrame(FrameTime);
        }
        Assert.Equal(0, World.HookErrors);
    }

    /// <summary>Runs until the condition holds or the time is up; returns the seconds it took, or null.</summary>
    public float? RunUntil(Func<bool> done, float maxSeconds, Action? everyFrame = null)
    {
        int frames = (int)MathF.Round(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            everyFrame?.Invoke();
            World.RunFrame(FrameTime);
            if (done()) return (i + 1) * FrameTime;
        }
        return null;
    }

    public static float Yaw(CarController car) => MathX.Wrap180(car.Object.EulerAngles.Y);
}

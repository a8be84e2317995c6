using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Content;
using CashCircuit.Game.Race;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Tests.Race;

public class TrackPhysicsTests
{
    static (World world, TrackLayout layout) Track(int index)
    {
        var world = new World();
        world.Services.Add(new ProfileStore());
        PhysicsWorld.Get(world);
        TrackBuilder.Build(world, index);
        return (world, TrackLayouts.Get(index));
    }

    static float Offset(TrackLayout t, Vector3 p) => t.Centre.Min(c => Vector2.Distance(c, new Vector2(p.X, p.Z)));

    [Theory]
    [InlineData(90f, 1)]
    [InlineData(90f, -1)]
    [InlineData(25f, 1)]
    public void A_car_at_400_kmh_never_leaves_the_road_through_a_barrier(float angleToRoad, int side)
    {
        var (world, layout) = Track(2);
        float s = layout.Length * 0.3f;
        var along = layout.DirectionAt(s); var right = layout.RightAt(s);
        var heading = Vector2.Normalize(along * MathF.Cos(angleToRoad * MathX.Deg2Rad) + right * side * MathF.Sin(angleToRoad * MathX.Deg2Rad));
        var start = TrackLayout.ToWorld(layout.PointAt(s), 0.8f);
        var car = CarBuilder.Build(world, CarModels.All[17], CarKind.Computer, start, MathX.LookRotation(new Vector3(heading.X, 0, heading.Y), Vector3.UnitY));
        car.GetBehaviour<CarController>()!.InputEnabled = false;
        world.RunFrame(0.02f);
        car.GetBehaviour<RigidBody>()!.Velocity = new Vector3(heading.X, 0, heading.Y) * (400f / 3.6f);
        float worst = 0;
        for (int i = 0; i < 150; i++)
        {
            world.RunFrame(0.02f);
            worst = MathF.Max(worst, Offset(layout, car.Position));
        }
        Assert.True(worst < TrackBuilder.BarrierOffset, $"the car reached {worst:0.00} m from the centre line; the barrier stands at {TrackBuilder.BarrierOffset} m");
        Assert.True(car.Position.Y > 0f && car.Position.Y < 3f);
    }

    [Fact]
    public void A_car_that_leaves_the_course_is_put_back_at_its_last_node_by_the_out_of_bounds_volume()
    {
        var (world, layout) = Track(5);
        world.CreateObject("Direction").Tag = "Direction";
        var car = CarBuilder.Build(world, CarModels.All[0], CarKind.SinglePlayer, TrackLayout.ToWorld(layout.PointAt(layout.NodeDistances[5]), 0.8f));
        var participant = car.GetBehaviour<AICarController>()!;
        world.RunFrame(0.02f);
        participant.currentTarget = 6; participant.lastTarget = 5;
        // Lift it over the barrier into the verge beyond it.
        float s = layout.NodeDistances[5] + 20f;
        car.GetBehaviour<CarController>()!.ResetTo(TrackLayout.ToWorld(layout.PointAt(s) + layout.RightAt(s) * 20f, 1f), Quaternion.Identity);
        for (int i = 0; i < 5; i++) world.RunFrame(0.02f);
        var node = world.Find("PathnodeArray")!.GetChild(5);
        Assert.True(Vector3.Distance(node.Position, car.Position) < 2f, $"car at {car.Position}, node 5 at {node.Position}");
        Assert.Equal(0, world.HookErrors);
    }
}

using System.Numerics;
using CashCircuit.Engine;
using CashCircuit.Game.Content;
using CashCircuit.Game.Race;
using CashCircuit.Vehicles;

namespace CashCircuit.Game.Tests.Race;

public class RaceCameraWallTests
{
    [Theory]
    [InlineData(2, 0.3f, 1)]
    [InlineData(2, 0.55f, -1)]
    [InlineData(9, 0.2f, 1)]
    [InlineData(9, 0.7f, -1)]
    public void The_chase_camera_never_ends_inside_a_barrier_or_behind_one_while_the_car_spins_beside_it(int track, float along, int side)
    {
        var world = new World();
        world.Services.Add(new ProfileStore());
        var physics = PhysicsWorld.Get(world);
        TrackBuilder.Build(world, track);
        var layout = TrackLayouts.Get(track);
        float s = layout.Length * along;
        var centre = layout.PointAt(s);
        var outward = layout.RightAt(s) * side;
        var dir = layout.DirectionAt(s);
        Vector3 Beside(float gap) => TrackLayout.ToWorld(centre + outward * (TrackBuilder.BarrierOffset - gap), 0.8f);
        var car = CarBuilder.Build(world, CarModels.All[3], CarKind.Computer, Beside(3f), MathX.LookRotation(new Vector3(dir.X, 0, dir.Y), Vector3.UnitY));
        var controller = car.GetBehaviour<CarController>()!;
        controller.InputEnabled = false;
        // The spin is scripted: the car turns round twice while it slides from 3 m to 1 m off the barrier.
        car.GetBehaviour<RigidBody>()!.IsKinematic = true;
        var camObj = world.CreateObject("RaceCamera");
        var cam = camObj.AddBehaviour<Camera>();
        var chase = camObj.AddBehaviour<RaceCamera>(c => c.ObstacleLayerMask = 1 << ContentLayers.Barrier);
        chase.Follow(controller);
        world.RunFrame(0.02f);

        int mask = 1 << ContentLayers.Barrier, nearWall = 0;
        var overlaps = new List<Collider>();
        float yaw0 = MathF.Atan2(dir.X, dir.Y) * MathX.Rad2Deg;
        const int frames = 240;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)frames;
            car.Position = Beside(3f - 2f * t);
            car.Rotation = MathX.FromEulerDegrees(0, yaw0 + 720f * t * side, 0);
            world.RunFrame(0.02f);
            var camPos = camObj.Position;
            var look = car.Position + Vector3.UnitY * chase.LookHeight;
            Assert.True(physics.OverlapSphere(camPos, cam.Near, overlaps, mask) == 0, $"frame {i}: the camera at {camPos} is inside {overlaps.FirstOrDefault()?.Object.Name}");
            var toCam = camPos - look;
            Assert.False(physics.Raycast(look, Vector3.Normalize(toCam), toCam.Length(), out var hit, mask), $"frame {i}: {hit.Collider?.Object.Name} stands between the car and the camera");
            if (Vector3.Distance(camPos, look) < chase.Distance * 0.9f) nearWall++;
        }
        Assert.True(nearWall > 0, "the spin never brought the camera against the wall, so nothing was tried");
        Assert.Equal(0, world.HookErrors);
    }
}

/*
 * Checks that RaceCamera stays behind its car, turns with it, avoids obstacles and can be parked
 * at the finish. Rig sets up a car and a camera that targets it; the tests drive the car through
 * TestTrack and compare positions and viewing directions. Directions are compared by dot products
 * of unit vectors, where 1 means the same direction.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles.Tests;

public class RaceCameraTests
{
    /// <summary>
    /// The ground reaches z = 7900 because the fastest test may drive for 60 s at up to 400 km/h,
    /// about 6.7 km.
    /// </summary>
    static (TestTrack track, CarController car, RaceCamera rc, Camera cam) Rig(float topSpeed = 200f)
    {
        var track = new TestTrack(width: 1000f, length: 8000f);
        var car = track.Car(CarSpec.ForTopSpeed(topSpeed));
        var o = track.World.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        var cam = o.AddBehaviour<Camera>();
        var rc = o.AddBehaviour<RaceCamera>(r => r.Target = car);
        return (track, car, rc, cam);
    }

    /// <summary>
    /// Leaves out the height, because the camera also sits above the car and a full 3D distance
    /// would come out larger than rc.Distance.
    /// </summary>
    static float BehindDistance(RaceCamera rc, CarController car)
    {
        var d = car.Object.Position - rc.Object.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    [Fact]
    public void Follows_behind_and_above_at_any_speed_looking_ahead_of_the_car()
    {
        var (track, car, rc, cam) = Rig(400f);
        track.Run(0.1f);
        Assert.Equal(rc.Distance, BehindDistance(rc, car), 1);
        float widest = 0;
        track.RunUntil(() => car.SpeedKmh > 380f, 60f, () =>
        {
            car.SetDriverInput(1, 0, 0, false, false);
            widest = MathF.Max(widest, cam.FieldOfView);
        });
        // At 380 km/h the camera keeps its distance: no lag that grows with speed.
        Assert.Equal(rc.Distance, BehindDistance(rc, car), 1);
        Assert.True(rc.Object.Position.Z < car.Object.Position.Z);
        Assert.True(rc.Object.Position.Y > car.Object.Position.Y + 1.5f);
        Assert.True(Vector3.Dot(rc.Object.Forward, Vector3.UnitZ) > 0.95f);
        // The view must widen with speed by more than 5 degrees over 60.
        Assert.True(widest > 60f + 5f, $"field of view reached only {widest}");
    }

    [Fact]
    public void Swings_round_smoothly_after_a_turn()
    {
        var (track, car, rc, _) = Rig();
        track.RunUntil(() => car.SpeedKmh > 60f, 20f, () => car.SetDriverInput(1, 0, 0, false, false));
        float largestJump = 0;
        // Taken before the loop, so the first comparison in the callback gives no jump. After that
        // each one spans a single frame, and the limit of 5 degrees is 250 degrees a second.
        var lastForward = rc.Object.Forward;
        track.Run(3f, () =>
        {
            car.SetDriverInput(0.4f, 0, 1, false, false);
            largestJump = MathF.Max(largestJump, MathX.Angle(lastForward, rc.Object.Forward));
            lastForward = rc.Object.Forward;
        });
        // Three seconds without steering give the camera time to settle; 0.97 then allows about 14
        // degrees between the two headings.
        track.Run(3f, () => car.SetDriverInput(0.4f, 0, 0, false, false));
        // Settled behind the car again, on its new heading.
        var flatCarForward = Vector3.Normalize(car.Object.Forward with { Y = 0 });
        var flatCamForward = Vector3.Normalize(rc.Object.Forward with { Y = 0 });
        Assert.True(Vector3.Dot(flatCarForward, flatCamForward) > 0.97f);
        Assert.True(largestJump < 5f, $"the view jumped {largestJump} degrees in one frame");
    }

    [Fact]
    public void A_barrier_behind_the_car_pulls_the_camera_in_front_of_it()
    {
        var (track, car, rc, _) = Rig();
        // The wall is 0.4 m thick around z = -3.5, so its near face lies at -3.3 and the camera
        // has to stay in front of that.
        var wall = track.StaticBox("Wall", new Vector3(0, 2, -3.5f), new Vector3(20, 4, 0.4f));
        wall.Layer = 12;
        // The mask holds one bit per layer, so bit 12 must match the wall's layer for the camera
        // to notice it.
        rc.ObstacleLayerMask = 1 << 12;
        track.Run(0.5f);
        Assert.True(rc.Object.Position.Z > -3.3f, $"camera at z {rc.Object.Position.Z}, behind the wall");
        Assert.True(BehindDistance(rc, car) < rc.Distance);
        // Away from the wall the camera goes back to its full distance.
        track.RunUntil(() => car.Object.Position.Z > 30f, 20f, () => car.SetDriverInput(1, 0, 0, false, false));
        Assert.Equal(rc.Distance, BehindDistance(rc, car), 1);
    }

    [Fact]
    public void The_finish_mode_stays_put_and_watches_the_car()
    {
        var (track, car, rc, _) = Rig();
        var finish = new Vector3(8, 3, 120);
        track.Run(0.5f);
        rc.FixedFinishMode(finish);
        track.Run(6f, () => car.SetDriverInput(1, 0, 0, false, false));
        Assert.True(rc.IsFinishMode);
        // Compared exactly: the camera may turn while the car drives for six seconds, but must not
        // drift at all.
        Assert.Equal(finish, rc.Object.Position);
        // The camera aims at a point LookHeight above the car's position, so the expected
        // direction is built from the same point.
        var toCar = Vector3.Normalize(car.Object.Position + Vector3.UnitY * rc.LookHeight - finish);
        Assert.True(Vector3.Dot(rc.Object.Forward, toCar) > 0.999f);

        rc.FollowMode();
        track.Run(0.1f, () => car.SetDriverInput(1, 0, 0, false, false));
        // Five frames after leaving the finish, the camera must already be back at its full
        // distance from the moving car.
        Assert.Equal(rc.Distance, BehindDistance(rc, car), 1);
    }
}

using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles.Tests;

public class CarCollisionTests
{
    /// <summary>A car settled on the ground, then launched along +Z at <paramref name="kmh"/>.</summary>
    static CarController Launched(TestTrack track, float kmh, Vector3 at, CarSpec? spec = null, string name = "Car")
    {
        var car = track.Car(spec ?? CarSpec.ForTopSpeed(400f), at: at, name: name);
        track.Run(0.5f);
        car.Body.Velocity = new Vector3(0, 0, kmh / 3.6f);
        return car;
    }

    [Theory]
    [InlineData(400f)]
    [InlineData(250f)]
    [InlineData(60f)]
    public void Driving_into_a_thin_barrier_bounces_back_and_never_passes_through(float kmh)
    {
        var track = new TestTrack();
        const float wallZ = 80f;
        track.StaticBox("Barrier", new Vector3(0, 1.5f, wallZ), new Vector3(30f, 3f, 0.3f));
        var car = Launched(track, kmh, Vector3.Zero);
        var crashes = new List<Collision>();
        car.Crashed += crashes.Add;
        float furthest = float.MinValue;
        track.Run(4f, () =>
        {
            car.SetDriverInput(1, 0, 0, false, false);
            furthest = MathF.Max(furthest, car.Object.Position.Z);
        });
        // The nose (half the body length ahead of the centre) may dig into the barrier for a step
        // while the contact is resolved, but never gets through it.
        float half = car.Spec.BodySize.Z / 2f;
        float nose = furthest + half, nearFace = wallZ - 0.15f;
        Assert.True(nose < nearFace + 0.5f, $"the nose reached z {nose}, {nose - nearFace} m into the barrier");
        Assert.NotEmpty(crashes);
        Assert.Contains(crashes, c => c.Object.Name == "Barrier");
        // It came off the barrier: slower than it arrived, and pushed back from it at some point.
        Assert.True(car.SpeedKmh < kmh * 0.6f, $"still at {car.SpeedKmh} km/h");
        Assert.True(car.Object.Position.Z < wallZ - half);
    }

    [Fact]
    public void Running_into_another_car_pushes_it_and_both_feel_the_hit()
    {
        var track = new TestTrack();
        var standing = track.Car(at: new Vector3(0, 0, 40), name: "Standing");
        var moving = Launched(track, 90f, Vector3.Zero, new CarSpec(), "Moving");
        int hitsOnMoving = 0, hitsOnStanding = 0;
        moving.Crashed += c => { if (c.Object == standing.Object) hitsOnMoving++; };
        standing.Crashed += c => { if (c.Object == moving.Object) hitsOnStanding++; };
        track.Run(3f);
        Assert.True(hitsOnMoving > 0 && hitsOnStanding > 0);
        Assert.True(standing.Object.Position.Z > 42f, "the standing car was not pushed");
        Assert.True(moving.SpeedKmh < 60f);
        Assert.True(moving.Object.Position.Z < standing.Object.Position.Z - 3f, "the cars went through each other");
    }

    [Fact]
    public void A_computer_car_pinned_against_a_barrier_backs_off_and_drives_on()
    {
        var track = new TestTrack(width: 200f, length: 1000f);
        // A straight road along +Z with a barrier on its right edge.
        track.StaticBox("Side barrier", new Vector3(8f, 1f, 100f), new Vector3(0.5f, 2f, 400f));
        var path = Enumerable.Range(0, 20).Select(i => new Vector3(0, 0, i * 20f)).ToList();
        path.AddRange(Enumerable.Range(0, 20).Select(i => new Vector3(-30f, 0, 380f - i * 20f)));
        // Nose into the barrier, nearly square to it.
        var car = track.Car(at: new Vector3(5.2f, 0, 40f), yawDegrees: 85f);
        var driver = car.Object.AddBehaviour<ComputerDriver>(d => { d.Path = path; d.Skill = 0.6f; d.TargetNode = 3; });
        bool recovered = false;
        float? away = track.RunUntil(() => driver.TargetNode >= 7, 30f, () => recovered |= driver.IsRecovering);
        Assert.True(away != null, $"stuck heading for node {driver.TargetNode} at {car.Object.Position}");
        Assert.True(recovered, "never backed up");
        Assert.True(car.Object.Position.X < 8f);
    }
}

using CashCircuit.Engine;

namespace CashCircuit.Vehicles.Tests;

public class TyreEffectsTests
{
    [Fact]
    public void Hard_braking_and_a_handbrake_slide_mark_the_road_and_smoke_and_a_steady_drive_does_not()
    {
        var track = new TestTrack();
        TyreEffectStyle.For(track.World).SprayColor = new Color(240, 240, 255, 160);
        var car = track.Car();
        var fx = car.Object.AddBehaviour<TyreEffects>();
        track.Run(4f, () => car.SetDriverInput(1, 0, 0, false, false));
        // Full throttle on a straight: spray at speed, but no marks or smoke.
        Assert.True(car.SpeedKmh > 60f);
        Assert.Equal(0, fx.MarkingWheels);
        Assert.False(fx.Smoking);
        Assert.True(fx.Spraying);
        int steadyPoints = car.Object.GetBehavioursInChildren<TrailRenderer>().Sum(t => t.Points.Count);
        Assert.Equal(0, steadyPoints);

        // Stamp on the brakes: every wheel marks the road.
        track.Run(0.3f, () => car.SetDriverInput(0, 1, 0, false, false));
        Assert.Equal(4, fx.MarkingWheels);
        Assert.True(fx.Smoking);
        track.Run(0.5f, () => car.SetDriverInput(0, 1, 0, false, false));
        var marks = car.Object.GetBehavioursInChildren<TrailRenderer>();
        Assert.All(marks, m => Assert.True(m.Points.Count >= 2, "a braking wheel left no mark"));

        // Stopped: the marks stay on the road, nothing new is laid.
        track.RunUntil(() => car.SpeedKmh < 1f, 10f, () => car.SetDriverInput(0, 1, 0, false, false));
        track.Run(0.5f, () => car.SetDriverInput(0, 1, 0, false, false));
        Assert.Equal(0, fx.MarkingWheels);
        Assert.False(fx.Spraying);
        Assert.All(marks, m => Assert.True(m.Points.Count >= 2));

        // A handbrake turn at speed slides the rear wheels.
        track.Run(4f, () => car.SetDriverInput(1, 0, 0, false, false));
        bool slid = false;
        track.Run(1f, () => { car.SetDriverInput(0.5f, 0, 1, true, false); slid |= fx.MarkingWheels >= 2 && fx.Smoking; });
        Assert.True(slid, "a handbrake turn left no marks");
    }
}

/*
 * Checks that CarSounds turns the state of a car into sounds: engine hum and gear changes, tyre
 * squeal, brake squeak, crash noise and fading with distance. Each test gets a world, a car and
 * its sounds from Rig, steps the world with TestTrack, and reads the sources and play counters
 * afterwards. Driver input goes straight into the car through a callback that TestTrack calls
 * before each frame, so values sampled in that callback belong to the frame before.
 */
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Vehicles.Tests;

public class CarSoundsTests
{
    /// <summary>
    /// Both volumes are stored and the store is registered before the car and its sounds exist, so
    /// the settings are in place whenever CarSounds reads them. A test changing the defaults must
    /// adjust its own limits, such as 0.4 for the engine.
    /// </summary>
    static (TestTrack track, CarController car, CarSounds sounds) Rig(float sfx = 0.6f, float engine = 0.4f)
    {
        var track = new TestTrack();
        var store = new ProfileStore();
        store.SetFloat("SFXVolume", sfx);
        store.SetFloat("EngineVolume", engine);
        track.World.Services.Add(store);
        var car = track.Car();
        var sounds = car.Object.AddBehaviour<CarSounds>();
        return (track, car, sounds);
    }

    [Fact]
    public void Engine_hums_from_the_start_and_its_pitch_climbs_through_the_gears()
    {
        var (track, car, sounds) = Rig();
        track.Run(0.2f);
        var engine = sounds.EngineSource!;
        Assert.True(engine.IsPlaying);
        Assert.True(engine.Loop);
        Assert.Equal(1, sounds.EffectsSource!.PlayCount); // the engine start
        float idle = engine.Pitch;
        Assert.True(engine.Volume <= 0.4f);

        // Keeps a running maximum, since the pitch need not be at its peak in the frame where the
        // car passes 150 km/h.
        float highest = idle;
        track.RunUntil(() => car.SpeedKmh > 150f, 30f, () =>
        {
            car.SetDriverInput(1, 0, 0, false, false);
            highest = MathF.Max(highest, engine.Pitch);
        });
        Assert.True(highest > idle + 0.8f, $"pitch from {idle} only to {highest}");
        Assert.True(sounds.GearShiftsPlayed >= 3, $"{sounds.GearShiftsPlayed} gear changes by 150 km/h");
        Assert.Equal(0.4f, engine.Volume, 3); // full throttle: the engine's maximum volume
    }

    [Fact]
    public void Tyres_squeal_in_a_slide_and_the_brake_squeaks_once_per_press()
    {
        var (track, car, sounds) = Rig();
        track.RunUntil(() => car.SpeedKmh > 100f, 30f, () => car.SetDriverInput(1, 0, 0, false, false));
        Assert.False(sounds.SkidSource!.IsPlaying);
        bool squealed = false;
        // The flag is sticky, so a squeal in any of the sampled frames counts even if it has
        // stopped by the end of the second.
        track.Run(1f, () => { car.SetDriverInput(0.5f, 0, 1, true, false); squealed |= sounds.SkidSource.IsPlaying; });
        Assert.True(squealed);
        Assert.True(sounds.SkidSource.Volume <= 0.6f);
        track.Run(3f, () => car.SetDriverInput(0, 0, 0, false, false));
        Assert.False(sounds.SkidSource.IsPlaying);

        track.RunUntil(() => car.SpeedKmh > 80f, 30f, () => car.SetDriverInput(1, 0, 0, false, false));
        // The earlier count is the baseline, so squeaks from the slide above do not matter. The
        // brake is then held for 50 frames and may add only one.
        int before = sounds.BrakesPlayed;
        track.Run(1f, () => car.SetDriverInput(0, 1, 0, false, false));
        Assert.Equal(before + 1, sounds.BrakesPlayed);
    }

    [Fact]
    public void A_car_far_from_the_listener_is_quiet()
    {
        var (track, car, sounds) = Rig();
        var listener = track.World.CreateObject("Listener", new Vector3(0, 2, -5));
        sounds.Listener = listener;
        track.Run(0.2f, () => car.SetDriverInput(1, 0, 0, false, false));
        float close = sounds.EngineSource!.Volume;
        Assert.Equal(0.4f, close, 3);
        listener.Position = new Vector3(0, 2, -60);
        track.Run(0.1f, () => car.SetDriverInput(1, 0, 0, false, false));
        float far = sounds.EngineSource.Volume;
        // The upper bound is half the near volume, 0.2 when close is 0.4; the lower bound makes
        // sure the engine has not been cut off entirely at this range.
        Assert.InRange(far, 0.001f, close * 0.5f);
        listener.Position = new Vector3(0, 2, -500);
        track.Run(0.1f, () => car.SetDriverInput(1, 0, 0, false, false));
        Assert.Equal(0f, sounds.EngineSource.Volume);
    }

    [Fact]
    public void A_crash_plays_once_per_knock()
    {
        var (track, car, sounds) = Rig();
        track.Run(0.2f);
        var wall = track.StaticBox("Wall", new Vector3(0, 1, 30), new Vector3(10, 2, 1));
        // The contact is handed to the car by hand, with the wall 30 m away and no throttle given,
        // so the test decides exactly when each knock happens.
        var hit = new Collision { Collider = wall.GetBehaviour<BoxCollider>()!, RelativeVelocity = new Vector3(0, 0, -20), Normal = -Vector3.UnitZ };
        int heard = 0;
        car.Crashed += _ => heard++;
        ((ICollisionEntered)car).OnCollisionEntered(hit);
        ((ICollisionEntered)car).OnCollisionEntered(hit);
        // The car reports both contacts, yet only one sound plays: repeats are held back on the
        // sound side. After half a second a new knock is heard again.
        Assert.Equal(2, heard);
        Assert.Equal(1, sounds.CrashesPlayed);
        track.Run(0.5f);
        ((ICollisionEntered)car).OnCollisionEntered(hit);
        Assert.Equal(2, sounds.CrashesPlayed);
    }
}

/*
 * Checks how VehicleSettings turns stored numbers into steering, gas and volume settings, and how
 * it is tied to a World. Load reads through an IStoreReader, backed here by an in-memory
 * dictionary or by a ProfileStore behind ProfileStoreReader. Tests share no state, since each
 * builds its own settings and store.
 */
using CashCircuit.Engine;

namespace CashCircuit.Vehicles.Tests;

public class VehicleSettingsTests
{
    /// <summary>
    /// A value counts only if its boxed type matches the getter: an int 1 read with GetFloat yields
    /// the default d, just as a missing key does. Store floats with the f suffix.
    /// </summary>
    sealed class Store(Dictionary<string, object> values) : IStoreReader
    {
        public int GetInt(string key, int d) => values.TryGetValue(key, out var v) && v is int i ? i : d;
        public float GetFloat(string key, float d) => values.TryGetValue(key, out var v) && v is float f ? f : d;
    }

    [Theory]
    // controls, tilt, wheel, auto gas (null: the gas button's own setting decides)
    [InlineData(0, true, false, true)]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, true)]
    [InlineData(3, false, false, false)]
    [InlineData(7, false, false, null)]
    public void Control_schemes_set_steering_and_gas(int controls, bool tilt, bool wheel, bool? autoGas)
    {
        var s = new VehicleSettings();
        s.Load(new Store(new() { ["Controls"] = controls }));
        Assert.Equal((tilt, wheel, autoGas), (s.TiltSteering, s.SteeringWheel, s.AutoGas));
    }

    [Fact]
    public void A_fresh_store_gives_each_sound_its_own_default()
    {
        var s = new VehicleSettings();
        s.Load(new Store(new()));
        Assert.Equal(2f, s.Sensitivity);
        // One default scheme everywhere: tilt with the gas button, as the settings pages show it.
        Assert.Equal(VehicleSettings.DefaultControls, s.Controls);
        // Pins the number itself, because the comparison with DefaultControls would still pass if
        // that constant changed.
        Assert.Equal(1, s.Controls);
        Assert.True(s.TiltSteering);
        Assert.False(s.AutoGas);
        Assert.Equal(0.5f, s.EngineMaxVolume);
        Assert.Equal(0.01f, s.EngineMinVolume);
        Assert.Equal(0.5f, s.EngineStartVolume);
        // With no SFXVolume stored the effects fall back to different levels (0.25, 0.5 and 0), so
        // one shared default cannot replace them.
        Assert.Equal(0.25f, s.GearShiftVolume);
        Assert.Equal(0.25f, s.CrashVolume);
        Assert.Equal(0.25f, s.BrakeVolume);
        Assert.Equal(0.5f, s.SkidVolume);
        Assert.Equal(0f, s.NitrousButtonVolume);
    }

    [Fact]
    public void Stored_volumes_reach_the_sounds_with_their_limits()
    {
        var store = new ProfileStore();
        store.SetFloat("SFXVolume", 0.8f);
        store.SetFloat("EngineVolume", 0.005f);
        store.SetFloat("Sensitivity", 1.3f);
        var s = new VehicleSettings();
        s.Load(new ProfileStoreReader(store));
        Assert.Equal(0.25f, s.GearShiftVolume); // never louder than 0.25
        Assert.Equal(0.8f, s.CrashVolume);
        Assert.Equal(0.8f, s.BrakeVolume);
        Assert.Equal(0.8f, s.SkidVolume);
        Assert.Equal(0.8f, s.NitrousButtonVolume);
        Assert.Equal(0.005f, s.EngineMaxVolume);
        Assert.Equal(0.005f, s.EngineMinVolume); // the smaller of the value and 0.01
        Assert.Equal(1.3f, s.Sensitivity);

        // Out-of-range and broken values do not reach the audio.
        store.SetFloat("SFXVolume", 7f);
        // NaN fails every ordered comparison, so a plain min/max clamp may let it through; the
        // expected result is the fresh-store default 0.5, whereas 7 is limited to 1.
        store.SetFloat("EngineVolume", float.NaN);
        // Reloads the same object, so the earlier 0.8 and 0.005 must be overwritten.
        s.Load(new ProfileStoreReader(store));
        Assert.Equal(1f, s.CrashVolume);
        Assert.Equal(0.5f, s.EngineMaxVolume);
    }

    [Fact]
    public void One_settings_object_per_world()
    {
        var w = new World();
        var a = VehicleSettings.For(w);
        a.SteeringWheel = true;
        // Compares references, so equal contents in a second object would not pass.
        Assert.Same(a, VehicleSettings.For(w));
        Assert.NotSame(a, VehicleSettings.For(new World()));
    }
}

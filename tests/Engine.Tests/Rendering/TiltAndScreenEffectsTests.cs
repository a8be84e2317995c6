/*
 * Checks tilt steering from keys and mouse, and the two sources of screen shake. TiltFromKeys is
 * stepped by hand with a fixed time, while ScreenEffects and ShakeEffect move on through World
 * frames. ScreenEffects adds a fading jitter to its ShakeOffset, and ShakeEffect rumbles by
 * changing that same ShakeOffset.
 */
using System.Numerics;

namespace CashCircuit.Engine.Tests.Rendering;

public class TiltAndScreenEffectsTests
{
    [Fact]
    public void Key_tilt_eases_to_full_and_back_to_level()
    {
        var tilt = new TiltFromKeys { Speed = 2 };
        float x = 0;
        // Speed 2 over 0.1 s moves the tilt by 0.2, so five steps reach -1 and one step without
        // keys returns it to -0.8.
        for (int i = 0; i < 5; i++) x = tilt.Step(left: true, right: false, 0.1f);
        Assert.Equal(-1f, x, 4);
        x = tilt.Step(false, false, 0.1f);
        Assert.Equal(-0.8f, x, 4);
        for (int i = 0; i < 20; i++) x = tilt.Step(true, true, 0.1f); // both held cancel out
        // Four steps get from -0.8 to level and the other sixteen must stay there, so the tilt may
        // not swing past zero.
        Assert.Equal(0f, x);
        for (int i = 0; i < 3; i++) x = tilt.Step(false, true, 0.1f);
        Assert.Equal(0.6f, x, 4);
        var reading = TiltFromKeys.Reading(x);
        Assert.Equal(1f, reading.Length(), 4);
        Assert.True(reading.Z < 0, "the phone still lies face up");
    }

    /// <summary>
    /// The mapping is mouseX / 640 - 1 for a width of 1280, held at 1 when the mouse is beyond the
    /// edge, as with 5000.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(640f, 0f)]
    [InlineData(1280f, 1f)]
    [InlineData(5000f, 1f)]
    public void Mouse_tilt_maps_the_window_width_to_minus_one_plus_one(float mouseX, float expected) =>
        Assert.Equal(expected, new TiltFromKeys().FromMouse(mouseX, 1280), 4);

    [Fact]
    public void Shake_jitters_within_its_fading_amplitude_then_settles_on_the_fixed_offset()
    {
        var w = new World();
        var fx = ScreenEffects.Get(w);
        Assert.Same(fx, ScreenEffects.Get(w));
        fx.ShakeOffset = new Vector2(2, 0);
        fx.Shake(10, 0.5f);
        float biggest = 0;
        for (int i = 0; i < 5; i++)
        {
            w.RunFrame(0.05f);
            var jitter = fx.CurrentOffset - fx.ShakeOffset;
            // The limit falls in a straight line over 0.5 s: 9 pixels after the first frame, 5
            // after the fifth.
            float limit = 10 * (0.5f - (i + 1) * 0.05f) / 0.5f;
            Assert.InRange(MathF.Abs(jitter.X), 0, limit + 1e-3f);
            Assert.InRange(MathF.Abs(jitter.Y), 0, limit + 1e-3f);
            biggest = MathF.Max(biggest, jitter.Length());
        }
        Assert.True(biggest > 0.5f, "the picture really moves");
        // A weaker shake doesn't cut the running stronger one short.
        fx.Shake(1, 5);
        // Six more frames bring the total to 0.55 s, past the first shake's end. Had the weaker
        // one taken over, it would still be running from its 5 s.
        for (int i = 0; i < 6; i++) w.RunFrame(0.05f);
        Assert.False(fx.IsShaking);
        Assert.Equal(new Vector2(2, 0), fx.CurrentOffset);
        fx.Shake(float.NaN, 1);
        // A strength that is not a number must not start a shake.
        Assert.False(fx.IsShaking);
    }
}

public class ShakeEffectTests
{
    [Fact]
    public void Rumble_stays_within_intensity_and_disabling_puts_the_offset_back()
    {
        var w = new World();
        var fx = ScreenEffects.Get(w);
        fx.ShakeOffset = new Vector2(1, 1);
        var shake = w.CreateObject("Cam").AddBehaviour<ShakeEffect>(s => { s.MaxPixels = 10; s.Intensity = 0.5f; });
        float biggest = 0;
        for (int i = 0; i < 60; i++)
        {
            w.RunFrame(1 / 60f);
            var rumble = fx.ShakeOffset - new Vector2(1, 1);
            // Intensity 0.5 of 10 pixels allows 5 on either axis, measured from the offset set
            // beforehand.
            Assert.InRange(MathF.Abs(rumble.X), 0, 5.001f);
            Assert.InRange(MathF.Abs(rumble.Y), 0, 5.001f);
            biggest = MathF.Max(biggest, rumble.Length());
        }
        Assert.True(biggest > 2, "the view really rumbles");
        shake.Enabled = false;
        Assert.True(Vector2.Distance(new Vector2(1, 1), fx.ShakeOffset) < 1e-4f, $"offset back to {fx.ShakeOffset}");
        // The behaviour is still disabled here, yet a jolt must reach the screen.
        shake.Jolt(12, 0.2f);
        Assert.True(fx.IsShaking);
    }
}

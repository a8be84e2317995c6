using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Tests.Core;

public class InputEventTests
{
    /// <summary>Runs frames with no input source, as a script driver feeding the world's input does.</summary>
    static (World world, List<(bool pressed, bool released, bool held)> seen) Record(Key key, int frames, Action<InputState> between)
    {
        var w = new World();
        var seen = new List<(bool, bool, bool)>();
        w.RunFrame(0.02f);
        between(w.Input);
        for (int i = 0; i < frames; i++)
        {
            w.RunFrame(0.02f);
            seen.Add((w.Input.WasPressed(key), w.Input.WasReleased(key), w.Input.IsHeld(key)));
        }
        return (w, seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_registers_once_and_order_is_kept()
    {
        // A tap: pressed and released in the next frame only, never left held.
        var (_, tap) = Record(Key.Escape, 3, i => i.EnqueueKeyTap(Key.Escape));
        Assert.Equal([(true, true, false), (false, false, false), (false, false, false)], tap);

        // Down, up, down again between frames: pressed once and held after.
        var (_, again) = Record(Key.Space, 2, i => { i.EnqueueKeyTap(Key.Space); i.Enqueue(InputEvent.KeyDown(Key.Space)); });
        Assert.Equal([(true, true, true), (false, false, true)], again);

        // A key held over frames reads pressed only on its first frame.
        var (w, held) = Record(Key.Left, 3, i => i.Enqueue(InputEvent.KeyDown(Key.Left)));
        Assert.Equal([(true, false, true), (false, false, true), (false, false, true)], held);
        w.Input.Enqueue(InputEvent.KeyUp(Key.Left));
        w.RunFrame(0.02f);
        Assert.True(w.Input.WasReleased(Key.Left) && !w.Input.IsHeld(Key.Left));
    }

    [Fact]
    public async Task A_click_and_typed_text_queued_between_frames_reach_the_ui_once()
    {
        var w = new World { Renderer = new HeadlessRenderer { ScreenSize = new(1280, 720) } };
        var ui = new UiBuilder(w);
        var canvas = ui.Canvas("Canvas");
        int clicks = 0;
        var b = ui.Button(canvas.Object, "Resume", "Resume", UiPlacement.Center(200, 60), () => clicks++);
        w.RunFrame(0.02f);

        // Queued from another thread, as a driver or the window's event callbacks may.
        var centre = b.Rect.ScreenRect.Center;
        await Task.Run(() => w.Input.EnqueueClick(centre));
        Assert.Equal(3, w.Input.QueuedCount);
        w.RunFrame(0.02f);
        Assert.Equal(1, clicks);
        Assert.True(w.Input.MousePressed && w.Input.MouseReleased && !w.Input.MouseHeld);
        Assert.Equal(centre, w.Input.MousePosition);
        for (int i = 0; i < 3; i++) w.RunFrame(0.02f);
        Assert.Equal(1, clicks);
        Assert.False(w.Input.MousePressed);

        w.Input.EnqueueText("ab");
        w.Input.EnqueueText("c");
        w.RunFrame(0.02f);
        Assert.Equal("abc", w.Input.TypedText);
        w.RunFrame(0.02f);
        Assert.Equal("", w.Input.TypedText);
        Assert.Equal(0, w.HookErrors);
    }
}

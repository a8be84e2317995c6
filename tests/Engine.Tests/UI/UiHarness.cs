/*
 * Lets UI tests run a World without a window and check what it drew. UiHarness builds the World,
 * gives it a headless renderer and scripted input, then puts one canvas in it. The input helpers
 * all go through Frame, which queues an input change and runs a single fixed step, so a click
 * takes three frames and a key chord two. Draw then paints the visible overlays into a fresh
 * RecordingPainter, whose Ops list keeps the calls in paint order for the test to search.
 */
using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Tests.UI;

/// <summary>Records what the UI draws, with the clip in force for each call. Text is 0.5 em per character.</summary>
sealed class RecordingPainter(Vector2 screen) : IUiPainter
{
    public readonly record struct Op(string Kind, RectF Rect, Color Color, string Text = "", float Size = 0, RectF? Clip = null);

    readonly Stack<RectF> _clips = new();
    public List<Op> Ops { get; } = new();
    public Vector2 ScreenSize { get; } = screen;
    /// <summary>
    /// Only the innermost pushed rectangle is reported. It is not intersected with the clips around
    /// it.
    /// </summary>
    RectF? Clip => _clips.Count > 0 ? _clips.Peek() : null;
    public int OpenClips => _clips.Count;

    public void FillRect(RectF rect, Color color) => Ops.Add(new("fill", rect, color, Clip: Clip));
    public void FillRoundedRect(RectF rect, float roundness, Color color) => Ops.Add(new("round", rect, color, Clip: Clip));
    public void StrokeRect(RectF rect, float thickness, Color color) => Ops.Add(new("stroke", rect, color, Clip: Clip));
    public void DrawTexture(Texture texture, RectF destination, Color tint, float rotationDegrees = 0) => Ops.Add(new("texture", destination, tint, Clip: Clip));
    public void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        Ops.Add(new("text", new RectF(position.X, position.Y, MeasureText(text, fontSize).X, fontSize), color, text, fontSize, Clip));
    /// <summary>
    /// Four characters at size 20 measure 40 by 20, so expected layouts can be worked out by hand,
    /// with no font.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    public void FillCircle(Vector2 center, float radius, Color color) => Ops.Add(new("circle", new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color, Clip: Clip));
    /// <summary>
    /// The rectangle holds the start point and the signed offset to the end, so a line drawn
    /// leftwards or upwards has a negative width or height.
    /// </summary>
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) => Ops.Add(new("line", new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y), color, Clip: Clip));
    public void PushClip(RectF rect) { _clips.Push(rect); Ops.Add(new("clip", rect, Color.Clear)); }
    /// <summary>
    /// Popping with no clip open throws, so an unmatched pop fails the test on the spot.
    /// </summary>
    public void PopClip() => _clips.Pop();

    public IEnumerable<Op> Texts => Ops.Where(o => o.Kind == "text");
    /// <summary>
    /// Throws unless exactly one call drew this text, so a duplicate label fails as surely as a
    /// missing one.
    /// </summary>
    public Op Text(string text) => Ops.Single(o => o.Kind == "text" && o.Text == text);
}

/// <summary>A headless world with a canvas, scripted mouse and keys, and a painter to look at frames.</summary>
sealed class UiHarness
{
    public World World { get; } = new();
    public UiBuilder Ui { get; }
    public Canvas Canvas { get; }
    public HeadlessRenderer Renderer { get; }
    readonly ScriptedInput _input = new();
    public const float Dt = 0.02f;

    public UiHarness(float width = 1280, float height = 720)
    {
        Renderer = new HeadlessRenderer { ScreenSize = new(width, height) };
        World.Renderer = Renderer;
        World.InputSource = _input;
        Ui = new UiBuilder(World);
        Canvas = Ui.Canvas("Canvas");
    }

    public SceneObject Root => Canvas.Object;
    public UiEventSystem Events => UiEventSystem.Install(World);

    /// <summary>Runs one frame, applying an input change first.</summary>
    public void Frame(Action<InputState>? change = null)
    {
        _input.Next(change ?? (_ => { }));
        World.RunFrame(Dt);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>
    /// Keeps the button as it was, so a Move between Down and Up is a drag.
    /// </summary>
    public void Move(Vector2 p) => Frame(i => i.SetMouse(p, i.MouseHeld));
    public void Down(Vector2 p) => Frame(i => i.SetMouse(p, true));
    public void Up(Vector2 p) => Frame(i => i.SetMouse(p, false));

    /// <summary>Moves there, presses and releases on separate frames.</summary>
    public void Click(Vector2 p) { Move(p); Down(p); Up(p); }
    /// <summary>
    /// The centre is read once, before the three frames run.
    /// </summary>
    public void Click(UiElement e) => Click(e.Rect.ScreenRect.Center);

    public void Type(string text) => Frame(i => i.Type(text));

    /// <summary>Presses keys (holding the first ones as modifiers) and releases them all on the next frame.</summary>
    public void Keys(params Key[] keys)
    {
        Frame(i => { foreach (var k in keys) i.SetKey(k, true); });
        Frame(i => { foreach (var k in keys) i.SetKey(k, false); });
    }

    public RecordingPainter Draw()
    {
        var p = new RecordingPainter(Renderer.ScreenSize);
        // The sort is stable: overlays with equal SortOrder keep the world's order, and later
        // operations lie on top.
        foreach (var o in World.Overlays.OrderBy(o => o.SortOrder)) if (o.Visible) o.Draw(p);
        Assert.Equal(0, p.OpenClips);
        return p;
    }
}

using System.Diagnostics;
using System.Numerics;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Scripting;

/// <summary>
/// Plays an input script as the player: each frame it moves the current step on and puts the
/// step's key, mouse and text events into the input's event queue, in front of the window's own
/// (a click is a move, a press and a release on three frames; typing is one key stroke a frame),
/// so the screens see exactly what a player's mouse and keys would give them. The next line is read only once the step before is done. A
/// step that fails logs its line number, the line and why, and ends the game with exit code 3;
/// <c>quit</c> ends it with 0; at the end of the script the game goes on with the window's input alone.
/// Waits count game time, and in a run faster than the clock also at least as much real time,
/// so a reply of the server has time to arrive.
/// </summary>
public sealed class ScriptDriver : IInputSource
{
    public const float DefaultStepTimeoutSeconds = 10f;
    public const float SceneTimeoutSeconds = 60f;

    /// <summary>How long press, type and expect wait for what they look for (tests shorten it).</summary>
    public float StepTimeoutSeconds { get; set; } = DefaultStepTimeoutSeconds;
    public const int FailureExitCode = 3;

    readonly World _world;
    readonly ScriptLines _lines;
    readonly IInputSource? _inner;
    InputState _input = null!;
    Clock _clock = null!;
    IEnumerator<bool>? _current;
    ScriptStep? _step;

    ScriptDriver(World world, ScriptLines lines, IInputSource? inner)
    {
        _world = world;
        _lines = lines;
        _inner = inner;
    }

    /// <summary>Puts a script in front of the world's input source, from the next frame on.</summary>
    public static ScriptDriver Install(World world, ScriptLines lines)
    {
        var driver = new ScriptDriver(world, lines, world.InputSource);
        world.InputSource = driver;
        world.Services.Add(driver);
        world.Quitting += lines.Dispose;
        return driver;
    }

    /// <summary>True once the script ended, by its end, a quit or a failure.</summary>
    public bool Finished { get; private set; }
    /// <summary>Set when a step failed: the line number, the line and why.</summary>
    public string? Failure { get; private set; }
    /// <summary>Steps done so far.</summary>
    public int StepsDone { get; private set; }

    public void Poll(InputState input, Clock clock)
    {
        if (!Finished)
        {
            _input = input;
            _clock = clock;
            Advance();
        }
        // The events queued by the step apply as this frame begins, with the window's own.
        if (_inner != null) _inner.Poll(input, clock); else input.BeginFrame();
    }

    void Advance()
    {
        // Comments, blank lines and steps that need no frame of their own go by in one frame;
        // a step that moved the mouse or a key ends the frame, so the next one sees its effect first.
        for (int n = 0; n < 64 && !Finished; n++)
        {
            if (_current == null && !TakeNextStep()) return;
            bool more;
            try { more = _current!.MoveNext() && _current.Current; }
            catch (ScriptException e) { Fail(e.Message); return; }
            if (more) return;
            _current = null;
            StepsDone++;
            if (_step!.Verb is ScriptVerb.Press or ScriptVerb.Type or ScriptVerb.Key or ScriptVerb.Hold) return;
        }
    }

    bool TakeNextStep()
    {
        if (!_lines.TryNext(out var line, out var number)) return false;
        if (line == null)
        {
            if (_lines.Problem is { } problem) { Fail($"the script could not be read: {problem}", number); return false; }
            Finished = true;
            _world.Log.Info($"input script: finished after {StepsDone} steps");
            return false;
        }
        try { _step = ScriptStep.Parse(number, line); }
        catch (ScriptException e)
        {
            _step = new ScriptStep(number, line, ScriptVerb.Wait);
            Fail(e.Message);
            return false;
        }
        if (_step == null) return false; // a comment: the next line comes on the next frame
        _world.Log.Info($"input script line {number}: {_step.LoggedLine}");
        _current = Run(_step).GetEnumerator();
        return true;
    }

    void Fail(string why, int? number = null)
    {
        var line = _step?.LoggedLine ?? "";
        Failure = $"line {number ?? _step?.LineNumber ?? 0}: {line}: {why}";
        _world.Log.Error($"input script failed at {Failure}");
        Finished = true;
        _current = null;
        _world.Quit(FailureExitCode);
    }

    // ---------- steps: each yields true to go on next frame, and false (or ends) when done ----------

    IEnumerable<bool> Run(ScriptStep s) => s.Verb switch
    {
        ScriptVerb.Scene => Scene(s.Argument),
        ScriptVerb.Press => Press(s.Argument),
        ScriptVerb.Type => TypeInto(s.Argument, s.Text),
        ScriptVerb.Key => Stroke(s.Key),
        ScriptVerb.Hold => Hold(s.Key, s.Seconds),
        ScriptVerb.Wait => WaitFor(s.Seconds),
        ScriptVerb.Expect => Expect(s.Argument),
        ScriptVerb.Shot => Shot(s.Argument),
        ScriptVerb.Quit => Quit(),
        _ => throw new ScriptException("unknown step"),
    };

    /// <summary>A time limit that has passed once both the game time and the real time since now exceed it.</summary>
    sealed class Deadline(Clock clock, float seconds)
    {
        readonly double _gameEnd = clock.RealTime + seconds;
        readonly Stopwatch _watch = Stopwatch.StartNew();
        public bool Passed => clock.RealTime >= _gameEnd && _watch.Elapsed.TotalSeconds >= seconds;
    }

    IEnumerable<bool> Scene(string name)
    {
        if (_world.Scenes.IndexOf(name) < 0)
            throw new ScriptException($"there is no scene '{name}' (scenes: {string.Join(", ", _world.Scenes.Names)})");
        var deadline = new Deadline(_clock, SceneTimeoutSeconds);
        while (_world.Scenes.ActiveSceneName != name || _world.Scenes.LoadPending)
        {
            if (deadline.Passed) throw new ScriptException($"the scene '{name}' did not load within {SceneTimeoutSeconds:0} s (the scene is '{_world.Scenes.ActiveSceneName}')");
            yield return true;
        }
        yield return false;
    }

    IEnumerable<bool> Press(string name)
    {
        var deadline = new Deadline(_clock, StepTimeoutSeconds);
        Vector2 at;
        while (!ScreenQuery.FindPressable(_world, name, out _, out at))
        {
            if (deadline.Passed) throw new ScriptException($"no visible button '{name}' showed within {StepTimeoutSeconds:0.#} s");
            yield return true;
        }
        foreach (var frame in Click(at)) yield return frame;
    }

    IEnumerable<bool> Click(Vector2 at)
    {
        _input.Enqueue(InputEvent.MouseMove(at)); // the pointer comes over it first, as a hand moving there
        yield return true;
        _input.Enqueue(InputEvent.MouseDown(at));
        yield return true;
        _input.Enqueue(InputEvent.MouseUp(at));
        yield return false;
    }

    IEnumerable<bool> TypeInto(string fieldName, string text)
    {
        var deadline = new Deadline(_clock, StepTimeoutSeconds);
        UiInputField? field;
        Vector2 at;
        while (!ScreenQuery.FindField(_world, fieldName, out field, out at))
        {
            if (deadline.Passed) throw new ScriptException($"no visible text field '{fieldName}' showed within {StepTimeoutSeconds:0.#} s");
            yield return true;
        }
        foreach (var frame in Click(at)) if (frame) yield return frame;
        yield return true;
        if (!field!.IsFocused) throw new ScriptException($"the field '{fieldName}' did not take the keyboard on a click");
        // Select all, then type over it one key stroke a frame; with no text the selection is deleted.
        _input.Enqueue(InputEvent.KeyDown(Key.LeftControl));
        _input.Enqueue(InputEvent.KeyDown(Key.A));
        yield return true;
        _input.Enqueue(InputEvent.KeyUp(Key.A));
        _input.Enqueue(InputEvent.KeyUp(Key.LeftControl));
        yield return true;
        if (text.Length == 0)
        {
            foreach (var frame in Stroke(Key.Backspace)) yield return frame;
            yield break;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            _input.Enqueue(InputEvent.Typed(rune.ToString()));
            yield return true;
        }
        yield return false;
    }

    IEnumerable<bool> Stroke(Key key)
    {
        _input.Enqueue(InputEvent.KeyDown(key));
        yield return true;
        _input.Enqueue(InputEvent.KeyUp(key));
        yield return false;
    }

    IEnumerable<bool> Hold(Key key, float seconds)
    {
        _input.Enqueue(InputEvent.KeyDown(key));
        double until = _clock.RealTime + seconds;
        do yield return true;
        while (_clock.RealTime < until - 1e-9);
        _input.Enqueue(InputEvent.KeyUp(key));
        yield return false;
    }

    IEnumerable<bool> WaitFor(float seconds)
    {
        double until = _clock.RealTime + seconds;
        while (_clock.RealTime < until - 1e-9) yield return true;
        yield return false;
    }

    IEnumerable<bool> Expect(string text)
    {
        var deadline = new Deadline(_clock, StepTimeoutSeconds);
        while (!ScreenQuery.ShowsText(_world, text))
        {
            if (deadline.Passed) throw new ScriptException($"no visible text contained '{text}' within {StepTimeoutSeconds:0.#} s");
            yield return true;
        }
        yield return false;
    }

    IEnumerable<bool> Shot(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        if (_world.Renderer.SaveScreenshot(full)) _world.Log.Info($"input script: picture written: {full}");
        else _world.Log.Info("input script: no picture in a run without a window");
        yield return false;
    }

    IEnumerable<bool> Quit()
    {
        Finished = true;
        _world.Log.Info("input script: quit");
        _world.Quit(0);
        yield return false;
    }
}

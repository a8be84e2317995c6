/*
 * Checks input scripts at two levels: how one line of text becomes a step, and how a driver plays
 * a whole script against a user interface without a window. The parsing tests call
 * ScriptStep.Parse directly and look at the step or the error. The driver tests build a Rig, whose
 * form, script lines and log belong to one world, and then run that world's frames by hand, since
 * the script advances only with them. The outcome is read from the driver's Failure and StepsDone,
 * from the world's exit code, and from what the form's button recorded.
 */
using System.Numerics;
using CashCircuit.Engine.Scripting;
using CashCircuit.Engine.Tests.UI;
using CashCircuit.Engine.UI;

namespace CashCircuit.Engine.Tests.Scripting;

public class ScriptStepTests
{
    /// <summary>
    /// Spaces matter in two of these cases: exactly one space ends the field name of a type step,
    /// so "login_username  two  spaces " leaves the text " two  spaces ", and expect likewise keeps
    /// the second of its two leading spaces.
    /// </summary>
    [Theory]
    [InlineData("scene MainMenu", ScriptVerb.Scene, "MainMenu", "", 0f, Key.None)]
    [InlineData("press Create an account", ScriptVerb.Press, "Create an account", "", 0f, Key.None)]
    [InlineData("type login_username  two  spaces ", ScriptVerb.Type, "login_username", " two  spaces ", 0f, Key.None)]
    [InlineData("type OTP", ScriptVerb.Type, "OTP", "", 0f, Key.None)]
    [InlineData("key Enter", ScriptVerb.Key, "Enter", "", 0f, Key.Enter)]
    [InlineData("key x", ScriptVerb.Key, "x", "", 0f, Key.X)]
    [InlineData("key 7", ScriptVerb.Key, "7", "", 0f, Key.D7)]
    [InlineData("hold Up 2.5", ScriptVerb.Hold, "Up", "", 2.5f, Key.Up)]
    [InlineData("wait 0.25", ScriptVerb.Wait, "", "", 0.25f, Key.None)]
    [InlineData("expect  :: LOGGED IN ::", ScriptVerb.Expect, " :: LOGGED IN ::", "", 0f, Key.None)]
    [InlineData("shot out/login.png", ScriptVerb.Shot, "out/login.png", "", 0f, Key.None)]
    [InlineData("QUIT", ScriptVerb.Quit, "", "", 0f, Key.None)]
    public void Each_step_reads_its_argument(string line, ScriptVerb verb, string argument, string text, float seconds, Key key)
    {
        // The added carriage return stands for a Windows line ending and must not end up in the
        // argument or the text. The 7 is handed in by the caller, so the step has to carry it
        // unchanged.
        var step = ScriptStep.Parse(7, line + "\r")!;
        Assert.Equal((verb, argument, text, seconds, key, 7), (step.Verb, step.Argument, step.Text, step.Seconds, step.Key, step.LineNumber));
    }

    /// <summary>
    /// Null means "nothing to do here", while a malformed line throws, so the caller can skip the
    /// one and stop at the other.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("# press CallLogin")]
    [InlineData("   # indented comment")]
    public void Blank_lines_and_comments_are_no_steps(string line) => Assert.Null(ScriptStep.Parse(1, line));

    /// <summary>
    /// Only a fragment of each message is compared, so the wording around it may change. "wait -1"
    /// does parse as a number and is refused for its range.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "'jump' is not a step")]
    [InlineData("press", "needs a button name")]
    [InlineData("wait soon", "'soon' is not a number of seconds")]
    [InlineData("wait -1", "not a number of seconds")]
    [InlineData("hold Up", "hold needs a key and a number of seconds")]
    [InlineData("key F13", "'F13' is not a key")]
    [InlineData("quit now", "quit takes nothing")]
    public void A_line_that_is_no_step_says_why(string line, string why) =>
        Assert.Contains(why, Assert.Throws<ScriptException>(() => ScriptStep.Parse(1, line)).Message);

    /// <summary>
    /// The log line gives the field and the length only: "Secret-99" is logged as 9 characters.
    /// </summary>
    [Fact]
    public void What_a_type_step_types_never_reaches_the_log_line() =>
        Assert.Equal("type login_password (9 characters)", ScriptStep.Parse(1, "type login_password Secret-99")!.LoggedLine);
}

public class ScriptDriverTests
{
    /// <summary>A headless screen with a form and a driver fed by the given lines, counting lines read.</summary>
    sealed class Rig
    {
        public readonly UiHarness H = new();
        public readonly UiInputField Field;
        public readonly UiButton Send, Hidden;
        public readonly ScriptDriver Driver;
        public readonly List<string> Sent = [];
        public readonly List<string> Log = [];
        /// <summary>
        /// Goes up only when a line is handed out; reaching the end of the script doesn't count.
        /// </summary>
        public int LinesRead;

        public Rig(params string[] lines)
        {
            // The sink is attached before the driver is installed, so that messages from the
            // installation on are collected too.
            H.World.Log.AddSink(Log.Add);
            Field = H.Ui.Input(H.Root, "login_username", "Username", UiPlacement.Center(400, 50, 0, -80));
            // The field is read at the moment of the click, so Sent holds the text each press
            // would have submitted.
            Send = H.Ui.Button(H.Root, "CallLogin", "Log in", UiPlacement.Center(200, 60, 0, 0), () => Sent.Add(Field.Text));
            Hidden = H.Ui.Button(H.Root, "Secret", "Secret", UiPlacement.Center(200, 60, 0, 100));
            Hidden.Object.SetActive(false);
            Driver = ScriptDriver.Install(H.World, new ScriptLines(() => new Counting(lines, this)));
            // Set before any frame has run, so it covers the first step as well; the failure text
            // "within 1 s" repeats this value.
            Driver.StepTimeoutSeconds = 1;
        }

        /// <summary>
        /// Hands out the array line by line, then null for the end. Only ReadLine is overridden, so
        /// code that used Read instead would find the input empty.
        /// </summary>
        sealed class Counting(string[] lines, Rig rig) : TextReader
        {
            int _i;
            public override string? ReadLine()
            {
                if (_i >= lines.Length) return null;
                rig.LinesRead++;
                return lines[_i++];
            }
        }

        /// <summary>Runs frames until the script ends; a step's time limit needs its seconds of real time too.</summary>
        public void Run()
        {
            // The limit keeps a stuck script from hanging the test run: the loop gives up and the
            // assertions after it fail instead.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!Driver.Finished && DateTime.UtcNow < until)
            {
                H.World.RunFrame(UiHarness.Dt);
                Thread.Sleep(1);
            }
        }
    }

    [Fact]
    public void A_script_types_over_a_field_clicks_a_button_and_reads_each_line_only_after_the_step_before()
    {
        // The same button is pressed once by its label, "Log in", and once by its object name,
        // "CallLogin", so both ways of finding it are covered.
        var rig = new Rig("type login_username old", "type login_username rahul_ü", "press Log in", "press CallLogin", "quit");
        rig.Field.Text = "something";
        rig.H.World.RunFrame(UiHarness.Dt);
        for (int i = 0; i < 4; i++) rig.H.World.RunFrame(UiHarness.Dt);
        Assert.True(rig.LinesRead <= 1, $"{rig.LinesRead} lines read while the first step still types"); // lines come one at a time
        rig.Run();
        Assert.Null(rig.Driver.Failure);
        // The closing quit counts as a step: two types, two presses and one quit make 5.
        Assert.Equal(5, rig.Driver.StepsDone);
        Assert.Equal(new[] { "rahul_ü", "rahul_ü" }, rig.Sent); // the second type replaced the first text
        Assert.True(rig.H.World.QuitRequested);
        Assert.Equal(0, rig.H.World.ExitCode);
    }

    [Fact]
    public void Hold_keeps_a_key_down_for_its_game_seconds_and_wait_lets_game_time_pass()
    {
        var rig = new Rig("hold Up 0.5", "wait 1", "quit");
        double? down = null, up = null;
        while (!rig.Driver.Finished)
        {
            rig.H.World.RunFrame(UiHarness.Dt);
            var input = rig.H.World.Input;
            // The pressed and released states are looked at after every frame, because they mark a
            // change and not a lasting condition.
            if (input.WasPressed(Key.Up)) down = rig.H.World.Clock.RealTime;
            if (input.WasReleased(Key.Up)) up = rig.H.World.Clock.RealTime;
        }
        Assert.NotNull(down);
        Assert.Equal(0.5, up!.Value - down!.Value, 2);
        // The wait starts after the hold has ended, so 0.5 s held and 1 s waited put the end at
        // least 1.5 s after the key went down; 0.001 allows for rounding.
        Assert.True(rig.H.World.Clock.RealTime >= down.Value + 1.5 - 0.001);
    }

    [Fact]
    public void A_button_that_is_hidden_or_covered_cannot_be_pressed_and_the_failure_names_the_line()
    {
        var rig = new Rig("# a comment", "press Secret", "quit");
        rig.Run();
        Assert.Equal("line 2: press Secret: no visible button 'Secret' showed within 1 s", rig.Driver.Failure);
        Assert.Equal(ScriptDriver.FailureExitCode, rig.H.World.ExitCode);
        Assert.Contains(rig.Log, l => l.Contains("input script failed at line 2: press Secret"));

        // A shade over the form takes the click: the button under it is not reachable.
        var covered = new Rig("press CallLogin");
        // Added last and filling the root, the shade lies above the button before the first frame
        // runs.
        covered.H.Ui.Panel(covered.H.Root, "Shade", UiPlacement.Fill, UiPanelStyle.Shade);
        covered.Run();
        Assert.Contains("no visible button 'CallLogin'", covered.Driver.Failure);
        Assert.Empty(covered.Sent);
    }

    [Fact]
    public void A_line_that_is_no_step_stops_the_script_there_with_exit_code_3()
    {
        var rig = new Rig("press CallLogin", "fly away", "quit");
        rig.Run();
        Assert.Single(rig.Sent);
        Assert.Equal("line 2: fly away: 'fly' is not a step (scene, press, type, key, hold, wait, expect, shot, quit)", rig.Driver.Failure);
        Assert.Equal(3, rig.H.World.ExitCode);
    }

    [Fact]
    public async Task A_named_pipe_feeds_the_script_step_by_step()
    {
        if (OperatingSystem.IsWindows()) return; // named pipes of this kind are a Unix feature
        var dir = Directory.CreateTempSubdirectory("cc-pipe-").FullName;
        try
        {
            var pipe = Path.Combine(dir, "steps");
            // Waiting for mkfifo to exit makes sure the pipe exists before the driver or the
            // writer opens the path.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", pipe)) mk.WaitForExit();
            var h = new UiHarness();
            var sent = 0;
            h.Ui.Button(h.Root, "CallLogin", "Log in", UiPlacement.Center(200, 60), () => sent++);
            var driver = ScriptDriver.Install(h.World, ScriptLines.FromFile(pipe));
            // Opening a named pipe for writing blocks until a reader opens it, so the writer needs
            // a task of its own while this thread runs the frames.
            var writer = Task.Run(async () =>
            {
                // Without AutoFlush the first line would stay in the writer's buffer while the
                // loop below waits for its click, and neither side would get any further.
                await using var w = new StreamWriter(pipe) { AutoFlush = true };
                await w.WriteLineAsync("press CallLogin");
                // The next step is written only once the first one was done, as a person at a terminal would.
                while (Volatile.Read(ref sent) == 0) await Task.Delay(5);
                await w.WriteLineAsync("press CallLogin");
                await w.WriteLineAsync("quit");
            });
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!driver.Finished && DateTime.UtcNow < until) { h.World.RunFrame(UiHarness.Dt); Thread.Sleep(1); }
            // Awaiting the writer brings any exception it threw into the test, and the time limit
            // covers a writer still blocked on the pipe.
            await writer.WaitAsync(TimeSpan.FromSeconds(5));
            Assert.Null(driver.Failure);
            Assert.Equal(2, sent);
        }
        finally { Directory.Delete(dir, true); }
    }
}

/*
 * Starts the game assembly as a child `dotnet` process and judges it from what it leaves behind:
 * its exit code, its log and its screenshot. Each test works in a temporary directory of its own,
 * which also holds the game's data, and deletes it in the end. The files are read after the
 * process has exited, so they are complete by then. Where DISPLAY is unset the tests return early,
 * except when CI is "true", where that counts as a failure.
 */
using System.Diagnostics;
using CashCircuit.Engine.Images;

namespace CashCircuit.Game.Tests.Window;

/// <summary>Runs the real game executable in a window (under Xvfb in CI) and looks at its last frame.</summary>
public class WindowTests
{
    [Fact]
    public async Task The_game_opens_its_window_draws_a_real_picture_and_quits_after_its_frames()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            // No display on this machine: the CI runs this test under Xvfb.
            Assert.True(Environment.GetEnvironmentVariable("CI") != "true", "CI must run the window test under a display");
            // Returning here makes the test count as passed, not as skipped.
            return;
        }
        var dir = Directory.CreateTempSubdirectory("cc-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "last.png");
            var exe = typeof(GameApp).Assembly.Location; // cashcircuit.dll
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { exe, "--data", Path.Combine(dir, "data"), "--frames", "300", "--screenshot", shot, "--log", Path.Combine(dir, "game.log") })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are drained so a chatty window library can never block the game on a full pipe.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // The wait throws once these two minutes are over, so a game that hangs fails the test
            // instead of blocking the run.
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            // The read tasks end when the process closes its pipes, so they are awaited after the
            // exit. The error text goes into the assertion message below.
            await stdout;
            var errors = await stderr;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {errors}");

            var img = ImageCodec.Decode(File.ReadAllBytes(shot));
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            var colours = new HashSet<int>();
            // Samples one pixel in 97, at four bytes a pixel. A 1280 by 720 picture has 3,686,400
            // bytes, which gives 9,502 samples. Since 1280 is no multiple of 97, the sampled
            // columns shift from row to row: 0, 97 and so on up to 1261 in the first row, then 78
            // in the second.
            for (int i = 0; i < img.Pixels.Length; i += 4 * 97)
                colours.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
            Assert.True(colours.Count > 20, $"the picture is nearly flat ({colours.Count} colours)");

            var log = File.ReadAllText(Path.Combine(dir, "game.log"));
            Assert.Contains("scene loaded: Startup", log);
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>The game executable played by an input script, in the window.</summary>
public class ScriptedWindowTests
{
    [Fact]
    public async Task A_script_drives_the_window_takes_a_picture_and_a_failing_step_ends_the_game_with_exit_code_3()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.True(Environment.GetEnvironmentVariable("CI") != "true", "CI must run the window test under a display");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("cc-script-window-").FullName;
        try
        {
            var shot = Path.Combine(dir, "signup.png");
            var script = Path.Combine(dir, "steps.txt");
            File.WriteAllLines(script, ["scene LoginLevel", "press signUpPanel", "expect Create your account", "wait 0.2", $"shot {shot}", "press NoSuchButton"]);
            // A backend address nothing listens on: the screen works on without a server.
            var (listener, port) = CashCircuit.TestPorts.LoopbackPorts.StartHttpListener();
            // The listener served to obtain a port number. It is closed before the game starts, so
            // that connections to the port find no server.
            listener.Stop();
            listener.Close();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { typeof(GameApp).Assembly.Location, "--data", Path.Combine(dir, "data"), "--scene", "LoginLevel",
                         "--backend", $"http://127.0.0.1:{port}/dev/", "--input-script", script, "--log", Path.Combine(dir, "game.log") })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Two minutes leave ample room for the 10 s the failing step spends looking for its
            // button.
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            await stdout;
            await stderr;

            var log = File.ReadAllText(Path.Combine(dir, "game.log"));
            // The log is read before this check so that a wrong exit code is reported together
            // with the steps that led to it.
            Assert.True(p.ExitCode == 3, $"exit code {p.ExitCode}; log:\n{log}");
            Assert.Contains("input script failed at line 6: press NoSuchButton: no visible button 'NoSuchButton' showed within 10 s", log);
            var img = ImageCodec.Decode(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (img.Width, img.Height));
        }
        finally { Directory.Delete(dir, true); }
    }
}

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
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            await stdout;
            var errors = await stderr;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {errors}");

            var img = ImageCodec.Decode(File.ReadAllBytes(shot));
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            var colours = new HashSet<int>();
            for (int i = 0; i < img.Pixels.Length; i += 4 * 97)
                colours.Add(img.Pixels[i] << 16 | img.Pixels[i + 1] << 8 | img.Pixels[i + 2]);
            Assert.True(colours.Count > 20, $"the picture is nearly flat ({colours.Count} colours)");

            var log = File.ReadAllText(Path.Combine(dir, "game.log"));
            Assert.Contains("scene loaded: Startup", log);
        }
        finally { Directory.Delete(dir, true); }
    }
}

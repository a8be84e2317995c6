/*
 * Builds a race-like scene in code, steps it through a real window for a set wall-clock time and
 * prints the frame rate, the worst frame and the renderer's draw and cull counts. Run creates the
 * renderer and world, lets BenchScene.Build fill the world, runs warm-up frames and then times
 * RunFrame in a loop. During those frames LapMover places the cars, ChaseCamera follows one of
 * them in the late step and HudOverlay paints the UI. Box sizes and colours come from a generator
 * with a fixed seed, so runs can be compared on the same geometry.
 */
using System.Diagnostics;
using System.Numerics;
using CashCircuit.Engine;

namespace CashCircuit.Bench.Rendering;

/// <summary>
/// Frames per second of the window renderer on a race-sized scene: 2000 boxes merged into 10
/// meshes, 5 cars (body, cabin, wheels, lights, name label, exhaust) driving round, a lit ground
/// and a small UI. Run under a display, e.g. xvfb-run -a -s "-screen 0 1280x720x24".
/// Arguments: [seconds=10] [screenshot.png] [--no-msaa]
/// </summary>
public sealed class RenderBenchmark : IBenchmark
{
    public string Name => "render-scene";
    public string Description => "window renderer fps: 2000 boxes in 10 meshes + 5 cars at 1280x720 (needs a display)";

    /// <summary>
    /// Returns 2 when there is no display, 1 when the world counted hook errors and 0 otherwise.
    /// The frame rate is printed but does not affect the exit code.
    /// </summary>
    public int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Console.Error.WriteLine("render-scene needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        // The flag is read and removed before the positional arguments, so it may stand anywhere:
        // "--no-msaa 5 a.png" and "5 a.png --no-msaa" both give 5 seconds and a.png.
        bool msaa = !args.Contains("--no-msaa");
        args = args.Where(a => a != "--no-msaa").ToArray();
        // A missing, unreadable, zero or negative duration becomes 10. The screenshot path is read
        // by position, so a duration has to come before it.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10;
        string? shot = args.Length > 1 ? args[1] : null;

        // VSync is off so that the display's refresh rate does not cap the figure being measured.
        using var renderer = new RaylibRenderer(new RendererOptions { Title = "Cash Circuit render bench", VSync = false, Msaa = msaa });
        var world = new World { Renderer = renderer };
        BenchScene.Build(world);

        for (int i = 0; i < 30; i++) world.RunFrame(1 / 60f); // uploads and warm-up
        var watch = Stopwatch.StartNew();
        long frames = 0;
        double last = 0, worst = 0;
        while (watch.Elapsed.TotalSeconds < seconds && !renderer.CloseRequested)
        {
            double now = watch.Elapsed.TotalSeconds;
            // The step is the time between the starts of the last two frames: starts at 0.100 s
            // and 0.104 s give 0.004 s. The first frame has no predecessor and takes a nominal
            // 1/60 s.
            world.RunFrame(frames == 0 ? 1 / 60f : (float)(now - last));
            double after = watch.Elapsed.TotalSeconds;
            worst = Math.Max(worst, after - now);
            last = now;
            frames++;
        }
        // Divides by the time really elapsed, not the time asked for, because the last frame may
        // overrun and closing the window ends the loop early.
        double fps = frames / watch.Elapsed.TotalSeconds;
        if (shot != null && renderer.SaveScreenshot(shot)) Console.WriteLine($"screenshot: {shot}");
        Console.WriteLine($"render-scene: {renderer.ScreenSize.X}x{renderer.ScreenSize.Y}, msaa {(msaa ? "on" : "off")}, {frames} frames in {watch.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine($"  fps {fps:0.0}, mean frame {1000 / fps:0.00} ms, worst frame {worst * 1000:0.0} ms, draw calls {renderer.LastDrawCalls}, culled {renderer.LastCulled}");
        return world.HookErrors == 0 ? 0 : 1;
    }
}

/// <summary>The benchmark's scene, built in code.</summary>
public static class BenchScene
{
    public static void Build(World w)
    {
        var sun = w.CreateObject("Sun");
        sun.EulerAngles = new Vector3(45, -30, 0);
        sun.AddBehaviour<Light>();

        var camObj = w.CreateObject("Main Camera", new Vector3(0, 18, -55));
        camObj.Tag = Camera.MainCameraTag;
        camObj.LookAt(new Vector3(0, 0, 0));
        camObj.AddBehaviour<Camera>(c => { c.Far = 400; c.FieldOfView = 55; c.ClearColor = new Color(70, 120, 200); c.HorizonColor = new Color(190, 210, 230); });
        // The target is looked up by name in each late step, so the camera can be created before
        // the car it follows.
        camObj.AddBehaviour<ChaseCamera>(c => c.TargetName = "Player 1");

        // The ground lies 5 cm below zero and the road 1 cm above it. Flat surfaces at the same
        // height would fight in the depth test and flicker.
        var ground = w.CreateObject("Ground", new Vector3(0, -0.05f, 0));
        ground.AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Plane(600, 600); r.SharedMaterial = new Material(new Color(70, 120, 60)); });

        // 2000 boxes: kerbs, barriers and stands around a 120 x 80 m oval, in 10 merged meshes.
        var rng = new Random(3);
        for (int m = 0; m < 10; m++)
        {
            var b = new MeshBuilder();
            for (int i = 0; i < 200; i++)
            {
                // The box number m * 200 + i runs from 0 to 1999 across the ten meshes, so
                // together they go round once and each mesh covers a 36-degree arc. For example m
                // = 2, i = 100 is box 500, a quarter turn, which lands at (60, 0, 0) on the inner
                // ring.
                float a = (m * 200 + i) / 2000f * MathF.Tau;
                // Even boxes form the inner ring, 0.6 to 1 m high; odd ones stand a quarter
                // further out and reach up to 4.6 m.
                float ring = i % 2 == 0 ? 1f : 1.25f;
                var p = new Vector3(MathF.Sin(a) * 60 * ring, 0, MathF.Cos(a) * 40 * ring);
                var size = new Vector3(1.5f, 0.6f + (float)rng.NextDouble() * (ring > 1 ? 4 : 0.4f), 0.5f);
                // Inner boxes have even i, so i / 2 numbers them 0, 1, 2 and alternates red and
                // white. Outer boxes draw two more random numbers here, so changing the draws
                // alters the boxes after them.
                var color = ring > 1 ? new Color((byte)rng.Next(80, 200), (byte)rng.Next(80, 200), 200) : (i / 2 % 2 == 0 ? Color.Red : Color.White);
                // Raising the centre by half the height stands the box on y = 0. The turn by a
                // lays its 1.5 m side roughly along the track: at a = 0 the oval runs along X, as
                // the unturned box does.
                b.AddBox(p + new Vector3(0, size.Y / 2, 0), size, color, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
            }
            w.CreateObject($"Track{m}").AddBehaviour<MeshRenderer>(r => r.Mesh = b.Build($"track{m}"));
        }
        var road = new MeshBuilder();
        for (int i = 0; i < 200; i++)
        {
            // A segment's end angle is the next one's start angle, so the quads meet without gaps,
            // and the last one ends on a full turn. The band from 1.03 to 1.22 fits between the
            // box rings at 1 and 1.25.
            float a0 = i / 200f * MathF.Tau, a1 = (i + 1) / 200f * MathF.Tau;
            Vector3 P(float a, float k) => new(MathF.Sin(a) * 60 * k, 0.01f, MathF.Cos(a) * 40 * k);
            road.AddQuad(P(a0, 1.03f), P(a1, 1.03f), P(a1, 1.22f), P(a0, 1.22f), Vector3.UnitY, new Color(60, 60, 66));
        }
        w.CreateObject("Road").AddBehaviour<MeshRenderer>(r => r.Mesh = road.Build("road"));

        var colors = new[] { Color.Red, Color.Blue, Color.Yellow, Color.Green, new Color(240, 240, 240) };
        for (int i = 0; i < 5; i++) MakeCar(w, $"Player {i + 1}", colors[i], i);
        w.Overlays.Add(new HudOverlay());
    }

    static void MakeCar(World w, string name, Color paint, int index)
    {
        var car = w.CreateObject(name);
        // Indexes 0 to 4 give start angles from 0 to 0.24 radians and lanes from 1.08 to 1.18,
        // which keeps the cars' centres between the road's edges at 1.03 and 1.22.
        car.AddBehaviour<LapMover>(m => { m.Phase = index * 0.06f; m.Lane = 1.08f + index * 0.025f; });
        var body = new MeshBuilder()
            .AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.6f, 4.2f), paint)
            .AddBox(new Vector3(0, 0.6f, 2.12f), new Vector3(1.7f, 0.3f, 0.05f), Color.DarkGray);
        car.CreateChild("Body").AddBehaviour<MeshRenderer>(r => r.Mesh = body.Build("body"));
        var cabin = car.CreateChild("Cabin");
        cabin.LocalPosition = new Vector3(0, 1.1f, -0.3f);
        cabin.AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(new Vector3(1.5f, 0.5f, 2f)); r.SharedMaterial = new Material(new Color(40, 60, 90, 170)); });
        // One mesh serves the car's four wheels; only the objects and their materials are made per
        // wheel.
        var wheel = Mesh.Cylinder(0.38f, 0.3f, 18);
        foreach (var (x, z) in new[] { (-0.9f, 1.3f), (0.9f, 1.3f), (-0.9f, -1.3f), (0.9f, -1.3f) })
        {
            var wo = car.CreateChild("Wheel");
            wo.LocalPosition = new Vector3(x, 0.38f, z);
            // A quarter turn about Z brings the local Y axis onto X, across the car.
            wo.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            wo.AddBehaviour<MeshRenderer>(r => { r.Mesh = wheel; r.SharedMaterial = new Material(new Color(25, 25, 25)); });
        }
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var lamp = car.CreateChild("Lamp");
            lamp.LocalPosition = new Vector3(x, 0.6f, 2.11f);
            lamp.AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(new Vector3(0.35f, 0.15f, 0.05f)); r.SharedMaterial = new Material(Color.White) { Unlit = true, Emission = new Color(255, 240, 200) }; });
        }
        var label = car.CreateChild("Name");
        label.LocalPosition = new Vector3(0, 2.2f, 0);
        label.AddBehaviour<TextLabel3D>(l => { l.Text = name; l.Size = 0.6f; });
        var exhaust = car.CreateChild("Exhaust");
        exhaust.LocalPosition = new Vector3(0.5f, 0.3f, -2.15f);
        // The half turn points the child's +Z axis to the rear. Its z of -2.15 sits 5 cm behind
        // the body, which ends at -2.1.
        exhaust.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        exhaust.AddBehaviour<ParticleEmitter>(e =>
        {
            // The end colour has zero alpha while the size grows from 0.25 to 1, so a puff thins
            // out as it spreads rather than vanishing at full strength.
            e.Rate = 40; e.Lifetime = 0.8f; e.StartSpeed = 1.5f; e.Spread = 30; e.GravityScale = -0.05f;
            e.StartSize = 0.25f; e.EndSize = 1.0f; e.StartColor = new Color(200, 200, 200, 160); e.EndColor = new Color(230, 230, 230, 0);
        });
    }

    /// <summary>Drives its object round the oval.</summary>
    sealed class LapMover : Behaviour, IFrameStep
    {
        public float Phase, Lane = 1.1f;
        public void FrameStep()
        {
            // The position is computed from scene time, not added up per frame, so the path does
            // not depend on the frame rate. At 0.25 radians a second a lap takes about 25 s.
            float a = Phase + Clock.SceneTimeF * 0.25f;
            var p = new Vector3(MathF.Sin(a) * 60 * Lane, 0, MathF.Cos(a) * 40 * Lane);
            // A point 0.01 radians further on gives the heading. The position must be set before
            // LookAt, which turns the object from where it stands.
            var ahead = new Vector3(MathF.Sin(a + 0.01f) * 60 * Lane, 0, MathF.Cos(a + 0.01f) * 40 * Lane);
            Object.Position = p;
            Object.LookAt(ahead);
        }
    }

    /// <summary>Follows a car from behind and above, as the race camera does.</summary>
    sealed class ChaseCamera : Behaviour, ILateStep
    {
        public string TargetName = "";
        public void LateStep()
        {
            // With no object of that name the camera stays where it is.
            if (World.Find(TargetName) is not { } car) return;
            Object.Position = car.Position - car.Forward * 7 + new Vector3(0, 2.8f, 0);
            Object.LookAt(car.Position + car.Forward * 4 + new Vector3(0, 0.8f, 0));
        }
    }

    /// <summary>
    /// Draws fixed text and a fixed bar, so the UI costs the same work from frame to frame.
    /// </summary>
    sealed class HudOverlay : IOverlay
    {
        public int SortOrder => 0;
        public bool Visible => true;
        public void Draw(IUiPainter p)
        {
            p.FillRoundedRect(new RectF(20, 20, 260, 70), 0.3f, new Color(0, 0, 0, 150));
            p.DrawText("LAP 1/3", new Vector2(36, 30), 20, Color.White);
            p.DrawText("POS 2/5", new Vector2(36, 58), 20, Color.Yellow);
            // The bar hangs off the lower right corner of the current screen size. The fill covers
            // 196 of the 280 units, and the outline is drawn after it so that it stays visible on
            // top.
            p.FillRect(new RectF(p.ScreenSize.X - 300, p.ScreenSize.Y - 50, 280 * 0.7f, 24), Color.Green);
            p.StrokeRect(new RectF(p.ScreenSize.X - 300, p.ScreenSize.Y - 50, 280, 24), 2, Color.White);
        }
    }
}

/*
 * Draws small scenes in a real window, reads the saved screenshots back and checks pixels at the
 * places where things must land. WindowFixture opens one window for the whole collection and
 * leaves Renderer null without a display, so the smoke and input tests check for a display before
 * they build a world. A smoke test usually goes from NewWorld through RunFrame to Shoot, then
 * reads px[x, y] with y counted down from the top. The other classes send real taps through
 * xdotool and time the frame cap, which is tested headless as well.
 */
using System.Numerics;

namespace CashCircuit.Engine.Tests.Rendering;

/// <summary>
/// Opens a real window and checks its screenshots. These run only where a display exists (env
/// DISPLAY set, e.g. under xvfb-run -a -s "-screen 0 1280x720x24"); elsewhere each test returns at
/// once. Raylib has one window per process, so one renderer serves the whole class in turn.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSmoke(WindowFixture window)
{
    /// <summary>
    /// Asks the same question as the constructor of WindowFixture, so where this is true
    /// window.Renderer has been set and the ! in NewWorld holds. Change both together.
    /// </summary>
    static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    sealed class RectOverlay(RectF rect, Color color) : IOverlay
    {
        public int SortOrder => 0;
        public bool Visible => true;
        public void Draw(IUiPainter p)
        {
            p.FillRect(rect, color);
            p.DrawText("Cash Circuit", new Vector2(rect.X + 10, rect.Y + 10), 30, Color.White);
        }
    }

    /// <summary>
    /// Gives each test a fresh world on the shared renderer, with a tagged main camera 8 m back on
    /// -Z that looks at the origin, and a sun. Tests that need another view move this camera
    /// afterwards.
    /// </summary>
    World NewWorld(Color clear)
    {
        var w = new World { Renderer = window.Renderer! };
        var cam = w.CreateObject("Main Camera", new Vector3(0, 2, -8));
        cam.Tag = Camera.MainCameraTag;
        cam.LookAt(Vector3.Zero);
        cam.AddBehaviour<Camera>(c => { c.ClearColor = clear; c.FogStart = 1; });
        w.CreateObject("Sun").AddBehaviour<Light>().Object.EulerAngles = new Vector3(50, 30, 0);
        return w;
    }

    /// <summary>
    /// Saves what the window shows, then decodes the file into a grid indexed by column and row. A
    /// failed save fails the test here instead of leaving an older picture of that name to be
    /// checked.
    /// </summary>
    static Color[,] Shoot(World w, string name)
    {
        var path = Path.Combine(WindowFixture.ShotFolder, name);
        Assert.True(w.Renderer.SaveScreenshot(path));
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var px = new Color[img.Width, img.Height];
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                // Asking for RGBA makes it 4 bytes a pixel whatever the file holds, with rows
                // stored one after another. In a picture 1280 wide, pixel (2, 1) starts at (1280 +
                // 2) * 4 = 5128.
                int i = (y * img.Width + x) * 4;
                px[x, y] = new Color(img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
            }
        return px;
    }

    /// <summary>
    /// Compares red with the other channels instead of with one exact colour, so a shaded red such
    /// as (120, 50, 50) still counts. Red of 80 or less is too dark to count.
    /// </summary>
    static bool IsRedDominant(Color c) => c.R > 80 && c.R > c.G * 2 && c.R > c.B * 2;

    [Fact]
    public void Lit_cube_and_ui_rect_make_a_picture_that_is_not_one_colour()
    {
        if (!HasDisplay) return;
        var w = NewWorld(new Color(110, 160, 215));
        // The 35 degree turn brings two sides of the cube into view at different angles to the
        // sun, which the brightness check below needs.
        w.CreateObject("Cube").AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(new Vector3(2, 2, 2)); r.SharedMaterial = new Material(Color.Red); })
            .Object.EulerAngles = new Vector3(0, 35, 0);
        w.CreateObject("Ground", new Vector3(0, -1, 0)).AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Plane(40, 40); r.SharedMaterial = new Material(Color.DarkGray); });
        w.Overlays.Add(new RectOverlay(new RectF(20, 20, 300, 60), new Color(20, 20, 20, 220)));
        for (int i = 0; i < 3; i++) w.RunFrame(1 / 60f);
        var px = Shoot(w, "smoke.png");

        int width = px.GetLength(0), height = px.GetLength(1);
        Assert.Equal((int)w.Renderer.ScreenSize.X, width);
        var distinct = new HashSet<Color>();
        // Every seventh pixel both ways is enough to find five colours and far quicker than
        // reading them all.
        for (int y = 0; y < height; y += 7) for (int x = 0; x < width; x += 7) distinct.Add(px[x, y]);
        Assert.True(distinct.Count >= 5, $"only {distinct.Count} colours");
        // The overlay's dark rectangle is drawn over the sky in the top-left corner.
        var ui = px[25, 75];
        // The rectangle covers x 20 to 320 and y 20 to 80, and its text begins at (30, 30), so
        // (25, 75) shows the fill without letters. At alpha 220 some sky shines through: blue
        // comes to about 20 * 220 / 255 + 215 * 35 / 255 = 47, hence a limit of 60 and not 20.
        Assert.True(ui.R < 60 && ui.G < 60 && ui.B < 60, $"overlay pixel {ui}");
        // The cube's faces are shaded differently by the sun.
        var reds = new HashSet<byte>();
        // Dividing by 16 sorts red into coarse steps, so small differences within one face mostly
        // fall together and two steps point to two differently lit faces.
        for (int y = 0; y < height; y += 3) for (int x = 0; x < width; x += 3) if (IsRedDominant(px[x, y])) reds.Add((byte)(px[x, y].R / 16));
        Assert.True(reds.Count >= 2, "lit faces of the cube differ in brightness");
        Assert.Equal(0, w.HookErrors);
    }

    /// <summary>
    /// Run for both sides, so a mirrored picture fails: the camera looks along +Z and +X has to
    /// appear on the right.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(-3f, false)]
    public void A_cube_at_plus_X_is_drawn_on_the_right(float x, bool right)
    {
        if (!HasDisplay) return;
        var w = NewWorld(Color.Black);
        // Unlit keeps the red the same from any side, so the colour test does not depend on the
        // sun.
        w.CreateObject("Cube", new Vector3(x, 0, 0)).AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(); r.SharedMaterial = new Material(Color.Red) { Unlit = true }; });
        // Higher up means higher on screen too.
        w.CreateObject("Marker", new Vector3(0, 2.5f, 0)).AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Sphere(0.5f); r.SharedMaterial = new Material(Color.Green) { Unlit = true }; });
        w.RunFrame(1 / 60f);
        var px = Shoot(w, right ? "plus-x.png" : "minus-x.png");
        int width = px.GetLength(0), height = px.GetLength(1);
        long redX = 0, red = 0, greenY = 0, green = 0;
        for (int yy = 0; yy < height; yy += 2)
            for (int xx = 0; xx < width; xx += 2)
            {
                var c = px[xx, yy];
                if (IsRedDominant(c)) { redX += xx; red++; }
                else if (c.G > 100 && c.G > c.R * 2) { greenY += yy; green++; }
            }
        // Besides proving that both shapes were drawn, these minimums keep the two averages below
        // from dividing by zero.
        Assert.True(red > 50 && green > 20, $"red {red}, green {green}");
        Assert.Equal(right, redX / red > width / 2);
        // Row 0 is the top of the picture, so higher up means a smaller average row.
        Assert.True(greenY / green < height / 2, "+Y is up on screen");
    }

    [Fact]
    public void Camera_into_a_render_texture_shows_in_the_ui_and_big_meshes_draw_whole()
    {
        if (!HasDisplay) return;
        var w = NewWorld(Color.Black);
        var map = new RenderTexture(128, 128);
        var mapCam = w.CreateObject("MapCam", new Vector3(0, 50, 0));
        // A pitch of 90 degrees points the camera straight down at the field.
        mapCam.EulerAngles = new Vector3(90, 0, 0);
        mapCam.AddBehaviour<Camera>(c => { c.TargetTexture = map; c.Orthographic = true; c.OrthographicSize = 10; c.ClearColor = Color.Blue; });
        // 3000 boxes: more vertices than one 16-bit part holds.
        var b = new MeshBuilder();
        // The integer steps come first: i % 60 is the column and i / 60 the row. That gives 50
        // rows of 60 boxes, with x from -15 to 14.5 and z from -5 to 19.5.
        for (int i = 0; i < 3000; i++) b.AddBox(new Vector3(-15 + i % 60 * 0.5f, 0, -5 + i / 60 * 0.5f), new Vector3(0.3f, 0.3f, 0.3f), Color.Yellow);
        w.CreateObject("Field").AddBehaviour<MeshRenderer>(r => { r.Mesh = b.Build("field"); r.SharedMaterial = new Material(Color.White) { Unlit = true }; });
        w.Overlays.Add(new MapOverlay(map));
        // A single frame is run, so the map camera must have filled its texture before the overlay
        // draws it in that same frame.
        w.RunFrame(1 / 60f);
        var px = Shoot(w, "minimap.png");
        int width = px.GetLength(0);
        // The mini-map is in the UI's top-right corner: boxes in its upper part, clear blue below
        // the field's near edge (the map's up is world +Z).
        int mapX = width - 20 - 100;
        // MapOverlay draws a square of 200 pixels, 20 from the top and right edges. This is its
        // middle column, 10 pixels above the bottom edge.
        var below = px[mapX, 20 + 200 - 10];
        Assert.True(below.B > 200 && below.R < 50, $"map below the field {below}");
        bool boxesInMap = false;
        // Scans down the column until it meets a yellow pixel, because the boxes are 0.3 wide at a
        // spacing of 0.5 and one fixed pixel could fall in a gap.
        for (int y = 25; y < 150 && !boxesInMap; y++) boxesInMap = px[mapX, y].R > 150 && px[mapX, y].G > 150;
        Assert.True(boxesInMap, "the field shows in the map");
        // Boxes from the far rows (the second part of the mesh) are drawn too.
        var far = w.Find("Main Camera")!.GetBehaviour<Camera>()!.WorldToScreenPoint(new Vector3(-15 + 30 * 0.5f, 0, -5 + 49 * 0.5f));
        // The point is box 49 * 60 + 30 = 2970, whose vertices start at 71280, beyond the reach of
        // 16-bit indices. A few pixels around it are searched, as the exact one may show an edge
        // or a gap.
        bool yellowNear = false;
        for (int dy = -6; dy <= 6 && !yellowNear; dy++)
            for (int dx = -6; dx <= 6 && !yellowNear; dx++)
            {
                var c = px[(int)far.X + dx, (int)far.Y + dy];
                yellowNear = c.R > 150 && c.G > 150 && c.B < 80;
            }
        Assert.True(yellowNear, "boxes of the second mesh part are missing");
    }

    [Fact]
    public void Cameras_draw_in_depth_order_into_their_viewports()
    {
        if (!HasDisplay) return;
        var w = NewWorld(Color.Blue);
        // Drawn later (higher depth) over the right half; a depth-only camera keeps what is behind it.
        w.CreateObject("Right").AddBehaviour<Camera>(c => { c.Depth = 2; c.Rect = new RectF(0.5f, 0, 0.5f, 1); c.ClearColor = Color.Green; });
        // This camera covers the whole window and is drawn last. If it cleared colour as well as
        // depth, its red would replace both halves and fail both checks below.
        w.CreateObject("Overlay").AddBehaviour<Camera>(c => { c.Depth = 3; c.ClearDepthOnly = true; c.ClearColor = Color.Red; });
        w.RunFrame(1 / 60f);
        var px = Shoot(w, "viewports.png");
        int width = px.GetLength(0), height = px.GetLength(1);
        // Both samples lie in the middle of their half, well away from the seam at width / 2.
        var left = px[width / 4, height / 2];
        var right = px[width * 3 / 4, height / 2];
        Assert.True(left.B > 200 && left.G < 150, $"left {left}");
        Assert.True(right.G > 150 && right.B < 120, $"right {right}");
    }

    [Fact]
    public void Ui_textures_upload_once_and_follow_pixel_changes_and_labels_show_over_their_object()
    {
        if (!HasDisplay) return;
        var w = NewWorld(Color.Black);
        var tex = Texture.Solid(Color.Red, 4, 4);
        w.Overlays.Add(new TextureOverlay(tex));
        var car = w.CreateObject("Car", new Vector3(0, 0, 0));
        car.AddBehaviour<TextLabel3D>(l => { l.Text = "Player"; l.Size = 0.8f; l.Offset = new Vector3(0, 1, 0); l.Color = Color.White; });
        w.RunFrame(1 / 60f);
        var first = Shoot(w, "texture-1.png");
        Assert.True(first[60, 60].R > 200 && first[60, 60].G < 60, $"first {first[60, 60]}");
        // The texture covers 20 to 220 but the clip ends at 100, so (60, 60) is inside both while
        // (150, 150) is inside the texture alone and must stay black.
        Assert.True(first[150, 150].R < 40, "drawing outside the clip rectangle is cut off");

        // The same Texture object gets new pixels, so the renderer has to notice the change. If it
        // kept using its first upload, the next picture would still be red.
        tex.SetPixels(4, 4, Texture.Solid(Color.Green, 4, 4).Pixels);
        w.RunFrame(1 / 60f);
        var second = Shoot(w, "texture-2.png");
        Assert.True(second[60, 60].G > 150 && second[60, 60].R < 60, $"second {second[60, 60]}");

        // Letters of the label appear just above where the label's point lands on screen.
        var at = Camera.Main(w)!.WorldToScreenPoint(new Vector3(0, 1, 0));
        // Counts near-white pixels in a box 160 wide and 40 high that ends at the label's point,
        // which is the car's position plus the offset of 1 m. The letter shapes themselves are not
        // checked.
        int bright = 0;
        for (int y = (int)at.Y - 40; y < (int)at.Y; y++)
            for (int x = (int)at.X - 80; x < (int)at.X + 80; x++)
                if (second[x, y].R > 200 && second[x, y].G > 200 && second[x, y].B > 200) bright++;
        Assert.True(bright > 30, $"{bright} label pixels");
    }

    sealed class TextureOverlay(Texture texture) : IOverlay
    {
        public int SortOrder => 0;
        public bool Visible => true;
        public void Draw(IUiPainter p)
        {
            // The clip is made smaller than the picture drawn next, so that the test can see the
            // cut. PopClip ends it before other overlays draw.
            p.PushClip(new RectF(0, 0, 100, 100));
            p.DrawTexture(texture, new RectF(20, 20, 200, 200), Color.White);
            p.PopClip();
        }
    }

    [Fact]
    public void A_failing_overlay_is_logged_and_the_next_one_draws_unclipped()
    {
        if (!HasDisplay) return;
        var w = NewWorld(Color.Black);
        var errors = new List<string>();
        // Collects log lines with ERROR in them, to show that the exception was reported and did
        // not vanish.
        w.Log.AddSink(l => { if (l.Contains("ERROR")) errors.Add(l); });
        w.Overlays.Add(new BrokenOverlay());
        w.Overlays.Add(new RectOverlay(new RectF(600, 300, 100, 100), Color.Yellow));
        w.RunFrame(1 / 60f);
        w.RunFrame(1 / 60f);
        var px = Shoot(w, "broken-overlay.png");
        // The middle of the second overlay's rectangle, far outside the 5 x 5 clip the broken one
        // leaves behind. It is yellow only if that clip was dropped.
        var c = px[650, 350];
        Assert.True(c.R > 200 && c.G > 180 && c.B < 80, $"second overlay {c}");
        Assert.Contains(errors, e => e.Contains(nameof(BrokenOverlay)));
    }

    sealed class BrokenOverlay : IOverlay
    {
        /// <summary>
        /// Sorts before the 0 of RectOverlay, so its failure and leftover clip come first and could
        /// spoil the other.
        /// </summary>
        public int SortOrder => -1;
        public bool Visible => true;
        public void Draw(IUiPainter p)
        {
            p.PushClip(new RectF(0, 0, 5, 5));
            // Thrown while the clip is still pushed, so undoing it is left to whoever called Draw.
            throw new InvalidOperationException("layout bug");
        }
    }

    [Fact]
    public void Camera_effects_grade_colours_and_blur_toward_the_edges()
    {
        if (!HasDisplay) return;
        var w = NewWorld(Color.Black);
        var cam = Camera.Main(w)!;
        cam.Object.Position = new Vector3(0, 0, -8);
        // With no rotation the camera looks straight along +Z, which puts the cube at the exact
        // centre and the bar out near the right edge.
        cam.Object.Rotation = System.Numerics.Quaternion.Identity;
        // A red cube in the middle and a thin white bar near the right edge.
        w.CreateObject("Cube").AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(); r.SharedMaterial = new Material(Color.Red) { Unlit = true }; });
        w.CreateObject("Bar", new Vector3(7.5f, 0, 0)).AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(new Vector3(0.05f, 6, 0.05f)); r.SharedMaterial = new Material(Color.White) { Unlit = true }; });

        // Counts the partly bright pixels on the middle row from the centre to the right edge.
        // Black fails the lower limits, the sharp white bar the upper one, and the pure red cube
        // has no green, so what remains is white spread thin.
        int Smeared(Color[,] px)
        {
            int n = 0, y = px.GetLength(1) / 2;
            for (int x = px.GetLength(0) / 2; x < px.GetLength(0); x++) if (px[x, y].R is > 8 and < 200 && px[x, y].G > 8) n++;
            return n;
        }

        w.RunFrame(1 / 60f);
        var plain = Shoot(w, "effects-off.png");
        // Vignette 0 and contrast 1 are set so that the missing saturation is what the picture
        // shows.
        var grade = cam.Object.AddBehaviour<ColorGradingEffect>(g => { g.Saturation = 0; g.Vignette = 0; g.Contrast = 1; });
        w.RunFrame(1 / 60f);
        var grey = Shoot(w, "effects-grey.png");
        var centre = grey[grey.GetLength(0) / 2, grey.GetLength(1) / 2];
        // Grey has equal channels, so red and green may differ by 5 at most. The minimum of 40
        // rules out a centre that merely turned black.
        Assert.True(Math.Abs(centre.R - centre.G) < 6 && centre.R > 40, $"no colour left: {centre}");

        // The grading has to go first, or the cube would still be grey and the check for a red
        // centre would fail.
        grade.Enabled = false;
        cam.Object.AddBehaviour<RadialBlurEffect>(b => b.Strength = 1);
        w.RunFrame(1 / 60f);
        var blurred = Shoot(w, "effects-blur.png");
        Assert.True(IsRedDominant(blurred[blurred.GetLength(0) / 2, blurred.GetLength(1) / 2]), "the centre stays sharp and red");
        // Compared with the unblurred picture, since even a sharp bar may have some half-bright
        // edge pixels.
        Assert.True(Smeared(blurred) > Smeared(plain) + 10, $"edge bar smeared over {Smeared(blurred)} pixels, {Smeared(plain)} without blur");
    }

    [Fact]
    public void The_window_gives_text_fields_the_desktop_clipboard_and_keeps_the_screen_awake()
    {
        if (!HasDisplay) return;
        var w = NewWorld(Color.Black);
        // The host is also disposed by hand further down, so Dispose runs a second time at the end
        // of the method and has to allow that.
        using var host = CashCircuit.Engine.Device.WindowDeviceHost.Install(w);
        var problems = new List<string>();
        // Keeps each log line that is not INFO, so a warning while switching the screen lock fails
        // the test as well as an error does.
        w.Log.AddSink(l => { if (!l.Contains(" INFO ")) problems.Add(l); });
        ScreenEffects.Get(w).KeepScreenAwake = true;
        // A frame follows each change of the setting so that the host gets to act on it before the
        // log is checked.
        w.RunFrame(1 / 60f);
        ScreenEffects.Get(w).KeepScreenAwake = false;
        w.RunFrame(1 / 60f);
        Assert.Empty(problems);
        var clip = w.Services.Get<CashCircuit.Engine.UI.IClipboard>();
        clip.SetText("Won RS 450 in Cash Circuit");
        Assert.Equal("Won RS 450 in Cash Circuit", clip.GetText());

        // A vibration shows as a short shake of the picture.
        var data = Directory.CreateTempSubdirectory("cc-window-device-").FullName;
        var device = new CashCircuit.Engine.Device.DeviceServices(CashCircuit.Engine.Device.DataFolder.Resolve("cashcircuit-tests", data));
        w.Services.Add(device);
        // The device service is added after the host was installed, so a frame runs before the
        // first vibration. It also shows that adding the service starts no shake by itself.
        w.RunFrame(1 / 60f);
        Assert.False(ScreenEffects.Get(w).IsShaking);
        device.Vibrate(300);
        w.RunFrame(1 / 60f);
        Assert.True(ScreenEffects.Get(w).IsShaking);
        host.Dispose();
        // Ends the shake from the first vibration. Otherwise it could still be running and hide
        // whether the closed host reacts to the next one.
        ScreenEffects.Get(w).StopShake();
        device.Vibrate(300);
        Assert.False(ScreenEffects.Get(w).IsShaking, "a closed window no longer shakes on vibration");
        Directory.Delete(data, true);
    }

    [Fact]
    public void Textures_on_meshes_keep_their_top_left_corner_seen_from_above()
    {
        if (!HasDisplay) return;
        var w = NewWorld(Color.Black);
        var cam = Camera.Main(w)!;
        cam.Object.Position = new Vector3(0, 10, 0);
        cam.Object.EulerAngles = new Vector3(90, 0, 0); // looking down, +Z at the top of the screen
        var tex = new Texture(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                tex.SetPixel(x, y, (x < 8, y < 8) switch { (true, true) => Color.Red, (false, true) => Color.Green, (true, false) => Color.Blue, _ => Color.White });
        // The plane spans -4 to 4 on both axes, so the samples at 3 and -3 lie well inside their
        // quarter of the texture.
        w.CreateObject("Sign").AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Plane(8, 8); r.SharedMaterial = new Material { MainTexture = tex, Unlit = true }; });
        w.RunFrame(1 / 60f);
        var px = Shoot(w, "texture-corners.png");
        // Looks up the screen pixel under a point on the ground, so the checks can be written in
        // world positions.
        Color At(float x, float z) { var p = cam.WorldToScreenPoint(new Vector3(x, 0, z)); return px[(int)p.X, (int)p.Y]; }
        Assert.True(At(-3, 3).R > 200 && At(-3, 3).G < 80, $"top-left {At(-3, 3)}");
        Assert.True(At(3, 3).G > 150 && At(3, 3).R < 80, $"top-right {At(3, 3)}");
        Assert.True(At(-3, -3).B > 200 && At(-3, -3).R < 80, $"bottom-left {At(-3, -3)}");
        Assert.True(At(3, -3).R > 200 && At(3, -3).B > 200, $"bottom-right {At(3, -3)}");
        // 640 is taken as the middle column, which holds for a window 1280 pixels wide.
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 0, 0)).X > 640, "+X on the right seen from above too");
    }

    [Fact]
    public void Sky_fades_from_the_clear_colour_overhead_to_the_horizon_colour()
    {
        if (!HasDisplay) return;
        var w = NewWorld(new Color(20, 60, 200));
        var cam = Camera.Main(w)!;
        cam.HorizonColor = new Color(230, 230, 230);
        cam.Object.Position = new Vector3(0, 1, 0);
        cam.Object.EulerAngles = new Vector3(-20, 0, 0); // looking a little up
        w.RunFrame(1 / 60f);
        var px = Shoot(w, "sky.png");
        // A point 500 m ahead at the camera's own height projects onto the horizon line, so its
        // row is the horizon's.
        var horizonY = (int)cam.WorldToScreenPoint(new Vector3(0, 1, 500)).Y;
        var top = px[640, 2];
        var nearHorizon = px[640, horizonY - 3];
        // The clear colour has 180 more blue than red and the horizon colour has them equal. A
        // lead of 60 is enough, since the top row need not have reached the full clear colour.
        Assert.True(top.B > top.R + 60, $"overhead {top}");
        Assert.True(nearHorizon.R > 190 && Math.Abs(nearHorizon.R - nearHorizon.B) < 30, $"horizon {nearHorizon}");
    }

    [Fact]
    public void A_sun_with_shadows_darkens_the_ground_behind_a_block_and_a_blob_shows_only_without_them()
    {
        if (!HasDisplay) return;
        var w = NewWorld(new Color(110, 160, 215));
        var cam = Camera.Main(w)!;
        cam.Object.Position = new Vector3(0, 14, -14);
        cam.Object.LookAt(Vector3.Zero);
        var sun = Light.Main(w)!;
        sun.Object.EulerAngles = new Vector3(40, 90, 0); // low from the left: the block's shadow falls to its right (+X)
        w.CreateObject("Block", new Vector3(0, 1, 0)).AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(new Vector3(2, 2, 2)); r.SharedMaterial = new Material(Color.Red); });
        w.CreateObject("Ground").AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Plane(60, 60); r.SharedMaterial = new Material(new Color(200, 200, 200)); r.CastShadows = false; });
        var carLike = w.CreateObject("Car", new Vector3(-6, 1, -2));
        var ground = w.CreateObject("GroundCollider", new Vector3(0, -0.5f, 0));
        // The collider's top lies at -0.5 + 1 / 2 = 0, level with the drawn ground, so the blob
        // has a surface under the car.
        ground.AddBehaviour<BoxCollider>(c => c.Size = new Vector3(60, 1, 60));
        var blob = BlobShadow.Add(carLike, 4, 2, ~0);
        // The sun comes down at 40 degrees, so a block 2 m high throws a shadow 2 / tan 40 = 2.4 m
        // long, from its side at x = 1 to about 3.4. This point lies inside it. The next lies at z
        // = -3, beside a shadow that keeps to z between -1 and 1.
        var behind = cam.WorldToScreenPoint(new Vector3(2.3f, 0, 0));
        var aside = cam.WorldToScreenPoint(new Vector3(0, 0, -3f));

        sun.Shadows = false;
        for (int i = 0; i < 2; i++) w.RunFrame(1 / 60f);
        var plain = Shoot(w, "no-shadows.png");
        Assert.True(blob.Object.GetBehaviour<MeshRenderer>()!.Visible, "no shadow map: the blob shows");
        sun.Shadows = true;
        // Frames have to run after the switch, because the blob's visibility and the picture are
        // both read afterwards.
        for (int i = 0; i < 2; i++) w.RunFrame(1 / 60f);
        var shaded = Shoot(w, "shadows.png");
        Assert.False(blob.Object.GetBehaviour<MeshRenderer>()!.Visible, "with a shadow map the blob hides");

        Color At(Color[,] px, Vector3 sp) => px[(int)sp.X, (int)sp.Y];
        int Sum(Color c) => c.R + c.G + c.B;
        // Brightness is the sum of three channels, 0 to 765. The shaded spot must lose more than
        // 60, while open ground may drift by less than 30.
        Assert.True(Sum(At(shaded, behind)) < Sum(At(plain, behind)) - 60, $"ground behind the block: {At(plain, behind)} without, {At(shaded, behind)} with shadows");
        Assert.True(Math.Abs(Sum(At(shaded, aside)) - Sum(At(plain, aside))) < 30, $"open ground changed: {At(plain, aside)} / {At(shaded, aside)}");
        Assert.Equal(0, w.HookErrors);
    }

    [Fact]
    public void Unlit_matt_and_glossy_surfaces_keep_their_shading_with_the_sun_s_shadows_on_and_off()
    {
        if (!HasDisplay) return;
        var w = NewWorld(new Color(110, 160, 215));
        var cam = Camera.Main(w)!;
        cam.HorizonColor = new Color(230, 200, 160);
        cam.Object.Position = new Vector3(0, 1.5f, -10);
        cam.Object.LookAt(new Vector3(0, 1.5f, 0));
        var unlitColour = new Color(40, 200, 90);
        // Three upright panels turned away from the camera, so the glossy one is seen at a glancing angle.
        (string name, float x, Material material)[] panels =
        {
            ("Unlit", -3.2f, new Material(unlitColour) { Unlit = true }),
            ("Matt", 0f, new Material(new Color(150, 150, 150))),
            ("Glossy", 3.2f, new Material(new Color(150, 150, 150)) { Gloss = 1f }),
        };
        foreach (var (name, x, material) in panels)
        {
            var o = w.CreateObject(name, new Vector3(x, 1.5f, 0));
            o.EulerAngles = new Vector3(0, 72, 0);
            o.AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Cube(new Vector3(2.6f, 3f, 0.2f)); r.SharedMaterial = material; });
        }
        w.CreateObject("Ground").AddBehaviour<MeshRenderer>(r => { r.Mesh = Mesh.Plane(60, 60); r.SharedMaterial = new Material(new Color(200, 200, 200)); r.CastShadows = false; });
        var sun = Light.Main(w)!;
        sun.Object.EulerAngles = new Vector3(50, 20, 0); // from behind the camera: the panels' shadows fall away from it
        // Projects the middle of a panel to the screen. The panels are 2.6 m wide, so the pixel
        // stays on the panel even when it is turned by 72 degrees.
        Color Centre(Color[,] px, float x) { var sp = cam.WorldToScreenPoint(new Vector3(x, 1.5f, 0)); return px[(int)sp.X, (int)sp.Y]; }

        // Holds the picture without shadows first and the one with shadows second. The comparison
        // at the end relies on that order.
        var shots = new List<Color[,]>();
        foreach (bool shadows in new[] { false, true })
        {
            sun.Shadows = shadows;
            for (int i = 0; i < 2; i++) w.RunFrame(1 / 60f);
            shots.Add(Shoot(w, shadows ? "surfaces-shadows.png" : "surfaces.png"));
        }
        foreach (var px in shots)
        {
            var unlit = Centre(px, -3.2f);
            // An unlit surface must show its own colour whatever the light does, and 2 steps a
            // channel allow for rounding.
            Assert.True(Math.Abs(unlit.R - unlitColour.R) <= 2 && Math.Abs(unlit.G - unlitColour.G) <= 2 && Math.Abs(unlit.B - unlitColour.B) <= 2, $"unlit panel {unlit}");
            Color matt = Centre(px, 0), glossy = Centre(px, 3.2f);
            // Both panels have the same grey and the same turn, so the extra brightness can come
            // only from Gloss, which picks up the sky at this flat angle.
            Assert.True(glossy.R + glossy.G + glossy.B > matt.R + matt.G + matt.B + 12, $"the glossy panel {glossy} mirrors no sky beside the matt one {matt}");
        }
        // Where no shadow falls, switching the sun's shadows on changes none of the three.
        foreach (var x in new[] { -3.2f, 0f, 3.2f })
        {
            // Compares each panel with itself across the two pictures, so differences between the
            // panels play no part.
            Color off = Centre(shots[0], x), on = Centre(shots[1], x);
            Assert.True(Math.Abs(off.R - on.R) <= 3 && Math.Abs(off.G - on.G) <= 3 && Math.Abs(off.B - on.B) <= 3, $"panel at {x}: {off} without shadows, {on} with");
        }
        Assert.Equal(0, w.HookErrors);
    }

    sealed class MapOverlay(RenderTexture map) : IOverlay
    {
        public int SortOrder => 10;
        public bool Visible => true;
        /// <summary>
        /// Placed from the right edge of the screen, so it stays in the corner at any window width.
        /// The map test works out its sample pixels from the same 20 and 200.
        /// </summary>
        public void Draw(IUiPainter p) => p.DrawRenderTexture(map, new RectF(p.ScreenSize.X - 20 - 200, 20, 200, 200), Color.White);
    }
}

/// <summary>
/// Classes that name this collection share one WindowFixture and run one after another, which a
/// single window per process requires. A new class that draws in the window must join it too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>The one game window of the test run, opened only when a display exists.</summary>
public sealed class WindowFixture : IDisposable
{
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "cashcircuit-window-tests");
    /// <summary>
    /// Null when there is no display, so callers check for that before they use it.
    /// </summary>
    public RaylibRenderer? Renderer { get; }

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Directory.CreateDirectory(ShotFolder);
        // WindowInputTests finds the window by this title, so the two texts must change together.
        Renderer = new RaylibRenderer(new RendererOptions { Title = "Cash Circuit tests", VSync = false });
    }

    public void Dispose() => Renderer?.Dispose();
}

/// <summary>Real window events: quick taps and clicks made by xdotool between two frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests(WindowFixture window)
{
    /// <summary>
    /// Needs the tool as well as a display, and without either one the test passes without checking
    /// anything.
    /// </summary>
    static bool CanRun => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && File.Exists("/usr/bin/xdotool");

    static void Xdotool(string args)
    {
        // Starts the program directly and not through a shell, so marks such as %@ and %1 reach
        // xdotool unchanged.
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/xdotool", args) { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
    }

    [Fact]
    public void A_quick_key_tap_and_click_between_frames_each_register_once()
    {
        if (!CanRun) return;
        var w = new World { Renderer = window.Renderer!, InputSource = new RaylibInput() };
        for (int i = 0; i < 3; i++) w.RunFrame(1 / 60f);
        // Counts frames, not taps: those that saw the key go down, those that saw the click both
        // start and end, and those that found either still held. A tap that ends before the next
        // frame must never appear held.
        int keyFrames = 0, clickFrames = 0, heldFrames = 0;
        // Other test programs open windows on the same display, and one may cover ours when a tap
        // is made: a tap that reached no window of ours is made again, one that did must count once.
        for (int attempt = 0; attempt < 4 && (keyFrames == 0 || clickFrames == 0); attempt++)
        {
            Xdotool("search --name \"Cash Circuit tests\" windowraise %@");
            // Waits until the window has the focus, then puts the pointer inside it, as the click
            // lands wherever the pointer is.
            Xdotool("search --name \"Cash Circuit tests\" windowfocus --sync %1 mousemove --window %1 200 150");
            // Lets events from the change of focus and the mouse move pass before the tap is sent.
            for (int i = 0; i < 5; i++) w.RunFrame(1 / 60f);
            // Each xdotool command presses and releases at once, far inside one frame.
            Xdotool((keyFrames == 0 ? "key --delay 0 Escape " : "") + (clickFrames == 0 ? "click 1" : ""));
            var deadline = DateTime.UtcNow.AddSeconds(1.5);
            // Once both taps have been seen, the loop goes on for another 200 ms, so a tap
            // reported twice is caught. Until then the deadline of 1.5 s ends the attempt.
            var settle = DateTime.MaxValue;
            while (DateTime.UtcNow < deadline && DateTime.UtcNow < settle)
            {
                w.RunFrame(1 / 60f);
                Thread.Sleep(5);
                if (w.Input.WasPressed(Key.Escape)) keyFrames++;
                if (w.Input.MousePressed && w.Input.MouseReleased) clickFrames++;
                if (w.Input.IsHeld(Key.Escape) || w.Input.MouseHeld) heldFrames++;
                if (keyFrames > 0 && clickFrames > 0 && settle == DateTime.MaxValue) settle = DateTime.UtcNow.AddMilliseconds(200);
            }
        }
        // Exactly one, however many attempts it took, because a tap that has registered is not
        // sent again.
        Assert.Equal(1, keyFrames);
        Assert.Equal(1, clickFrames);
        Assert.Equal(0, heldFrames);
        Assert.True(((RaylibInput)w.InputSource).ReadsEvents);
    }
}

/// <summary>The frame cap in real time, on the real window where there is one and headless too.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameCapTests(WindowFixture window)
{
    /// <summary>
    /// Builds a menu in which nothing moves and starts the clock last, so the time spent building
    /// it is not counted.
    /// </summary>
    static (World world, System.Diagnostics.Stopwatch watch) StillMenu(IRenderer renderer)
    {
        var w = new World { Renderer = renderer };
        var ui = new CashCircuit.Engine.UI.UiBuilder(w);
        var canvas = ui.Canvas("Menu");
        ui.Button(canvas.Object, "Play", "Play", CashCircuit.Engine.UI.UiPlacement.Center(240, 70), () => { });
        return (w, System.Diagnostics.Stopwatch.StartNew());
    }

    [Fact]
    public void A_still_menu_draws_at_most_60_frames_a_second_and_a_paused_scene_at_most_30()
    {
        // The headless renderer is always tested, so the cap is checked without a display too.
        var renderers = new List<IRenderer> { new HeadlessRenderer() };
        if (window.Renderer != null) renderers.Add(window.Renderer);
        foreach (var r in renderers)
        {
            var (menu, watch) = StillMenu(r);
            long frames = EngineLoop.Run(menu, new EngineLoopOptions { MaxFrames = 90 });
            // N frames span N - 1 frame intervals.
            double fps = (frames - 1) / watch.Elapsed.TotalSeconds;
            // At exactly 60 a second, 90 frames span 89 / 60 = 1.48 s. The watch starts before the
            // loop does, so any start-up time can only lower the measured rate.
            Assert.True(fps <= 60.5, $"{r.GetType().Name}: {fps:F1} frames a second");

            var (paused, watch2) = StillMenu(r);
            // Stopping game time is what marks the scene as paused and brings the lower cap. 30
            // frames then take at least about 29 / 30 = 0.97 s.
            paused.Clock.TimeScale = 0;
            frames = EngineLoop.Run(paused, new EngineLoopOptions { MaxFrames = 30 });
            fps = (frames - 1) / watch2.Elapsed.TotalSeconds;
            Assert.True(fps <= 30.5, $"{r.GetType().Name} paused: {fps:F1} frames a second");

            // No cap: as fast as it goes (far above 60 headless).
            var (free, watch3) = StillMenu(r);
            // A cap of 0 means no limit. This shows that the pacer caused the slow rates above and
            // not the work of drawing the menu.
            FramePacer.For(free).MaxFps = 0;
            frames = EngineLoop.Run(free, new EngineLoopOptions { MaxFrames = 120 });
            // Asked of the headless run alone, as the speed of a real window also depends on the
            // display.
            if (r is HeadlessRenderer) Assert.True(frames / watch3.Elapsed.TotalSeconds > 120, "uncapped headless run was held back");
        }
    }
}

/*
 * Checks the camera's mapping between world and pixels, the choice and order of cameras, and its
 * visibility tests. Everything runs without a window: MakeCamera gives the world a headless
 * renderer of known size, and the other tests use a plain world. Screen points carry pixels in X
 * and Y, with rows growing downward, and the depth in front of the camera in Z.
 */
using System.Numerics;

namespace CashCircuit.Engine.Tests.Rendering;

public class CameraTests
{
    static (World world, Camera cam) MakeCamera(Action<Camera>? init = null)
    {
        var w = new World { Renderer = new HeadlessRenderer { ScreenSize = new Vector2(1280, 720) } };
        // Position, pitch and yaw are all non-trivial, so a projection that drops or misorders
        // part of the camera's transform fails the round trip.
        var o = w.CreateObject("Cam", new Vector3(2, 3, -10));
        o.Tag = Camera.MainCameraTag;
        o.EulerAngles = new Vector3(10, 20, 0);
        var cam = o.AddBehaviour<Camera>(init);
        return (w, cam);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(true, 0f, 0f, 1f, 1f)]
    [InlineData(false, 0.5f, 0.25f, 0.5f, 0.5f)]
    public void WorldToScreenPoint_and_ScreenPointToRay_round_trip(bool ortho, float rx, float ry, float rw, float rh)
    {
        var (_, cam) = MakeCamera(c => { c.Orthographic = ortho; c.Rect = new RectF(rx, ry, rw, rh); });
        var rect = cam.PixelRect;
        // Two points near opposite corners and the centre, with uneven insets so that swapped axes
        // or a missing viewport offset show up.
        foreach (var p in new[] { new Vector2(rect.X + 5, rect.Y + 7), rect.Center, new Vector2(rect.Right - 1, rect.Bottom - 3) })
        {
            var ray = cam.ScreenPointToRay(p);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // Any point along the ray must return to the pixel it came from, whatever its
            // distance.
            foreach (var d in new[] { 1f, 25f, 400f })
            {
                var s = cam.WorldToScreenPoint(ray.GetPoint(d));
                Assert.Equal(p.X, s.X, 1);
                Assert.Equal(p.Y, s.Y, 1);
                Assert.True(s.Z > 0);
            }
        }
    }

    [Fact]
    public void Right_and_up_of_the_camera_land_right_and_high_on_screen()
    {
        var w = new World();
        var cam = w.CreateObject("Cam", Vector3.Zero).AddBehaviour<Camera>();
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(new Vector3(640, 360, 10), centre, new Vec3Comparer(1e-3f));
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 0, 10)).X > 640, "+X is on the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 3, 10)).Y < 360, "+Y is up (smaller pixel rows)");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0, "behind the camera has negative depth");
        // Vertical field of view 60: a point at 30 degrees up is on the top edge.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 10, 10)).Y, 2);
    }

    [Fact]
    public void Main_is_the_first_active_camera_tagged_MainCamera_and_draw_order_follows_depth()
    {
        var w = new World();
        // The lowest depth puts this camera first in draw order, but without the tag it is never
        // the main one.
        var untagged = w.CreateObject("Side").AddBehaviour<Camera>(c => c.Depth = -1);
        var a = w.CreateObject("A"); a.Tag = Camera.MainCameraTag;
        var camA = a.AddBehaviour<Camera>(c => c.Depth = 5);
        var b = w.CreateObject("B"); b.Tag = Camera.MainCameraTag;
        var camB = b.AddBehaviour<Camera>(c => c.Depth = 5);
        Assert.Same(camA, Camera.Main(w));
        a.SetActive(false);
        Assert.Same(camB, Camera.Main(w));
        a.SetActive(true);
        // A and B share depth 5 and keep their creation order, even though A has just been
        // switched off and on again.
        Assert.Equal(new[] { untagged, camA, camB }, Camera.AllInDrawOrder(w));
        camA.Depth = 6;
        Assert.Equal(new[] { untagged, camB, camA }, Camera.AllInDrawOrder(w));
        // Depth goes back to 5 so that the disabled component alone explains why B takes over as
        // main.
        camA.Depth = 5;
        camA.Enabled = false;
        Assert.Same(camB, Camera.Main(w));
    }

    [Fact]
    public void Far_clip_layers_and_frustum_decide_what_may_be_drawn()
    {
        var w = new World();
        var cam = w.CreateObject("Cam").AddBehaviour<Camera>(c => { c.Far = 100; c.CullingMask = 1 << 3; });
        Assert.True(cam.MayContainSphere(new Vector3(0, 0, 50), 1));
        // The sphere's nearest point is at 101, past the far plane at 100; the next one spans 99.5
        // to 101.5 and must be kept.
        Assert.False(cam.MayContainSphere(new Vector3(0, 0, 102), 1), "beyond far clip");
        Assert.True(cam.MayContainSphere(new Vector3(0, 0, 100.5f), 1), "straddles far clip");
        Assert.False(cam.MayContainSphere(new Vector3(0, 0, -5), 1), "behind");
        // With a 60° vertical field at 16:9 the view is only about 20 wide to each side at z = 20.
        Assert.False(cam.MayContainSphere(new Vector3(60, 0, 20), 1), "off to the side");
        Assert.True(cam.SeesLayer(3));
        Assert.False(cam.SeesLayer(0));
    }

    [Fact]
    public void Target_texture_sets_the_pixel_rect()
    {
        var w = new World();
        var cam = w.CreateObject("Map").AddBehaviour<Camera>(c => { c.TargetTexture = new RenderTexture(256, 128); c.Orthographic = true; });
        Assert.Equal(new RectF(0, 0, 256, 128), cam.PixelRect);
        // 256 / 128 = 2: the aspect comes from the texture, not from the screen.
        Assert.Equal(2f, cam.Aspect);
    }
}

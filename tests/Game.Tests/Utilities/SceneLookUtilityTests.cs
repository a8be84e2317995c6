/*
 * Checks small behaviours for music, lightmaps, cube map export, name plates, popups and moving
 * textures. Each test builds a fresh world, sets the behaviour's fields in the AddBehaviour
 * callback, runs frames of 0.02 s and reads the objects it changed. GameFixture is used where the
 * store, the log or the data folder matter, and a plain World elsewhere. PopupScript is the
 * exception to the frame pattern: it is called directly and must act at once.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Game.Utilities;

namespace CashCircuit.Game.Tests.Utilities;

public class SceneLookUtilityTests
{
    [Fact]
    public void MusicController_without_looping_starts_a_track_when_idle_and_a_new_one_when_it_ends()
    {
        using var g = new GameFixture();
        g.Store.SetFloat("MusicVolume", 0.3f);
        var short1 = AudioClip.Tone("short", 440, 0.1f);
        // Every track number gets the same 0.1 s tone, so whichever one is picked ends soon enough
        // to test what follows.
        for (int i = 1; i <= 9; i++) g.World.Resources.RegisterAsset("Music/" + i, () => short1);
        var o = g.World.CreateObject("music");
        var source = o.AddBehaviour<AudioSource>();
        var music = o.AddBehaviour<MusicController>(m => { m.musicSource = source; m.loopMusic = false; });
        g.Frames(1);
        Assert.Equal(0.3f, source.Volume, 3);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.PlayCount);
        g.Frames(10); // 0.2 s: the 0.1 s track ended and another began
        Assert.True(source.PlayCount >= 2);
        Assert.False(source.Loop);
    }

    [Fact]
    public void MusicController_with_looping_plays_one_of_the_nine_tracks_on_loop()
    {
        using var g = new GameFixture();
        var o = g.World.CreateObject("music");
        var source = o.AddBehaviour<AudioSource>();
        o.AddBehaviour<MusicController>(m => m.musicSource = source);
        g.Frames(3);
        Assert.True(source.Loop);
        Assert.StartsWith("Music/", source.Clip!.Name);
        Assert.Equal(1, source.PlayCount);
        // No volume is stored in this test, so 0.5 is what the controller falls back to.
        Assert.Equal(0.5f, source.Volume, 3);
    }

    [Fact]
    public void ExchangeLightmaps_replaces_each_colour_picture_and_removes_itself()
    {
        var w = new World();
        var maps = SceneLightmaps.Of(w);
        // Both entries start red and receive different pictures, so a skipped or swapped
        // replacement shows up.
        maps.Apply(new[] { new LightmapData { Color = Texture.Solid(Color.Red) }, new LightmapData { Color = Texture.Solid(Color.Red) } });
        var a = Texture.Solid(Color.Blue); var b = Texture.Solid(Color.Green);
        var o = w.CreateObject("x");
        o.AddBehaviour<ExchangeLightmaps>(e => e.light = new Texture?[] { a, b });
        w.RunFrame(0.02f);
        Assert.Same(a, maps.Current[0].Color);
        Assert.Same(b, maps.Current[1].Color);
        Assert.Null(o.GetBehaviour<ExchangeLightmaps>());
    }

    [Fact]
    public void SaveCubeMapToPngWizard_writes_six_faces_named_after_the_cube_map()
    {
        using var g = new GameFixture();
        var cube = new Cubemap("Sky", 4);
        // One marked pixel, with four different channel values, on a single face proves both the
        // face's file name and the pixel order.
        cube.Face(CubemapFace.NegativeY).SetPixel(1, 2, new Color(10, 20, 30, 40));
        g.World.CreateObject("w").AddBehaviour<SaveCubeMapToPngWizard>(s => s.cubemap = cube);
        g.Frames(1);
        foreach (var face in new[] { "PositiveX", "NegativeX", "PositiveY", "NegativeY", "PositiveZ", "NegativeZ" })
            Assert.True(File.Exists(Path.Combine(g.DataFolder, $"Sky_{face}.png")), face);
        var img = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(g.DataFolder, "Sky_NegativeY.png")));
        // Four bytes per pixel and four pixels per row put pixel (1, 2) at byte 36. Blue is byte
        // 38 and keeps its 30; alpha is byte 39 and is written as 255, although the source had 40.
        Assert.Equal((byte)30, img.Pixels[(2 * 4 + 1) * 4 + 2]);
        Assert.Equal((byte)255, img.Pixels[(2 * 4 + 1) * 4 + 3]);
        Assert.Contains(g.LogLines, l => l.Contains("Sky_PositiveX.png"));
    }
}

public class TextUtilityTests
{
    [Fact]
    public void SetNameToTextComponent_shows_the_nick_name_and_picks_up_changes_after_its_delay()
    {
        using var g = new GameFixture();
        var o = g.World.CreateObject("plate");
        var label = o.AddBehaviour<CashCircuit.Engine.TextLabel3D>();
        o.AddBehaviour<SetNameToTextComponent>();
        g.Frames(1);
        // With no nickname stored the label shows this placeholder.
        Assert.Equal("----", label.Text);
        g.Store.SetString("NickName", "Speedy");
        g.Frames(50); // 1.0 s: still inside the delay
        Assert.Equal("----", label.Text);
        // Makes 81 frames, about 1.6 s in total. The store is read again somewhere between that
        // and the 1.02 s of the check before.
        g.Frames(30);
        Assert.Equal("Speedy", label.Text);
    }

    [Fact]
    public void PopupScript_sets_the_message_and_plays_the_popup()
    {
        using var g = new GameFixture();
        var ui = new CashCircuit.Engine.UI.UiBuilder(g.World);
        var canvas = ui.Canvas("Menu").Object;
        var popup = ui.Popup(canvas, "Popup", CashCircuit.Engine.UI.UiPlacement.Center(400, 200));
        var text = ui.Text(popup.Object, "Message", "", CashCircuit.Engine.UI.UiPlacement.Fill);
        // Hidden first, so that being active afterwards can only be the work of PlayPopup.
        popup.Object.SetActive(false);
        var script = g.World.CreateObject("popup").AddBehaviour<PopupScript>(p => { p.anim = popup; p.popupText = text; });
        script.PlayPopup("Insufficient balance");
        Assert.Equal("Insufficient balance", text.Text);
        Assert.True(popup.Object.ActiveInHierarchy);
        Assert.True(popup.IsPlaying);
    }
}

public class TextureMovementTests
{
    [Fact]
    public void TextureMovementScript_adds_speed_times_frame_time_after_every_frame_without_bound()
    {
        var w = new World();
        var mat = new Material { MainTextureOffset = new System.Numerics.Vector2(0.5f, 0) };
        var s = w.CreateObject("belt").AddBehaviour<TextureMovementScript>(t => { t.mat = mat; t.mainTextureSpeed = new(2, -1); });
        for (int i = 0; i < 100; i++) w.RunFrame(0.02f); // 2 s
        // X is 0.5 + 2 * 2 s = 4.5: the material's starting offset is kept, and the sum is not
        // wrapped back to between 0 and 1. Y is -1 * 2 s = -2.
        Assert.Equal(4.5f, mat.MainTextureOffset.X, 3);
        Assert.Equal(-2f, mat.MainTextureOffset.Y, 3);
        Assert.Equal(mat.MainTextureOffset, s.mainOffest);
    }
}

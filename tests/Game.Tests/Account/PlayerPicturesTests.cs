/*
 * Drives the picture picker through presses in the menu, with a client made by Menu and a server
 * shared by the class. The tests write fixture pictures to a temporary folder, point the picker at
 * it, press buttons by name and then look at three places: the stored file in the client's data
 * folder, the texture on screen and the messages. Player icons come out as 512x512 squares with a
 * 32x32 copy for transfer, while the payout picture keeps its size and travels to the server and
 * back. The picker's folder has to be set before the picker is opened.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.Device.WebView;
using CashCircuit.Engine.Images;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Account;
using CashCircuit.Game.Services.Album;
using CashCircuit.Game.Tests.Backend;
using CashCircuit.Game.Tests.Menu;

namespace CashCircuit.Game.Tests.Account;

/// <summary>The player's icon and payout QR picture through the in-game picker, in the real menu against the real server.</summary>
public sealed class PlayerPicturesTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test's pictures never show up in
    /// another test's picker, although the server is shared.
    /// </summary>
    readonly string _pictures = Directory.CreateTempSubdirectory("cc-pictures-").FullName;

    public void Dispose() { try { Directory.Delete(_pictures, true); } catch (IOException) { } }

    /// <summary>
    /// The recording web view stands in for a browser. Settle runs before the folder is set, so the
    /// start-up work with the server has ended when a test begins.
    /// </summary>
    MenuClient Menu(Player player)
    {
        var m = new MenuClient(server.BaseAddress, player, services: w => w.Services.Add<IWebView>(new RecordingWebView()));
        m.Settle();
        m.World.FindBehaviour<PicturePicker>()!.picturesFolder = _pictures;
        return m;
    }

    /// <summary>
    /// Runs frames until ThumbnailsPending falls to zero. The limit is wall-clock time, so a stuck
    /// thumbnail fails the test after 20 seconds instead of hanging it, and the short sleep keeps
    /// the loop from spinning. Two more frames run before the caller looks at the tiles.
    /// </summary>
    static void WaitForThumbnails(MenuClient m, PicturePicker picker)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (picker.ThumbnailsPending > 0)
        {
            Assert.True(DateTime.UtcNow < until, "the thumbnails were not made in time");
            m.Frames(1);
            Thread.Sleep(2);
        }
        m.Frames(2);
    }

    static string Message(PicturePicker p) => p.messageText!.Text;

    [Fact]
    public async Task The_default_icon_is_stored_at_first_start_and_a_picked_photo_becomes_a_512_icon_and_a_32_transfer_picture()
    {
        // The colour 10, 200, 30 marks this picture: the pixel checks further down recognise it in
        // the icon, in the transfer copy and after a reload.
        PictureFixtures.Png(_pictures, "wide.png", 700, 300, 10, 200, 30);
        PictureFixtures.Jpeg(_pictures, "photo.jpg", 64, 48);
        PictureFixtures.Text(_pictures, "notes.png");
        PictureFixtures.Huge(_pictures, "huge.png");
        PictureFixtures.Truncated(_pictures, "cut.png");
        File.WriteAllText(Path.Combine(_pictures, "readme.txt"), "not listed");

        using var m = Menu(await server.NewPlayerAsync());
        var iconFile = Path.Combine(m.Client.DataFolder, "PlayerIcon.png");
        var manager = m.World.FindBehaviour<PlayerImageManager>()!;
        Assert.Equal(1, m.Store.GetInt("PlayerIconChosen"));
        Assert.Equal((512, 512), PictureFixtures.SizeOf(iconFile));
        // Baseline for the refused files: the stored icon must still equal these bytes after four
        // failed picks.
        var defaultBytes = File.ReadAllBytes(iconFile);
        var shown = m.World.FindBehaviours<UiImage>(includeInactive: true).First(i => i.Object.Name == "PlayerIcon");
        Assert.Same(manager.playerIcon, shown.Texture);

        m.Press("profilePage");
        m.Press("ChoosePlayerImagePressed");
        var picker = m.World.FindBehaviour<PicturePicker>()!;
        Assert.True(picker.IsOpen);
        WaitForThumbnails(m, picker);
        var names = picker.Shown.Select(Path.GetFileName).ToList();
        // Sorted for the comparison alone. The list itself keeps the picker's order, because the
        // index of a name in it makes the button name, such as Picture3. Listing goes by file name
        // and not by content: notes.png holds text and is listed, readme.txt is not.
        Assert.Equal(["cut.png", "huge.png", "notes.png", "photo.jpg", "wide.png"], names.Order());
        var tiles = m.World.FindBehaviours<UiImage>().Where(i => i.Object.Name == "Thumbnail").ToList();
        // Of the five listed files just photo.jpg and wide.png can be decoded; the three broken
        // ones keep a tile without a texture.
        Assert.Equal(2, tiles.Count(t => t.Texture != null));

        // Bad files say why, leave the picker open and change nothing.
        (string File, string Says)[] bad =
        [
            ("notes.png", "notes.png is not a picture (PNG or JPEG)."),
            ("huge.png", "huge.png is 6000x4000 pixels (24 megapixels); pictures of up to 20 megapixels are taken."),
            ("cut.png", "cut.png cannot be used: the PNG picture is cut short or damaged"),
        ];
        foreach (var (file, says) in bad)
        {
            m.Press("Picture" + names.IndexOf(file));
            // A prefix is compared because the message may go on with the decoder's detail, as for
            // cut.png.
            Assert.StartsWith(says, Message(picker));
            Assert.True(picker.IsOpen);
        }
        Field(m, "PicturePath").Text = Path.Combine(_pictures, "gone.png");
        m.Press("PickTypedPath");
        Assert.Equal("The file gone.png does not exist.", Message(picker));
        Assert.Equal(defaultBytes, File.ReadAllBytes(iconFile));

        m.Press("Picture" + names.IndexOf("wide.png"));
        Assert.False(picker.IsOpen);
        var stored = ImageCodec.Decode(File.ReadAllBytes(iconFile));
        Assert.Equal((512, 512), (stored.Width, stored.Height));
        // The 700x300 source has become a square; its centre pixel shows that the picked picture,
        // and not the default, was stored.
        Assert.Equal((10, 200, 30, 255), stored.GetPixel(256, 256));
        Assert.Equal(512, shown.Texture!.Width);
        // The transfer string is base64 of a picture of its own, 32x32, so (16, 16) is its centre.
        var transfer = Base64Image.FromBase64(manager.GetPlayerImageAsString());
        Assert.Equal((32, 32), (transfer.Width, transfer.Height));
        Assert.Equal((10, 200, 30, 255), transfer.GetPixel(16, 16));

        // The next visit of the menu shows the stored icon rather than the default.
        manager.playerIcon = null;
        // With the texture and the flag both cleared, the OnStart call below has nothing in memory
        // to fall back on and must read the stored file.
        manager.imageSet = 0;
        manager.OnStart();
        Assert.Equal(1, manager.imageSet);
        // The pattern "is var c" matches whatever it is given; it names the pixel so that its four
        // channels can be compared as a tuple.
        Assert.Equal((10, 200, 30, 255), manager.playerIcon!.GetPixel(256, 256) is var c ? (c.R, c.G, c.B, c.A) : default);
    }

    [Fact]
    public async Task A_missing_folder_a_cancel_and_a_dropped_file()
    {
        using var m = Menu(await server.NewPlayerAsync());
        var picker = m.World.FindBehaviour<PicturePicker>()!;
        // Replaces the folder that Menu has set, before the picker is opened for the first time.
        picker.picturesFolder = Path.Combine(_pictures, "nowhere");
        var iconFile = Path.Combine(m.Client.DataFolder, "PlayerIcon.png");
        var before = File.ReadAllBytes(iconFile);

        m.Press("profilePage");
        m.Press("ChoosePlayerImagePressed");
        Assert.StartsWith($"The picture folder {picker.picturesFolder} does not exist.", Message(picker));
        Assert.Empty(picker.Shown);
        // A file that never ends is read no further than a picture may be long.
        Field(m, "PicturePath").Text = "/dev/zero";
        m.Press("PickTypedPath");
        Assert.Equal("zero is larger than 64 MB.", Message(picker));
        m.Press("Cancel");
        Assert.False(picker.IsOpen);
        Assert.Equal(before, File.ReadAllBytes(iconFile));

        m.Press("ChoosePlayerImagePressed");
        var dropped = PictureFixtures.Png(_pictures, "dropped.png", 40, 90, 250, 250, 0);
        // The file is handed over while the picker is open and no button is pressed; the frames
        // that follow must take it and close the picker. It lies outside the picker's own missing
        // folder, which does not matter for a drop.
        DroppedFiles.Get(m.World).Add([dropped]);
        m.Frames(2);
        Assert.False(picker.IsOpen);
        var icon = ImageCodec.Decode(File.ReadAllBytes(iconFile));
        Assert.Equal((512, 512), (icon.Width, icon.Height));
        // An off-centre pixel shows that the picture fills the square. Fitted whole, 40x90 would
        // be about 228 pixels wide and span x from 142 to 370, leaving x = 100 empty.
        Assert.Equal((250, 250, 0, 255), icon.GetPixel(100, 400));
    }

    [Fact]
    public async Task The_payout_picture_keeps_its_size_is_uploaded_tied_to_the_player_and_downloaded_again()
    {
        var qrFile = PictureFixtures.Png(_pictures, "qr.png", 300, 200, 0, 0, 0);
        using var m = Menu(await server.NewPlayerAsync());
        var qr = m.World.FindBehaviour<QRManagerScript>()!;
        // Unlike the icon, the payout picture has no default, so the flag starts at 0.
        Assert.Equal(0, qr.imageSet);
        m.Press("redeemPage");
        m.Press("payoutPage");

        // Nothing picked yet: showing the saved picture asks nothing of the server.
        m.Press("LoadQRCode");
        m.Settle();
        Assert.DoesNotContain(m.Client.LogLines, l => l.Contains(nameof(CashCircuit.Game.Backend.WebServices_MainMenuScript.GetQRService)));

        // The vendor name is required first: without it the press gives a popup and the picker
        // stays closed.
        m.Press("ChoosePlayerImagePressed");
        Assert.Equal("Please Enter Vendor Name", m.Popups()[^1]);
        var picker = m.World.FindBehaviour<PicturePicker>()!;
        Assert.False(picker.IsOpen);

        Field(m, "vendorName").Text = "Asha Stores";
        m.Press("ChoosePlayerImagePressed");
        Field(m, "PicturePath").Text = qrFile;
        m.Press("PickTypedPath");
        // Picking starts the upload and the update of the player's record; Settle lets both
        // replies arrive before their popups are checked.
        m.Settle();
        Assert.Equal((300, 200), PictureFixtures.SizeOf(Path.Combine(m.Client.DataFolder, "PlayerQR.png")));
        Assert.Equal(1, m.Store.GetInt("PlayerQRChosen"));
        Assert.Contains("File Uploaded Successfully", m.Popups());
        Assert.Contains("QR Updated Successfully", m.Popups());
        Assert.NotEqual("", m.Store.GetString("fileName", ""));

        // Puts a white 1x1 picture in place of the shown one, so the black 300x200 picture found
        // below must have been loaded again.
        qr.CreateSpriteFromImage(RgbaImage.Filled(1, 1, 255, 255, 255));
        m.Press("LoadQRCode");
        m.Settle();
        Assert.Contains("QR received Successfully", m.Popups());
        Assert.Contains(m.Client.LogLines, l => l.Contains(nameof(CashCircuit.Game.Backend.WebServices_MainMenuScript.GetQRService)));
        Assert.Equal((300, 200), (qr.Shown!.Width, qr.Shown.Height));
        Assert.Equal((0, 0, 0, 255), qr.Shown.GetPixel(150, 100));
        Assert.Same(qr.playerQR, qr.playerQRPlaceholder!.Texture);
    }

    /// <summary>
    /// Inactive objects are searched too, so a field on a closed page is found. First throws when
    /// no field has the name.
    /// </summary>
    static UiInputField Field(MenuClient m, string name) =>
        m.World.FindBehaviours<UiInputField>(includeInactive: true).First(f => f.Object.Name == name);
}

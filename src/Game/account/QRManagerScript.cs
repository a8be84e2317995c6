/*
 * Takes a payout picture from the album to disk, screen and server. A press checks the vendor name
 * and opens the picker, whose callback saves the image, shows it, starts the upload and then sets
 * a stored flag. That flag, mirrored in imageSet, decides whether the server's copy is requested
 * later. OnStart must run first, since it finds the collaborators and reads the flag.
 */
using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Backend;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Services.Album;

namespace CashCircuit.Game.Account;

/// <summary>
/// The payout QR picture: picked from the album at its own size, kept as "PlayerQR.png",
/// uploaded with the vendor name and shown; <see cref="LoadQRCode"/> shows the server's copy.
/// </summary>
public sealed class QRManagerScript : Behaviour, IStarted, IPayoutImageManager
{
    /// <summary>
    /// 1 once a picture has been picked and saved, 0 when the store has no such key.
    /// </summary>
    public int imageSet;
    public string fileName = "PlayerQR.png";
    public Texture? playerQR;
    public UiImage? playerQRPlaceholder;
    public UiInputField? vendorName;
    public PicturePicker? picker;
    public MainMenuScript? mainMenuScript;
    public WebServices_MainMenuScript? webServices;

    /// <summary>The picture shown, at its own size.</summary>
    public RgbaImage? Shown { get; private set; }

    public void OnStart()
    {
        // References assigned beforehand are kept; only null ones are searched for in the world.
        picker ??= World.FindBehaviour<PicturePicker>();
        mainMenuScript ??= World.FindBehaviour<MainMenuScript>();
        webServices ??= World.FindBehaviour<WebServices_MainMenuScript>();
        imageSet = Store.GetInt("PlayerQRChosen", 0);
    }

    public void ChoosePlayerImagePressed()
    {
        // A missing input field counts as an empty name, so it also ends in the popup.
        if (string.IsNullOrEmpty(vendorName?.Text))
        {
            mainMenuScript?.ShowPopup("Please Enter Vendor Name");
            return;
        }
        PickImageFromAlbum();
    }

    public void PickImageFromAlbum()
    {
        if (picker == null) { World.Log.Warn("QRManagerScript: no picture picker in the scene"); return; }
        picker.PickImage("Choose your payout QR picture", PickImageFinished);
    }

    public void PickImageFinished(string _reason, RgbaImage? _image)
    {
        World.Log.Info($"QRManagerScript: pick finished: {_reason}, {(_image == null ? "NULL" : $"{_image.Width}x{_image.Height}")}");
        // Without an image nothing changes: the earlier file, picture and flag all stay.
        if (_image == null) return;
        // Saving comes first because the upload is given only the file name; a failed write ends
        // the step before anything is shown, sent or flagged.
        if (!SaveSelectedImageToGameDirectory(_image, Path.Combine(DataFolder, fileName))) return;
        CreateSpriteFromImage(_image);
        webServices?.CallUploadFileToService(vendorName?.Text ?? "", fileName);
        Store.SetInt("PlayerQRChosen", 1);
        Store.Save();
        imageSet = 1;
    }

    /// <summary>Shows the server's copy of the payout picture, once one was picked.</summary>
    public void LoadQRCode()
    {
        if (imageSet == 1) webServices?.CallGetQRService();
    }

    /// <summary>
    /// Shows the local file without consulting imageSet or contacting the server; if it is missing
    /// or unreadable, the current picture stays.
    /// </summary>
    public void LoadImageFromGameDirectory()
    {
        var path = Path.Combine(DataFolder, fileName);
        if (!File.Exists(path))
        {
            World.Log.Info(fileName + " file Does not exist");
            return;
        }
        var image = PictureFiles.Load(path, out var error);
        if (image == null)
        {
            World.Log.Warn("QRManagerScript: the stored payout picture cannot be shown: " + error);
            return;
        }
        CreateSpriteFromImage(image);
    }

    public void CreateSpriteFromImage(RgbaImage _image)
    {
        Shown = _image;
        // The clone gives the texture its own pixel array, separate from the one Shown keeps.
        playerQR = new Texture(_image.Width, _image.Height, (byte[])_image.Pixels.Clone()) { Name = "PlayerQR" };
        if (playerQRPlaceholder != null) { playerQRPlaceholder.Texture = playerQR; playerQRPlaceholder.Color = Color.White; }
    }

    /// <summary>
    /// A false result makes PickImageFinished stop.
    /// </summary>
    public bool SaveSelectedImageToGameDirectory(RgbaImage texture, string filePath) =>
        PictureStorage.WritePng(World, texture, filePath, mainMenuScript);

    ProfileStore Store => World.Service<ProfileStore>();
    string DataFolder => World.Service<GameEnvironment>().DataFolder;
}

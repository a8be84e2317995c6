using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Engine.UI;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Menu;
using CashCircuit.Game.Services.Album;

namespace CashCircuit.Game.Account;

/// <summary>
/// The player's icon: picked from the album, kept as a 512x512 "PlayerIcon.png" in the data
/// folder, shown on every icon image of the menu, and sent to other players as a 32x32 PNG in
/// Base64. On the first start the default picture becomes the stored icon.
/// </summary>
public sealed class PlayerImageManager : Behaviour, IStarted
{
    public const int IconSide = 512, TransferSide = 32;

    public Texture? placeholderTexture;
    public string fileName = StartupScript.PlayerIconFile;
    public Texture? playerIcon;
    public UiImage?[] playerIconPlaceholders = [];
    public int imageSet;
    public PicturePicker? picker;
    public MainMenuScript? mainMenuScript;

    RgbaImage? _icon;

    /// <summary>The icon's pixels as stored (512x512 once one was stored).</summary>
    public RgbaImage? Icon => _icon;

    public void OnStart()
    {
        picker ??= World.FindBehaviour<PicturePicker>();
        mainMenuScript ??= World.FindBehaviour<MainMenuScript>();
        imageSet = Store.GetInt("PlayerIconChosen", 0);
        if (imageSet == 1) LoadImageFromGameDirectory();
        else if (placeholderTexture != null)
            PickImageFinished(PicturePicker.Selected, new RgbaImage(placeholderTexture.Width, placeholderTexture.Height, (byte[])placeholderTexture.Pixels.Clone()));
    }

    public void ChoosePlayerImagePressed() => PickImageFromAlbum();

    public void PickImageFromAlbum()
    {
        if (picker == null) { World.Log.Warn("PlayerImageManager: no picture picker in the scene"); return; }
        picker.PickImage("Choose your player picture", PickImageFinished);
    }

    public void PickImageFinished(string _reason, RgbaImage? _image)
    {
        World.Log.Info($"PlayerImageManager: pick finished: {_reason}, {(_image == null ? "NULL" : $"{_image.Width}x{_image.Height}")}");
        if (_image == null) return;
        var icon = _image.Width == IconSide && _image.Height == IconSide ? _image : ImageCodec.ResizeBilinear(_image, IconSide, IconSide);
        if (!SaveSelectedImageToGameDirectory(icon, Path.Combine(DataFolder, fileName))) return;
        CreateSpriteFromImage(icon);
        Store.SetInt("PlayerIconChosen", 1);
        Store.Save();
        imageSet = 1;
        SetPlayerIcons();
    }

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
            World.Log.Warn("PlayerImageManager: the stored icon cannot be shown: " + error);
            return;
        }
        CreateSpriteFromImage(image);
        SetPlayerIcons();
    }

    public void CreateSpriteFromImage(RgbaImage _image)
    {
        _icon = _image;
        playerIcon = new Texture(_image.Width, _image.Height, (byte[])_image.Pixels.Clone()) { Name = "PlayerIcon" };
    }

    /// <summary>Writes the picture as the whole PNG file (a temporary file renamed over it); false, with a message, when it cannot.</summary>
    public bool SaveSelectedImageToGameDirectory(RgbaImage texture, string filePath) =>
        PictureStorage.WritePng(World, texture, filePath, mainMenuScript);

    public void SetPlayerIcons()
    {
        foreach (var image in playerIconPlaceholders)
            if (image != null) { image.Texture = playerIcon; image.Color = Color.White; }
    }

    /// <summary>The icon as a 32x32 PNG in standard Base64, for the networking service.</summary>
    public string GetPlayerImageAsString()
    {
        if (_icon == null) return "";
        var text = Base64Image.ToBase64Png(ImageCodec.ResizeBilinear(_icon, TransferSide, TransferSide));
        World.Log.Info($"PlayerImageManager: icon text of {text.Length} characters");
        return text;
    }

    /// <summary>Puts a picture sent as Base64 text into the current icon's texture.</summary>
    public void ConvertTextToImage(string imageAsText)
    {
        if (!Base64Image.TryFromBase64(imageAsText, out var image, out var error))
        {
            World.Log.Info("PlayerImageManager: the picture text cannot be read: " + error);
            return;
        }
        if (playerIcon == null) CreateSpriteFromImage(image!);
        else playerIcon.SetPixels(image!.Width, image.Height, image.Pixels);
    }

    ProfileStore Store => World.Service<ProfileStore>();
    string DataFolder => World.Service<GameEnvironment>().DataFolder;
}

/// <summary>Writing the player's pictures into the data folder whole.</summary>
static class PictureStorage
{
    public static bool WritePng(World world, RgbaImage image, string filePath, MainMenuScript? menu)
    {
        var temp = filePath + ".tmp";
        try
        {
            File.WriteAllBytes(temp, ImageCodec.EncodePng(image));
            File.Move(temp, filePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warn($"the picture could not be saved to {Path.GetFileName(filePath)} ({e.GetType().Name})");
            menu?.ShowPopup("The picture could not be saved. Nothing was changed.");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}

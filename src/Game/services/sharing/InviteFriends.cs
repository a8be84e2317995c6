using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Services.Sharing;

/// <summary>The menu's invitation: the share text on the share sheet, without a picture and without any reward.</summary>
public sealed class InviteFriends : Behaviour
{
    public UiImage? playerImage;
    public SceneObject? inviteButton;

    public void ShareToFriends() => ShareScreenShotUsingShareSheet();

    public void ShareScreenShotUsingShareSheet() => ShareSheet.Get(World).Show(withScreenshot: false, FinishedSharing);

    public void FinishedSharing(ShareResult _result)
    {
        World.Log.Info("Finished sharing");
        World.Log.Info("Share Result = " + _result);
    }

    /// <summary>Shows the saved player icon in <see cref="playerImage"/>; without one (or with a damaged one) the image stays as it is.</summary>
    public void LoadImageFromGameDirectory() => ShowPlayerIcon(World, playerImage);

    /// <summary>Shows the saved player icon, whole, in an image; without one (or with a damaged one) the image stays as it is.</summary>
    public static void ShowPlayerIcon(World world, UiImage? playerImage)
    {
        var path = world.Service<Foundation.GameEnvironment>().PathInData(Foundation.StartupScript.PlayerIconFile);
        if (!File.Exists(path))
        {
            world.Log.Info("PlayerIcon.png file Does not exist");
            return;
        }
        try
        {
            var image = ImageCodec.Decode(File.ReadAllBytes(path));
            if (playerImage != null) playerImage.Texture = new Texture(image.Width, image.Height, image.Pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageFormatException)
        {
            world.Log.Info($"PlayerIcon.png could not be shown: {e.Message}");
        }
    }
}

/// <summary>
/// The win screen's share, for the cash race's controller to own: the share and back buttons go
/// so the screenshot shows the win alone; when the sheet closes, whatever its result, the back
/// button returns, the share button stays hidden (one share per win) and the free hit is asked
/// for. The server gives it once for each match the player won.
/// </summary>
public sealed class WinScreenShare(World world, SceneObject? shareButton, SceneObject? backButton, Backend.WebService_Win? webService_win)
{
    public SceneObject? shareButton = shareButton, backButton = backButton;
    public Backend.WebService_Win? webService_win = webService_win;

    public void ShareScreenshot()
    {
        shareButton?.SetActive(false);
        backButton?.SetActive(false);
        ShareScreenShotUsingShareSheet();
    }

    public void ShareScreenShotUsingShareSheet()
    {
        if (!ShareSheet.Get(world).Show(withScreenshot: true, FinishedSharing)) backButton?.SetActive(true);
    }

    public void FinishedSharing(ShareResult _result)
    {
        shareButton?.SetActive(false);
        backButton?.SetActive(true);
        world.Log.Info("Share Result = " + _result);
        webService_win?.CallGiveOneHitForShare();
    }
}

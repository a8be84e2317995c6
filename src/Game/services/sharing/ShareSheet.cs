using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Services.Sharing;

/// <summary>How the share panel was closed: with the text copied and/or the picture saved, or without either.</summary>
public sealed record ShareResult(bool Copied, string? SavedPicture)
{
    public bool Shared => Copied || SavedPicture != null;
    public override string ToString() =>
        !Shared ? "Closed" : "Shared (" + string.Join(", ", new[] { Copied ? "text copied" : null, SavedPicture != null ? "picture saved" : null }.OfType<string>()) + ")";
}

/// <summary>
/// The share sheet: a panel over every scene with the share text, a "Copy" action that puts it
/// on the clipboard, the screenshot taken when it opened saved as a PNG in the user's pictures
/// folder, and a close button that hands the result to the caller. One sheet at a time.
/// </summary>
public sealed class ShareSheet : Behaviour
{
    public const string PanelName = "SharePanel", CopyName = "CopyShareText", SaveName = "SaveSharePicture", CloseName = "CloseShare";

    public SceneObject panel = null!;
    public UiText shareText = null!, statusText = null!;
    public UiImage picture = null!;
    public UiButton saveButton = null!;
    public UiRect card = null!;

    ShareSettings _settings = null!;
    RgbaImage? _screenshot;
    Action<ShareResult>? _completion;
    bool _copied;
    string? _saved;

    public bool IsShowing => panel.ActiveSelf;
    public ShareSettings Settings => _settings;
    public bool HasPicture => _screenshot != null;
    public const string GameFolder = "Cash Circuit";

    /// <summary>Where pictures are saved: the setting, else a folder of the game's in the pictures folder the album uses.</summary>
    public string PicturesPath => !string.IsNullOrWhiteSpace(_settings.PicturesFolder) ? _settings.PicturesFolder
        : Path.Combine(Album.PictureFolder.Resolve(World.Services.TryGet<Foundation.GameEnvironment>()?.Options.PicturesDir), GameFolder);

    public static ShareSheet Get(World world)
    {
        var overlay = DeviceOverlay.Get(world);
        if (overlay.GetBehaviour<ShareSheet>() is { } known) return known;
        var settingsPath = world.Service<Foundation.GameEnvironment>().PathInData(ShareSettings.FileName);
        var sheet = overlay.AddBehaviour<ShareSheet>(s => s._settings = JsonDataFile.Load(settingsPath, () => new ShareSettings(), world.Log, ShareSettings.Problem));
        sheet.Build();
        return sheet;
    }

    void Build()
    {
        var ui = new UiBuilder(World);
        var shade = ui.Panel(Object, PanelName, UiPlacement.Fill, UiPanelStyle.Shade);
        panel = shade.Object;
        var cardPanel = ui.Panel(panel, "ShareCard", UiPlacement.Center(860, 520), UiPanelStyle.Panel);
        cardPanel.Color = cardPanel.Color with { A = 255 };
        this.card = cardPanel.Rect;
        var card = cardPanel.Object;
        ui.Title(card, "ShareTitle", "SHARE", UiPlacement.TopStrip(56, 18, 24, 24));
        var textCard = ui.Panel(card, "ShareTextCard", UiPlacement.TopStrip(120, 86, 32, 32), UiPanelStyle.Card).Object;
        shareText = ui.Text(textCard, "ShareText", "", UiPlacement.Stretch(18, 12, 18, 12), UiTextStyle.Body);
        shareText.Wrap = true;
        picture = ui.Image(card, "SharePicture", UiPlacement.At(UiAnchor.TopLeft, 320, 180, 32, 224), preserveAspect: true);
        statusText = ui.Text(card, "ShareStatus", "", UiPlacement.At(UiAnchor.TopRight, 440, 180, -32, 224), UiTextStyle.Muted);
        statusText.Wrap = true;
        ui.Button(card, CopyName, "Copy", UiPlacement.At(UiAnchor.Bottom, 220, 60, -250, -24), Copy);
        saveButton = ui.Button(card, SaveName, "Save picture", UiPlacement.At(UiAnchor.Bottom, 220, 60, 0, -24), SavePicture, style: UiButtonStyle.Secondary);
        ui.Button(card, CloseName, "Close", UiPlacement.At(UiAnchor.Bottom, 220, 60, 250, -24), Close, style: UiButtonStyle.Secondary);
        panel.SetActive(false);
    }

    /// <summary>
    /// Opens the sheet with the share text; with <paramref name="withScreenshot"/> the current
    /// screen is captured first (before the sheet covers it). <paramref name="completion"/> gets
    /// the result when the sheet is closed. False, with nothing shown, while a sheet is open.
    /// </summary>
    public bool Show(bool withScreenshot, Action<ShareResult> completion)
    {
        if (IsShowing) return false;
        _copied = false;
        _saved = null;
        _completion = completion;
        _screenshot = withScreenshot ? TakeScreenshot() : null;
        shareText.Text = _settings.ShareText;
        picture.Texture = _screenshot == null ? null : new Texture(_screenshot.Width, _screenshot.Height, _screenshot.Pixels);
        picture.Object.SetActive(_screenshot != null);
        saveButton.Object.SetActive(_screenshot != null);
        // Without a picture the sheet is shorter and the status line runs under the text.
        card.Place(UiPlacement.Center(860, _screenshot != null ? 520 : 400));
        statusText.Rect.Place(_screenshot != null ? UiPlacement.At(UiAnchor.TopRight, 440, 180, -32, 224) : UiPlacement.TopStrip(60, 222, 32, 32));
        statusText.Text = withScreenshot && _screenshot == null ? "No picture of the screen could be taken." : "";
        panel.SetActive(true);
        World.Log.Info("share sheet shown" + (_screenshot != null ? " with a screenshot" : ""));
        return true;
    }

    RgbaImage? TakeScreenshot()
    {
        var temp = Path.Combine(Path.GetTempPath(), $"cashcircuit-share-{Guid.NewGuid():N}.png");
        try
        {
            if (!World.Renderer.SaveScreenshot(temp)) return null;
            return ImageCodec.Decode(File.ReadAllBytes(temp));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageFormatException)
        {
            World.Log.Warn($"share: the screenshot could not be read: {e.Message}");
            return null;
        }
        finally
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public void Copy()
    {
        if (!IsShowing) return;
        var clipboard = World.Services.TryGet<IClipboard>();
        if (clipboard == null)
        {
            statusText.Text = "There is no clipboard to copy to in this run.";
            return;
        }
        clipboard.SetText(_settings.ShareText);
        _copied = true;
        statusText.Text = "The text is on the clipboard: paste it where you like.";
        World.Log.Info("share: text copied");
    }

    /// <summary>Saves the screenshot as a PNG in the pictures folder; the path shows on the sheet.</summary>
    public void SavePicture()
    {
        if (!IsShowing || _screenshot == null) return;
        var folder = PicturesPath;
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"CashCircuit-{stamp}.png");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"CashCircuit-{stamp}-{n}.png");
            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                stream.Write(ImageCodec.EncodePng(_screenshot));
            _saved = path;
            statusText.Text = "Picture saved: " + path;
            World.Log.Info("share: picture saved in the pictures folder");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            statusText.Text = "The picture could not be saved in " + folder + ": " + e.Message;
            World.Log.Warn($"share: the picture could not be saved: {e.Message}");
        }
    }

    public void Close()
    {
        if (!IsShowing) return;
        panel.SetActive(false);
        picture.Texture = null;
        _screenshot = null;
        var completion = _completion;
        _completion = null;
        var result = new ShareResult(_copied, _saved);
        try { completion?.Invoke(result); }
        catch (Exception e) { World.Log.Error($"share: the completion failed: {e}"); }
    }
}

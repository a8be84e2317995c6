using CashCircuit.Engine;
using CashCircuit.Engine.Images;
using CashCircuit.Engine.UI;

namespace CashCircuit.Game.Services.Album;

/// <summary>
/// The photo album of the desktop: an in-game panel with the pictures of the player's pictures
/// folder as thumbnails, a field for a file's path, and any picture file dropped on the window.
/// A pick ends with "Selected" and the picture, or "Cancelled" and none. A file that cannot be
/// used shows why and leaves the panel open; nothing else changes.
/// </summary>
public sealed class PicturePicker : Behaviour, IFrameStep
{
    public const string Selected = "Selected", Cancelled = "Cancelled";
    public const int ThumbnailSide = 112;
    const int PerRow = 7;

    public SceneObject? panel;
    public UiScrollList? list;
    public UiText? titleText, folderText, messageText;
    public UiInputField? pathField;
    /// <summary>The folder listed (resolved from the setting when the scene is built).</summary>
    public string picturesFolder = "";

    Action<string, RgbaImage?>? _finished;
    CancellationTokenSource? _loading;
    int _thumbnailsPending;
    readonly List<string> _shown = [];

    public bool IsOpen => _finished != null;
    /// <summary>Thumbnails still being made for the open panel.</summary>
    public int ThumbnailsPending => Volatile.Read(ref _thumbnailsPending);
    /// <summary>The files shown as thumbnails, in order.</summary>
    public IReadOnlyList<string> Shown => _shown;

    /// <summary>Opens the panel; <paramref name="finished"/> gets the reason and the picture (none when cancelled).</summary>
    public void PickImage(string title, Action<string, RgbaImage?> finished)
    {
        if (IsOpen) Finish(Cancelled, null);
        _finished = finished;
        if (titleText != null) titleText.Text = title;
        DroppedFiles.Get(World).TakeAll(); // drops made before the panel opened are not a choice
        pathField?.SetTextWithoutNotify("");
        Message("");
        panel?.SetActive(true);
        ListFolder();
    }

    /// <summary>The Open button of the path field, a thumbnail, or a dropped file.</summary>
    public void PickFile(string path)
    {
        if (!IsOpen) return;
        path = path.Trim();
        if (path.Length == 0) { Message("Please enter the path of a picture file."); return; }
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        var image = PictureFiles.Load(path, out var error);
        if (image == null)
        {
            World.Log.Info("PicturePicker: " + error);
            Message(error);
            return;
        }
        World.Log.Info($"PicturePicker: picked {Path.GetFileName(path)} ({image.Width}x{image.Height})");
        Finish(Selected, image);
    }

    public void PickTypedPath() => PickFile(pathField?.Text ?? "");

    public void Cancel() { if (IsOpen) Finish(Cancelled, null); }

    void Finish(string reason, RgbaImage? image)
    {
        var finished = _finished;
        _finished = null;
        StopLoading();
        panel?.SetActive(false);
        finished?.Invoke(reason, image);
    }

    public void FrameStep()
    {
        if (!IsOpen) return;
        var drops = DroppedFiles.Get(World);
        if (drops.PendingCount > 0 && drops.TakeAll() is { Count: > 0 } files) PickFile(files[^1]);
    }

    void StopLoading()
    {
        _loading?.Cancel();
        Interlocked.Exchange(ref _thumbnailsPending, 0);
    }

    void ListFolder()
    {
        StopLoading();
        _shown.Clear();
        list?.Clear();
        if (folderText != null) folderText.Text = "Pictures in " + picturesFolder;
        var files = PictureFolder.List(picturesFolder, out var error);
        if (files == null) { Message(error + " Enter a file's path below or drop a picture on the window."); return; }
        if (files.Count == 0) { Message("There are no pictures in this folder. Enter a file's path below or drop a picture on the window."); return; }
        if (list == null) return;
        var ui = new UiBuilder(World);
        SceneObject? row = null;
        var tiles = new List<(string File, UiImage Image, UiText Label)>();
        for (int i = 0; i < files.Count; i++)
        {
            if (i % PerRow == 0) row = list.AddRow("Row" + i / PerRow, ThumbnailSide + 34);
            var file = files[i];
            var tile = ui.Button(row!, "Picture" + i, "", UiPlacement.At(UiAnchor.TopLeft, ThumbnailSide + 12, ThumbnailSide + 30, 8 + (i % PerRow) * (ThumbnailSide + 22), 2),
                () => PickFile(file), style: UiButtonStyle.Secondary);
            var image = ui.Image(tile.Object, "Thumbnail", UiPlacement.At(UiAnchor.Top, ThumbnailSide, ThumbnailSide - 8, 0, 4), color: new Color(0, 0, 0, 60), preserveAspect: true);
            image.BlocksPointer = false;
            var label = ui.Text(tile.Object, "Name", Path.GetFileName(file), UiPlacement.At(UiAnchor.Bottom, ThumbnailSide + 4, 22, 0, -2), 14, UiAnchor.Center, UiTheme.Default.MutedTextColor, autoSize: true);
            label.Wrap = false;
            tiles.Add((file, image, label));
            _shown.Add(file);
        }
        Message($"Making thumbnails: 0 of {tiles.Count}");
        var loading = _loading = new CancellationTokenSource();
        Interlocked.Exchange(ref _thumbnailsPending, tiles.Count);
        var post = World.MainThread;
        int done = 0;
        _ = Task.Run(() =>
        {
            foreach (var (file, image, label) in tiles)
            {
                if (loading.IsCancellationRequested) break;
                var picture = PictureFiles.Load(file, out var why);
                var thumb = picture == null ? null : PictureFiles.Thumbnail(picture, ThumbnailSide);
                post.Post(() =>
                {
                    if (loading.IsCancellationRequested || image.IsDestroyed) return;
                    Interlocked.Decrement(ref _thumbnailsPending);
                    done++;
                    if (thumb != null) { image.Texture = new Texture(thumb.Width, thumb.Height, thumb.Pixels); image.Color = Color.White; }
                    else { label.Text = Path.GetFileName(file) + " (unusable)"; World.Log.Info("PicturePicker: " + why); }
                    Message(done < tiles.Count ? $"Making thumbnails: {done} of {tiles.Count}" : "Choose a picture, enter a file's path, or drop a picture on the window.");
                });
            }
        });
    }

    void Message(string text) { if (messageText != null) messageText.Text = text; }
}

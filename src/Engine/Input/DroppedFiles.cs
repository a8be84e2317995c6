namespace CashCircuit.Engine;

/// <summary>
/// Files the user dropped on the game window (a picture for the profile or payout QR), kept until
/// a screen takes them. One per world through <see cref="Get"/>; the window adds to it each frame.
/// </summary>
public sealed class DroppedFiles
{
    readonly List<string> _pending = new();

    /// <summary>Raised on the main thread with the full paths of each drop.</summary>
    public event Action<IReadOnlyList<string>>? Dropped;

    public int PendingCount => _pending.Count;

    public static DroppedFiles Get(World world)
    {
        var d = world.Services.TryGet<DroppedFiles>();
        if (d == null) { d = new DroppedFiles(); world.Services.Add(d); }
        return d;
    }

    /// <summary>Records a drop (only paths of files that exist; folders and vanished files are left out).</summary>
    public void Add(IEnumerable<string> paths)
    {
        var files = paths.Where(p => !string.IsNullOrWhiteSpace(p) && File.Exists(p)).Select(Path.GetFullPath).ToList();
        if (files.Count == 0) return;
        _pending.AddRange(files);
        Dropped?.Invoke(files);
    }

    /// <summary>Every file dropped since the last call, oldest first.</summary>
    public List<string> TakeAll()
    {
        var all = _pending.ToList();
        _pending.Clear();
        return all;
    }
}

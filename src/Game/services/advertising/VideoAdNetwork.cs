namespace CashCircuit.Game.Services.Advertising;

public enum ShowResult { Finished, Skipped, Failed }

/// <summary>
/// The second network: videos by placement name. Initialised once with its game id, it keeps
/// every placement it was asked about loading, and loads a placement again after it was shown or
/// did not fill (after <see cref="RetrySeconds"/>), as such networks do.
/// </summary>
public sealed class VideoAdNetwork(HouseAdServer server)
{
    public const double RetrySeconds = 30;
    readonly Dictionary<string, PlacementState> _placements = new(StringComparer.Ordinal);
    enum PlacementState { Loading, Ready, Empty }

    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool IsShowing => server.IsShowing && _showing;
    bool _showing;

    public void Initialize(string gameId, IEnumerable<string> placements)
    {
        if (IsInitialized) return;
        IsInitialized = true;
        GameId = gameId;
        foreach (var p in placements) Load(p);
    }

    public bool IsReady(string placement)
    {
        if (!IsInitialized) return false;
        if (!_placements.TryGetValue(placement, out var state)) { Load(placement); return false; }
        return state == PlacementState.Ready;
    }

    void Load(string placement)
    {
        _placements[placement] = PlacementState.Loading;
        server.Request(placement, (filled, _) =>
        {
            _placements[placement] = filled ? PlacementState.Ready : PlacementState.Empty;
            if (!filled) server.Retry(RetrySeconds, () => Load(placement));
        });
    }

    /// <summary>Shows a ready placement; the result comes when the video leaves the screen (Failed at once when it cannot show).</summary>
    public void Show(string placement, Action<ShowResult>? result = null)
    {
        if (!IsReady(placement))
        {
            result?.Invoke(ShowResult.Failed);
            return;
        }
        bool finished = false, skipped = false;
        var shown = server.Show(new AdvertShow
        {
            Unit = placement, Kind = AdvertKind.SkippableVideo, Seconds = server.SecondsOf(AdvertKind.SkippableVideo),
            Finished = () => finished = true,
            Skipped = () => skipped = true,
            Closed = () =>
            {
                _showing = false;
                Load(placement);
                result?.Invoke(finished && !skipped ? ShowResult.Finished : ShowResult.Skipped);
            },
        });
        if (!shown) { result?.Invoke(ShowResult.Failed); return; }
        _showing = true;
        _placements[placement] = PlacementState.Loading;
    }
}

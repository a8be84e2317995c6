namespace CashCircuit.Game.Race.SinglePlayer;

/// <summary>
/// The advertising controller as the race scenes see it: asked for its level-complete advertisement
/// at the end of a race. The race works without one.
/// </summary>
public interface ILevelCompleteAdvert
{
    void ShowAdsLevelComplete();
}

using CashCircuit.Rooms;

namespace CashCircuit.Server.Matches;

/// <summary>
/// The backend's side of the referee: opens a sealed match result from the room service and settles the
/// match with it. The room service calls it directly when it runs in this process or alone on the same
/// database; either way only a result sealed with the rooms secret is taken.
/// </summary>
public sealed class RefereedResults(MatchService matches, byte[] secret, Action<string> log) : IMatchResults
{
    /// <summary>The outcome of settling, or null when the result is forged, unsigned or malformed.</summary>
    public async Task<Outcome?> TakeAsync(string? sealedResult)
    {
        var result = SealedMatchResult.Open(secret, sealedResult);
        if (result == null)
        {
            log("refused a match result that is not sealed with the rooms secret");
            return null;
        }
        try
        {
            var outcome = await matches.SettleAsync(result);
            log($"match {result.MatchId}: {outcome.Message}");
            return outcome;
        }
        catch (InputException e)
        {
            // A bad match id never gets better; taking it ends the room service's retries.
            log($"refused the result of a match: {e.Message}");
            return Outcome.Invalid(e.Message);
        }
    }

    async Task IMatchResults.ReportAsync(string sealedResult, CancellationToken cancel)
    {
        if (await TakeAsync(sealedResult) == null) throw new InvalidOperationException("the match result was not sealed with this backend's rooms secret");
    }
}

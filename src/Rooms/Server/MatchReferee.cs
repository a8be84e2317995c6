using CashCircuit.Rooms.Protocol;

namespace CashCircuit.Rooms.Server;

/// <summary>
/// Decides the finish of each room's race from the events its players raise, in the order they reach the
/// network thread: the first "crossed the line first" event (code 3) names the winner; later code 3 events
/// (a car that crossed at nearly the same time) and "finished after the winner" events (code 8) add
/// finishers behind it. Every change is sealed and handed to the backend, retried until it is taken.
/// </summary>
internal sealed class MatchReferee(RoomServerOptions options) : IDisposable
{
    public const byte WonEvent = 3;
    public const byte FinishedEvent = 8;

    readonly CancellationTokenSource _stop = new();

    /// <summary>Network thread: an event <paramref name="from"/> raised in its room.</summary>
    public void OnEvent(Actor from, byte code, ReadOnlySpan<byte> content)
    {
        if (code is not (WonEvent or FinishedEvent) || options.MatchResults == null) return;
        var room = from.Room;
        // Code 8 only follows someone's code 3; before a winner it means nothing.
        if (code == FinishedEvent && room.Finishers.Count == 0) return;
        if (room.Finishers.Any(f => f.UserId == from.UserId)) return;
        var reader = new PacketReader(content);
        if (ValueCodec.Read(ref reader) is not string[] { Length: >= 2 } payload) return;
        if (!(room.Properties.TryGetValue("GameId", out var gameId) && gameId is string id) || room.Name.Length < 5)
        {
            options.Log?.Invoke($"room {LogText.Of(room.Name)} has no match id; its finish is not reported");
            return;
        }
        if (room.Finishers.Count == 0) room.RacePlayers = room.Actors.Select(a => a.UserId).ToArray();
        room.Finishers.Add(new MatchFinisher(from.UserId, payload[1].Length <= 32 ? payload[1] : ""));
        var result = new MatchResult(room.Name[..5] + "-" + id, room.Finishers.ToArray(), room.RacePlayers);
        _ = DeliverAsync(SealedMatchResult.Seal(options.TicketSecret, result), result.MatchId);
    }

    async Task DeliverAsync(string sealedResult, string matchId)
    {
        try
        {
            // Off the network thread: the backend's work never holds up the rooms.
            await Task.Yield();
            var wait = TimeSpan.FromMilliseconds(250);
            for (int attempt = 1; !_stop.IsCancellationRequested; attempt++)
            {
                try
                {
                    await options.MatchResults!.ReportAsync(sealedResult, _stop.Token);
                    return;
                }
                catch (Exception e) when (!_stop.IsCancellationRequested)
                {
                    if (attempt == 1 || attempt % 10 == 0)
                        options.Log?.Invoke($"match {LogText.Of(matchId)}: result not taken yet (attempt {attempt}): {e.Message}");
                }
                try { await Task.Delay(wait, _stop.Token); }
                catch (OperationCanceledException) { return; }
                wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
    }
}

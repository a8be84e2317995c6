using System.Collections.Concurrent;
using System.Globalization;
using CashCircuit.Server.Storage;

namespace CashCircuit.Server.Wallet;

/// <summary>
/// Players' balance replies kept between changes, for the path the game calls most. A copy is
/// dropped as soon as the change feed tells of a commit that touched it, and copies are kept at
/// all only while the feed also sees other processes' commits; otherwise every read goes to the
/// database. Reads that race with a change never store what they read: each slot carries a
/// version that every change bumps, and all slots share an epoch that a lost feed bumps.
/// Money moves are never decided from here: they read and lock the ledger rows themselves.
/// </summary>
public sealed class BalanceCache
{
    public sealed record Row(string Kyc, long Cash, long Winnings);

    private sealed record Slot(long Version, long Epoch, Row? Row);

    private const int MaxSlots = 200_000;
    private readonly ChangeFeed _feed;
    private readonly ConcurrentDictionary<long, Slot> _slots = new();
    private long _epoch;

    public BalanceCache(ChangeFeed feed)
    {
        _feed = feed;
        feed.Changed += OnChanged;
        feed.Lost += DropAll;
    }

    /// <summary>The player's balance row: the kept copy, or what <paramref name="read"/> finds (kept when nothing changed meanwhile).</summary>
    public async Task<Row?> GetAsync(long userId, Func<Task<Row?>> read)
    {
        if (!_feed.SeesOtherProcesses)
        {
            _feed.Start(); // listens from the first balance asked, so operator commands never do
            return await read();
        }
        var epoch = Volatile.Read(ref _epoch);
        _slots.TryGetValue(userId, out var slot);
        if (slot is { Row: not null } && slot.Epoch == epoch) return slot.Row;
        var row = await read();
        if (row == null || !_feed.SeesOtherProcesses) return row;
        if (_slots.Count >= MaxSlots) DropAll();
        var kept = new Slot(slot?.Version ?? 0, epoch, row);
        // Stored only over the very slot seen before the read; a change in between replaced it.
        if (slot == null) _slots.TryAdd(userId, kept);
        else _slots.TryUpdate(userId, kept, slot);
        return row;
    }

    private void OnChanged(string key)
    {
        if (!key.StartsWith(Ledger.BalanceKeyPrefix, StringComparison.Ordinal) ||
            !long.TryParse(key.AsSpan(Ledger.BalanceKeyPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var userId))
            return;
        _slots.AddOrUpdate(userId, _ => new Slot(1, 0, null), (_, s) => new Slot(s.Version + 1, s.Epoch, null));
    }

    private void DropAll()
    {
        Interlocked.Increment(ref _epoch);
        _slots.Clear();
    }
}

/*
 * Pins the number rules of a career race by calling CareerRules directly, with no world or scene.
 * Stores are new and empty, so balances start from the defaults passed to GetInt, and random draws
 * use fixed seeds so that each run repeats.
 */
using CashCircuit.Engine;
using CashCircuit.Game.Race.SinglePlayer;

namespace CashCircuit.Game.Tests.SinglePlayer;

public sealed class CareerRulesTests
{
    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 0)]
    [InlineData(21, 20)]
    public void A_selected_level_picks_the_track_before_it(int selected, int track) =>
        Assert.Equal(track, CareerRules.ChooseTrack(selected, 21, new Random(1)));

    [Fact]
    public void Level_zero_and_levels_beyond_the_tracks_pick_every_track_at_random()
    {
        var rng = new Random(5);
        // With 2000 draws over 21 tracks each one turns up, and comparing whole sets also rules
        // out an index outside 0 to 20.
        var seen = Enumerable.Range(0, 2000).Select(_ => CareerRules.ChooseTrack(0, 21, rng)).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 21).ToHashSet(), seen);
        Assert.InRange(CareerRules.ChooseTrack(40, 21, rng), 0, 20);
    }

    [Theory]
    [InlineData(0, 0, 4)]
    [InlineData(4, 0, 4)]
    [InlineData(5, 0, 9)]
    [InlineData(12, 4, 13)]
    [InlineData(16, 9, 16)]
    [InlineData(17, 13, 17)]
    [InlineData(20, 0, 20)]
    public void Computer_cars_are_drawn_from_the_range_of_the_players_car(int car, int from, int to)
    {
        // The upper end is exclusive: car 5 gives (0, 9), so models 0 to 8 are drawn.
        Assert.Equal((from, to), CareerRules.ComputerModelRange(car));
        var rng = new Random(3);
        var drawn = Enumerable.Range(0, 500).Select(_ => CareerRules.DrawComputerModel(car, rng)).ToHashSet();
        Assert.Equal(Enumerable.Range(from, to - from).ToHashSet(), drawn);
    }

    /// <summary>
    /// Position counts from 0. Position 5 is past the paid places and leaves the defaults of 1000
    /// and 12.
    /// </summary>
    [Theory]
    [InlineData(0, 1500, 15)]
    [InlineData(1, 1400, 12)]
    [InlineData(2, 1300, 12)]
    [InlineData(3, 1200, 12)]
    [InlineData(4, 1100, 12)]
    [InlineData(5, 1000, 12)]
    public void Coins_and_diamonds_by_place_are_paid_into_the_store(int position, int coins, int diamonds)
    {
        var store = new ProfileStore();
        CareerRules.GiveCoins(store, position);
        Assert.Equal(coins, store.GetInt("PlayerCoins", 1000));
        Assert.Equal(diamonds, store.GetInt("PlayerDiamonds", 12));
    }

    /// <summary>
    /// The first two numbers are map and level. "1.3.5" opens level 4 of map 1, while "1.11.5" ends
    /// its map and opens map 2 with its level 0. Missing or unreadable text counts as map 0, level
    /// 0, which opens levelId01.
    /// </summary>
    [Theory]
    [InlineData("1.11.5", new[] { "MapId2", "levelId20" })]
    [InlineData("1.3.5", new[] { "levelId14" })]
    [InlineData("2.4.0", new[] { "levelId25" })]
    [InlineData(null, new[] { "levelId01" })]
    [InlineData("not a career", new[] { "levelId01" })]
    public void A_finish_unlocks_the_next_career_level(string? career, string[] keys)
    {
        var store = new ProfileStore();
        if (career != null) store.SetString("CareerString", career);
        Assert.Equal(keys, CareerRules.UnlockNextLevel(store));
        foreach (var k in keys) Assert.Equal(1, store.GetInt(k, 0));
    }

    /// <summary>
    /// Fractions are cut, not rounded: 845.3 is 14 minutes and 5 seconds. Below zero the clock
    /// stays at 0:0.
    /// </summary>
    [Theory]
    [InlineData(845.3, "14:5")]
    [InlineData(900, "15:0")]
    [InlineData(59.99, "0:59")]
    [InlineData(-3, "0:0")]
    public void The_time_limit_reads_minutes_and_seconds_without_leading_zeros(double left, string text) =>
        Assert.Equal(text, CareerRules.TimerText(left));
}

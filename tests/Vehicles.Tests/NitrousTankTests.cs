namespace CashCircuit.Vehicles.Tests;

public class NitrousTankTests
{
    [Fact]
    public void A_bottle_run_dry_refills_to_the_restart_level_before_burning_again()
    {
        var tank = new NitrousTank { DrainPerSecond = 50, RefillPerSecond = 10, RefillDelay = 1 };
        int burnt = 0;
        while (tank.Update(true, 0.02f)) burnt++;
        Assert.Equal(100, burnt); // 2 s at 50 a second
        Assert.Equal(0f, tank.Amount);

        // Still held: nothing burns during the pause or while the bottle is below the restart level.
        float seconds = 0;
        while (!tank.Update(true, 0.02f))
        {
            seconds += 0.02f;
            Assert.True(tank.Amount < NitrousTank.RestartLevel + 0.2f);
            Assert.True(seconds < 5f, "never burnt again");
        }
        // One second's pause, then 10 units at 10 a second.
        Assert.InRange(seconds, 1.9f, 2.1f);
    }

    [Fact]
    public void Refill_waits_for_the_pause_and_stops_at_full()
    {
        var tank = new NitrousTank { DrainPerSecond = 50, RefillPerSecond = 10, RefillDelay = 1, Amount = 60 };
        tank.Update(true, 0.02f);
        Assert.Equal(59f, tank.Amount, 3);
        for (int i = 0; i < 49; i++) tank.Update(false, 0.02f);
        Assert.Equal(59f, tank.Amount, 3);
        for (int i = 0; i < 1000; i++) tank.Update(false, 0.02f);
        Assert.Equal(NitrousTank.Full, tank.Amount);
    }
}

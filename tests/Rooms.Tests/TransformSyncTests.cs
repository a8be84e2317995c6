using System.Numerics;

namespace CashCircuit.Rooms.Tests;

public class TransformSyncTests
{
    static TransformState At(double t, float x, float vx = 20) =>
        new(t, new Vector3(x, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)t), new Vector3(vx, 0, 0));

    /// <summary>A car moving at 20 m/s along X, sampled at 20 Hz, received 30 ms after each send.</summary>
    static StateInterpolator Streamed(int count, double latency = 0.03)
    {
        var s = new StateInterpolator();
        for (int i = 0; i < count; i++) s.Add(At(i * 0.05, i * 1f), i * 0.05 + latency);
        return s;
    }

    [Fact]
    public void SenderKeepsTwentyPerSecondWithoutBurstsAfterAStall()
    {
        var sender = new TransformSender();
        int sent = 0;
        for (double t = 0; t < 1.0; t += 1.0 / 60) if (sender.Update(t, default, Quaternion.Identity, default) != null) sent++;
        Assert.InRange(sent, 19, 21);
        // After a 2-second frame, one state goes out, not forty.
        Assert.NotNull(sender.Update(3.0, default, Quaternion.Identity, default));
        Assert.Null(sender.Update(3.01, default, Quaternion.Identity, default));
        Assert.NotNull(sender.Update(3.05, default, Quaternion.Identity, default));
    }

    [Fact]
    public void ShowsTheObjectAboutOneHundredMillisecondsBehindBetweenStates()
    {
        var s = Streamed(20);
        // Received at t+0.03; shown 0.1 s behind: at local 0.755 the view is at sender time 0.625.
        var (pos, rot) = s.Sample(0.755);
        Assert.Equal(12.5f, pos.X, 2);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.625f);
        Assert.True(Quaternion.Dot(expected, rot) > 0.9999f);
    }

    /// <summary>Plays frames at 60 a second, feeding states as they arrive, and returns the shown X per frame.</summary>
    static List<float> PlayFrames(Func<int, double> arrival, double from, double to)
    {
        var s = new StateInterpolator();
        var xs = new List<float>();
        int next = 0;
        for (double t = 0; t < to; t += 1.0 / 60)
        {
            while (arrival(next) <= t) { s.Add(At(next * 0.05, next * 1f), arrival(next)); next++; }
            if (t >= from) xs.Add(s.Sample(t).Position.X);
        }
        return xs;
    }

    static void AssertSteady(List<float> xs, float min, float max)
    {
        for (int i = 1; i < xs.Count; i++)
            Assert.True(xs[i] - xs[i - 1] > min && xs[i] - xs[i - 1] < max, $"frame {i}: step {xs[i] - xs[i - 1]}");
    }

    [Fact]
    public void MovementIsSmoothAcrossSamples()
    {
        // 20 m/s at 60 frames a second is 0.333 m per frame.
        AssertSteady(PlayFrames(i => i * 0.05 + 0.03, 0.5, 3.0), 0.3f, 0.37f);
    }

    [Fact]
    public void JitterInArrivalDoesNotShakeTheView()
    {
        var rng = new Random(7);
        var jitter = Enumerable.Range(0, 200).Select(_ => rng.NextDouble() * 0.04).ToArray();
        AssertSteady(PlayFrames(i => i * 0.05 + 0.03 + jitter[i], 1.0, 4.0), 0.2f, 0.47f);
    }

    [Fact]
    public void ExtrapolatesAlongVelocityForAtMostAQuarterSecond()
    {
        var s = Streamed(10); // last state: time 0.45, x 9, received 0.48
        Assert.Equal(9 + 20 * 0.1f, s.Sample(0.48 + 0.2).Position.X, 3);
        Assert.Equal(9 + 20 * 0.25f, s.Sample(0.48 + 0.5).Position.X, 3);
        Assert.Equal(9 + 20 * 0.25f, s.Sample(10).Position.X, 3);
    }

    [Fact]
    public void SnapsToAFarAwayStateInsteadOfSliding()
    {
        var s = Streamed(10);
        s.Add(At(0.5, 300, vx: 0), 0.53);
        Assert.Equal(1, s.BufferedCount);
        Assert.Equal(300, s.Sample(0.6).Position.X);
    }

    [Theory]
    [InlineData(0.0)]   // a car at 360 km/h, states steady: the view runs 10 m behind the newest state
    [InlineData(0.2)]   // the same car after its states stopped for 0.2 s
    public void A_fast_car_is_never_taken_for_a_teleport(double gap)
    {
        const float Speed = 100f;
        var s = new StateInterpolator();
        var xs = new List<float>();
        int next = 0;
        double Arrival(int i) => i * 0.05 + 0.03 + (i >= 30 ? gap : 0);
        for (double t = 0; t < 4; t += 1.0 / 60)
        {
            while (Arrival(next) <= t) { s.Add(At(next * 0.05, next * 0.05f * Speed, Speed), Arrival(next)); next++; }
            if (t >= 0.5) xs.Add(s.Sample(t).Position.X);
        }
        // 100 m/s is 1.67 m a frame; the view never stands still nor leaps.
        for (int i = 1; i < xs.Count; i++)
            Assert.True(xs[i] - xs[i - 1] > 1f && xs[i] - xs[i - 1] < 2.5f, $"frame {i}: step {xs[i] - xs[i - 1]}");
    }

    [Fact]
    public void LateAndRepeatedStatesDoNotMoveTheViewBack()
    {
        var s = Streamed(10);
        int count = s.BufferedCount;
        s.Add(At(0.2, 4), 0.6);          // duplicate of a known time
        s.Add(At(-1, -20), 0.6);         // older than everything kept
        Assert.Equal(count, s.BufferedCount);
        s.Add(At(0.475, 9.5f), 0.6);      // late but fills a gap at the end
        Assert.Equal(count + 1, s.BufferedCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(47)]
    [InlineData(49)]
    public void EncodedStatesOfTheWrongSizeAreRefused(int size)
    {
        Assert.False(TransformState.TryDecode(new byte[size], out _));
        Assert.False(new StateInterpolator().Add(new byte[size], 0));
    }

    [Fact]
    public void EncodingRoundTripsAndRefusesNonFiniteNumbers()
    {
        var state = At(12.5, 3, vx: -4);
        Assert.True(TransformState.TryDecode(state.Encode(), out var back));
        Assert.Equal(state, back);
        var bad = new TransformState(double.NaN, Vector3.Zero, Quaternion.Identity, Vector3.Zero).Encode();
        Assert.False(TransformState.TryDecode(bad, out _));
        var zeroRotation = new TransformState(1, Vector3.Zero, default, Vector3.Zero).Encode();
        Assert.False(TransformState.TryDecode(zeroRotation, out _));
    }
}

using System.Collections;

namespace CashCircuit.Engine;

/// <summary>Something a timed routine can wait on. <see cref="Begin"/> is called once when the wait starts.</summary>
public interface IRoutineWait
{
    void Begin(Clock clock) { }
    bool KeepWaiting(Clock clock);
}

/// <summary>Waits for routines: yield one of these (or null for the next frame, or another IEnumerator to run it nested).</summary>
public static class Wait
{
    /// <summary>Waits this many seconds of scene time (scaled by the time scale).</summary>
    public static IRoutineWait Seconds(double seconds) => new ScaledSeconds(seconds);
    /// <summary>Waits this many real seconds, whatever the time scale.</summary>
    public static IRoutineWait RealSeconds(double seconds) => new UnscaledSeconds(seconds);
    public static IRoutineWait Until(Func<bool> condition) => new Condition(condition, true);
    public static IRoutineWait While(Func<bool> condition) => new Condition(condition, false);

    sealed class ScaledSeconds(double seconds) : IRoutineWait
    {
        double _until;
        public void Begin(Clock clock) => _until = clock.Time + seconds;
        // A tiny tolerance keeps sums of fixed frame times from missing the exact moment.
        public bool KeepWaiting(Clock clock) => clock.Time < _until - 1e-9;
    }

    sealed class UnscaledSeconds(double seconds) : IRoutineWait
    {
        double _until;
        public void Begin(Clock clock) => _until = clock.RealTime + seconds;
        public bool KeepWaiting(Clock clock) => clock.RealTime < _until - 1e-9;
    }

    sealed class Condition(Func<bool> condition, bool until) : IRoutineWait
    {
        public bool KeepWaiting(Clock clock) => condition() != until;
    }
}

/// <summary>A running timed routine: a C# iterator resumed by the frame loop after the frame steps.</summary>
public sealed class Routine : IRoutineWait
{
    readonly Stack<IEnumerator> _stack = new();
    IRoutineWait? _waiting;
    long _resumeFrame = -1;

    public Behaviour Owner { get; }
    public bool IsDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    bool IRoutineWait.KeepWaiting(Clock clock) => !IsDone;

    /// <summary>Resumes the routine if what it waits on is over. Returns false once it has finished.</summary>
    internal bool Advance(World world)
    {
        if (IsDone) return false;
        var clock = world.Clock;
        if (_waiting != null)
        {
            if (_waiting.KeepWaiting(clock)) return true;
            _waiting = null;
        }
        else if (_resumeFrame > clock.FrameCount) return true;

        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.Log.Error($"routine of {Owner.GetType().Name} on '{Owner.Object.Name}' failed: {e}");
                Stop();
                return false;
            }
            if (IsDone) return false;
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    _resumeFrame = clock.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IRoutineWait wait:
                    wait.Begin(clock);
                    if (!wait.KeepWaiting(clock)) continue;
                    _waiting = wait;
                    return true;
                default:
                    _resumeFrame = clock.FrameCount + 1;
                    return true;
            }
        }
        IsDone = true;
        return false;
    }
}

using System.Numerics;

namespace CashCircuit.Engine;

public sealed partial class PhysicsWorld
{
    // Trigger overlaps are kept per pair of colliders: a car whose body and bumper colliders both
    // enter a trigger reports two enters (one per collider), each followed later by its own exit.
    readonly Dictionary<ulong, (Collider A, Collider B)> _triggerCandidates = new();
    Dictionary<ulong, (Collider A, Collider B)> _inside = new();
    Dictionary<ulong, (Collider A, Collider B)> _insideNow = new();

    void ClearTriggerCandidates() => _triggerCandidates.Clear();

    void AddTriggerCandidate(Collider a, Collider b) => _triggerCandidates.TryAdd(PairKey(a, b), (a, b));

    void UpdateTriggers()
    {
        _insideNow.Clear();
        foreach (var (key, pair) in _triggerCandidates)
            if (pair.A.id != 0 && pair.B.id != 0 && TriggerMet(pair.A, pair.B)) _insideNow[key] = pair;
        foreach (var (key, pair) in _insideNow)
            if (!_inside.ContainsKey(key)) _reports.Add(PendingReport.Trigger(ReportKind.TriggerEntered, pair.A, pair.B));
        foreach (var (key, pair) in _inside)
            if (!_insideNow.ContainsKey(key)) _reports.Add(PendingReport.Trigger(ReportKind.TriggerExited, pair.A, pair.B));
        (_inside, _insideNow) = (_insideNow, _inside);
    }

    /// <summary>
    /// Overlap at the end of the step, or anywhere along this step's motion for fast movers, so a car
    /// at full speed cannot skip a thin checkpoint between two steps.
    /// </summary>
    bool TriggerMet(Collider a, Collider b)
    {
        if (Narrowphase.Overlaps(a.pose, b.pose)) return true;
        float travel = MathF.Max(Travel(a), Travel(b));
        float stepLength = MathF.Max(0.5f * MathF.Min(a.pose.InnerRadius, b.pose.InnerRadius), 0.05f);
        if (travel <= stepLength) return false;
        int n = Math.Min((int)MathF.Ceiling(travel / stepLength), 64);
        for (int k = 1; k < n; k++)
        {
            float f = (float)k / n;
            if (Narrowphase.Overlaps(PoseAt(a, f), PoseAt(b, f))) return true;
        }
        return false;
    }

    static float Travel(Collider c)
    {
        var b = c.AttachedBody;
        if (b == null) return 0;
        var start = b.stepStartPosition + Vector3.Transform(c.localCenter, b.stepStartRotation);
        return Vector3.Distance(start, c.pose.Center);
    }

    static ShapePose PoseAt(Collider c, float f)
    {
        var b = c.AttachedBody;
        if (b == null) return c.pose;
        var p = Vector3.Lerp(b.stepStartPosition, b.position, f);
        var r = Quaternion.Slerp(b.stepStartRotation, b.rotation, f);
        return c.pose.Moved(p + Vector3.Transform(c.localCenter, r), Quaternion.Normalize(r * c.localRotation));
    }

    void DropTriggerPairs(Collider c)
    {
        List<ulong>? gone = null;
        foreach (var (key, pair) in _inside)
            if (pair.A == c || pair.B == c) (gone ??= new()).Add(key);
        if (gone == null) return;
        foreach (var k in gone)
        {
            var pair = _inside[k];
            _inside.Remove(k);
            _reports.Add(PendingReport.Trigger(ReportKind.TriggerExited, pair.A, pair.B));
        }
    }
}

using System.Globalization;

namespace CashCircuit.Bench.Rooms;

/// <summary>
/// CPU seconds each thread of a process has used, by thread name, read from /proc (Linux; empty elsewhere):
/// the service's network thread is the one every message passes through, so its share says how close the
/// service is to its limit whatever else the machine is doing.
/// </summary>
internal static class ThreadCpu
{
    public static Dictionary<string, double> Of(int pid)
    {
        var byName = new Dictionary<string, double>(StringComparer.Ordinal);
        var dir = $"/proc/{pid}/task";
        if (!Directory.Exists(dir)) return byName;
        double tick = 100; // USER_HZ on Linux
        foreach (var task in Directory.EnumerateDirectories(dir))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // "tid (name) state ..." : the name may hold spaces, so split after the last ')'.
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                string name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                double seconds = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / tick;
                byName[name] = byName.GetValueOrDefault(name) + seconds;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return byName;
    }

    public static Dictionary<string, double> Between(Dictionary<string, double> before, Dictionary<string, double> after) =>
        after.ToDictionary(p => p.Key, p => p.Value - before.GetValueOrDefault(p.Key), StringComparer.Ordinal);
}

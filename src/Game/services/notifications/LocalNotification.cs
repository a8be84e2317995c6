namespace CashCircuit.Game.Services.Notifications;

/// <summary>One scheduled local notification, as kept in the data folder until it is shown.</summary>
public sealed class LocalNotification
{
    public string Id { get; set; } = "";
    public string AlertBody { get; set; } = "";
    /// <summary>When it fires, in UTC.</summary>
    public DateTimeOffset FireDate { get; set; }
    /// <summary>"none": shown once.</summary>
    public string Repeat { get; set; } = "none";
    public string SoundName { get; set; } = "";
    public Dictionary<string, string> UserInfo { get; set; } = new();
    public string ContentTitle { get; set; } = "";
    public string TickerText { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public bool HasAction { get; set; }
    public string AlertAction { get; set; } = "";
}

/// <summary>The notifications file: what is scheduled and not shown yet.</summary>
public sealed class ScheduledNotifications
{
    public const string FileName = "notifications.json";
    public const int MaxScheduled = 256;

    public List<LocalNotification> Scheduled { get; set; } = new();

    public static string? Problem(ScheduledNotifications f)
    {
        if (f.Scheduled == null) return "the list of notifications is missing";
        if (f.Scheduled.Count > MaxScheduled) return $"it holds more than {MaxScheduled} notifications";
        if (f.Scheduled.Any(n => n == null || string.IsNullOrWhiteSpace(n.Id))) return "a notification has no id";
        if (f.Scheduled.Select(n => n.Id).Distinct().Count() != f.Scheduled.Count) return "two notifications share an id";
        return null;
    }
}

using CashCircuit.Engine;

namespace CashCircuit.Game.Services.Notifications;

/// <summary>
/// The device's notification service: local notifications scheduled into "notifications.json"
/// in the data folder and shown when due, as a desktop notification where the session has a
/// notification service and as an in-game toast otherwise. The file outlives the game, so a
/// notification that fell due while the game was closed shows at the next start. Remote
/// (push) notifications have no service on a desktop: registering finishes with an error text.
/// </summary>
public sealed class LocalNotificationCenter : IFrameSystem
{
    public const string RemoteNotAvailable =
        "Remote notifications are not available on this platform: the desktop game has no push notification service to register with.";
    /// <summary>How often, in real seconds, the schedule is checked for due notifications.</summary>
    public const double CheckEverySeconds = 0.5;

    readonly World _world;
    readonly string _path;
    readonly ScheduledNotifications _file;
    readonly DesktopNotifier _desktop;
    double _nextCheck;
    bool _firstCheckDone;
    bool _registrationPending;

    /// <summary>The wall clock; tests move it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;
    /// <summary>False keeps every notification inside the game (tests, or a session whose desktop should stay quiet).</summary>
    public bool UseDesktop { get; set; } = true;

    public event Action<string?, string?>? DidFinishRegisterForRemoteNotification;
    public event Action<LocalNotification>? DidLaunchWithLocalNotification;
    public event Action<LocalNotification>? DidReceiveLocalNotification;
    // No push service reaches a desktop game, so these two are never raised.
    public event Action<string>? DidLaunchWithRemoteNotification { add { } remove { } }
    public event Action<string>? DidReceiveRemoteNotification { add { } remove { } }

    LocalNotificationCenter(World world, string path, DesktopNotifier desktop)
    {
        _world = world;
        _path = path;
        _desktop = desktop;
        _file = JsonDataFile.Load(path, () => new ScheduledNotifications(), world.Log, ScheduledNotifications.Problem);
    }

    public static LocalNotificationCenter Get(World world, DesktopNotifier? desktop = null)
    {
        if (world.Services.TryGet<LocalNotificationCenter>() is { } known) return known;
        var path = world.Service<Foundation.GameEnvironment>().PathInData(ScheduledNotifications.FileName);
        var center = new LocalNotificationCenter(world, path, desktop ?? new DesktopNotifier());
        world.Services.Add(center);
        world.AddSystem(center);
        return center;
    }

    public IReadOnlyList<LocalNotification> Scheduled => _file.Scheduled;

    /// <summary>Keeps the notification until its fire date and returns its new id.</summary>
    public string ScheduleLocalNotification(LocalNotification notification)
    {
        if (_file.Scheduled.Count >= ScheduledNotifications.MaxScheduled)
        {
            // The oldest goes so the newest reminder is kept.
            _world.Log.Warn("notifications: too many scheduled; the earliest is dropped");
            _file.Scheduled.Remove(_file.Scheduled.MinBy(n => n.FireDate)!);
        }
        notification.Id = Guid.NewGuid().ToString("N");
        _file.Scheduled.Add(notification);
        JsonDataFile.TrySave(_path, _file, _world.Log);
        // A notification due at once is shown on the next frame.
        _nextCheck = 0;
        return notification.Id;
    }

    public void RegisterForRemoteNotifications() => _registrationPending = true;

    public void UnregisterForRemoteNotifications() => _world.Log.Info("notifications: no remote notifications to unregister from on this platform");

    public void EarlyFrame(World world)
    {
        if (_registrationPending)
        {
            _registrationPending = false;
            DidFinishRegisterForRemoteNotification?.Invoke(null, RemoteNotAvailable);
        }
        if (world.Clock.RealTime < _nextCheck) return;
        _nextCheck = world.Clock.RealTime + CheckEverySeconds;
        bool atLaunch = !_firstCheckDone;
        _firstCheckDone = true;
        var now = Now();
        var due = _file.Scheduled.Where(n => n.FireDate <= now).OrderBy(n => n.FireDate).ToList();
        if (due.Count == 0) return;
        _file.Scheduled.RemoveAll(n => n.FireDate <= now);
        JsonDataFile.TrySave(_path, _file, world.Log);
        foreach (var n in due)
        {
            Present(n);
            if (atLaunch) DidLaunchWithLocalNotification?.Invoke(n);
            else DidReceiveLocalNotification?.Invoke(n);
        }
    }

    void Present(LocalNotification n)
    {
        var title = string.IsNullOrEmpty(n.ContentTitle) ? DesktopNotifier.AppName : n.ContentTitle;
        if (!UseDesktop || _desktop.CommandFor(title, n.AlertBody) == null)
        {
            NotificationToast.Get(_world).Show(title, n.AlertBody);
            return;
        }
        _ = _desktop.ShowAsync(title, n.AlertBody).ContinueWith(t =>
        {
            bool shown = t.IsCompletedSuccessfully && t.Result;
            _world.MainThread.Post(() =>
            {
                if (shown) _world.Log.Info("notifications: shown on the desktop");
                else
                {
                    _world.Log.Info("notifications: the desktop did not take it; shown in the game");
                    NotificationToast.Get(_world).Show(title, n.AlertBody);
                }
            });
        }, TaskScheduler.Default);
    }
}

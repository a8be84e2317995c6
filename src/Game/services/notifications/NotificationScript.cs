/*
 * Asks the world's LocalNotificationCenter to schedule a reminder and logs what that center
 * reports back. The handlers are attached when the behaviour is enabled and detached when it is
 * disabled, so events raised while it is disabled go unlogged. Scheduling does not depend on those
 * handlers: it hands a notification to the center and keeps the returned id. SecondsUntilNextDay
 * yields a delay that suits SchedualNotificationAfterTime, but the caller has to connect the two.
 */
using CashCircuit.Engine;

namespace CashCircuit.Game.Services.Notifications;

/// <summary>
/// Schedules the daily-reward reminder when its scene binding asks, registers for remote
/// notifications when its scene starts, and logs the notification events it receives.
/// </summary>
public sealed class NotificationScript : Behaviour, IStarted, IEnabled, IDisabled
{
    public const string AlertBody = "Daily Reward is ready!!";

    /// <summary>
    /// Ids in scheduling order. This class only appends, so an id in the list does not prove that
    /// its notification is still pending.
    /// </summary>
    public List<string> m_scheduledNotificationIDList = new();

    LocalNotificationCenter Center => LocalNotificationCenter.Get(World);

    public void OnStart() => Center.RegisterForRemoteNotifications();

    /// <summary>
    /// Each subscription here needs its matching removal in OnDisabled; one left out would keep
    /// this object referenced by the center and log the event twice after the next enable.
    /// </summary>
    public void OnEnabled()
    {
        var c = Center;
        c.DidFinishRegisterForRemoteNotification += DidFinishRegisterForRemoteNotificationEvent;
        c.DidLaunchWithLocalNotification += DidLaunchWithLocalNotificationEvent;
        c.DidLaunchWithRemoteNotification += DidLaunchWithRemoteNotificationEvent;
        c.DidReceiveLocalNotification += DidReceiveLocalNotificationEvent;
        c.DidReceiveRemoteNotification += DidReceiveRemoteNotificationEvent;
    }

    public void OnDisabled()
    {
        var c = Center;
        c.DidFinishRegisterForRemoteNotification -= DidFinishRegisterForRemoteNotificationEvent;
        c.DidLaunchWithLocalNotification -= DidLaunchWithLocalNotificationEvent;
        c.DidLaunchWithRemoteNotification -= DidLaunchWithRemoteNotificationEvent;
        c.DidReceiveLocalNotification -= DidReceiveLocalNotificationEvent;
        c.DidReceiveRemoteNotification -= DidReceiveRemoteNotificationEvent;
    }

    /// <summary>Schedules the reminder to fire <paramref name="seconds"/> from now (0 or less: at once).</summary>
    public void SchedualNotificationAfterTime(int seconds)
    {
        // A negative delay is clamped, so -5 gives the same FireDate as 0. The delay counts from
        // the center's own clock, not from DateTime.Now.
        var notification = new LocalNotification
        {
            AlertBody = AlertBody,
            FireDate = Center.Now().AddSeconds(Math.Max(0, seconds)),
            Repeat = "none",
            SoundName = "Notification.mp3",
            UserInfo = new Dictionary<string, string> { ["data"] = "custom data" },
            ContentTitle = "Race is Starting",
            TickerText = "ticker ticks over here",
            LargeIcon = Foundation.StartupScript.PlayerIconFile,
            HasAction = true,
            AlertAction = "alert action",
        };
        var id = Center.ScheduleLocalNotification(notification);
        m_scheduledNotificationIDList.Add(id);
        World.Log.Info("Newly scheduled notification ID = " + id);
    }

    /// <summary>Whole seconds from a local time to the next local midnight, when the next daily prize opens.</summary>
    public static int SecondsUntilNextDay(DateTime localNow) => (int)Math.Ceiling((localNow.Date.AddDays(1) - localNow).TotalSeconds);

    public void UnregisterForRemoteNotifications() => Center.UnregisterForRemoteNotifications();

    /// <summary>
    /// string.Format would print a null error as nothing, so it is spelled out as "null". The
    /// device token is left out of the log.
    /// </summary>
    void DidFinishRegisterForRemoteNotificationEvent(string? deviceToken, string? error) =>
        World.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Request to register for remote notification finished. Error = {0}.", error ?? "null"));

    void DidLaunchWithLocalNotificationEvent(LocalNotification n) => World.Log.Info("Application did launch with local notification.");
    void DidLaunchWithRemoteNotificationEvent(string payload) => World.Log.Info("Application did launch with remote notification.");
    void DidReceiveLocalNotificationEvent(LocalNotification n) => World.Log.Info("Application received local notification.");
    void DidReceiveRemoteNotificationEvent(string payload) => World.Log.Info("Application received remote notification.");
}

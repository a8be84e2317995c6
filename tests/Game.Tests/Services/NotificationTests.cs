using CashCircuit.Engine;
using CashCircuit.Game.Foundation;
using CashCircuit.Game.Services;
using CashCircuit.Game.Services.Notifications;

namespace CashCircuit.Game.Tests.Services;

/// <summary>Local notifications kept in the data folder and shown when due, in real game worlds on one data folder.</summary>
public sealed class NotificationTests
{
    static readonly GameOptions Menu = new() { Headless = true, FixedDt = 0.02f, Backend = "http://127.0.0.1:9/", Scene = SceneNames.MainMenu };

    /// <summary>Starts (or restarts) the game on the fixture's data folder with the notification clock at <paramref name="now"/>.</summary>
    static LocalNotificationCenter Launch(GameFixture g, DateTimeOffset now)
    {
        g.Start(Menu);
        var center = LocalNotificationCenter.Get(g.World);
        center.Now = () => now;
        center.UseDesktop = false;
        return center;
    }

    static NotificationScript Script(World w) => w.FindBehaviour<NotificationScript>()!;

    [Fact]
    public void Scheduling_twice_keeps_two_ids_and_a_reminder_due_now_shows_at_once_as_a_toast()
    {
        using var g = new GameFixture(Menu);
        var t0 = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);
        var center = Launch(g, t0);
        g.Frames(2);
        var script = Script(g.World);
        script.SchedualNotificationAfterTime(3600);
        script.SchedualNotificationAfterTime(7200);
        Assert.Equal(2, script.m_scheduledNotificationIDList.Distinct().Count());
        Assert.Equal(script.m_scheduledNotificationIDList, center.Scheduled.Select(n => n.Id));
        var n = center.Scheduled[0];
        Assert.Equal(("Daily Reward is ready!!", "Race is Starting", t0.AddHours(1), "custom data"), (n.AlertBody, n.ContentTitle, n.FireDate, n.UserInfo["data"]));
        Assert.Contains(g.LogLines, l => l.EndsWith("Newly scheduled notification ID = " + n.Id, StringComparison.Ordinal));

        script.SchedualNotificationAfterTime(0);
        g.Frames(1);
        var toast = NotificationToast.Get(g.World);
        Assert.True(toast.card.ActiveInHierarchy);
        Assert.Equal(("Race is Starting", "Daily Reward is ready!!"), (toast.ShownTitle, toast.ShownBody));
        Assert.Contains(g.LogLines, l => l.EndsWith("Application received local notification.", StringComparison.Ordinal));
        Assert.Equal(2, center.Scheduled.Count);
        // The toast goes by itself and shows over any scene.
        g.Frames((int)(NotificationToast.ShowSeconds / 0.02) + 2);
        Assert.False(toast.card.ActiveInHierarchy);
    }

    [Fact]
    public void A_notification_due_while_the_game_was_closed_shows_at_the_next_start_and_only_once()
    {
        using var g = new GameFixture(Menu);
        var t0 = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);
        Launch(g, t0);
        g.Frames(2);
        Script(g.World).SchedualNotificationAfterTime(60);
        g.Frames(30);
        Assert.False(NotificationToast.Get(g.World).IsShowing);

        // A restart before it is due shows nothing; one after shows it; the one after that nothing again.
        Launch(g, t0.AddSeconds(30));
        g.Frames(30);
        Assert.False(NotificationToast.Get(g.World).IsShowing);
        var center = Launch(g, t0.AddSeconds(61));
        g.Frames(2);
        Assert.True(NotificationToast.Get(g.World).IsShowing);
        Assert.Equal("Daily Reward is ready!!", NotificationToast.Get(g.World).ShownBody);
        Assert.Contains(g.LogLines, l => l.EndsWith("Application did launch with local notification.", StringComparison.Ordinal));
        Assert.Empty(center.Scheduled);
        Launch(g, t0.AddSeconds(120));
        g.Frames(30);
        Assert.False(NotificationToast.Get(g.World).IsShowing);
    }

    [Fact]
    public void Registering_for_remote_notifications_finishes_with_the_platforms_error_text()
    {
        using var g = new GameFixture(Menu);
        g.Frames(3);
        Assert.Contains(g.LogLines, l => l.EndsWith(
            "Request to register for remote notification finished. Error = " + LocalNotificationCenter.RemoteNotAvailable + ".", StringComparison.Ordinal));
    }

    [Fact]
    public void Claiming_the_daily_reward_schedules_the_reminder_for_the_next_day()
    {
        using var g = new GameFixture(Menu);
        var center = Launch(g, DateTimeOffset.UtcNow);
        g.Frames(2);
        var calendar = g.World.FindBehaviours<CashCircuit.Game.Menu.DailyRewardsCalendar>(includeInactive: true).Single();
        var local = new DateTime(2026, 5, 1, 22, 30, 0, DateTimeKind.Local);
        calendar.now = () => local;
        Assert.True(calendar.Claim());
        var reminder = Assert.Single(center.Scheduled);
        Assert.Equal(5400, NotificationScript.SecondsUntilNextDay(local));
        Assert.InRange((reminder.FireDate - DateTimeOffset.UtcNow).TotalSeconds, 5390, 5410);
    }

    [Fact]
    public void A_damaged_notifications_file_is_kept_aside_and_the_game_starts_with_none()
    {
        using var g = new GameFixture(Menu);
        var path = Path.Combine(g.DataFolder, ScheduledNotifications.FileName);
        File.WriteAllText(path, "{\"Scheduled\": [{\"Id\": \"\"}]}");
        var center = Launch(g, DateTimeOffset.UtcNow);
        g.Frames(2);
        Assert.Empty(center.Scheduled);
        Assert.Single(Directory.GetFiles(g.DataFolder, ScheduledNotifications.FileName + ".damaged-*"));
        Assert.Contains(g.LogLines, l => l.Contains("notifications.json is damaged: a notification has no id", StringComparison.Ordinal));
        Script(g.World).SchedualNotificationAfterTime(10);
        Assert.Single(System.Text.Json.JsonSerializer.Deserialize<ScheduledNotifications>(File.ReadAllText(path), JsonDataFile.Options)!.Scheduled);
    }

    [Fact]
    public void The_desktop_notification_passes_every_text_as_one_argument_without_a_shell()
    {
        const string title = "Race \"is\" Starting; rm -rf ~", body = "It's $(ready)\n`now`";
        var bin = new HashSet<string> { "/usr/bin/notify-send", "/usr/bin/gdbus", "/run/user/1000/bus" };
        string? Env(string k) => k switch { "PATH" => "relative:/usr/bin", "XDG_RUNTIME_DIR" => "/run/user/1000", _ => null };

        var notifySend = new DesktopNotifier(Env, bin.Contains).CommandFor(title, body)!;
        Assert.False(notifySend.UseShellExecute);
        Assert.Equal("/usr/bin/notify-send", notifySend.FileName);
        Assert.Equal(["--app-name=Cash Circuit", "--", title, body], notifySend.ArgumentList);

        bin.Remove("/usr/bin/notify-send");
        var gdbus = new DesktopNotifier(Env, bin.Contains).CommandFor(title, body)!;
        Assert.Equal("/usr/bin/gdbus", gdbus.FileName);
        Assert.Equal("'Race \"is\" Starting; rm -rf ~'", gdbus.ArgumentList[11]);
        Assert.Equal("'It\\'s $(ready)\\n`now`'", gdbus.ArgumentList[12]);

        // No session bus: no desktop notification (the game shows its own).
        Assert.Null(new DesktopNotifier(k => k == "PATH" ? "/usr/bin" : null, bin.Contains).CommandFor(title, body));
    }

    [Fact]
    public async Task A_due_notification_goes_to_the_desktop_service_when_the_session_has_one()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var g = new GameFixture(Menu);
        var bin = Directory.CreateDirectory(Path.Combine(g.DataFolder, "bin")).FullName;
        var said = Path.Combine(g.DataFolder, "said.txt");
        var fake = Path.Combine(bin, "notify-send");
        File.WriteAllText(fake, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{said}'\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string? Env(string k) => k switch { "PATH" => bin, "DBUS_SESSION_BUS_ADDRESS" => "unix:path=/nowhere", _ => null };

        g.World.Services.Remove<LocalNotificationCenter>();
        var center = LocalNotificationCenter.Get(g.World, new DesktopNotifier(Env));
        center.ScheduleLocalNotification(new LocalNotification { AlertBody = "It's \"ready\"; $(x)", ContentTitle = "Race is Starting", FireDate = DateTimeOffset.UtcNow });
        for (int i = 0; i < 500 && !g.LogLines.Any(l => l.Contains("shown on the desktop", StringComparison.Ordinal)); i++)
        {
            g.Frames(1);
            await Task.Delay(10);
        }
        Assert.Contains(g.LogLines, l => l.Contains("notifications: shown on the desktop", StringComparison.Ordinal));
        Assert.Equal(["--app-name=Cash Circuit", "--", "Race is Starting", "It's \"ready\"; $(x)"], File.ReadAllLines(said));
        Assert.False(NotificationToast.Get(g.World).IsShowing);
    }
}

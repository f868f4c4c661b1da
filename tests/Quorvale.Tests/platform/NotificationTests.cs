/*
 * Tests NotificationMessageScripts, which lets a Lua function schedule notifications when the
 * player leaves and cancels them on return. Start builds the stage, adds the manager and registers
 * the script's scheduler; the tests then report focus or pause, run a frame and read the calls the
 * simulated device recorded. Ids count up from 1 in androidId and begin again after a return, so
 * the expected ids depend on the order of the steps. The remaining tests check delays, fixed
 * settings and push messages.
 */
using Quorvale.Engine.DeviceServices;

namespace Quorvale.Tests.Platform;

public sealed class NotificationTests
{
    /// <summary>
    /// Using the current hour keeps the value within 0 to 23 whenever the test runs. The loop makes
    /// three calls, which gives the ids 1, 2 and 3.
    /// </summary>
    private const string Scheduler = """
        function ScheduleThree()
          local n = LuaHelper.GetNotificationMessage()
          for i = 1, 3 do n:NotificationMessage('bonus ' .. i, os.date('*t').hour, false) end
        end
        """;

    /// <summary>
    /// The platform decides what counts as leaving: with none given a focus loss is enough, with
    /// "Android" it takes a pause. The caller owns the returned stage and has to dispose it.
    /// </summary>
    private static (PlatformStage Stage, NotificationMessageScripts Notifications) Start(string? platform = null)
    {
        var stage = new PlatformStage(Scheduler, platform);
        // The manager must be added before the script runs, because the script fetches it through
        // LuaHelper to register its scheduler.
        var notifications = stage.AddManager<NotificationMessageScripts>(ManagerName.NotificationMessage);
        stage.Run("LuaHelper.GetNotificationMessage():AddNotificationFunc(ScheduleThree)");
        return (stage, notifications);
    }

    private static List<string> NotificationCalls(PlatformStage stage) =>
        stage.Device.Calls.Where(c => c.Service == "Notifications").Select(c => c.Method + " " + c.Arguments[0]).ToList();

    [Fact]
    public void Losing_focus_schedules_through_the_script_and_returning_cancels_newest_first_and_starts_the_ids_again()
    {
        var (stage, notifications) = Start();
        // A deconstructed variable cannot be declared with using, so a second variable takes over
        // the disposal at the end of the test.
        using var _ = stage;

        stage.Host.Engine.Application.ReportFocus(false);
        stage.Host.RunFrame();
        Assert.Equal(["SendNotification 1", "SendNotification 2", "SendNotification 3"], NotificationCalls(stage));

        stage.Host.Engine.Application.ReportFocus(true);
        stage.Host.RunFrame();
        // Skip(3) drops the three sends already checked, leaving the cancellations from the
        // highest id down.
        Assert.Equal(["CancelNotification 3", "CancelNotification 2", "CancelNotification 1"], NotificationCalls(stage).Skip(3));
        Assert.Equal(0, notifications.androidId);

        notifications.NotificationMessage("again", 12, false);
        Assert.Equal("SendNotification 1", NotificationCalls(stage)[^1]);
    }

    [Fact]
    public void On_a_phone_the_pause_counts_and_a_focus_loss_alone_schedules_nothing()
    {
        var (stage, _) = Start("Android");
        using var __ = stage;

        stage.Host.Engine.Application.ReportFocus(false);
        stage.Host.RunFrame();
        Assert.Empty(NotificationCalls(stage));

        stage.Host.Engine.Application.ReportPause(true);
        stage.Host.RunFrame();
        Assert.Equal(3, NotificationCalls(stage).Count);
    }

    [Fact]
    public void A_return_with_nothing_scheduled_cancels_nothing_and_a_removed_scheduler_is_not_called()
    {
        var (stage, notifications) = Start();
        using var _ = stage;
        notifications.RemoveNotificationFunc();

        stage.Host.Engine.Application.ReportFocus(false);
        stage.Host.RunFrame();
        stage.Host.Engine.Application.ReportFocus(true);
        stage.Host.RunFrame();

        Assert.Empty(NotificationCalls(stage));
    }

    [Fact]
    public void The_hour_form_schedules_once_for_today_at_that_hour_with_the_plug_ins_fixed_settings()
    {
        var (stage, notifications) = Start();
        using var _ = stage;
        // The manager reads the clock somewhere between these two times, so the expected delay is
        // a range. With 18:00:00.0 before and 18:00:00.5 after, the target of 20:00 allows 7198 to
        // 7200 seconds; the extra second below allows for rounding to whole seconds. After 20:00
        // the range is simply negative.
        var before = DateTime.Now;
        notifications.NotificationMessage("m", 20, true);
        var after = DateTime.Now;

        var sent = ((SimulatedNotifications)PlatformServices.Notifications).Scheduled[1];
        var target = before.Date.AddHours(20);
        Assert.InRange(sent.DelaySeconds, (long)(target - after).TotalSeconds - 1, (long)(target - before).TotalSeconds);
        Assert.Equal(("Quorvale", "m", "app_icon", "Inexact"), (sent.Title, sent.Text, sent.LargeIcon, sent.ExecuteMode));
        Assert.True(sent.Sound && sent.Vibrate && sent.Lights);
        Assert.Equal(new Engine.Color(1f, 68 / 255f, 68 / 255f), sent.BackgroundColor);

        // Hour 24 is out of range and throws before an id is used, so androidId stays at 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => notifications.NotificationMessage("m", 24, false));
        Assert.Equal(1, notifications.androidId);
    }

    [Fact]
    public void Scripts_schedule_for_a_date_and_time_they_build_and_a_past_one_passes_its_negative_delay()
    {
        var (stage, _) = Start();
        using var _stage = stage;

        stage.Run("""
            local n = LuaHelper.GetNotificationMessage()
            local soon = os.date('*t', os.time() + 3600)
            n:NotificationMessage('in an hour', DateTime(soon.year, soon.month, soon.day, soon.hour, soon.min, soon.sec), true)
            local past = os.date('*t', os.time() - 2 * 86400)
            n:NotificationMessage('two days ago', DateTime(past.year, past.month, past.day, 0, 0, 0), false)
            """);

        var scheduled = ((SimulatedNotifications)PlatformServices.Notifications).Scheduled;
        // The time that passes between the script's clock reading and the manager's can only
        // shorten the delay, so 3600 is the upper limit and five seconds are allowed below it.
        Assert.InRange(scheduled[1].DelaySeconds, 3595, 3600);
        Assert.Equal("in an hour", scheduled[1].Text);
        // Midnight two days ago lies well over a day back, so this limit holds at any time of day
        // and shows that the delay is not cut off at zero.
        Assert.True(scheduled[2].DelaySeconds <= -86400);
    }

    [Fact]
    public void Push_messaging_is_heard_once_available_and_the_token_never_reaches_the_log()
    {
        var (stage, _) = Start();
        using var __ = stage;
        stage.Host.RunFrame();
        var messaging = (SimulatedAnalytics)PlatformServices.Messaging;

        messaging.DeliverToken("secret-token-123");
        messaging.DeliverMessage(new PushMessage("sender-9", new Dictionary<string, string>()));

        Assert.True(stage.Logged("Received Registration Token: "));
        // Together with the line above, this shows that the arrival of a token is logged but its
        // value is left out.
        Assert.False(stage.Logged("secret-token-123"));
        Assert.True(stage.Logged("Received a new message from: sender-9"));
    }
}

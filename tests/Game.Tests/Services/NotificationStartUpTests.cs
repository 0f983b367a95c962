/*
 * Sends a pause and a resume through the fully started game and reads the records of the
 * DesktopNotification it registered, which shows nothing on the desktop here.
 */
using Engine;
using Game.Framework;
using Game.Services;
using Game.Tests.GameFlow;

namespace Game.Tests.Services;

public sealed class NotificationStartUpTests
{
    [Fact]
    public void In_the_real_game_a_pause_schedules_the_notices_and_a_resume_takes_the_reminders_off()
    {
        using var fx = new GameFixture();
        var backEnd = Assert.IsType<DesktopNotification>(CServiceLocator.Resolve<INativeTools>()!.NotificationTool);
        Assert.False(backEnd.ShowsOnDesktop);
        Assert.Empty(backEnd.Recorded);

        // The schedule drops a second pause or quit within one frame, so the host steps before
        // each change.
        fx.Host.Step();
        fx.Host.Pause(true);
        var scheduled = backEnd.Recorded.Where(r => r.State == NotificationState.Scheduled).Select(r => r.Type).ToArray();
        Assert.Contains("ThousandsOfPlayers", scheduled);
        // Five is the number of reminders; life notices may add to it.
        Assert.True(scheduled.Length >= 5);
        Assert.All(backEnd.Recorded, r => Assert.Equal(Notifications.NOTIFICATION_TITLE, r.Title));
        // The texts are the terms in the player's language, not the keys.
        Assert.All(backEnd.Recorded, r => Assert.True(r.Text.Length > 0 && r.Text != r.Type));

        fx.Host.Step();
        fx.Host.Pause(false);
        Assert.DoesNotContain(backEnd.Recorded, r => r.State == NotificationState.Scheduled);
        // A cancelled notice leaves -1 under its key.
        Assert.Equal(-1, SavedSettings.GetInt(Notifications.Reminder48Key));
    }
}

/*
 * Exercises the notification queue and its sliding banner inside a headless lobby. Each test opens
 * its own lobby, queues texts with a duration in seconds, moves time forward and then looks at the
 * queue, the banner position and the sounds played. The text at index 0 is the one on show, and it
 * leaves the queue when its time is over.
 */
using LottoLemur.Core;
using LottoLemur.Tests.Lobby;

namespace LottoLemur.Tests.Core;

public sealed class NotificationsTests
{
    /// <summary>
    /// The count is tested before the index, so an empty queue gives false instead of an exception.
    /// </summary>
    private static bool Shown(LobbyHost lobby, string message)
    {
        var q = lobby.Session.MyNotifications;
        return q.callNotification && q.listaNotifikacija.Count > 0 && q.listaNotifikacija[0] == message;
    }

    [Fact]
    public void Two_messages_show_one_after_the_other_each_with_its_sound()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var Q = lobby.Session.MyNotifications;
        Q.CallNotification("Game 4 downloaded", 3);
        Q.CallNotification("Game 5 downloaded", 3);
        lobby.Host.RunFrames(2);
        Assert.True(Shown(lobby, "Game 4 downloaded"));
        Assert.Single(lobby.Audio.Played, "notification");
        lobby.Seconds(1.5f);
        Assert.True(lobby.E(MyNotifications.HitAreaName).Active);
        // Resting just below the top edge.
        Assert.Equal(Q.wantedPosition.Y, Q.currentPos.Y, 0);
        // Just over 3.1 seconds have now passed, so the first message's 3 seconds are over and the
        // second is on. Another 3.1 seconds end that one as well.
        lobby.Seconds(1.6f);
        Assert.True(Shown(lobby, "Game 5 downloaded"));
        Assert.Equal(2, lobby.Audio.Played.Count(p => p == "notification"));
        lobby.Seconds(3.1f);
        Assert.False(Q.callNotification);
        Assert.Empty(Q.listaNotifikacija);
        Assert.False(lobby.E(MyNotifications.HitAreaName).Active);
    }

    [Fact]
    public void A_message_after_the_queue_was_emptied_mid_show_gets_its_full_time_sound_and_slide()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var Q = lobby.Session.MyNotifications;
        Q.CallNotification("First", 4);
        lobby.Seconds(2f);
        // Emptied halfway through the 4 seconds, which would leave a stale timer and a lowered
        // banner if the state were not reset.
        Q.cleanList();
        lobby.Host.RunFrames(2);
        Q.CallNotification("Second", 4);
        lobby.Host.RunFrames(2);
        Assert.True(Shown(lobby, "Second"));
        Assert.Equal(2, lobby.Audio.Played.Count(p => p == "notification"));
        Assert.True(Q.currentPos.Y < Q.wantedPosition.Y, "it slides in from above again");
        // Time left over from the first message, about 2 seconds, would have run out by now.
        lobby.Seconds(3.5f);
        Assert.True(Shown(lobby, "Second"), "it stays its whole duration");
    }

    [Fact]
    public void The_same_text_queued_or_on_screen_is_ignored()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var Q = lobby.Session.MyNotifications;
        Q.CallNotification("Hello", 3);
        Q.CallNotification("Hello", 3);
        lobby.Host.RunFrames(10);
        // The first repeat came before any frame ran, this one while the text is on show. Texts
        // and timers are parallel lists, so both must stay at one entry.
        Q.CallNotification("Hello", 3);
        Assert.Single(Q.listaNotifikacija);
        Assert.Single(Q.listaTimera);
    }

    [Fact]
    public void A_tap_on_the_banner_starts_its_slide_back_and_it_is_gone_a_second_later()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var Q = lobby.Session.MyNotifications;
        Q.CallNotification("Tap me", 10);
        lobby.Seconds(1.5f);
        lobby.Click(MyNotifications.HitAreaName);
        // The tap cuts the remaining 8.5 seconds or so to one; the range allows for frames run by
        // the click itself. The two waits below add up to 1.1 seconds, just past the end.
        Assert.InRange(Q.timer, 0.9f, 1.0f);
        lobby.Seconds(0.5f);
        Assert.True(Q.currentPos.Y < Q.wantedPosition.Y);
        lobby.Seconds(0.6f);
        Assert.False(Q.callNotification);
        // The tap did not reach the map below the banner.
        Assert.False(lobby.E("CanvasPopUpQuit").Active);
    }

    [Fact]
    public void The_banner_geometry_follows_the_screen()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var Q = lobby.Session.MyNotifications;
        // Y grows downwards, so the start lies above the top edge, far enough to hide a banner 120
        // high. X is half of the 1280 width.
        Assert.Equal(new System.Numerics.Vector2(640, -144), Q.startingPosition);
        Assert.Equal(new System.Numerics.Vector2(640, 36), Q.wantedPosition);
        Assert.Equal(27, MyNotifications.FontSize());
        var r = lobby.Get<MyNotifications>().BannerRect();
        Assert.Equal(1280 / 1.8f, r.Width, 2);
        Assert.Equal(120, r.Height);
    }
}

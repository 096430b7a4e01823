using LottoLemur.Core;
using LottoLemur.Tests.Lobby;

namespace LottoLemur.Tests.Core;

[Collection(LobbyCollection.Name)]
public sealed class NotificationsTests
{
    private static bool Shown(LobbyHost lobby, string message) =>
        MyNotifications.callNotification && MyNotifications.listaNotifikacija.Count > 0 && MyNotifications.listaNotifikacija[0] == message;

    [Fact]
    public void Two_messages_show_one_after_the_other_each_with_its_sound()
    {
        using var lobby = new LobbyHost().OpenLobby();
        MyNotifications.CallNotification("Game 4 downloaded", 3);
        MyNotifications.CallNotification("Game 5 downloaded", 3);
        lobby.Host.RunFrames(2);
        Assert.True(Shown(lobby, "Game 4 downloaded"));
        Assert.Single(lobby.Audio.Played, "notification");
        lobby.Seconds(1.5f);
        Assert.True(lobby.E(MyNotifications.HitAreaName).Active);
        // Resting just below the top edge.
        Assert.Equal(MyNotifications.wantedPosition.Y, MyNotifications.currentPos.Y, 0);
        lobby.Seconds(1.6f);
        Assert.True(Shown(lobby, "Game 5 downloaded"));
        Assert.Equal(2, lobby.Audio.Played.Count(p => p == "notification"));
        lobby.Seconds(3.1f);
        Assert.False(MyNotifications.callNotification);
        Assert.Empty(MyNotifications.listaNotifikacija);
        Assert.False(lobby.E(MyNotifications.HitAreaName).Active);
    }

    [Fact]
    public void A_message_after_the_queue_was_emptied_mid_show_gets_its_full_time_sound_and_slide()
    {
        using var lobby = new LobbyHost().OpenLobby();
        MyNotifications.CallNotification("First", 4);
        lobby.Seconds(2f);
        MyNotifications.cleanList();
        lobby.Host.RunFrames(2);
        MyNotifications.CallNotification("Second", 4);
        lobby.Host.RunFrames(2);
        Assert.True(Shown(lobby, "Second"));
        Assert.Equal(2, lobby.Audio.Played.Count(p => p == "notification"));
        Assert.True(MyNotifications.currentPos.Y < MyNotifications.wantedPosition.Y, "it slides in from above again");
        lobby.Seconds(3.5f);
        Assert.True(Shown(lobby, "Second"), "it stays its whole duration");
    }

    [Fact]
    public void The_same_text_queued_or_on_screen_is_ignored()
    {
        using var lobby = new LobbyHost().OpenLobby();
        MyNotifications.CallNotification("Hello", 3);
        MyNotifications.CallNotification("Hello", 3);
        lobby.Host.RunFrames(10);
        MyNotifications.CallNotification("Hello", 3);
        Assert.Single(MyNotifications.listaNotifikacija);
        Assert.Single(MyNotifications.listaTimera);
    }

    [Fact]
    public void A_tap_on_the_banner_starts_its_slide_back_and_it_is_gone_a_second_later()
    {
        using var lobby = new LobbyHost().OpenLobby();
        MyNotifications.CallNotification("Tap me", 10);
        lobby.Seconds(1.5f);
        lobby.Click(MyNotifications.HitAreaName);
        Assert.InRange(MyNotifications.timer, 0.9f, 1.0f);
        lobby.Seconds(0.5f);
        Assert.True(MyNotifications.currentPos.Y < MyNotifications.wantedPosition.Y);
        lobby.Seconds(0.6f);
        Assert.False(MyNotifications.callNotification);
        // The tap did not reach the map below the banner.
        Assert.False(lobby.E("CanvasPopUpQuit").Active);
    }

    [Fact]
    public void The_banner_geometry_follows_the_screen()
    {
        using var lobby = new LobbyHost().OpenLobby();
        Assert.Equal(new System.Numerics.Vector2(640, -144), MyNotifications.startingPosition);
        Assert.Equal(new System.Numerics.Vector2(640, 36), MyNotifications.wantedPosition);
        Assert.Equal(27, MyNotifications.FontSize());
        var r = MyNotifications.BannerRect();
        Assert.Equal(1280 / 1.8f, r.Width, 2);
        Assert.Equal(120, r.Height);
    }
}

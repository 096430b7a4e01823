/*
 * Drives the lobby's overlays through their controllers and views, mostly by direct calls rather
 * than clicks, and reads the result from the element tree. Log in and log out change the screen,
 * which takes effect on the frame after the call. The shine tests set the timer of the screen's
 * single ButtonReflex to zero, so that the frames they run line up with its cycle.
 */
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Lobby;

/// <summary>The lobby's account buttons, the developer panel and the buy button's shine.</summary>
public sealed class LobbyOverlaysTests
{
    [Fact]
    public void A_guest_is_offered_the_social_log_in_and_the_buy_button_is_labelled()
    {
        using var lobby = new LobbyHost().OpenLobby();
        Assert.True(lobby.E("BotonLogIn").Active);
        Assert.False(lobby.E("BotonLogOut").Active);
        Assert.Equal("BUY", LobbyHost.Text(lobby.E("ButtonComprar/Text")));
    }

    /// <summary>
    /// The visit starts as a guest's, so the log-out button is switched on by hand first. The
    /// buttons are checked before the next frame, while the lobby is still the current screen.
    /// </summary>
    [Fact]
    public void Log_out_shows_the_log_in_button_and_opens_the_login_screen()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var view = lobby.Get<ViewLobbyButtons>();
        view.activarBotonFacebookLogOut();
        Assert.True(lobby.E("BotonLogOut").Active);
        lobby.Get<ControllerLobbyButtons>().clickButtonLogOut();
        Assert.True(view.botonLogIn!.Active);
        Assert.False(view.botonLogOut!.Active);
        lobby.Host.Frame();
        Assert.Equal("Login", lobby.Host.CurrentScreen);
    }

    [Fact]
    public void Log_in_goes_back_through_the_loading_screen_with_a_social_log_in()
    {
        using var lobby = new LobbyHost();
        // These components have to exist before the log-in is clicked, and the loading controller
        // must outlive the change of screen: the last assertion expects the same instance.
        foreach (var name in new[] { "ControllerConnection", "SocialNetwork", "ControllerLoading" }) lobby.Host.CreateComponent(name);
        lobby.OpenLobby();
        var loading = lobby.Host.Find<ControllerLoading>();
        lobby.Get<ControllerLobbyButtons>().clickButtonLogin();
        Assert.Equal(2, loading.loginStatus);
        lobby.Host.Frame();
        Assert.Equal("Splashscreen", lobby.Host.CurrentScreen);
        Assert.Same(loading, lobby.Host.Find<ControllerLoading>());
    }

    [Fact]
    public void Without_a_development_build_the_panel_is_hidden_until_shown_and_toggled()
    {
        using var lobby = new LobbyHost().OpenLobby();
        Assert.False(lobby.Session.Config.development);
        var dev = lobby.Get<ControllerCanvasDEV>();
        Assert.False(lobby.E("CanvasDEV").Active);
        dev.showDEV();
        Assert.True(lobby.E("CanvasDEV").Active);
        Assert.False(lobby.E("PanelDEV").Active);
        // The labels are read while the panel is still closed, so their texts must be filled in
        // without waiting for it to open.
        Assert.Equal("-GAME MODE: 0", LobbyHost.Text(lobby.E("PanelDEV/Content/GameMode")));
        Assert.Equal("-DEVELOPMENT: False", LobbyHost.Text(lobby.E("Content/Development")));
        Assert.Equal("-VERSION: " + lobby.Session.Config.version, LobbyHost.Text(lobby.E("Content/Version")));
        Assert.Equal("-IGNORE SLOTS 5 GAMES: True", LobbyHost.Text(lobby.E("Content/IgnoreSlots5")));
        lobby.Click("ButtonDEV");
        Assert.True(lobby.E("PanelDEV").Active);
        lobby.Click("ButtonDEV");
        Assert.False(lobby.E("PanelDEV").Active);
        dev.hideDEV();
        Assert.False(lobby.E("CanvasDEV").Active);
    }

    [Fact]
    public void The_shine_waits_sweeps_right_and_jumps_back()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var reflex = lobby.Host.ScreenComponents.OfType<ButtonReflex>().Single();
        var shine = reflex.Element!;
        var start = reflex.startPosition;
        // Starting from zero, the three waits add up to timeToWait plus 0.4 s. The first ends 0.1
        // s before the sweep, the second 0.4 s into it, and the third just after the next cycle
        // has begun, when the shine is back near its start.
        reflex.timer = 0;
        lobby.Seconds(reflex.timeToStart - 0.1f);
        Assert.Equal(start, shine.Position);
        lobby.Seconds(0.5f);
        Assert.True(shine.Position.X > start.X);
        Assert.Equal(start.Y, shine.Position.Y);
        lobby.Seconds(reflex.timeToWait - reflex.timeToStart);
        Assert.True(shine.Position.X - start.X < 100f);
    }

    [Fact]
    public void A_shine_told_to_wait_less_than_it_pauses_never_moves()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var reflex = lobby.Host.ScreenComponents.OfType<ButtonReflex>().Single();
        // The cycle ends at 1 s, before the 2 s pause is over, so the sweep never begins. Four
        // hundred frames cover more than six such cycles, and checking each frame catches even a
        // brief jump.
        reflex.timeToStart = 2f;
        reflex.timeToWait = 1f;
        reflex.timer = 0;
        for (int i = 0; i < 400; i++)
        {
            lobby.Host.Frame();
            Assert.Equal(reflex.startPosition, reflex.Element!.Position);
        }
    }
}

/*
 * Covers which social button the lobby offers, the translated texts of the lobby and the "Login"
 * screen, and whether an open pop-up blocks the buttons behind it. The tests run on a SocialLobby,
 * which adds a social network session and a language to the lobby setup. The login document and
 * the social session must be in place before OpenLobby, since the choice of button is checked
 * right after it.
 */
using LottoLemur.Core;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.Features;

namespace LottoLemur.Tests.Lobby;

/// <summary>Which social button the lobby offers, and the localised texts of the buttons and of the "Login" screen.</summary>
public sealed class SocialButtonsTests
{
    /// <summary>
    /// Log out is offered only when a social session exists and the document says the player is no
    /// guest; either one alone leaves log in. The value is read regardless of case, as the FALSE
    /// row shows.
    /// </summary>
    [Theory]
    [InlineData(false, "true", false)]
    [InlineData(false, "false", false)]
    [InlineData(true, "false", true)]
    [InlineData(true, "FALSE", true)]
    // A guest log-in chosen on the "Login" screen while the social session is still alive is a guest's visit.
    [InlineData(true, "true", false)]
    public void A_guest_sees_the_log_in_button_and_a_social_player_the_log_out_button(bool socialSession, string guest, bool logOut)
    {
        using var lobby = new SocialLobby();
        // LobbyDocs has no guest setting, so the element is spliced in as the first child and the
        // holder reads the document again.
        Assert.True(lobby.Login.saveData(lobby.Docs.LoginXml().Replace("<loginPlayer>", $"<loginPlayer><guest value=\"{guest}\"/>")));
        if (socialSession) lobby.LogInToTheSocialNetwork();
        lobby.OpenLobby();

        Assert.Equal(!logOut, lobby.E("BotonLogIn").Active);
        Assert.Equal(logOut, lobby.E("BotonLogOut").Active);
    }

    [Fact]
    public void The_log_out_button_ends_the_social_session_and_opens_the_login_screen()
    {
        using var lobby = new SocialLobby();
        Assert.True(lobby.Login.saveData(lobby.Docs.LoginXml().Replace("<loginPlayer>", "<loginPlayer><guest value=\"false\"/>")));
        lobby.LogInToTheSocialNetwork();
        lobby.OpenLobby();

        lobby.Click("BotonLogOut");
        Assert.False(lobby.Social.IsLoggedIn);
        Assert.Equal("Login", lobby.Host.CurrentScreen);
    }

    /// <summary>
    /// The visit is a guest's, yet the hidden log-out button is checked too: both buttons must be
    /// translated whichever one shows.
    /// </summary>
    [Theory]
    [InlineData("Spanish", "ENTRAR", "SALIR", "LOGROS", "RANKING")]
    [InlineData("German", "ANMELDEN", "ABMELDEN", "ERFOLGE", "RANGLISTE")]
    [InlineData("English", "LOG IN", "LOG OUT", "ACHIEVEMENTS", "RANKING")]
    public void The_lobby_buttons_speak_the_players_language(string language, string logIn, string logOut, string achievements, string ranking)
    {
        using var lobby = new SocialLobby(language: language).OpenLobby();
        Assert.Equal(logIn, SocialLobby.Text(lobby.E("BotonLogIn/Text")));
        Assert.Equal(logOut, SocialLobby.Text(lobby.E("BotonLogOut/Text")));
        Assert.Equal(achievements, SocialLobby.Text(lobby.E("ButtonAchievements/Text")));
        Assert.Equal(ranking, SocialLobby.Text(lobby.E("ButtonRanking/Text")));
    }

    [Theory]
    [InlineData("Spanish", "¿Cómo quieres jugar?", "Jugar como invitado")]
    [InlineData("French", "Comment veux-tu jouer ?", "Jouer en invité")]
    [InlineData("Norwegian", "Hvordan vil du spille?", "Spill som gjest")]
    public void The_login_screen_speaks_the_players_language(string language, string question, string guest)
    {
        using var lobby = new SocialLobby(language: language);
        lobby.Host.OpenScreen("Login");
        lobby.Frames(2);
        Assert.Equal(question, SocialLobby.Text(lobby.E("TextLoginQuestion")));
        Assert.Equal(guest, SocialLobby.Text(lobby.E(ControllerLogin.ButtonGuest + "/TextLoginGuest")));
        // The network's name is the same in every language.
        Assert.Equal("Facebook", SocialLobby.Text(lobby.E(ControllerLogin.ButtonSocial + "/TextLoginFacebook")));
    }

    [Theory]
    [InlineData("ButtonAchievements", "CanvasPopUpAchievements")]
    [InlineData("ButtonRanking", "CanvasRanking")]
    public void An_open_pop_up_covers_every_other_button_of_the_lobby(string button, string canvas)
    {
        using var lobby = new SocialLobby().OpenLobby();
        lobby.Click(button);
        var open = lobby.E(canvas);
        Assert.True(open.Active);

        // Every control of the lobby, also those a feature shows only at times (the roulette or the stack, say),
        // switched on for the look; closed layers of the screen and closed pop-ups ("Canvas…") stay as they are.
        var root = lobby.Host.ScreenRoot!;
        // The list must be complete before the loop below switches elements on, because
        // InClosedLayer depends on their Active flags and a lazy query would see them change.
        var outside = root.SelfAndDescendants()
            .Where(e => e.Button != null && !open.SelfAndDescendants().Contains(e) && !InClosedLayer(root, e)).ToList();
        // A button can be touched only if its ancestors are active too, so the whole chain up to
        // the root is switched on.
        foreach (var e in outside)
            for (var a = e; a != null && a != root; a = a.Parent) a.Active = true;
        Assert.NotEmpty(outside);
        foreach (var e in outside)
        {
            var centre = lobby.Host.CenterOf(e);
            if (centre.X is < 0 or > 1280 || centre.Y is < 0 or > 720) continue; // off the screen, on another page of the map
            // The hit must be the pop-up or something inside it; hitting nothing at all also
            // fails.
            var hit = lobby.Host.HitTest(centre);
            Assert.True(hit != null && open.SelfAndDescendants().Contains(hit), $"{e.Path} can still be touched through {canvas} ({hit?.Path})");
        }
    }

    /// <summary>
    /// Walks from the element up to the root and reports a closed layer when it meets an inactive
    /// direct child of the root or an inactive "Canvas" element. A button that is merely hidden
    /// inside an open layer gives false, so the test above switches it on and checks it.
    /// </summary>
    private static bool InClosedLayer(Element root, Element e)
    {
        for (var a = e; a != null; a = a.Parent)
            if (!a.Active && (a.Parent == root || a.Name.StartsWith("Canvas", StringComparison.Ordinal))) return true;
        return false;
    }
}

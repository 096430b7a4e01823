/*
 * Plays a lobby built by `Map` or a `LobbyHost` of its own with drags, wheel notches, back presses
 * and clicks, and checks where the map rests, which page button is lit, which layer closes and
 * what the labels say. The map starts at X = -200 on a screen 1280 wide, and the expected
 * positions are worked out from that, a lead-in of 315 and terrains of 1280. Input takes effect as
 * time or frames run, so the tests let some pass before they look. The last test leaves the lobby
 * out and opens the Game screen on a bare `TestHost`.
 */
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.Core;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Lobby;

/// <summary>What a new player ran into: the map's ends, the page buttons, the wheel, the back key, the labels and texts.</summary>
public sealed class LobbyLooseEndsTests
{
    /// <summary>
    /// Returns a lobby that is already open, with the games numbered 1 to `games`; the caller
    /// disposes it. The number of games decides how many terrains the map has, and so where its
    /// left end lies.
    /// </summary>
    private static LobbyHost Map(int games = 14) =>
        new LobbyHost(new LobbyDocs { Sequence = string.Join(",", Enumerable.Range(1, games)) }).OpenLobby();

    /// <summary>
    /// Moves the finger by `dx` in 30 equal steps, so -6000 goes in steps of 200. The two seconds
    /// after the release let the map glide and spring back, so that callers read a place of rest.
    /// </summary>
    private static void Drag(LobbyHost lobby, float dx)
    {
        var from = new Vector2(640, 420);
        lobby.Input.Press(from);
        for (int i = 1; i <= 30; i++) lobby.Input.MoveTo(from + new Vector2(dx * i / 30, 0));
        lobby.Input.Release(from + new Vector2(dx, 0));
        lobby.Seconds(2f);
    }

    /// <summary>
    /// Gives the position, counted from 0, of the lit page button. It also demands that exactly one
    /// is lit, so a second button left on fails here and does not pass as the first one found.
    /// </summary>
    private static int Highlighted(LobbyHost lobby)
    {
        var pages = lobby.E("ButtonPaginacion").Children;
        var on = pages.Where(p => p.Child("Selected")!.Active).ToList();
        Assert.Single(on);
        return pages.ToList().IndexOf(on[0]);
    }

    /// <summary>
    /// The right end is the starting place, -200. The left end is where the last terrain meets the
    /// right edge of the screen: three terrains give 1280 - (315 + 3840) = -2875, and one gives
    /// 1280 - (315 + 1280) = -315. The drags go far past both ends, so only the spring back can
    /// give these values.
    /// </summary>
    [Theory]
    [InlineData(14, 900f, -200f)]                 // the lead-in of bare sea stays out of view
    [InlineData(14, -6000f, 1280f - (315 + 3 * 1280))]
    [InlineData(3, -2000f, -315f)]                // one terrain: it fills the screen, no further
    [InlineData(3, 2000f, -200f)]
    public void The_map_springs_back_inside_its_ends(int games, float drag, float end)
    {
        using var lobby = Map(games);
        Drag(lobby, drag);
        Assert.Equal(end, lobby.E("TerrainAndGames").Position.X, 3);
    }

    [Fact]
    public void After_a_drag_the_highlighted_page_button_follows_the_page_shown()
    {
        using var lobby = Map(20);
        lobby.Seconds(0.2f);
        Assert.Equal(0, Highlighted(lobby));
        lobby.E("Panel-ScrollRect").Scroll!.Inertia = false; // the map rests where the finger leaves it
        // The steps build on each other from -200: -1480, -2760, -4040, back to -1480, then -1780,
        // which still counts as page 1, and -2380, which already counts as page 2. The last drag
        // runs past the start and ends on page 0.
        foreach (var (drag, page) in new[] { (-1280f, 1), (-1280f, 2), (-1280f, 3), (2560f, 1), (-300f, 1), (-600f, 2), (9000f, 0) })
        {
            Drag(lobby, drag);
            Assert.Equal(page, Highlighted(lobby));
        }
    }

    [Fact]
    public void One_wheel_notch_moves_the_map_a_fifth_of_the_screen()
    {
        using var lobby = Map();
        var content = lobby.E("TerrainAndGames");
        lobby.Input.Wheel(new Vector2(640, 400), new Vector2(0, -1));
        lobby.Seconds(0.5f);
        // One notch is 1280 / 5 = 256, so the map goes from -200 to -456.
        Assert.Equal(-200f - 1280f / 5, content.Position.X, 3);
        // Five notches with no time between them must add up, not replace one another: -200 - 6 *
        // 256 = -1736, which is still short of the left end and lies on page 1.
        for (int i = 0; i < 5; i++) lobby.Input.Wheel(new Vector2(640, 400), new Vector2(0, -1));
        lobby.Seconds(0.5f);
        Assert.Equal(-200f - 6 * 1280f / 5, content.Position.X, 3);
        Assert.Equal(1, Highlighted(lobby));
    }

    [Fact]
    public void With_the_developer_panel_open_the_back_key_closes_it_and_then_asks_before_quitting()
    {
        using var lobby = Map();
        lobby.Get<ControllerCanvasDEV>().showDEV();
        lobby.Click("ButtonDEV");
        Assert.True(lobby.E("PanelDEV").Active);

        // One press may close one layer only: the panel goes, and the question about quitting has
        // to wait for the next press.
        lobby.Input.Back();
        lobby.Host.RunFrames(2);
        Assert.False(lobby.E("PanelDEV").Active);
        Assert.False(lobby.E("CanvasPopUpQuit").Active);

        lobby.Input.Back();
        lobby.Host.RunFrames(40);
        Assert.True(lobby.E("CanvasPopUpQuit").Active);
        // Its buttons take the touch: nothing lies over them.
        Assert.True(lobby.Host.HitTest(lobby.Host.CenterOf(lobby.E("ButtonCancelQuit")))!.Matches("ButtonCancelQuit"));

        lobby.Input.Back(); // a second back press answers "no"
        lobby.Host.RunFrames(2);
        Assert.False(lobby.E("CanvasPopUpQuit").Active);
        Assert.False(lobby.Host.QuitRequested);
    }

    [Theory]
    [InlineData("CanvasPopUpInsufficientLevel")]
    [InlineData("PopUpDeleteGame")]
    public void The_back_key_closes_the_game_pop_ups_without_opening_the_quit_pop_up(string popUp)
    {
        using var lobby = Map();
        // Switched on directly, without a touch on a tile, so the back key has to go by what is
        // showing and not by how it was opened.
        lobby.E(popUp).Active = true;
        lobby.Input.Back();
        lobby.Host.RunFrames(2);
        Assert.False(lobby.E(popUp).Active);
        Assert.False(lobby.E("CanvasPopUpQuit").Active);
    }

    [Theory]
    [InlineData(ViewPopUpConexion.RootName)]
    [InlineData(ViewCanvasLoading.RootName)]
    public void The_back_key_does_not_reach_under_the_connection_pop_up_or_the_busy_overlay(string layer)
    {
        using var lobby = Map();
        // Each layer is raised through its own view, as neither has a touch here that would bring
        // it up. The back press must then leave it standing and open nothing beneath it.
        if (layer == ViewPopUpConexion.RootName) lobby.Host.Find<ViewPopUpConexion>().showPopupReconnect();
        else lobby.Host.Find<ViewCanvasLoading>().showLoading();
        lobby.Input.Back();
        lobby.Host.RunFrames(2);
        Assert.True(lobby.E(layer).Active);
        Assert.False(lobby.E("CanvasPopUpQuit").Active);
    }

    [Fact]
    public void Tiles_without_a_level_read_coming_soon()
    {
        // The levels go by position in the sequence. Against player level 5, Game1 and Game4 are
        // open, Game2 is only announced with -1, and Game3 is locked because it needs 9.
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = "1,2,3,4", Levels = new[] { "1", "-1", "9", "1" }, PlayerLevel = "5" }).OpenLobby();
        string soon = lobby.Session.Languaje.getWords("infoComingSoon", "label");
        // Checked first because the comparison below takes its expected text from the same source
        // and would also pass with an unusable one.
        Assert.False(soon.StartsWith('#'));
        Element Label(string tile) => lobby.E(tile + "/Candado/ComingSoon");
        Assert.True(Label("Game2").ActiveInHierarchy);
        Assert.Equal(soon, LobbyHost.Text(Label("Game2").Child("Text")!));
        Assert.Equal("", LobbyHost.Text(lobby.E("Game2/Candado/TextoNivel")));
        // `Active` asks about the label alone, since the lock around it is showing. For the open
        // Game1 the question is whether the label can be seen at all, so there the parents count
        // too.
        Assert.False(Label("Game3").Active);              // locked with its level
        Assert.Equal("9", LobbyHost.Text(lobby.E("Game3/Candado/TextoNivel")));
        Assert.False(Label("Game1").ActiveInHierarchy);   // open
        // The range starts at 2 and has five numbers, so it covers slots 2 to 6.
        foreach (var slot in Enumerable.Range(2, 5)) Assert.True(Label("GameComingSoon" + slot).ActiveInHierarchy);
    }

    /// <summary>
    /// Zero is why both forms are tried per language: French puts it in the singular, Portuguese in
    /// the plural. German, French and Norwegian change more than the noun, so whole sentences are
    /// compared. An empty hour count takes the plural and leaves two spaces where the number would
    /// be.
    /// </summary>
    [Theory]
    [InlineData("English", "1", "Come back every 1 hour to collect a free prize from the stack.")]
    [InlineData("English", "4", "Come back every 4 hours to collect a free prize from the stack.")]
    [InlineData("Spanish", "1", "Vuelve cada 1 hora y llévate un premio gratis de la pila.")]
    [InlineData("Spanish", "2", "Vuelve cada 2 horas y llévate un premio gratis de la pila.")]
    [InlineData("German", "1", "Komm nach 1 Stunde wieder und hol dir einen Gratis-Gewinn aus dem Stapel.")]
    [InlineData("French", "1", "Reviens dans 1 heure pour récupérer un gain gratuit dans la pile.")]
    [InlineData("French", "0", "Reviens dans 0 heure pour récupérer un gain gratuit dans la pile.")]
    [InlineData("French", "3", "Reviens toutes les 3 heures pour récupérer un gain gratuit dans la pile.")]
    [InlineData("Italian", "1", "Torna ogni 1 ora per ritirare un premio gratis dalla pila.")]
    [InlineData("Norwegian", "1", "Kom tilbake om 1 time og hent en gratispremie fra stabelen.")]
    [InlineData("Norwegian", "6", "Kom tilbake hver 6. time og hent en gratispremie fra stabelen.")]
    [InlineData("Portuguese", "1", "Volta a cada 1 hora para recolher um prémio grátis da pilha.")]
    [InlineData("Portuguese", "0", "Volta a cada 0 horas para recolher um prémio grátis da pilha.")]
    [InlineData("English", "", "Come back every  hours to collect a free prize from the stack.")]
    public void The_welcome_counts_the_hours_in_the_singular_or_the_plural(string language, string hours, string expected)
    {
        using var lobby = new LobbyHost(new LobbyDocs { Code = "1", HoursBetweenStackDraw = hours }, device: new FakeDevice { SystemLanguage = language })
            .OpenLobby();
        Assert.Equal(expected, LobbyHost.Text(lobby.E("PopUpTokensWelcome/Description2")));
    }

    [Fact]
    public void The_connection_pop_up_of_a_client_that_never_connected_does_not_say_the_connection_was_lost()
    {
        using var t = new TestHost(ownAssets: false);
        var words = t.Host.Session().Languaje;
        words.setLanguage(null, t.Host.Storage);
        // The Game screen is opened with no login saved, which is what makes this client one that
        // never connected.
        t.Open("Game");
        t.Host.RunFrames(2);
        var view = t.Host.Find<ViewPopUpConexion>();
        view.showPopupReconnect();
        Assert.Equal(words.getWords("connectionLost", "titleNeverConnected"), LobbyHost.Text(t.Host.FindElement("TitleConnexionError")));
        Assert.Equal(words.getWords("connectionLost", "textNeverConnected"), LobbyHost.Text(t.Host.FindElement("TextConnexionError")));

        var login = (ModalServerLogin)t.Host.CreateComponent(nameof(ModalServerLogin));
        Assert.True(login.saveData(new LobbyDocs().LoginXml()));
        // The pop-up is hidden and shown again because the wording is expected to follow the login
        // at the moment of showing; the same view must now speak of a lost connection.
        view.hidePopupReconnect();
        view.showPopupReconnect();
        Assert.Equal(words.getWords("connectionLost", "title"), LobbyHost.Text(t.Host.FindElement("TitleConnexionError")));
        Assert.Equal(words.getWords("connectionLost", "text"), LobbyHost.Text(t.Host.FindElement("TextConnexionError")));
    }
}

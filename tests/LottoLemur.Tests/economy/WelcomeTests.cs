/*
 * Opens a headless lobby from small test documents and checks when the welcome pop-up appears,
 * what accepting it does to the balance shown, and how the token pop-up behaves over repeated
 * calls. Each test builds and disposes its own lobby, acts by clicks or by calling the view, and
 * lets time run with Seconds before it reads the elements, because closing and counting up take
 * time. Amounts in the documents are credits, 100 to a token.
 */
using LottoLemur.Economy;
using LottoLemur.Tests.Lobby;

namespace LottoLemur.Tests.Economy;

public sealed class WelcomeTests
{
    /// <summary>
    /// Only code 1 shows the pop-up and plays its sound; 0, 2 and an empty code do neither. 50099
    /// credits give 500 tokens because the remainder of 99 is dropped.
    /// </summary>
    [Theory]
    [InlineData("1", "50000", true, "500 TOKENS")]
    [InlineData("1", "50099", true, "500 TOKENS")]
    [InlineData("0", "50000", false, null)]
    [InlineData("2", "50000", false, null)]
    [InlineData("", "50000", false, null)]
    public void Only_a_player_created_by_this_login_is_welcomed(string code, string initial, bool shown, string? text)
    {
        using var lobby = new LobbyHost(new LobbyDocs { Code = code, InitialTokens = initial }).OpenLobby();
        Assert.Equal(shown, lobby.E("CanvasPopUpWelcome").Active);
        if (text != null) Assert.Equal(text, LobbyHost.Text(lobby.E("TokensWelcome")));
        Assert.Equal(shown, lobby.Audio.Played.Contains("popup_welcome"));
    }

    [Fact]
    public void Accepting_the_welcome_showers_the_balance_in_from_zero_once()
    {
        using var lobby = new LobbyHost(new LobbyDocs { Code = "1", PlayerBalance = "500000", Credits = "500000" }).OpenLobby();
        Assert.Equal("0", LobbyHost.Text(lobby.E("TextCreditsNavBar")));
        lobby.Seconds(0.6f);
        lobby.Click("PopUpTokensWelcome/ButtonAcceptTokens");
        // The second click comes while the pop-up is still closing and must not start a second
        // shower.
        lobby.Click("PopUpTokensWelcome/ButtonAcceptTokens");
        var coins = lobby.Get<ViewCoins>();
        Assert.Equal(1, coins.ShowerCount);
        Assert.False(lobby.E("PopUpTokensWelcome/ButtonAcceptTokens").Button!.Interactable);
        Assert.True(lobby.E("CanvasPopUpWelcome").Active);
        lobby.Seconds(1.6f);
        Assert.False(lobby.E("CanvasPopUpWelcome").Active);
        lobby.Seconds(5f);
        Assert.Equal("5000", LobbyHost.Text(lobby.E("TextCreditsNavBar")));
    }

    [Fact]
    public void The_token_pop_up_takes_its_look_from_each_call_and_accepts_once()
    {
        using var lobby = new LobbyHost().OpenLobby();
        var tokens = lobby.Get<ViewPopUpTokens>();
        tokens.showPopUpTokensAds(25, 900000);
        var text = lobby.E("TextPopUpTokens").Text!;
        Assert.Equal(47, text.FontSize);
        Assert.Contains("25", text.Content);
        Assert.Equal("popups/tokens_gratis_02", lobby.E("ImageTokens").Picture);
        // This call must replace the smaller font and the other picture that the advert call left
        // behind.
        tokens.showPopUpTokens(1500, 1000000);
        Assert.Equal("popups/tokens_gratis", lobby.E("ImageTokens").Picture);
        Assert.Equal(70, text.FontSize);
        Assert.Equal("1500 TOKENS", text.Content);
        Assert.True(lobby.E("CanvasPopUpTokens").Active);
        lobby.Seconds(0.3f);
        Assert.Equal(System.Numerics.Vector2.One, lobby.E("PopUpTokens").Scale);

        tokens.closePopUpTokens();
        tokens.closePopUpTokens();
        Assert.Equal(1, lobby.Get<ViewCoins>().ShowerCount);
        Assert.Equal(1000000, lobby.Get<ViewCoins>().finalBalance);
        lobby.Seconds(1.6f);
        Assert.False(lobby.E("CanvasPopUpTokens").Active);

        // Showing the pop-up again has to leave its accept button usable after the earlier close.
        tokens.showPopUpTokens(5, 1);
        Assert.True(lobby.E("PopUpTokens/ButtonAcceptTokens").Button!.Interactable);
    }

    [Theory]
    [InlineData("50000", 500)]
    [InlineData("99", 0)]
    [InlineData("abc", 0)]
    public void Welcome_tokens_are_whole_tokens(string initial, int tokens) =>
        Assert.Equal(tokens, ControllerPopUpWelcome.WelcomeTokens(initial));
}

using LottoLemur.Core;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>
/// A whole game visit on real Chromium against the local server: from the lobby into a demo game, rounds
/// played with the forwarded mouse until a level-up opens a game and a bet, the celebration over the paused
/// game, the game resumed, and the way back to the lobby through the game's own leave address.
/// </summary>
public sealed class GameScreenOnChromiumTests : ChromiumGameTestBase
{
    [SkippableFact]
    public void A_game_played_from_the_lobby_levels_up_to_a_new_game_and_bet_celebrates_over_the_paused_game_and_leaves_for_the_lobby()
    {
        Skip.If(_missing != null, _missing);
        OpenTheLobbyAsANewPlayer();
        var firstSession = Host.Find<ControllerConnection>().sessionServerId;

        // Cosmic Bingo plays two cards: 20 points a round at the opening stake; level 2 after 10 points, level 3 after 30.
        OpenFromLobby("Game3", 2);
        Until(() => Host.CurrentScreen == "Game" && Host.Find<ControllerWebView>().webView is { } v && v.Alpha >= 1f, "the game screen");
        Until(() => Logged("ME LLEGA: LOTTOLEMUR_GAME_RESTORED") == 1, "the file list");
        Assert.True(Host.Find<LottoLemur.Lobby.ControllerDownloads>().mapDownloads.ContainsKey("Game3"), "the played game is queued for download");
        Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle()"), "the game ready to play");
        Assert.True(Page("BingoGame.state.speed = 'fast'; true"));

        var popUps = Host.Find<ViewPopUpInGame>();
        for (int round = 1; round <= 4 && popUps.current?.type != PopUp.LEVEL_GAME_BET; round++)
        {
            var ended = Logged("ME LLEGA: LOTTOLEMUR_END_GAME");
            Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle() && !GameLauncher.isPaused()"), "round " + round + " playable");
            Press("#play");
            Until(() => Logged("ME LLEGA: LOTTOLEMUR_END_GAME") > ended, "the end of round " + round);
            Until(() => popUps.popUpActive || Host.Find<ControllerGame>() is { endGame: true, lvlPrize: true, achievReady: true, listPopUps.Count: 0, popUpType: "" },
                "the round's celebration, if any");
            // A level-up that brings no game and no bet is accepted and the game goes on.
            while (popUps.popUpActive && popUps.current?.type != PopUp.LEVEL_GAME_BET) _client!.Click("ButtonAccept");
        }

        Assert.Equal(PopUp.LEVEL_GAME_BET, popUps.current?.type);
        Assert.Equal("3", popUps.current!.levelUp);
        Assert.Equal("4", popUps.current.gameUnlocked);
        Assert.True(Host.FindElement("PopUpTriple").ActiveInHierarchy);
        Assert.Equal("3", Host.FindElement("TextLevelNavBar").Text!.Content);
        Until(() => Page("GameLauncher.isPaused()"), "the game paused under the pop-up");
        Assert.Contains("game pause: set inside the game frame (another origin)", _client!.LogLines);
        Assert.True(Page("parseInt(document.body.getAttribute('data-celebrated'), 10) >= 1"), "the page was told the level was celebrated");
        Until(() => !Host.Find<ControllerWebView>().webView!.Visible, "the game hidden under the pop-up");

        _client.Click("ButtonAccept");
        Until(() => !popUps.popUpActive && Host.Find<ControllerWebView>().webView!.Visible, "the game back");
        Until(() => Page("!GameLauncher.isPaused()"), "the game resumed");

        Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle()"), "the game idle");
        Press("#lobby");
        Until(() => Host.CurrentScreen == "Splashscreen", "the loading screen");
        Until(() => Host.CurrentScreen == "Lobby", "the lobby again", 60);
        Assert.NotEqual(firstSession, Host.Find<ControllerConnection>().sessionServerId);
        Assert.Null(Host.Find<ControllerWebView>().webView);
        Assert.Equal("3", Host.Find<LottoLemur.Economy.ModalServerRestoreLevel>().getLevel());
    }
}

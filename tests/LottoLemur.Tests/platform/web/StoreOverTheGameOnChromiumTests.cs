using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Store;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>
/// The store over a running game on real Chromium against the local server: the demo game's buy button opens
/// the token packs over the hidden game, a pack bought on the test store's sheet is validated and credited, and
/// closing the notice returns to the game; the game's offer button opens the promotion the same way.
/// </summary>
public sealed class StoreOverTheGameOnChromiumTests : ChromiumGameTestBase
{
    [SkippableFact]
    public void The_game_buy_button_sells_a_pack_over_the_hidden_game_and_the_offer_button_opens_the_promotion()
    {
        Skip.If(_missing != null, _missing);
        Host.OpenScreen("Splashscreen");
        Until(() => Host.CurrentScreen == "Lobby", "the lobby");
        // A new player is welcomed; then the promotion opens by itself on the first lobby of the run. The player closes both.
        Until(() => Active("PopUpTokensWelcome"), "the welcome");
        Host.RunFrames(40);
        _client!.Click("PopUpTokensWelcome/ButtonAcceptTokens");
        Until(() => Active("ButtonClosePromotions"), "the promotion");
        Host.RunFrames(40);
        _client.Click("ButtonClosePromotions");
        var player = long.Parse(Host.Find<ControllerConnection>().getPlayerId());
        var before = _server!.Server.Stores.Sessions.GetPlayer(player)!.Balance;

        OpenFromLobby("Game3", 2, "&hasPromo=true&countDown=" + Host.Find<ControllerPopUpPromotions>().getSecondsRemaining());
        Until(() => Host.CurrentScreen == "Game" && Host.Find<ControllerWebView>().webView is { } v && v.Alpha >= 1f, "the game screen");
        Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle()"), "the game ready to play");
        var view = Host.Find<ControllerWebView>().webView!;

        Press("#buy");
        Until(() => Active("BGPopup"), "the token packs");
        Assert.True(Active("BackgroundPurchaseFromGame"));
        Until(() => !view.Visible, "the game hidden");
        Host.RunFrames(40);
        _client!.Click("Buy1");
        var store = (TestStore)PurchasingSession.Of(Host).Store;
        Until(() => store.Sheet is { Settled: true }, "the store's sheet");
        _client.Click("ButtonTestStoreBuy");
        Until(() => Active("PopUpPurchaseCompleted"), "the completed notice");
        Assert.Equal(before + 300_000, _server.Server.Stores.Sessions.GetPlayer(player)!.Balance);
        Assert.Empty(PurchasingSession.Of(Host).Journal.Entries);

        _client.Click("PopUpPurchaseCompleted/ButtonAccept");
        Until(() => view.Visible && view.Alpha >= 1f, "the game shown again");
        Assert.False(Active("PopUpPurchases"));
        Until(() => Host.FindElement("TextCreditsNavBar").Text!.Content == ((before + 300_000) / 100).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "the balance counted up");
        Until(() => Page("!BingoGame.state.busy && BingoGame.bridge.idle()"), "the game ready again");

        Until(() => Page("getComputedStyle(document.getElementById('promo')).display !== 'none'"), "the game's offer button");
        Press("#promo");
        Until(() => Active("CanvasPopUpPromotions") && Active("ImagePromotion1"), "the promotion over the game");
        Assert.Contains("ME LLEGA: LOTTOLEMUR_BUTTON_BUY_PROMO", _client.LogLines);
        Until(() => !view.Visible, "the game hidden for the offer");
        Host.RunFrames(40);
        _client.Click("ButtonClosePromotions");
        Until(() => view.Visible && view.Alpha >= 1f, "the game shown after the offer");
    }
}

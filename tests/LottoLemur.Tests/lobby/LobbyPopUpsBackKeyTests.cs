/*
 * Runs one scenario over a table of lobby pop-ups: open it, press back, then check that the quit
 * pop-up stayed shut and that the pop-up closed or stayed as its row says. Open calls each view
 * directly, so the lobby must already be open.
 */
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Ranking;

namespace LottoLemur.Tests.Lobby;

/// <summary>Every pop-up of the lobby answers the back key itself; none lets it through to the quit pop-up underneath.</summary>
public sealed class LobbyPopUpsBackKeyTests
{
    /// <summary>
    /// Each row holds the key that Open understands, the root element to watch, and whether the
    /// back key closes it.
    /// </summary>
    public static TheoryData<string, string, bool> PopUps => new()
    {
        { "achievements", "CanvasPopUpAchievements", true },
        { "ranking", "CanvasRanking", true },
        { "purchases", "PopUpPurchases", true },
        { "promotions", "CanvasPopUpPromotions", true },
        { "tokens", "CanvasPopUpTokens", true },
        { "roulette", "CanvasRoulette", false }, // no way out but the spin
    };

    /// <summary>
    /// An unknown key opens nothing, and the test then stops at its "did not open" check.
    /// </summary>
    private static void Open(LobbyHost lobby, string popUp)
    {
        switch (popUp)
        {
            case "achievements": lobby.Get<ViewPopUpAchievements>().showAchievements(); break;
            case "ranking": lobby.Get<ViewRanking>().showRanking(); break;
            case "purchases": lobby.Get<ViewPopUpPurchases>().showPopUp(); break;
            case "promotions": lobby.Get<ViewPopUpPromotions>().showPopUp(); break;
            case "tokens": lobby.Get<ViewPopUpTokens>().showPopUpTokens(100, 1_000_000); break;
            case "roulette": lobby.Get<ViewRoulette>().showRoulette(); break;
        }
    }

    [Theory]
    [MemberData(nameof(PopUps))]
    public void The_back_key_closes_the_pop_up_on_top_and_never_opens_the_quit_pop_up_under_it(string popUp, string root, bool closes)
    {
        using var lobby = new LobbyHost().OpenLobby();
        lobby.Seconds(0.5f);
        Open(lobby, popUp);
        lobby.Seconds(0.7f);
        Assert.True(lobby.E(root).ActiveInHierarchy, popUp + " did not open");

        lobby.Input.Back();
        lobby.Host.RunFrames(3);
        // Checked soon after the key and again after the long wait, so a quit pop-up that opens
        // late is caught too.
        Assert.False(lobby.E("CanvasPopUpQuit").ActiveInHierarchy, "the quit pop-up opened under " + popUp);

        lobby.Seconds(1.6f); // the tokens pop-up leaves 1.5 s after its accept, as its button does
        Assert.Equal(!closes, lobby.E(root).ActiveInHierarchy);
        Assert.False(lobby.E("CanvasPopUpQuit").ActiveInHierarchy);
    }
}

/*
 * Reports the calling player's balance, unlocked games, medals and highest open bet and
 * denomination in one XML document. Register binds the call to Document, which reads the player
 * from the session, the games from the catalogue and the medal count from the achievement store.
 * Nothing is changed by the call.
 */
using LottoLemur.Server.Economy;
using LottoLemur.Server.Protocol;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Features;

/// <summary>The player's account figures.</summary>
internal sealed class PlayerInformation(AchievementStore achievements)
{
    public void Register(WebService ws) => ws.Add("getPlayerInformation", Document);

    private string Document(WsCall call)
    {
        var p = call.Me;
        var d = XmlDoc.Root("playerInformation")
            .V("balanceCredits", p.Balance)
            .V("diamonds", "0")
            .Open("unlockGames");
        // The id is a running position among the unlocked games, starting at 0; serverGameId
        // carries the catalogue number. The two can differ, so they must not be swapped.
        var i = 0;
        foreach (var g in call.Server.Catalog.UnlockedAt(p.Level))
        {
            d.T("game", g.Name, ("id", i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ("serverGameId", g.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            i++;
        }
        // These are counts, so the highest open value is at count - 1, and each count must be at
        // least 1.
        var bets = BetRules.UnlockedBets(p.Level);
        var denoms = BetRules.UnlockedDenoms(p.Level);
        d.Close()
            .T("unlockGamesSlots5", "")
            .V("idCharmActive", p.Charm)
            .V("charmAvailabe", "false")
            .V("makeLike", "false")
            .V("makeInviteFriends", "false")
            .V("makePurchase", p.Purchases > 0)
            .V("makeEnabledCharms", "false")
            .V("numberMedals", achievements.Medals(p.Id))
            .V("multiplePrizesX2GamesPending", "0")
            .V("multiplePrizesX3GamesPending", "0")
            .V("numberFriendsBought", "0")
            .V("malaRachaDone", "false")
            .V("bet", BetRules.Bets[bets - 1])
            .V("denom", BetRules.Denoms[denoms - 1]);
        return d.ToString();
    }
}

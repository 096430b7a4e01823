/*
 * Builds one XML document of mostly fixed settings, with the store items and unlock levels taken
 * from the server's game catalogue. Document writes it from top to bottom in a single pass, and
 * each Open needs its Close before the next section starts. Promotions.Append adds the current
 * offers near the end, so that part changes with the time and the promotion plan.
 */
using LottoLemur.Server.Protocol;

namespace LottoLemur.Server.Features;

/// <summary>The catalogue document: unlock levels of the lobby's games and the economy's settings.</summary>
internal static class Catalogue
{
    public static void Register(WebService ws) => ws.Add("getGameInformation", Document);

    private static string Document(WsCall call)
    {
        var catalog = call.Server.Catalog;
        var d = XmlDoc.Root("gameInformation")
            .V("paymentLikeInTokens", "500")
            .V("paymentEnabledCharmsInTokens", "1000")
            .V("inviteFriends", "true")
            .V("unlockFriends_ChestBronze", "3")
            .V("unlockFriends_ChestSilver", "6")
            .V("unlockFriends_ChestGold", "10")
            .V("prizeChestBronzeInTokens", "1000")
            .V("prizeChestSilverInTokens", "2500")
            .V("prizeChestGoldInTokens", "5000")
            .V("hoursNextDraw", "0")
            .Open("storeItems");
        var item = 0;
        // At most two games are listed, the first in catalogue order that need a level above 1;
        // there may be none.
        foreach (var g in catalog.Games.Where(g => g.UnlockLevel > 1).Take(2))
        {
            item++;
            // The price grows with the position in this list, not with the game: item 1 costs
            // 5,000,000 credits and item 2 costs 10,000,000.
            d.Open("item", ("id", item.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                .T("costInCredits", 5_000_000L * item)
                .T("paymentMethod", "credits")
                .T("gameId", g.Number)
                .T("unlockGameId", g.Number)
                .T("typeId", "1")
                .Close();
        }
        d.Close().Open("levelsNextGame");
        // The index is the game's position in the catalogue, starting at 0, and not its number, so
        // reordering the catalogue changes what each index refers to.
        for (var i = 0; i < catalog.Games.Count; i++)
            d.T("game", catalog.Games[i].UnlockLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), ("index", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        d.Close()
            .Open("levelsNextGameSlots5").T("game", "-1", ("index", "0")).Close()
            .Open("charms");
        string[] charmTypes = ["luck", "speed", "double", "shield"];
        // Charm ids start at 1 and follow the array order, so "luck" is 1 and "shield" is 4;
        // inserting a type in the middle renumbers those after it.
        for (var i = 0; i < charmTypes.Length; i++)
            d.Open("charm", ("id", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))).T("type", charmTypes[i]).Close();
        d.Close();
        // The charms element has to be closed first, or the offers would end up inside it.
        Promotions.Append(d, call);
        d.V("numberGamesMultiplierx2", "3")
            .V("numberGamesMultiplierx3", "1")
            .V("giftsEnabled", "false")
            .V("giftsType", "0")
            .V("giftsMinutesInterval", "60")
            .V("giftsAmountPerInterval", "0")
            .V("giftsAmountPer24", "0")
            .V("giftsValue", "0")
            .V("giftsMinutesOffline", "0")
            .V("canBuyGames", "false")
            .V("showGamesInStore", "false")
            .V("treatInGameNotifications", "false")
            .V("timeInMinutesRefreshInGameNotifications", "5");
        return d.ToString();
    }
}

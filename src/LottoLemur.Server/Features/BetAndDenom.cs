/*
 * Tells the player which bets and denominations are open at the current level, taking both counts
 * from BetRules. The Slots5 elements repeat the same figures.
 */
using LottoLemur.Server.Economy;
using LottoLemur.Server.Protocol;

namespace LottoLemur.Server.Features;

/// <summary>Which bets and denominations the player's level has opened.</summary>
internal static class BetAndDenom
{
    public static void Register(WebService ws) => ws.Add("requestUnlockBetAndDenom", Document);

    private static string Document(WsCall call)
    {
        var level = call.Me.Level;
        // The counts become zero-based indexes: with 3 bets open, betIndex is 2 and lastBet is
        // Bets[2]. Both counts must be at least 1.
        var bets = BetRules.UnlockedBets(level);
        var denoms = BetRules.UnlockedDenoms(level);
        return XmlDoc.Root("infoBetAndDenom")
            .V("betIndex", bets - 1)
            .V("denomIndex", denoms - 1)
            .V("lastBet", BetRules.Bets[bets - 1])
            .V("lastDenom", BetRules.Denoms[denoms - 1])
            .V("betIndexSlots5", bets - 1)
            .V("denomIndexSlots5", denoms - 1)
            .V("lastBetSlots5", BetRules.Bets[bets - 1])
            .V("lastDenomSlots5", BetRules.Denoms[denoms - 1])
            .ToString();
    }
}

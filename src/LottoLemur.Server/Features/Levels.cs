/*
 * Produces the level document and chooses the promotions shown in it. Levels registers two calls
 * that share one Document method: one only reports the level's prize, the other claims it through
 * the ledger first. Document ends by calling Promotions.Append, which works out the plan in force
 * from the clock and the options and writes the matching offers. Promotions holds no state, so
 * other documents can append the same offers.
 */
using LottoLemur.Server.Economy;
using LottoLemur.Server.Protocol;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Features;

/// <summary>The level document: level progress, the balance and the promotions on offer.</summary>
internal sealed class Levels(Ledger ledger, AchievementStore achievements)
{
    public void Register(WebService ws)
    {
        // The prize here is computed from the level alone; nothing is claimed.
        ws.Add("getRestoreLevel", call => Document(call, call.Me, LevelRules.Prize(call.Me.Level)));
        ws.Add("getLevelPrize", call =>
        {
            // The document is built from the player the claim returns, not from call.Me, so that
            // points, level and balance belong with the prize.
            var result = ledger.ClaimLevelPrize(call.Me.Id);
            return Document(call, result.Player, result.Prize);
        });
    }

    private string Document(WsCall call, Player p, long prize)
    {
        var d = XmlDoc.Root("levelFacebook")
            .V("points", p.Points)
            .V("initialPointsLevel", LevelRules.InitialPoints(p.Level))
            .V("nextPointsLevel", LevelRules.NextPoints(p.Level))
            .V("level", p.Level)
            .V("prizeInCredits", prize)
            .V("creditsCounter", p.Balance)
            .V("achievements", achievements.Medals(p.Id))
            .V("charmUnlockId", "-1");
        Promotions.Append(d, call);
        return d.ToString();
    }
}

/// <summary>
/// The offers of the level document: the promotion and, in some windows, the upper promotion. Every offer runs to
/// the end of the current promotion window.
/// </summary>
internal static class Promotions
{
    public static long CountDown(LocalServerOptions o)
    {
        var now = o.Time.GetUtcNow().ToUnixTimeMilliseconds();
        // The result lies between 1 and the period: with a period of 60,000 ms and a clock at
        // 130,000 it is 50,000, and exactly on a boundary it is the full period.
        return Period(o) - now % Period(o);
    }

    /// <summary>
    /// The floor of one minute also keeps the divisor above zero when the configured period is zero
    /// or negative.
    /// </summary>
    private static long Period(LocalServerOptions o) => Math.Max(60_000L, (long)o.PromotionPeriod.TotalMilliseconds);

    /// <summary>The plan in force now: a rotating plan takes Both, Single and Combined in turn, one per window.</summary>
    public static PromotionPlan Current(LocalServerOptions o)
    {
        if (o.Promotions != PromotionPlan.Rotating) return o.Promotions;
        // Windows are counted from the Unix epoch with the same Period as CountDown, so the
        // countdown runs out just when the rotating plan changes.
        var window = o.Time.GetUtcNow().ToUnixTimeMilliseconds() / Period(o);
        return (window % 3) switch
        {
            0 => PromotionPlan.Both,
            1 => PromotionPlan.Single,
            _ => PromotionPlan.Combined,
        };
    }

    public static void Append(XmlDoc d, WsCall call)
    {
        var plan = Current(call.Options);
        if (plan == PromotionPlan.None) return;
        var countDown = CountDown(call.Options).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // BaseAddress must end in a slash, since the path is joined on directly.
        var pictures = call.BaseAddress + "content/images/promotions/";
        (string Name, string? Value)[] Attributes(Shop.Offer offer, bool timed) => timed
            ? [("urlBackground", pictures + offer.Picture), ("id", offer.Id), ("productId", offer.ProductId), ("countDown", countDown)]
            : [("urlBackground", pictures + offer.Picture), ("id", offer.Id), ("productId", offer.ProductId)];
        switch (plan)
        {
            case PromotionPlan.Single:
                d.A("promotion", Attributes(Shop.StarterPromotion, timed: true));
                return;
            case PromotionPlan.Open:
                d.A("promotion", Attributes(Shop.StarterPromotion, timed: false));
                return;
            default:
                d.A("promotion", Attributes(Shop.Promotion, timed: true));
                // Both and Combined write the same two offers and differ only in combinedDisplay.
                d.A("upperPromotion", [.. Attributes(Shop.UpperPromotion, timed: true),
                    ("combinedDisplay", plan == PromotionPlan.Combined ? "true" : "false")]);
                return;
        }
    }
}

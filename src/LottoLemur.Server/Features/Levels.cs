using LottoLemur.Server.Economy;
using LottoLemur.Server.Protocol;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Features;

/// <summary>The level document: level progress, the balance and the promotions on offer.</summary>
internal sealed class Levels(Ledger ledger, AchievementStore achievements)
{
    public void Register(WebService ws)
    {
        ws.Add("getRestoreLevel", call => Document(call, call.Me, LevelRules.Prize(call.Me.Level)));
        ws.Add("getLevelPrize", call =>
        {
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

/// <summary>The promotion and the upper promotion, both running to the end of the current promotion window.</summary>
internal static class Promotions
{
    public static long CountDown(LocalServerOptions o)
    {
        var period = Math.Max(60_000L, (long)o.PromotionPeriod.TotalMilliseconds);
        var now = o.Time.GetUtcNow().ToUnixTimeMilliseconds();
        return period - now % period;
    }

    public static void Append(XmlDoc d, WsCall call)
    {
        var countDown = CountDown(call.Options).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var pictures = call.BaseAddress + "content/images/promotions/";
        d.A("promotion",
            ("urlBackground", pictures + Shop.Promotion.Picture), ("id", Shop.Promotion.Id),
            ("productId", Shop.Promotion.ProductId), ("countDown", countDown));
        d.A("upperPromotion",
            ("urlBackground", pictures + Shop.UpperPromotion.Picture), ("id", Shop.UpperPromotion.Id),
            ("productId", Shop.UpperPromotion.ProductId), ("countDown", countDown), ("combinedDisplay", "false"));
    }
}

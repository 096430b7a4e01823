/*
 * Answers two web-service calls with XML built from the achievement store. Register binds each
 * call name to a private handler: List writes the player's progress for the requested game, and
 * Prize has the store claim one prize and reports it. The injected store is the only thing the
 * handlers share, and each answers Envelope.ErrorTransaction instead of a document when its
 * request cannot be met.
 */
using System.Globalization;
using LottoLemur.Server.Protocol;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Features;

/// <summary>Achievement lists with progress, and the prize of an achievement just completed.</summary>
internal sealed class Achievements(AchievementStore achievements)
{
    public void Register(WebService ws)
    {
        ws.Add("getAchievements", List);
        ws.Add("getAchievementPrize", Prize);
    }

    private string List(WsCall call)
    {
        var gameId = call.Int("gameId");
        // Game 0 is a valid request and skips the catalogue lookup. A null id, or a non-zero
        // number the catalogue lacks, stops here, so gameId.Value below cannot throw.
        if (gameId is null || (gameId != 0 && call.Server.Catalog.Find(gameId.Value) is null)) return Envelope.ErrorTransaction;
        var states = achievements.Achievements(call.Me.Id, gameId.Value);
        var d = XmlDoc.Root("totalAchievements").Open("achievements", ("gameid", gameId.Value.ToString(CultureInfo.InvariantCulture)));
        foreach (var s in states)
        {
            d.Open("achievement");
            // The request decides the element set: game 0 adds description, type and gameId, while
            // a single game repeats the achievement id as prizeId.
            if (gameId == 0)
            {
                d.T("id", s.Def.Id)
                    .T("achieve", s.Achieved ? "true" : "false")
                    .T("description", s.Def.Description)
                    .T("prizeCredits", s.Def.PrizeCredits)
                    .T("repetitions", s.Def.Repetitions)
                    .T("type", s.Def.Type)
                    .T("count", s.Count)
                    .T("gameId", s.Def.GameIdAll);
            }
            else
            {
                d.T("id", s.Def.Id)
                    .T("achieve", s.Achieved ? "true" : "false")
                    .T("prizeCredits", s.Def.PrizeCredits)
                    .T("count", s.Count)
                    .T("prizeId", s.Def.Id)
                    .T("repetitions", s.Def.Repetitions);
            }
            d.Close();
        }
        return d.ToString();
    }

    private string Prize(WsCall call)
    {
        var r = achievements.ClaimAchievementPrize(call.Me.Id);
        // A null claim means the store gave no prize, so no prize document may be written.
        if (r is null) return Envelope.ErrorTransaction;
        return XmlDoc.Root("achievementPrize")
            .V("gameId", r.GameId)
            .V("id", r.Def.Id)
            .V("prizeId", r.Def.Id)
            .V("prizeInCredits", r.Prize)
            .V("diamonds", "0")
            .V("description", r.Def.Description)
            .V("type", r.Def.Type)
            .V("repetitions", r.Def.Repetitions)
            .V("gameIdAllAchievements", r.Def.GameIdAll)
            .ToString();
    }
}

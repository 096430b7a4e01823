/*
 * Serves the global ranking and the friends ranking through one shared Document method. The
 * friends call first turns its comma-separated user list into a cleaned set of ids, and the global
 * call passes null instead. RankingStore computes the positions and scores, and Document checks
 * the request and writes the rows.
 */
using System.Globalization;
using LottoLemur.Server.Protocol;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Features;

/// <summary>Global and friends rankings of the three kinds: 0 tokens, 1 points, 2 level.</summary>
internal sealed class Rankings(RankingStore rankings)
{
    public void Register(WebService ws)
    {
        ws.Add("getRanking", call => Document(call, null));
        ws.Add("getRankingFriends", call =>
        {
            var users = call.GetOrEmpty("users").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // Ids that are too long or not plain letters and digits are dropped silently.
            // Duplicates go before the cut, so they do not use up the 500 places.
            var friends = users.Where(u => u.Length <= 64 && u.All(char.IsAsciiLetterOrDigit)).Distinct().Take(500).ToList();
            return Document(call, friends);
        });
    }

    private string Document(WsCall call, IReadOnlyCollection<string>? friends)
    {
        var mode = call.Int("mode") ?? 0;
        if (mode is < 0 or > 2) return Envelope.ErrorTransaction;
        // An absent count means 50, and others are forced into range: 0 becomes 1 and 500 becomes
        // 100.
        var elements = Math.Clamp(call.Int("elements") ?? 50, 1, 100);
        var (position, rows) = rankings.Ranking(call.Me.Id, mode, elements, friends);
        var d = XmlDoc.Root("ranking").V("positionPlayer", position).V("mode", mode);
        foreach (var r in rows)
        {
            var p = r.Player;
            // Players without a first name appear as "Guest " followed by their player id.
            var name = p.FirstName.Length > 0 ? p.FirstName : "Guest " + p.PlayerId;
            d.Open("element")
                .V("position", r.Position)
                .V("idFaceBook", p.RankingId)
                .V("firstName", name)
                .V("idCharm", p.Charm)
                .V("numberMedals", r.Medals)
                .V("lastLogin", DateTimeOffset.FromUnixTimeMilliseconds(p.LastLogin).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                .V("points", r.Score)
                .Close();
        }
        return d.ToString();
    }
}

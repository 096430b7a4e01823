/*
 * Defines the achievements of single games and of the whole app as plain records. GameCatalog
 * takes the per-game table from LoadPerGame and falls back to DefaultPerGame when that returns
 * null, while AppWide builds its list from a finished catalog. Nothing here counts progress; the
 * records only say which event must occur how often and what it pays.
 */
namespace LottoLemur.Server.Economy;

/// <summary>
/// GameIdAll is 0 except in the entries for completing a game, where it holds that game's number.
/// </summary>
public sealed record AchievementDef(string Id, string Event, int Repetitions, long PrizeCredits, string Type, int GameIdAll, string Description);

/// <summary>
/// Per-game achievements (the same five for every game, pictures "achievements/&lt;game name&gt;/&lt;id&gt;.png")
/// and the app-wide ones: rounds played, jackpots won, all achievements of a game.
/// </summary>
public static class AchievementRules
{
    /// <summary>Used when the content folder has no achievements.json.</summary>
    public static readonly AchievementDef[] DefaultPerGame =
    [
        new("1", "round", 10, 10_000, "GAME", 0, "Play 10 rounds"),
        new("2", "line", 5, 20_000, "GAME", 0, "Win 5 lines"),
        new("3", "bingo", 3, 50_000, "GAME", 0, "Win 3 bingos"),
        new("4", "round", 50, 100_000, "GAME", 0, "Play 50 rounds"),
        new("5", "bingo", 10, 250_000, "GAME", 0, "Win 10 bingos"),
    ];

    /// <summary>
    /// Builds a new list on each call, in a fixed order: the four general entries, then one per
    /// game in catalog order.
    /// </summary>
    public static IReadOnlyList<AchievementDef> AppWide(GameCatalog catalog)
    {
        var list = new List<AchievementDef>
        {
            new("1", "round", 25, 50_000, "GAMES", 0, "Play 25 rounds"),
            new("2", "round", 100, 200_000, "GAMES", 0, "Play 100 rounds"),
            new("3", "jackpot", 1, 100_000, "JACKPOT", 0, "Win a jackpot"),
            new("4", "jackpot", 5, 500_000, "JACKPOT", 0, "Win 5 jackpots"),
        };
        // Games marked as coming soon have a negative level and are left out. Adding 100 keeps the
        // ids apart from 1 to 4: game 5 gets id "105" and event "all:5".
        foreach (var g in catalog.Games.Where(g => g.UnlockLevel >= 0))
            list.Add(new((100 + g.Number).ToString(System.Globalization.CultureInfo.InvariantCulture), "all:" + g.Number, 1, 300_000, "ALL_ACHIEVEMENTS", g.Number, "All achievements of " + g.Title));
        return list;
    }

    /// <summary>Reads the per-game table ([{"id","event","repetitions","prizeCredits","title"}, ...]); null when missing or unreadable.</summary>
    public static IReadOnlyList<AchievementDef>? LoadPerGame(string contentDir)
    {
        var path = Path.Combine(contentDir, "achievements.json");
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            var list = new List<AchievementDef>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                var id = e.GetProperty("id").GetInt32();
                var ev = e.GetProperty("event").GetString() ?? "";
                var reps = e.GetProperty("repetitions").GetInt32();
                var prize = e.GetProperty("prizeCredits").GetInt64();
                var title = e.TryGetProperty("title", out var t) ? t.GetString() ?? "" : "";
                // An entry with values out of range is skipped alone, whereas a missing or
                // mistyped required property throws and discards the whole table.
                if (id <= 0 || reps <= 0 || prize < 0 || !KnownEvents.Contains(ev)) continue;
                list.Add(new(id.ToString(System.Globalization.CultureInfo.InvariantCulture), ev, reps, prize, "GAME", 0, title));
            }
            // An empty result becomes null, so the catalog uses the default table instead of
            // having no achievements.
            return list.Count > 0 ? list : null;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// The events a content file may name. The "all:" events of AppWide are not among them, so
    /// LoadPerGame skips such entries.
    /// </summary>
    public static readonly HashSet<string> KnownEvents = ["round", "line", "bingo", "jackpot"];
}

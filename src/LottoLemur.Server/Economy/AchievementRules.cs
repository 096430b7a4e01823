namespace LottoLemur.Server.Economy;

public sealed record AchievementDef(string Id, string Event, int Repetitions, long PrizeCredits, string Type, int GameIdAll, string Description);

/// <summary>
/// Per-game achievements (the same five for every game, pictures "achievements/&lt;game name&gt;/&lt;id&gt;.png")
/// and the app-wide ones: rounds played, jackpots won, all achievements of a game.
/// </summary>
public static class AchievementRules
{
    public static readonly AchievementDef[] PerGame =
    [
        new("1", "round", 10, 10_000, "GAME", 0, "Play 10 rounds"),
        new("2", "line", 5, 20_000, "GAME", 0, "Win 5 lines"),
        new("3", "bingo", 3, 50_000, "GAME", 0, "Win 3 bingos"),
        new("4", "round", 50, 100_000, "GAME", 0, "Play 50 rounds"),
        new("5", "bingo", 10, 250_000, "GAME", 0, "Win 10 bingos"),
    ];

    public static IReadOnlyList<AchievementDef> AppWide(GameCatalog catalog)
    {
        var list = new List<AchievementDef>
        {
            new("1", "round", 25, 50_000, "GAMES", 0, "Play 25 rounds"),
            new("2", "round", 100, 200_000, "GAMES", 0, "Play 100 rounds"),
            new("3", "jackpot", 1, 100_000, "JACKPOT", 0, "Win a jackpot"),
            new("4", "jackpot", 5, 500_000, "JACKPOT", 0, "Win 5 jackpots"),
        };
        foreach (var g in catalog.Games.Where(g => g.UnlockLevel >= 0))
            list.Add(new((100 + g.Number).ToString(System.Globalization.CultureInfo.InvariantCulture), "all:" + g.Number, 1, 300_000, "ALL_ACHIEVEMENTS", g.Number, "All achievements of " + g.Title));
        return list;
    }

    public static readonly HashSet<string> KnownEvents = ["round", "line", "bingo", "jackpot"];
}

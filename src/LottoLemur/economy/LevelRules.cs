using System.Globalization;
using LottoLemur.Core.Documents;

namespace LottoLemur.Economy;

/// <summary>
/// The level rules the game screen applies to the points a game reports: when a level boundary is
/// crossed, and which level-up pop-up a level-up earns.
/// </summary>
public static class LevelRules
{
    public const string ONLY_LEVEL = "ONLY_LEVEL";
    public const string GAME_UNLOCKED = "GAME_UNLOCKED";
    public const string LEVEL_GAME_BET = "LEVEL_GAME_BET";

    /// <summary>Points add up in the client: the level document's points and those of the report.</summary>
    public static long addPoints(long points, long reported) => checked(points + reported);

    /// <summary>A boundary is crossed only above the next level's bound; reaching it exactly is not yet a level-up.</summary>
    public static bool crossesLevel(long pointsNow, long nextPointsLevel) => pointsNow > nextPointsLevel;

    /// <summary>
    /// The level-up pop-up kind after a level-up: nothing (or a bet alone) is "ONLY_LEVEL", a game
    /// "GAME_UNLOCKED", a game and a bet "LEVEL_GAME_BET". A kind an earlier level-up of the same game
    /// set is never weakened.
    /// </summary>
    public static string levelPopUpType(string current, bool gameUnlocked, bool betUnlocked)
    {
        if (gameUnlocked && betUnlocked) return LEVEL_GAME_BET;
        if (gameUnlocked) return current == LEVEL_GAME_BET ? LEVEL_GAME_BET : GAME_UNLOCKED;
        return current is GAME_UNLOCKED or LEVEL_GAME_BET ? current : ONLY_LEVEL;
    }

    /// <summary>A document figure as a 64-bit integer; an absent or broken one counts as 0.</summary>
    public static long figure(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;
}

/// <summary>What the catalogue's unlock levels ("levelsNextGame") tell.</summary>
public static class CatalogueUnlocks
{
    /// <summary>The level an entry opens its game at; null when its text is not a number.</summary>
    public static int? levelOf(ParserGameInformation.Game entry) =>
        int.TryParse(entry.Text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) ? l : null;

    /// <summary>
    /// The game a level-up from <paramref name="levelBefore"/> to <paramref name="levelNow"/> opened: of the
    /// entries whose level L has levelBefore &lt; L &lt;= levelNow, the last one's game (its "index" in the
    /// game sequence); -1 when none matches or that position is not in the sequence.
    /// </summary>
    public static int checkGameUnlocked(IReadOnlyList<ParserGameInformation.Game> levels, IReadOnlyList<int> gameSequence,
        int levelBefore, int levelNow)
    {
        ParserGameInformation.Game? last = null;
        foreach (var entry in levels)
        {
            if (levelOf(entry) is { } l && levelBefore < l && l <= levelNow) last = entry;
        }
        if (last == null) return -1;
        if (!int.TryParse(last.Index?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k >= gameSequence.Count) return -1;
        return gameSequence[k];
    }

    /// <summary>How many games the levels open: the entries whose level is not -1.</summary>
    public static int countLevelUnlockedGames(IReadOnlyList<ParserGameInformation.Game> levels) =>
        levels.Count(e => levelOf(e) is { } l && l != -1);
}

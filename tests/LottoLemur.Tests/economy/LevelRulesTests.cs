/*
 * These tests pin down the level-up rules: when points cross a level, which pop-up kind the player
 * gets, and which games of the catalogue a new level opens. They call static methods of LevelRules
 * and CatalogueUnlocks on plain values, so no screen or server is needed. The catalogue tests
 * share the Levels helper, and the unlock tests pair an entry's position in that list with the
 * same position in a game sequence.
 */
using LottoLemur.Core.Documents;
using LottoLemur.Economy;

namespace LottoLemur.Tests.Economy;

public sealed class LevelRulesTests
{
    /// <summary>
    /// Index is the position in the argument list and Text is the unlock level, kept as a string so
    /// that a test can also pass text that is no number.
    /// </summary>
    private static List<ParserGameInformation.Game> Levels(params string[] levels) =>
        levels.Select((l, i) => new ParserGameInformation.Game { Index = i.ToString(), Text = l }).ToList();

    /// <summary>
    /// The values differ from their own positions, so returning the position instead of the game
    /// number would fail.
    /// </summary>
    private static readonly int[] Sequence = [3, 1, 7, 2, 9, 4];

    /// <summary>
    /// Reaching the next level's points exactly is not enough: 200 of 200 is false, 201 is true.
    /// </summary>
    [Theory]
    [InlineData(200, 200, false)]
    [InlineData(201, 200, true)]
    [InlineData(0, 0, false)]
    public void A_boundary_is_crossed_only_past_the_next_level(long points, long next, bool crossed) =>
        Assert.Equal(crossed, LevelRules.crossesLevel(points, next));

    [Theory]
    [InlineData("", false, false, LevelRules.ONLY_LEVEL)]
    [InlineData("", false, true, LevelRules.ONLY_LEVEL)]
    [InlineData("", true, false, LevelRules.GAME_UNLOCKED)]
    [InlineData("", true, true, LevelRules.LEVEL_GAME_BET)]
    [InlineData(LevelRules.GAME_UNLOCKED, false, false, LevelRules.GAME_UNLOCKED)]
    [InlineData(LevelRules.LEVEL_GAME_BET, true, false, LevelRules.LEVEL_GAME_BET)]
    [InlineData(LevelRules.LEVEL_GAME_BET, false, true, LevelRules.LEVEL_GAME_BET)]
    [InlineData(LevelRules.ONLY_LEVEL, true, false, LevelRules.GAME_UNLOCKED)]
    public void A_level_up_pop_up_kind_follows_what_was_unlocked_and_is_never_weakened(string current, bool game, bool bet, string kind) =>
        Assert.Equal(kind, LevelRules.levelPopUpType(current, game, bet));

    /// <summary>
    /// The old level is excluded and the new one included. Going from 2 to 5 crosses the "3" at
    /// position 3 and the "5" at position 4; the later one wins, and Sequence[4] is 9.
    /// </summary>
    [Theory]
    [InlineData(1, 2, -1)]     // nothing at level 2
    [InlineData(2, 3, 2)]      // position 3 → game 2
    [InlineData(3, 3, -1)]     // the old level does not match
    [InlineData(2, 5, 9)]      // two entries crossed: the later one (position 4 → game 9)
    [InlineData(5, 30, -1)]    // -1 never matches from level 0 or more
    public void The_game_a_level_up_opened_is_the_last_entry_in_the_crossed_range(int before, int now, int game) =>
        Assert.Equal(game, CatalogueUnlocks.checkGameUnlocked(Levels("1", "1", "1", "3", "5", "-1"), Sequence, before, now));

    [Fact]
    public void Broken_entries_and_positions_outside_the_sequence_open_nothing()
    {
        Assert.Equal(-1, CatalogueUnlocks.checkGameUnlocked(Levels(), Sequence, 1, 10));
        // "x" is skipped, and "2" matches at position 1, but the sequence only has position 0.
        Assert.Equal(-1, CatalogueUnlocks.checkGameUnlocked(Levels("x", "2"), [5], 1, 2)); // position 1 is past the sequence
        // The unreadable second entry must not discard the match already found at position 0,
        // which gives game 5.
        Assert.Equal(5, CatalogueUnlocks.checkGameUnlocked(Levels("2", "soon"), [5], 1, 3));
    }

    [Fact]
    public void The_count_of_level_unlocked_games_leaves_out_coming_soon_ones()
    {
        Assert.Equal(0, CatalogueUnlocks.countLevelUnlockedGames(Levels()));
        // Two of the six entries are "-1", which leaves four; level 1 entries do count.
        Assert.Equal(4, CatalogueUnlocks.countLevelUnlockedGames(Levels("1", "1", "3", "-1", "7", "-1")));
        Assert.Equal(2, CatalogueUnlocks.countLevelUnlockedGames(Levels("1", "3")));
    }
}

/*
 * Tests the holder of the JSON configuration, which takes a text through saveData and answers
 * lookups from it later. Damage to the file as a whole is refused on saving and leaves the earlier
 * content in force. A wrong value inside a readable file is accepted and fails only when it is
 * asked for.
 */
using LottoLemur.Core;

namespace LottoLemur.Tests.Core.Documents;

public sealed class ModalServerConfigTests
{
    /// <summary>
    /// Asserts that the text was accepted, so a FormatException expected by a caller can come only
    /// from the later lookup.
    /// </summary>
    private static ModalServerConfig Held(string json)
    {
        var holder = new ModalServerConfig();
        Assert.True(holder.saveData(json));
        return holder;
    }

    [Fact]
    public void Reads_the_real_configuration_file()
    {
        var config = Held(Answers.Config);
        Assert.Equal(1, config.getDownloadVersion());
        Assert.Equal("Game5", config.getGameFromId(5));
        Assert.Equal("Game14", config.getGameFromId(14));
    }

    [Theory]
    [InlineData("""{"downloadVersion": 7}""", 7)]
    [InlineData("""{"downloadVersion": "7"}""", 7)]
    [InlineData("""{"downloadVersion": "-3"}""", -3)]
    [InlineData("""{"downloadVersion": 2147483647}""", int.MaxValue)]
    public void Download_version_reads_numbers_and_strings_alike(string json, int expected)
    {
        Assert.Equal(expected, Held(json).getDownloadVersion());
    }

    /// <summary>
    /// A fraction, a number beyond the int range and an array all fail like a missing value; none
    /// is rounded or replaced by 0.
    /// </summary>
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"downloadVersion": null}""")]
    [InlineData("""{"downloadVersion": "seven"}""")]
    [InlineData("""{"downloadVersion": 1.5}""")]
    [InlineData("""{"downloadVersion": 99999999999}""")]
    [InlineData("""{"downloadVersion": [1]}""")]
    public void Download_version_fails_when_missing_or_not_an_integer(string json)
    {
        Assert.Throws<FormatException>(() => Held(json).getDownloadVersion());
    }

    /// <summary>
    /// Ids match as numbers or as strings. Id 5 occurs in both forms and the earlier entry wins; 6
    /// and 0 match nothing and give an empty name.
    /// </summary>
    [Theory]
    [InlineData(3, "Three")]
    [InlineData(4, "Four")]
    [InlineData(5, "First five")]
    [InlineData(6, "")]
    [InlineData(0, "")]
    public void Game_from_id_answers_the_first_matching_name(int id, string expected)
    {
        var config = Held("""
            {"downloadVersion": 1, "gamesId": [
              {"id": 3, "name": "Three"}, {"id": "4", "name": "Four"},
              {"id": 5, "name": "First five"}, {"id": "5", "name": "Second five"}]}
            """);
        Assert.Equal(expected, config.getGameFromId(id));
    }

    [Fact]
    public void Game_from_id_fails_on_an_id_that_is_not_an_integer()
    {
        // The broken entry stands before id 2, so the search meets it before it can find a match.
        var config = Held("""{"gamesId": [{"id": "x", "name": "Broken"}, {"id": 2, "name": "Two"}]}""");
        Assert.Throws<FormatException>(() => config.getGameFromId(2));
    }

    [Fact]
    public void Without_a_game_table_no_game_matches()
    {
        Assert.Equal("", new ModalServerConfig().getGameFromId(1));
        Assert.Equal("", Held("""{"downloadVersion": 1}""").getGameFromId(1));
    }

    /// <summary>
    /// The last two cases are valid JSON, but their root is not an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"downloadVersion": 2""")]
    [InlineData("""[{"downloadVersion": 2}]""")]
    [InlineData("\"text\"")]
    public void An_unreadable_file_replaces_nothing(string text)
    {
        var config = Held("""{"downloadVersion": 4, "gamesId": [{"id": 1, "name": "Game1"}]}""");
        Assert.False(config.saveData(text));
        Assert.Equal(4, config.getDownloadVersion());
        Assert.Equal("Game1", config.getGameFromId(1));
    }

    /// <summary>
    /// The repeated name is caught at nested levels too, and the content held before still answers.
    /// </summary>
    [Theory]
    [InlineData("""{"downloadVersion": 1, "downloadVersion": 2}""")]
    [InlineData("""{"downloadVersion": 1, "gamesId": [{"id": 5, "name": "A", "id": 6}]}""")]
    public void A_file_with_a_name_given_twice_is_refused_instead_of_failing_whoever_reads_it_later(string json)
    {
        var holder = Held(Answers.Config);
        Assert.False(holder.saveData(json));
        Assert.Equal("Game5", holder.getGameFromId(5));
    }
}

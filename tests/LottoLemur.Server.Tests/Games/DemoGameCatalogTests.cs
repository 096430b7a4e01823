/*
 * Feeds hand-written JSON to DemoGameCatalog through a temporary file, because Load takes a path.
 * Entries that break a rule are dropped one by one, while JSON of the wrong shape or type fails
 * the whole load.
 */
using System.Text.Json;
using LottoLemur.Server.Games;

namespace LottoLemur.Server.Tests.Games;

/// <summary>Reading the demo games' list: names in any case, games outside the rules left out, a broken list refused.</summary>
public sealed class DemoGameCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each gets its own file, and Dispose removes it
    /// afterwards.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "games-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose() => File.Delete(_file);

    private DemoGameCatalog Load(string json)
    {
        File.WriteAllText(_file, json);
        return DemoGameCatalog.Load(_file);
    }

    [Fact]
    public void Games_are_read_whatever_the_case_of_their_fields_and_those_outside_the_rules_are_left_out()
    {
        var catalog = Load("""
            [
              {"number":3,"name":"Game3","title":"Cosmic \u00e9 Bingo","engine":"bingo90","cards":2,"theme":"space","extra":[1]},
              {"Number":4,"NAME":"Game4","Title":"Candy","Engine":"bingo75","Cards":4},
              {"number":0,"name":"None","cards":1},
              {"number":5,"name":"TooMany","cards":5},
              {"number":3,"name":"Again","cards":1}
            ]
            """);
        // Number 0, the game with five cards and the second number 3 are gone; Find below shows
        // that the first entry of a repeated number wins.
        Assert.Equal([3, 4], catalog.Games.Select(g => g.Number).Order());
        Assert.Equal(new DemoGame(3, "Game3", "Cosmic é Bingo", "bingo90", 2, "space"), catalog.Find(3));
        Assert.Equal(BingoKind.Bingo90, catalog.Find(3)!.Kind);
        // A field not given reads as nothing.
        Assert.Equal(new DemoGame(4, "Game4", "Candy", "bingo75", 4, null!), catalog.Find(4));
    }

    /// <summary>
    /// In turn: an object instead of an array, a number in quotes, a fraction, a name that is no
    /// string, and an element that is no object.
    /// </summary>
    [Theory]
    [InlineData("""{"number":1}""")]
    [InlineData("""[{"number":"1","cards":1}]""")]
    [InlineData("""[{"number":1.5,"cards":1}]""")]
    [InlineData("""[{"number":1,"cards":1,"name":7}]""")]
    [InlineData("""[17]""")]
    public void A_list_that_is_not_one_of_games_is_refused(string json) =>
        Assert.ThrowsAny<JsonException>(() => Load(json));
}

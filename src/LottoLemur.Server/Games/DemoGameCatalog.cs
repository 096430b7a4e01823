using System.Text.Json;

namespace LottoLemur.Server.Games;

/// <summary>One demo game as listed in content/games.json.</summary>
public sealed record DemoGame(int Number, string Name, string Title, string Engine, int Cards, string Theme)
{
    public BingoKind Kind => Engine == "bingo90" ? BingoKind.Bingo90 : BingoKind.Bingo75;
}

/// <summary>The demo games, read from content/games.json next to the server's binaries.</summary>
public sealed class DemoGameCatalog
{
    private readonly Dictionary<int, DemoGame> byNumber;

    public DemoGameCatalog(IEnumerable<DemoGame> games) =>
        byNumber = games.GroupBy(g => g.Number).ToDictionary(g => g.Key, g => g.First());

    public IReadOnlyCollection<DemoGame> Games => byNumber.Values;

    public DemoGame? Find(int number) => byNumber.GetValueOrDefault(number);

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "games.json");

    public static DemoGameCatalog Load(string? path = null)
    {
        using var stream = File.OpenRead(path ?? DefaultPath);
        var games = JsonSerializer.Deserialize<List<DemoGame>>(stream,
            new JsonSerializerOptions { PropertyNameCaseInsensitive = true }) ?? [];
        return new DemoGameCatalog(games.Where(g => g.Number > 0 && g.Cards is >= 1 and <= 4));
    }
}

/// <summary>
/// Bets and denominations of the demo games. The login document hands the same lists to the pages as
/// defaultBetsPerGame and defaultDenomsPerGame; a bet per card is bet × denomination, in hundredths.
/// </summary>
public static class BingoStakes
{
    public const string DefaultBetsPerGame = "1,2,5,10,20,50,100,200";
    public const string DefaultDenomsPerGame = "100,200,500,1000";

    public static readonly long[] Bets = Parse(DefaultBetsPerGame);
    public static readonly long[] Denoms = Parse(DefaultDenomsPerGame);

    /// <summary>The bet per card in hundredths, or null when an index is outside the tables.</summary>
    public static long? BetPerCard(int betIndex, int denomIndex) =>
        betIndex >= 0 && betIndex < Bets.Length && denomIndex >= 0 && denomIndex < Denoms.Length
            ? Bets[betIndex] * Denoms[denomIndex]
            : null;

    /// <summary>Points of a round: one per whole token staked, at least one.</summary>
    public static long Points(long betHundredths) => Math.Max(1, betHundredths / 100);

    private static long[] Parse(string list) => list.Split(',').Select(long.Parse).ToArray();
}

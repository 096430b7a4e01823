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
        // Read from the document by hand: the serializer's code for these types would be compiled at the server's
        // start, tens of ms before its first answer.
        using var document = JsonDocument.Parse(File.ReadAllBytes(path ?? DefaultPath));
        if (document.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("games.json is not a list of games");
        var games = new List<DemoGame>();
        foreach (var game in document.RootElement.EnumerateArray()) games.Add(Read(game));
        return new DemoGameCatalog(games.Where(g => g.Number > 0 && g.Cards is >= 1 and <= 4));
    }

    // Field names in any case; a missing field reads as 0 or null.
    private static DemoGame Read(JsonElement game)
    {
        if (game.ValueKind != JsonValueKind.Object) throw new JsonException("a game of games.json is not an object");
        int number = 0, cards = 0;
        string name = null!, title = null!, engine = null!, theme = null!;
        foreach (var field in game.EnumerateObject())
        {
            switch (field.Name.ToLowerInvariant())
            {
                case "number": number = Int(field); break;
                case "cards": cards = Int(field); break;
                case "name": name = Text(field); break;
                case "title": title = Text(field); break;
                case "engine": engine = Text(field); break;
                case "theme": theme = Text(field); break;
            }
        }
        return new DemoGame(number, name, title, engine, cards, theme);
    }

    private static int Int(JsonProperty field) =>
        field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out int n)
            ? n : throw new JsonException($"games.json: {field.Name} is not a whole number");

    private static string Text(JsonProperty field) => field.Value.ValueKind switch
    {
        JsonValueKind.String => field.Value.GetString()!,
        JsonValueKind.Null => null!,
        _ => throw new JsonException($"games.json: {field.Name} is not text"),
    };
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

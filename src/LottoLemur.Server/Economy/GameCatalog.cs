using System.Text.Json;

namespace LottoLemur.Server.Economy;

public sealed record GameDef(int Number, string Name, string Title, string Engine, int Cards, int UnlockLevel);

/// <summary>The game sequence of the lobby with the level at which each game opens (-1: coming soon).</summary>
public sealed class GameCatalog
{
    // Unlock levels by position in the sequence after the three starter games.
    private static readonly int[] LaterUnlocks = [3, 5, 7, 10, 13, 16, 20, 25, 30, 35, 40, 45, 50, 60, 70];

    public IReadOnlyList<GameDef> Games { get; }

    /// <summary>The achievements every game has.</summary>
    public IReadOnlyList<AchievementDef> PerGameAchievements { get; }

    public GameCatalog(IReadOnlyList<(int Number, string Name, string Title, string Engine, int Cards)> games, IReadOnlyList<AchievementDef>? perGame = null)
    {
        PerGameAchievements = perGame ?? AchievementRules.DefaultPerGame;
        var list = new List<GameDef>(games.Count);
        var comingSoon = games.Count >= 8 ? 2 : 0;
        for (var i = 0; i < games.Count; i++)
        {
            var g = games[i];
            int level;
            if (i < 3) level = 1;
            else if (i >= games.Count - comingSoon) level = -1;
            else level = LaterUnlocks[Math.Min(i - 3, LaterUnlocks.Length - 1)];
            list.Add(new GameDef(g.Number, g.Name, g.Title, g.Engine, g.Cards, level));
        }
        Games = list;
    }

    public GameDef? Find(int number) => Games.FirstOrDefault(g => g.Number == number);

    /// <summary>Games open at the given level, in sequence order.</summary>
    public IEnumerable<GameDef> UnlockedAt(int level) => Games.Where(g => g.UnlockLevel >= 0 && g.UnlockLevel <= level);

    /// <summary>Reads the game table from games.json; falls back to fourteen plain games when it is missing or unreadable.</summary>
    public static GameCatalog Load(string contentDir)
    {
        var path = Path.Combine(contentDir, "games.json");
        try
        {
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                var games = new List<(int, string, string, string, int)>();
                var seen = new HashSet<int>();
                foreach (var e in doc.RootElement.EnumerateArray())
                {
                    var number = e.GetProperty("number").GetInt32();
                    var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
                    if (number <= 0 || !IsSafeName(name) || !seen.Add(number)) continue;
                    var title = e.TryGetProperty("title", out var t) ? t.GetString() ?? name : name;
                    var engine = e.TryGetProperty("engine", out var en) ? en.GetString() ?? "bingo75" : "bingo75";
                    var cards = e.TryGetProperty("cards", out var c) && c.TryGetInt32(out var ci) ? ci : 1;
                    games.Add((number, name, title, engine, cards));
                }
                if (games.Count > 0) return new GameCatalog(games, AchievementRules.LoadPerGame(contentDir));
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IOException)
        {
            // An unreadable table leaves the built-in one.
        }
        return Fallback(AchievementRules.LoadPerGame(contentDir));
    }

    public static GameCatalog Fallback(IReadOnlyList<AchievementDef>? perGame = null)
    {
        var games = Enumerable.Range(1, 14)
            .Select(n => (n, "Game" + n, "Bingo " + n, n % 2 == 1 ? "bingo75" : "bingo90", 1 + n % 3))
            .ToList();
        return new GameCatalog(games, perGame);
    }

    // Game names become folder names in content addresses.
    private static bool IsSafeName(string name) =>
        name.Length is > 0 and <= 64 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-');
}

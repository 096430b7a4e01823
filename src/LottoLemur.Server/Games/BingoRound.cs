using System.Security.Cryptography;

namespace LottoLemur.Server.Games;

public enum BingoKind { Bingo75, Bingo90 }

/// <summary>Source of uniform integers; the server uses the cryptographic one, tests a seeded one.</summary>
public interface IBingoRandom
{
    /// <summary>A uniform integer in [0, maxExclusive).</summary>
    int Next(int maxExclusive);
}

public sealed class CryptoBingoRandom : IBingoRandom
{
    public static readonly CryptoBingoRandom Instance = new();
    public int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
}

/// <summary>One card: rows of cells, 0 for the free centre (75-ball) or a blank cell (90-ball).</summary>
public sealed record BingoCard(int[][] Rows)
{
    public IEnumerable<int> Numbers => Rows.SelectMany(r => r).Where(n => n > 0);
}

/// <param name="Lines">Completed rows (both kinds), plus columns and diagonals on a 75-ball card.</param>
/// <param name="Pattern">"none", "line", "twoLines", "threeLines" or "bingo".</param>
/// <param name="CompletedAtBall">1-based count of drawn balls at which the paying pattern was complete; 0 when none.</param>
public sealed record CardResult(int Card, int Lines, string Pattern, int Multiplier, int CompletedAtBall, long PrizeHundredths);

public sealed record RoundOutcome(IReadOnlyList<int> Balls, IReadOnlyList<CardResult> Results, long PrizeHundredths)
{
    public bool AnyLine => Results.Any(r => r.Lines > 0);
    public bool AnyBingo => Results.Any(r => r.Pattern == "bingo");
}

/// <summary>Cards, draws and prizes of the demo bingo games. Pure: all chance comes from the given source.</summary>
public static class BingoRound
{
    public static int BallCount(BingoKind kind) => kind == BingoKind.Bingo75 ? 75 : 90;

    /// <summary>Balls drawn per round; tuned with the pay tables for a return of about 90 %.</summary>
    public static int DrawSize(BingoKind kind) => kind == BingoKind.Bingo75 ? 36 : 50;

    public static BingoCard DealCard(BingoKind kind, IBingoRandom rng) =>
        kind == BingoKind.Bingo75 ? Deal75(rng) : Deal90(rng);

    /// <summary>The first DrawSize balls of a shuffled drum, in draw order.</summary>
    public static int[] Draw(BingoKind kind, IBingoRandom rng)
    {
        var drum = Enumerable.Range(1, BallCount(kind)).ToArray();
        int take = DrawSize(kind);
        for (int i = 0; i < take; i++)
        {
            int j = i + rng.Next(drum.Length - i);
            (drum[i], drum[j]) = (drum[j], drum[i]);
        }
        return drum[..take];
    }

    /// <summary>Multiplier of the bet per card for a number of completed lines (90-ball: 3 lines is the full house).</summary>
    public static (string Pattern, int Multiplier) Pay(BingoKind kind, int lines) => kind switch
    {
        BingoKind.Bingo75 => lines switch
        {
            <= 0 => ("none", 0),
            1 => ("line", 2),
            2 => ("twoLines", 5),
            3 => ("threeLines", 15),
            _ => ("bingo", 100),
        },
        _ => lines switch
        {
            <= 0 => ("none", 0),
            1 => ("line", 5),
            2 => ("twoLines", 40),
            _ => ("bingo", 500),
        },
    };

    /// <summary>Lines of the card complete after the first <paramref name="drawn"/> balls.</summary>
    public static int CountLines(BingoKind kind, BingoCard card, IReadOnlyList<int> balls, int drawn)
    {
        var seen = new HashSet<int>(balls.Take(drawn));
        bool Hit(int n) => n == 0 || seen.Contains(n);
        var rows = card.Rows;
        if (kind == BingoKind.Bingo90)
            return rows.Count(r => r.Where(n => n > 0).All(seen.Contains));

        int lines = rows.Count(r => r.All(Hit));
        for (int c = 0; c < 5; c++)
            if (Enumerable.Range(0, 5).All(r => Hit(rows[r][c]))) lines++;
        if (Enumerable.Range(0, 5).All(i => Hit(rows[i][i]))) lines++;
        if (Enumerable.Range(0, 5).All(i => Hit(rows[i][4 - i]))) lines++;
        return lines;
    }

    public static CardResult Evaluate(BingoKind kind, int cardIndex, BingoCard card, IReadOnlyList<int> balls, long betPerCard)
    {
        int lines = CountLines(kind, card, balls, balls.Count);
        var (pattern, multiplier) = Pay(kind, lines);
        int at = 0;
        if (lines > 0)
        {
            // The first ball after which the final pattern stood: the page plays its "bingo" moment there.
            at = balls.Count;
            while (at > 1 && CountLines(kind, card, balls, at - 1) == lines) at--;
        }
        return new CardResult(cardIndex, lines, pattern, multiplier, at, betPerCard * multiplier);
    }

    public static RoundOutcome Play(BingoKind kind, IReadOnlyList<BingoCard> cards, long betPerCard, IBingoRandom rng)
    {
        var balls = Draw(kind, rng);
        var results = cards.Select((c, i) => Evaluate(kind, i, c, balls, betPerCard)).ToList();
        return new RoundOutcome(balls, results, results.Sum(r => r.PrizeHundredths));
    }

    private static BingoCard Deal75(IBingoRandom rng)
    {
        var rows = new int[5][];
        for (int r = 0; r < 5; r++) rows[r] = new int[5];
        for (int c = 0; c < 5; c++)
        {
            var column = Pick(Enumerable.Range(1 + 15 * c, 15).ToList(), 5, rng);
            for (int r = 0; r < 5; r++) rows[r][c] = column[r];
        }
        rows[2][2] = 0;
        return new BingoCard(rows);
    }

    private static BingoCard Deal90(IBingoRandom rng)
    {
        // Fifteen numbers, five per row, one to three per column; column c holds 10c..10c+9 (1-9 and 80-90 at the ends).
        while (true)
        {
            var perColumn = Enumerable.Repeat(1, 9).ToArray();
            for (int extra = 0; extra < 6;)
            {
                int c = rng.Next(9);
                if (perColumn[c] < 3) { perColumn[c]++; extra++; }
            }
            var layout = PlaceRows(perColumn, rng);
            if (layout is null) continue;

            var rows = new int[3][];
            for (int r = 0; r < 3; r++) rows[r] = new int[9];
            for (int c = 0; c < 9; c++)
            {
                int low = c == 0 ? 1 : 10 * c, high = c == 8 ? 90 : 10 * c + 9;
                var numbers = Pick(Enumerable.Range(low, high - low + 1).ToList(), perColumn[c], rng);
                Array.Sort(numbers);
                int k = 0;
                for (int r = 0; r < 3; r++)
                    if (layout[r, c]) rows[r][c] = numbers[k++];
            }
            return new BingoCard(rows);
        }
    }

    private static bool[,]? PlaceRows(int[] perColumn, IBingoRandom rng)
    {
        var cells = new bool[3, 9];
        var left = new[] { 5, 5, 5 };
        foreach (int c in Enumerable.Range(0, 9).OrderByDescending(c => perColumn[c]))
        {
            // Fill the rows with the most room first, ties broken by chance, so every row ends at five.
            var order = Enumerable.Range(0, 3).Select(r => (r, key: left[r] * 8 + rng.Next(8)))
                .OrderByDescending(x => x.key).Select(x => x.r).Take(perColumn[c]).ToList();
            foreach (int r in order)
            {
                if (left[r] == 0) return null;
                cells[r, c] = true;
                left[r]--;
            }
        }
        return left.All(l => l == 0) ? cells : null;
    }

    private static int[] Pick(List<int> pool, int count, IBingoRandom rng)
    {
        var picked = new int[count];
        for (int i = 0; i < count; i++)
        {
            int j = rng.Next(pool.Count);
            picked[i] = pool[j];
            pool.RemoveAt(j);
        }
        return picked;
    }
}

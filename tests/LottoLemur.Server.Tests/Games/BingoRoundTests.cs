/*
 * Checks BingoRound from dealing to payout: DealCard's layouts, Draw's balls, Evaluate's lines and
 * prize, and Play's whole rounds. Dealing, drawing and playing take their chance from a
 * SeededRandom passed in, so a failing seed can be run again. Evaluate is tested on two fixed
 * cards with balls written out by hand, which lets the expected line counts be followed on paper.
 * A cell of 0 stands for the free centre on a 75-ball card and for a blank on a 90-ball ticket.
 */
using LottoLemur.Server.Games;

namespace LottoLemur.Server.Tests.Games;

/// <summary>
/// Draws from one advancing sequence, so results depend on the seed and on the order of calls;
/// sharing an instance between deals and plays keeps that order fixed.
/// </summary>
internal sealed class SeededRandom(int seed) : IBingoRandom
{
    private readonly Random random = new(seed);
    public int Next(int maxExclusive) => random.Next(maxExclusive);
}

public class BingoRoundTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_75_ball_card_has_five_distinct_numbers_per_column_in_its_range_and_a_free_centre(int seed)
    {
        var card = BingoRound.DealCard(BingoKind.Bingo75, new SeededRandom(seed));

        Assert.Equal(5, card.Rows.Length);
        Assert.Equal(0, card.Rows[2][2]);
        // 25 cells less the free centre leave 24 numbers.
        Assert.Equal(24, card.Numbers.Distinct().Count());
        // Column c spans 15 numbers: 1 to 15 for c = 0, 61 to 75 for c = 4. The centre is skipped
        // because its 0 lies outside column 2's range of 31 to 45.
        for (int c = 0; c < 5; c++)
            for (int r = 0; r < 5; r++)
                if (r != 2 || c != 2)
                    Assert.InRange(card.Rows[r][c], 1 + 15 * c, 15 + 15 * c);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(99)]
    public void A_90_ball_ticket_has_fifteen_numbers_five_per_row_and_sorted_columns(int seed)
    {
        var ticket = BingoRound.DealCard(BingoKind.Bingo90, new SeededRandom(seed));

        Assert.Equal(3, ticket.Rows.Length);
        Assert.All(ticket.Rows, row => Assert.Equal(5, row.Count(n => n > 0)));
        Assert.Equal(15, ticket.Numbers.Distinct().Count());
        for (int c = 0; c < 9; c++)
        {
            // Blanks go first, since a 0 below a number would break the order check: 1, 0, 3 must
            // read as 1, 3.
            var column = ticket.Rows.Select(r => r[c]).Where(n => n > 0).ToArray();
            Assert.InRange(column.Length, 1, 3);
            Assert.Equal(column.Order(), column);
            // The outer columns differ from the plain tens: column 0 holds 1 to 9, column 1 holds
            // 10 to 19, and column 8 holds 80 to 90, one number more.
            Assert.All(column, n => Assert.InRange(n, c == 0 ? 1 : 10 * c, c == 8 ? 90 : 10 * c + 9));
        }
    }

    [Theory]
    [InlineData(BingoKind.Bingo75, 75, 36)]
    [InlineData(BingoKind.Bingo90, 90, 50)]
    public void The_draw_is_distinct_balls_from_the_drum(BingoKind kind, int drum, int drawn)
    {
        var balls = BingoRound.Draw(kind, new SeededRandom(7));
        Assert.Equal(drawn, balls.Length);
        Assert.Equal(drawn, balls.Distinct().Count());
        Assert.All(balls, b => Assert.InRange(b, 1, drum));
    }

    private static readonly BingoCard Card75 = new([
        [1, 16, 31, 46, 61],
        [2, 17, 32, 47, 62],
        [3, 18, 0, 48, 63],
        [4, 19, 34, 49, 64],
        [5, 20, 35, 50, 65],
    ]);

    private static readonly BingoCard Ticket90 = new([
        [1, 0, 21, 0, 41, 0, 61, 0, 81],
        [0, 12, 0, 32, 0, 52, 0, 72, 82],
        [3, 13, 0, 33, 0, 53, 0, 73, 0],
    ]);

    /// <summary>
    /// Each row gives the balls in call order, then the expected lines, pattern and the count of
    /// balls called when the last line closed. Balls that miss the card still count, as the 9 does
    /// in the column closed at ball 5, while balls after the last line do not move the count. The
    /// 75-ball "bingo" needs no full card: four columns, the middle row and both diagonals make 7
    /// lines with 31 to 35 uncalled.
    /// </summary>
    public static TheoryData<BingoKind, int[], int, string, int> Patterns => new()
    {
        { BingoKind.Bingo75, [], 0, "none", 0 },
        // The middle row needs four balls thanks to the free centre.
        { BingoKind.Bingo75, [3, 18, 48, 63], 1, "line", 4 },
        { BingoKind.Bingo75, [31, 32, 9, 34, 35], 1, "line", 5 },
        // A diagonal and the first column share ball 1.
        { BingoKind.Bingo75, [1, 17, 49, 65, 2, 3, 4, 5], 2, "twoLines", 8 },
        { BingoKind.Bingo75, [1, 2, 3, 4, 5, 16, 17, 18, 19, 20, 46, 47, 48, 49, 50], 3, "threeLines", 15 },
        { BingoKind.Bingo75, [1, 2, 3, 4, 5, 16, 17, 18, 19, 20, 46, 47, 48, 49, 50, 61, 62, 63, 64, 65], 7, "bingo", 20 },
        { BingoKind.Bingo90, [1, 21, 41, 61], 0, "none", 0 },
        { BingoKind.Bingo90, [1, 21, 41, 61, 81, 90], 1, "line", 5 },
        { BingoKind.Bingo90, [12, 32, 52, 72, 82, 1, 21, 41, 61, 81], 2, "twoLines", 10 },
        { BingoKind.Bingo90, [12, 32, 52, 72, 82, 1, 21, 41, 61, 81, 3, 13, 33, 53, 73, 2], 3, "bingo", 15 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Lines_pattern_and_the_ball_that_completed_them(BingoKind kind, int[] balls, int lines, string pattern, int at)
    {
        var result = BingoRound.Evaluate(kind, 0, kind == BingoKind.Bingo75 ? Card75 : Ticket90, balls, 300);

        Assert.Equal(lines, result.Lines);
        Assert.Equal(pattern, result.Pattern);
        Assert.Equal(at, result.CompletedAtBall);
        // The multiplier comes from Pay itself, so this holds Evaluate's prize to Pay's table
        // without fixing the amounts.
        Assert.Equal(300L * BingoRound.Pay(kind, lines).Multiplier, result.PrizeHundredths);
    }

    [Theory]
    [InlineData(BingoKind.Bingo75)]
    [InlineData(BingoKind.Bingo90)]
    public void Over_many_rounds_the_prizes_return_most_but_not_all_of_the_stakes(BingoKind kind)
    {
        var rng = new SeededRandom(2024);
        long staked = 0, won = 0;
        for (int round = 0; round < 20000; round++)
        {
            var card = BingoRound.DealCard(kind, rng);
            staked += 100;
            won += BingoRound.Play(kind, [card], 100, rng).PrizeHundredths;
        }
        // The cast comes before the division; with two longs, any return below 1 would be cut to
        // 0.
        Assert.InRange((double)won / staked, 0.75, 1.0);
    }

    [Fact]
    public void A_round_pays_the_sum_of_its_cards()
    {
        var rng = new SeededRandom(5);
        var cards = Enumerable.Range(0, 4).Select(_ => BingoRound.DealCard(BingoKind.Bingo75, rng)).ToList();
        for (int i = 0; i < 50; i++)
        {
            var outcome = BingoRound.Play(BingoKind.Bingo75, cards, 250, rng);
            Assert.Equal(outcome.Results.Sum(r => r.PrizeHundredths), outcome.PrizeHundredths);
            // Results must come in the order of the cards passed in, each carrying its card's
            // index from 0.
            Assert.Equal([0, 1, 2, 3], outcome.Results.Select(r => r.Card));
        }
    }
}

namespace LottoLemur.Server.Economy;

/// <summary>Level bounds and prizes. Level L spans the points (initial(L), initial(L+1)]; level 1 starts at 0.</summary>
public static class LevelRules
{
    public const int MaxLevel = 500;

    /// <summary>
    /// Points at which level <paramref name="level"/> begins: level 2 after 10 points, each level 10 points
    /// wider than the one before, so that the first level-ups come within a few rounds of play (a round
    /// earns one point per token staked).
    /// </summary>
    public static long InitialPoints(int level)
    {
        long l = Math.Clamp(level, 1, MaxLevel + 1) - 1;
        return 10 * l + 5 * l * (l - 1);
    }

    public static long NextPoints(int level) => InitialPoints(level + 1);

    /// <summary>The level a total of points has reached: reaching a bound exactly is not yet the next level.</summary>
    public static int LevelFor(long points)
    {
        var level = 1;
        while (level < MaxLevel && points > NextPoints(level)) level++;
        return level;
    }

    /// <summary>Prize for reaching a level, in hundredths.</summary>
    public static long Prize(int level) => level <= 1 ? 0 : (150 + 50L * level) * 100;
}

/// <summary>Bets and denominations; more of them open as the level grows.</summary>
public static class BetRules
{
    /// <summary>Bets (multiples of the denomination), the same table the game pages play with.</summary>
    public static readonly long[] Bets = Games.BingoStakes.Bets;

    /// <summary>Coin denominations in hundredths.</summary>
    public static readonly long[] Denoms = Games.BingoStakes.Denoms;

    /// <summary>
    /// Three bets at level 1, one more every second level (3, 5, 7, ...): the levels at which the catalogue
    /// opens its first later games, so those level-ups bring a game and a bet at once.
    /// </summary>
    public static int UnlockedBets(int level) => Math.Min(Bets.Length, 3 + (Math.Max(level, 1) - 1) / 2);

    /// <summary>Two denominations at level 1, one more every fifth level.</summary>
    public static int UnlockedDenoms(int level) => Math.Min(Denoms.Length, 2 + (Math.Max(level, 1) - 1) / 5);

    public static string BetList => Games.BingoStakes.DefaultBetsPerGame;

    public static string DenomList => Games.BingoStakes.DefaultDenomsPerGame;
}

/// <summary>Token packs of the store profile and the promotions.</summary>
public static class Shop
{
    public const string ProfileId = "1";

    public sealed record Pack(string Id, long NumberTokens, long WebCentUSD);

    public sealed record Offer(string Id, string ProductId, long Tokens, string Picture);

    /// <summary>Packs in hundredths of a token; the bigger packs give more tokens per dollar.</summary>
    public static readonly Pack[] Packs =
    [
        new("1", 100_000, 199),
        new("2", 300_000, 499),
        new("3", 700_000, 999),
        new("4", 1_600_000, 1999),
        new("5", 4_500_000, 4999),
        new("6", 10_000_000, 9999),
    ];

    public static readonly Offer Promotion = new("11", "promo1", 2_000_000, "promotion1.png");

    public static readonly Offer UpperPromotion = new("12", "promo2", 6_000_000, "promotion2.png");

    /// <summary>The offer of a window with a single promotion.</summary>
    public static readonly Offer StarterPromotion = new("13", "promo3", 1_000_000, "promotion3.png");

    public static readonly Offer[] Offers = [Promotion, UpperPromotion, StarterPromotion];

    public static string PackProductId(Pack p) => "profile" + ProfileId + "tokens" + p.Id + "casino";

    /// <summary>Tokens of a store product and the promotion id it must carry (empty for packs), or null for an unknown product.</summary>
    public static (long Tokens, string PromotionId)? Product(string productId)
    {
        foreach (var p in Packs)
            if (PackProductId(p) == productId) return (p.NumberTokens, "");
        foreach (var o in Offers)
            if (o.ProductId + "casino" == productId) return (o.Tokens, o.Id);
        return null;
    }
}

/// <summary>Prizes of the stack draw and the big draw.</summary>
public static class DrawRules
{
    public const int StackSize = 5;

    /// <summary>Base prize of a stack draw in tokens; the multiplier is the number of filled elements.</summary>
    public const long StackBase = 100;

    /// <summary>Multiplier of the draw that fills the fifth element.</summary>
    public const int StackMegaMultiplier = 10;

    /// <summary>The sixteen segments of the wheel, in tokens.</summary>
    public static readonly long[] BigDrawPrizes =
        [100, 250, 500, 150, 1000, 200, 750, 300, 2500, 400, 600, 350, 5000, 450, 800, 1500];

    // Smaller prizes come up more often.
    public static int PickSegment(Func<int, int> random)
    {
        var weights = BigDrawPrizes.Select(p => (int)Math.Max(1, 10000 / p)).ToArray();
        var roll = random(weights.Sum());
        for (var i = 0; i < weights.Length; i++)
        {
            if (roll < weights[i]) return i;
            roll -= weights[i];
        }
        return 0;
    }
}

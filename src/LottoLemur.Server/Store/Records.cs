/*
 * Defines the immutable values that pass between the stores and their callers, with Player as a
 * snapshot of one database row that later changes in the database do not reach.
 */
namespace LottoLemur.Server.Store;

/// <summary>
/// The gender, locale and is_bot columns are not carried, and the times are Unix milliseconds.
/// </summary>
public sealed record Player(
    long Id,
    string? SocialId,
    string FirstName,
    string LastName,
    string Email,
    long Balance,
    long Points,
    int Level,
    int StackElements,
    long StackNextAt,
    long BigDrawNextAt,
    long CreatedAt,
    long LastLogin,
    int Purchases,
    int Charm,
    int VideosDay,
    int VideosGoogle,
    int VideosUnity,
    long LastVideoAt,
    string LastVideoType,
    int TotalVideos,
    long TotalVideoTokens)
{
    /// <summary>
    /// Plain invariant digits, the form that Authenticate parses back.
    /// </summary>
    public string PlayerId => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The identifier shown in rankings: the social account, or the player's own id for guests.</summary>
    public string RankingId => SocialId ?? PlayerId;
}

/// <summary>
/// Created is true only if the login inserted a new player; linking a guest to a social account
/// leaves it false.
/// </summary>
public sealed record LoginResult(Player Player, bool Created);

public sealed record SocialProfile(string SocialId, string FirstName, string LastName, string Email, string Gender, string Locale);

public sealed record LevelPrizeResult(Player Player, long Prize);

public sealed record StackDrawResult(Player Player, bool PrizeGiven, int Multiplier, long FinalPrizeTokens);

public sealed record BigDrawResult(Player Player, long Prize, int Multiplier, long FinalPrize);

public sealed record VideoEvent(string Id, string Type, long StartedAt);

public sealed record VideoAdResult(bool Ok, string Msg, VideoEvent? Event, long Rewarded, Player Player);

public enum PurchaseOutcome { Completed, BadSignature, UnknownProduct, OrderReused, PromotionMismatch }

public sealed record AchievementState(Economy.AchievementDef Def, long Count, bool Achieved);

public sealed record AchievementPrizeResult(int GameId, Economy.AchievementDef Def, long Prize, Player Player);

/// <summary>
/// Position counts from 1 within the chosen filter, and Score repeats the figure the list was
/// sorted by.
/// </summary>
public sealed record RankingRow(int Position, Player Player, long Score, int Medals);

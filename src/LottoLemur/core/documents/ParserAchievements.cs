/*
 * Declares the shapes that DocumentReader.Read fills for achievement lists, a won prize and a
 * ranking. The reader checks the root element against XmlRootName, then goes through the public
 * fields and uses the string in each field's attribute to pick what to copy. Scalars come in two
 * styles, plain element text or a ValueElement with a "value" attribute, and a field has to match
 * the style its answer uses. What an answer leaves out ends up null, or as an empty list.
 */
namespace LottoLemur.Core.Documents;

/// <summary>Document classes of one game's achievements (root "totalAchievements"); scalars are element text.</summary>
public static class ParserAchievements
{
    [XmlRootName("totalAchievements")]
    public sealed class TotalAchievements
    {
        /// <summary>
        /// Null when the root has no "achievements" child, so test it before reaching for the list
        /// inside.
        /// </summary>
        [Child("achievements")] public Achievements? Achievements;
    }

    public sealed class Achievements
    {
        [Attr("gameid")] public string? Gameid;
        [Children("achievement")] public List<Achievement> Achievement = new();
    }

    public sealed class Achievement
    {
        [Child("id")] public string? Id;
        [Child("achieve")] public string? Achieve;
        [Child("prizeCredits")] public string? PrizeCredits;
        [Child("count")] public string? Count;
        [Child("prizeId")] public string? PrizeId;
        [Child("repetitions")] public string? Repetitions;
    }
}

/// <summary>Document classes of the app-wide achievements (the same root, entries with a type and a game).</summary>
public static class ParserAchievementsLottoLemur
{
    /// <summary>
    /// Shares its root name with ParserAchievements.TotalAchievements, so the reader's root check
    /// cannot tell the two apart. Reading with the other T still succeeds, but fields such as
    /// Description and GameId are then lost; the caller has to pick the right T.
    /// </summary>
    [XmlRootName("totalAchievements")]
    public sealed class TotalAchievements
    {
        [Child("achievements")] public Achievements? Achievements;
    }

    public sealed class Achievements
    {
        [Attr("gameid")] public string? Gameid;
        [Children("achievement")] public List<AchievementLL> Achievement = new();
    }

    public sealed class AchievementLL
    {
        [Child("id")] public string? Id;
        [Child("achieve")] public string? Achieve;
        [Child("description")] public string? Description;
        [Child("prizeCredits")] public string? PrizeCredits;
        [Child("repetitions")] public string? Repetitions;
        [Child("type")] public string? Type;
        [Child("count")] public string? Count;
        /// <summary>
        /// Spelled "gameId" here but "gameid" on the enclosing element; names are compared
        /// case-sensitively, so the two are not interchangeable.
        /// </summary>
        [Child("gameId")] public string? GameId;
    }
}

/// <summary>Document classes of a prize just won (root "achievementPrize"); every child a value element.</summary>
public static class ParserAchievementPrize
{
    [XmlRootName("achievementPrize")]
    public sealed class AchievementPrize
    {
        [Child("gameId")] public GameId? GameId;
        [Child("id")] public Id? Id;
        /// <summary>
        /// A prizeId element with value="7" gives PrizeId.Value "7"; one that holds 7 as its text
        /// leaves Value null, which HolderSupport.V turns into "".
        /// </summary>
        [Child("prizeId")] public PrizeId? PrizeId;
        [Child("prizeInCredits")] public PrizeInCredits? PrizeInCredits;
        [Child("diamonds")] public Diamonds? Diamonds;
        [Child("description")] public Description? Description;
        [Child("type")] public Type? Type;
        [Child("repetitions")] public Repetitions? Repetitions;
        [Child("gameIdAllAchievements")] public GameIdAllAchievements? GameIdAllAchievements;
    }

    /// <summary>
    /// The body is empty because Value is inherited, and the reader's GetFields call returns
    /// inherited public fields too.
    /// </summary>
    public sealed class GameId : ValueElement { }
    public sealed class Id : ValueElement { }
    public sealed class PrizeId : ValueElement { }
    public sealed class PrizeInCredits : ValueElement { }
    public sealed class Diamonds : ValueElement { }
    public sealed class Description : ValueElement { }
    public sealed class Type : ValueElement { }
    public sealed class Repetitions : ValueElement { }
    public sealed class GameIdAllAchievements : ValueElement { }
}

/// <summary>Document classes of a ranking answer (root "ranking"), global and friends alike.</summary>
public static class ParserRanking
{
    [XmlRootName("ranking")]
    public sealed class Ranking
    {
        [Child("positionPlayer")] public PositionPlayer? PositionPlayer;
        [Child("mode")] public Mode? Mode;
        /// <summary>
        /// Entries keep document order; the reader does not sort them by Position, which is text.
        /// </summary>
        [Children("element")] public List<RankingElement> Element = new();
    }

    public sealed class RankingElement
    {
        [Child("position")] public Position? Position;
        [Child("idFaceBook")] public IdFaceBook? IdFaceBook;
        [Child("firstName")] public FirstName? FirstName;
        [Child("idCharm")] public IdCharm? IdCharm;
        [Child("numberMedals")] public NumberMedals? NumberMedals;
        [Child("lastLogin")] public LastLogin? LastLogin;
        [Child("points")] public Points? Points;
    }

    public sealed class PositionPlayer : ValueElement { }
    public sealed class Mode : ValueElement { }
    public sealed class Position : ValueElement { }
    public sealed class IdFaceBook : ValueElement { }
    public sealed class FirstName : ValueElement { }
    public sealed class IdCharm : ValueElement { }
    public sealed class NumberMedals : ValueElement { }
    public sealed class LastLogin : ValueElement { }
    public sealed class Points : ValueElement { }
}

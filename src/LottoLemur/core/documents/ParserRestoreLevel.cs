/*
 * Describes the level answer: the player's points, the bounds of the level, its prize and any
 * promotion that comes with it. LevelFacebook is the root; its own values are ValueElement leaves
 * kept as text, while the promotion classes are borrowed from ParserGameInformation.
 */
namespace LottoLemur.Core.Documents;

/// <summary>Document classes of the level answer (root element "levelFacebook").</summary>
public static class ParserRestoreLevel
{
    [XmlRootName("levelFacebook")]
    public sealed class LevelFacebook
    {
        [Child("points")] public Points? Points;
        [Child("initialPointsLevel")] public InitialPointsLevel? InitialPointsLevel;
        [Child("nextPointsLevel")] public NextPointsLevel? NextPointsLevel;
        [Child("level")] public Level? Level;
        [Child("prizeInCredits")] public PrizeInCredits? PrizeInCredits;
        [Child("creditsCounter")] public CreditsCounter? CreditsCounter;
        [Child("achievements")] public Achievements? Achievements;
        [Child("charmUnlockId")] public CharmUnlockId? CharmUnlockId;
        // The same promotion elements as the catalogue answer carries.
        [Child("promotion")] public ParserGameInformation.Promotion? Promotion;
        /// <summary>
        /// Shares its class with the catalogue answer, so a change to that class alters how both
        /// documents are read.
        /// </summary>
        [Child("upperPromotion")] public ParserGameInformation.UpperPromotion? UpperPromotion;
    }

    /// <summary>
    /// Nested here so that the short names stay local to this answer; ParserLogin has its own
    /// Points.
    /// </summary>
    public sealed class Points : ValueElement { }
    public sealed class InitialPointsLevel : ValueElement { }
    public sealed class NextPointsLevel : ValueElement { }
    public sealed class Level : ValueElement { }
    public sealed class PrizeInCredits : ValueElement { }
    public sealed class CreditsCounter : ValueElement { }
    public sealed class Achievements : ValueElement { }
    public sealed class CharmUnlockId : ValueElement { }
}

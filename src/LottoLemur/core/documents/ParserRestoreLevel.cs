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
        [Child("promotion")] public Promotion? Promotion;
        [Child("upperPromotion")] public UpperPromotion? UpperPromotion;
    }

    public sealed class Promotion
    {
        [Attr("urlBackground")] public string? UrlBackground;
        [Attr("id")] public string? Id;
        [Attr("productId")] public string? ProductId;
        [Attr("countDown")] public string? CountDown;
    }

    public sealed class UpperPromotion
    {
        [Attr("urlBackground")] public string? UrlBackground;
        [Attr("id")] public string? Id;
        [Attr("productId")] public string? ProductId;
        [Attr("countDown")] public string? CountDown;
        [Attr("combinedDisplay")] public string? CombinedDisplay;
    }

    public sealed class Points : ValueElement { }
    public sealed class InitialPointsLevel : ValueElement { }
    public sealed class NextPointsLevel : ValueElement { }
    public sealed class Level : ValueElement { }
    public sealed class PrizeInCredits : ValueElement { }
    public sealed class CreditsCounter : ValueElement { }
    public sealed class Achievements : ValueElement { }
    public sealed class CharmUnlockId : ValueElement { }
}

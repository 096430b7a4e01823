/*
 * Describes the login answer as plain data classes with no logic of their own. LoginPlayer stands
 * for the root element; its attributes give the XML name that fills each field, and nested
 * containers such as Profile, HTML5app and VideoAds hold their own children one level down. Values
 * stay text: single values sit in small ValueElement classes, attributes in nullable strings, and
 * conversion is left to the caller. A null field means the answer did not carry that element, so a
 * caller has to allow for gaps at each level.
 */
namespace LottoLemur.Core.Documents;

/// <summary>Document classes of the login answer (root element "loginPlayer").</summary>
public static class ParserLogin
{
    /// <summary>
    /// ResponseHolder takes a document type only if it is a class with a public parameterless
    /// constructor. Giving this class nothing but a constructor with parameters would stop it from
    /// being used as TDoc.
    /// </summary>
    [XmlRootName("loginPlayer")]
    public sealed class LoginPlayer
    {
        /// <summary>
        /// The quoted name has to match the answer's element exactly, including case, while the
        /// type decides the shape that is read. When a caller goes through ResponseHolder.V, an
        /// absent element and one without text both come out as an empty string, so test the field
        /// for null where the difference matters.
        /// </summary>
        [Child("code")] public Code? Code;
        [Child("points")] public Points? Points;
        [Child("guest")] public Guest? Guest;
        [Child("defaultGameCategory")] public DefaultGameCategory? DefaultGameCategory;
        [Child("draw")] public Draw? Draw;
        [Child("drawBase")] public DrawBase? DrawBase;
        [Child("drawLevel")] public DrawLevel? DrawLevel;
        [Child("drawMaxValue")] public DrawMaxValue? DrawMaxValue;
        [Child("diamondsGift")] public DiamondsGift? DiamondsGift;
        [Child("balanceCredits")] public BalanceCredits? BalanceCredits;
        [Child("partialCOut")] public PartialCOut? PartialCOut;
        [Child("rankingPosition")] public RankingPosition? RankingPosition;
        /// <summary>
        /// The time is spread over three sibling elements, and each can be missing independently of
        /// the others. Nothing here adds them up: hours 1, minutes 2 and seconds 3 become 3600 +
        /// 120 + 3 = 3723 seconds only in the code that reads them.
        /// </summary>
        [Child("hoursNextDraw")] public HoursNextDraw? HoursNextDraw;
        [Child("minutesNextDraw")] public MinutesNextDraw? MinutesNextDraw;
        [Child("secondsNextDraw")] public SecondsNextDraw? SecondsNextDraw;
        [Child("like")] public Like? Like;
        [Child("chestBronze")] public ChestBronze? ChestBronze;
        [Child("chestSilver")] public ChestSilver? ChestSilver;
        [Child("chestGold")] public ChestGold? ChestGold;
        /// <summary>
        /// ControllerAds keys the signature of a reward claim with the login holder's getPlayerId,
        /// taken as ASCII bytes. An identifier used that way must keep its exact characters, since
        /// "07" and "7" produce different signatures.
        /// </summary>
        [Child("playerId")] public PlayerId? PlayerId;
        [Child("diamonds")] public Diamonds? Diamonds;
        [Child("idCharmGift")] public IdCharmGift? IdCharmGift;
        [Child("sorteoX2")] public SorteoX2? SorteoX2;
        [Child("hoursPendingActiveSorteoX2")] public HoursPendingActiveSorteoX2? HoursPendingActiveSorteoX2;
        [Child("minutesPendingActiveSorteoX2")] public MinutesPendingActiveSorteoX2? MinutesPendingActiveSorteoX2;
        [Child("secondsPendingActiveSorteoX2")] public SecondsPendingActiveSorteoX2? SecondsPendingActiveSorteoX2;
        [Child("showTutorial")] public ShowTutorial? ShowTutorial;
        [Child("gameSequence")] public GameSequence? GameSequence;
        [Child("gameSequenceSlots5")] public GameSequenceSlots5? GameSequenceSlots5;
        [Child("profile")] public Profile? Profile;
        [Child("initialTokens")] public InitialTokens? InitialTokens;
        [Child("specialUSAVersion")] public SpecialUSAVersion? SpecialUSAVersion;
        [Child("bannerId")] public BannerId? BannerId;
        [Child("betsSocial")] public BetsSocial? BetsSocial;
        [Child("denomsSocial")] public DenomsSocial? DenomsSocial;
        [Child("betsSocialSlots5")] public BetsSocialSlots5? BetsSocialSlots5;
        [Child("denomsSocialSlots5")] public DenomsSocialSlots5? DenomsSocialSlots5;
        [Child("hoursNextBigDraw")] public HoursNextBigDraw? HoursNextBigDraw;
        [Child("minutesNextBigDraw")] public MinutesNextBigDraw? MinutesNextBigDraw;
        [Child("secondsNextBigDraw")] public SecondsNextBigDraw? SecondsNextBigDraw;
        [Child("prizeBigDraw")] public PrizeBigDraw? PrizeBigDraw;
        [Child("multiplierBigDraw")] public MultiplierBigDraw? MultiplierBigDraw;
        [Child("finalPrizeBigDraw")] public FinalPrizeBigDraw? FinalPrizeBigDraw;
        /// <summary>
        /// These three names are prefixes of the Duration names that follow. They are separate
        /// elements, so a value put under the wrong one still compiles and simply lands in the
        /// wrong field.
        /// </summary>
        [Child("hoursBigDrawx2")] public HoursBigDrawx2? HoursBigDrawx2;
        [Child("minutesBigDrawx2")] public MinutesBigDrawx2? MinutesBigDrawx2;
        [Child("secondsBigDrawx2")] public SecondsBigDrawx2? SecondsBigDrawx2;
        [Child("hoursBigDrawx2Duration")] public HoursBigDrawx2Duration? HoursBigDrawx2Duration;
        [Child("minutesBigDrawx2Duration")] public MinutesBigDrawx2Duration? MinutesBigDrawx2Duration;
        [Child("secondsBigDrawx2Duration")] public SecondsBigDrawx2Duration? SecondsBigDrawx2Duration;
        [Child("hoursNextStackDraw")] public HoursNextStackDraw? HoursNextStackDraw;
        [Child("minutesNextStackDraw")] public MinutesNextStackDraw? MinutesNextStackDraw;
        [Child("secondsNextStackDraw")] public SecondsNextStackDraw? SecondsNextStackDraw;
        [Child("currentElementsStackDraw")] public CurrentElementsStackDraw? CurrentElementsStackDraw;
        [Child("totalElementsStackDraw")] public TotalElementsStackDraw? TotalElementsStackDraw;
        /// <summary>
        /// Unlike the stack draw's other times, this one comes as hours alone, with no minutes or
        /// seconds element beside it.
        /// </summary>
        [Child("hoursBetweenStackDraw")] public HoursBetweenStackDraw? HoursBetweenStackDraw;
        /// <summary>
        /// XML names are case-sensitive, so the capitals in this name count; a lower-case spelling
        /// would be a different element.
        /// </summary>
        [Child("HTML5app")] public HTML5app? HTML5app;
        /// <summary>
        /// A container rather than a value element, so ResponseHolder.V cannot take it directly. Go
        /// down with a null-conditional access first, then pass the child to V.
        /// </summary>
        [Child("videoAds")] public VideoAds? VideoAds;
    }

    /// <summary>The store's token packs of the player's profile.</summary>
    public sealed class Profile
    {
        [Attr("id")] public string? Id;
        [Attr("name")] public string? Name;
        /// <summary>
        /// Starts as an empty list, so a profile without packs can be looped over without a null
        /// check. The Profile itself can still be null.
        /// </summary>
        [Children("itemToBuy")] public List<ItemToBuy> ItemToBuy = new();
    }

    /// <summary>
    /// One pack, described wholly by attributes. It has no text value and does not derive from
    /// ValueElement, so ResponseHolder.V and its empty-string default do not apply: a missing
    /// attribute stays null.
    /// </summary>
    public sealed class ItemToBuy
    {
        [Attr("id")] public string? Id;
        /// <summary>
        /// Kept as text; whoever converts it must handle null and text that is not a number.
        /// </summary>
        [Attr("numberTokens")] public string? NumberTokens;
        [Attr("webCentUSD")] public string? WebCentUSD;
    }

    /// <summary>
    /// Groups the settings of the HTML5 games. Its absence takes all its children with it, so a
    /// reader needs a fallback for the whole group as well as for each value.
    /// </summary>
    public sealed class HTML5app
    {
        [Child("gameImagesPath")] public GameImagesPath? GameImagesPath;
        [Child("gameBingoPaths")] public GameBingoPaths? GameBingoPaths;
        [Child("gameSlots5Paths")] public GameSlots5Paths? GameSlots5Paths;
        [Child("gameServer")] public GameServer? GameServer;
        [Child("defaultBetsPerGame")] public DefaultBetsPerGame? DefaultBetsPerGame;
        [Child("defaultDenomsPerGame")] public DefaultDenomsPerGame? DefaultDenomsPerGame;
    }

    public sealed class VideoAds
    {
        /// <summary>
        /// Carried as text and not as a bool, so null, empty and an explicit "off" value are three
        /// distinct states here. ControllerAds.showAtLobbyStart leaves the advert button hidden
        /// when the login holder's getVideoAdsEnabled gives false.
        /// </summary>
        [Child("enabled")] public Enabled? Enabled;
        /// <summary>
        /// ParserNotifyVideoAds has an element of the same name, but holds it as a plain string;
        /// code written for one does not fit the other unchanged.
        /// </summary>
        [Child("timeToNextVideoAds")] public TimeToNextVideoAds? TimeToNextVideoAds;
    }

    /// <summary>
    /// The leaf classes are empty because their text lives in the inherited Value. A further plain
    /// element takes two edits: an empty class here and a Child field in its container. Classes of
    /// the same name in other documents, such as Points in ParserRestoreLevel, are unrelated types
    /// and cannot be assigned to one another.
    /// </summary>
    public sealed class Code : ValueElement { }
    public sealed class Points : ValueElement { }
    public sealed class Guest : ValueElement { }
    public sealed class DefaultGameCategory : ValueElement { }
    public sealed class Draw : ValueElement { }
    public sealed class DrawBase : ValueElement { }
    public sealed class DrawLevel : ValueElement { }
    public sealed class DrawMaxValue : ValueElement { }
    public sealed class DiamondsGift : ValueElement { }
    public sealed class BalanceCredits : ValueElement { }
    public sealed class PartialCOut : ValueElement { }
    public sealed class RankingPosition : ValueElement { }
    public sealed class HoursNextDraw : ValueElement { }
    public sealed class MinutesNextDraw : ValueElement { }
    public sealed class SecondsNextDraw : ValueElement { }
    public sealed class Like : ValueElement { }
    public sealed class ChestBronze : ValueElement { }
    public sealed class ChestSilver : ValueElement { }
    public sealed class ChestGold : ValueElement { }
    public sealed class PlayerId : ValueElement { }
    public sealed class Diamonds : ValueElement { }
    public sealed class IdCharmGift : ValueElement { }
    public sealed class SorteoX2 : ValueElement { }
    public sealed class HoursPendingActiveSorteoX2 : ValueElement { }
    public sealed class MinutesPendingActiveSorteoX2 : ValueElement { }
    public sealed class SecondsPendingActiveSorteoX2 : ValueElement { }
    public sealed class ShowTutorial : ValueElement { }
    public sealed class GameSequence : ValueElement { }
    public sealed class GameSequenceSlots5 : ValueElement { }
    public sealed class InitialTokens : ValueElement { }
    public sealed class SpecialUSAVersion : ValueElement { }
    public sealed class BannerId : ValueElement { }
    public sealed class BetsSocial : ValueElement { }
    public sealed class DenomsSocial : ValueElement { }
    public sealed class BetsSocialSlots5 : ValueElement { }
    public sealed class DenomsSocialSlots5 : ValueElement { }
    public sealed class HoursNextBigDraw : ValueElement { }
    public sealed class MinutesNextBigDraw : ValueElement { }
    public sealed class SecondsNextBigDraw : ValueElement { }
    public sealed class PrizeBigDraw : ValueElement { }
    public sealed class MultiplierBigDraw : ValueElement { }
    public sealed class FinalPrizeBigDraw : ValueElement { }
    public sealed class HoursBigDrawx2 : ValueElement { }
    public sealed class MinutesBigDrawx2 : ValueElement { }
    public sealed class SecondsBigDrawx2 : ValueElement { }
    public sealed class HoursBigDrawx2Duration : ValueElement { }
    public sealed class MinutesBigDrawx2Duration : ValueElement { }
    public sealed class SecondsBigDrawx2Duration : ValueElement { }
    public sealed class HoursNextStackDraw : ValueElement { }
    public sealed class MinutesNextStackDraw : ValueElement { }
    public sealed class SecondsNextStackDraw : ValueElement { }
    public sealed class CurrentElementsStackDraw : ValueElement { }
    public sealed class TotalElementsStackDraw : ValueElement { }
    public sealed class HoursBetweenStackDraw : ValueElement { }
    /// <summary>
    /// From here to DefaultDenomsPerGame the leaves belong to HTML5app, not to the root.
    /// </summary>
    public sealed class GameImagesPath : ValueElement { }
    public sealed class GameBingoPaths : ValueElement { }
    public sealed class GameSlots5Paths : ValueElement { }
    public sealed class GameServer : ValueElement { }
    public sealed class DefaultBetsPerGame : ValueElement { }
    public sealed class DefaultDenomsPerGame : ValueElement { }
    /// <summary>
    /// This leaf and the next belong to VideoAds.
    /// </summary>
    public sealed class Enabled : ValueElement { }
    public sealed class TimeToNextVideoAds : ValueElement { }
}

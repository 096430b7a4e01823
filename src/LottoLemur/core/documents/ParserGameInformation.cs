/*
 * Declares the object tree that DocumentReader.Read builds from one catalogue answer, with
 * GameInformation at its top. Single settings hang directly off it as ValueElement classes, store
 * items, unlock levels and charms sit in wrapper classes, and the promotions consist of
 * attributes. Binding follows the strings in the field attributes, not the C# names, so a string
 * that no longer matches the answer leaves its field empty without an error. Values stay text, so
 * code that uses them has to convert them and cope with null.
 */
namespace LottoLemur.Core.Documents;

/// <summary>Document classes of the catalogue answer (root element "gameInformation").</summary>
public static class ParserGameInformation
{
    [XmlRootName("gameInformation")]
    public sealed class GameInformation
    {
        /// <summary>
        /// An absent setting leaves its field null; HolderSupport.V then gives "", just as it does
        /// for an element without a "value" attribute.
        /// </summary>
        [Child("paymentLikeInTokens")] public PaymentLikeInTokens? PaymentLikeInTokens;
        [Child("paymentEnabledCharmsInTokens")] public PaymentEnabledCharmsInTokens? PaymentEnabledCharmsInTokens;
        [Child("inviteFriends")] public InviteFriends? InviteFriends;
        [Child("unlockFriends_ChestBronze")] public UnlockFriends_ChestBronze? UnlockFriends_ChestBronze;
        [Child("unlockFriends_ChestSilver")] public UnlockFriends_ChestSilver? UnlockFriends_ChestSilver;
        [Child("unlockFriends_ChestGold")] public UnlockFriends_ChestGold? UnlockFriends_ChestGold;
        [Child("prizeChestBronzeInTokens")] public PrizeChestBronzeInTokens? PrizeChestBronzeInTokens;
        [Child("prizeChestSilverInTokens")] public PrizeChestSilverInTokens? PrizeChestSilverInTokens;
        [Child("prizeChestGoldInTokens")] public PrizeChestGoldInTokens? PrizeChestGoldInTokens;
        [Child("hoursNextDraw")] public HoursNextDraw? HoursNextDraw;
        /// <summary>
        /// Null when the element is missing, but an object with an empty list when it is present
        /// without items.
        /// </summary>
        [Child("storeItems")] public StoreItems? StoreItems;
        [Child("levelsNextGame")] public LevelsNextGame? LevelsNextGame;
        [Child("levelsNextGameSlots5")] public LevelsNextGameSlots5? LevelsNextGameSlots5;
        [Child("charms")] public Charms? Charms;
        [Child("promotion")] public Promotion? Promotion;
        [Child("upperPromotion")] public UpperPromotion? UpperPromotion;
        [Child("numberGamesMultiplierx2")] public NumberGamesMultiplierx2? NumberGamesMultiplierx2;
        [Child("numberGamesMultiplierx3")] public NumberGamesMultiplierx3? NumberGamesMultiplierx3;
        [Child("giftsEnabled")] public GiftsEnabled? GiftsEnabled;
        [Child("giftsType")] public GiftsType? GiftsType;
        [Child("giftsMinutesInterval")] public GiftsMinutesInterval? GiftsMinutesInterval;
        [Child("giftsAmountPerInterval")] public GiftsAmountPerInterval? GiftsAmountPerInterval;
        [Child("giftsAmountPer24")] public GiftsAmountPer24? GiftsAmountPer24;
        [Child("giftsValue")] public GiftsValue? GiftsValue;
        [Child("giftsMinutesOffline")] public GiftsMinutesOffline? GiftsMinutesOffline;
        [Child("canBuyGames")] public CanBuyGames? CanBuyGames;
        [Child("showGamesInStore")] public ShowGamesInStore? ShowGamesInStore;
        [Child("treatInGameNotifications")] public TreatInGameNotifications? TreatInGameNotifications;
        [Child("timeInMinutesRefreshInGameNotifications")] public TimeInMinutesRefreshInGameNotifications? TimeInMinutesRefreshInGameNotifications;
    }

    public sealed class StoreItems
    {
        /// <summary>
        /// The reader replaces this list with the one it fills, in document order; the initializer
        /// matters only for objects created in code.
        /// </summary>
        [Children("item")] public List<Item> Item = new();
    }

    /// <summary>
    /// Mixes two sources: the id is an attribute, the rest are child elements. An item with id="3"
    /// and a typeId child holding 2 gives Id "3" and TypeId "2".
    /// </summary>
    public sealed class Item
    {
        [Child("costInCredits")] public string? CostInCredits;
        [Child("paymentMethod")] public string? PaymentMethod;
        [Child("gameId")] public string? GameId;
        [Child("unlockGameId")] public string? UnlockGameId;
        [Child("typeId")] public string? TypeId;
        [Attr("id")] public string? Id;
    }

    public sealed class LevelsNextGame
    {
        [Children("game")] public List<Game> Game = new();
    }

    /// <summary>
    /// Takes one entry where LevelsNextGame takes a list: of several "game" children the first is
    /// kept and the others are dropped.
    /// </summary>
    public sealed class LevelsNextGameSlots5
    {
        [Child("game")] public Game? Game;
    }

    /// <summary>One unlock entry: the position in the game sequence and the level as its text.</summary>
    public sealed class Game
    {
        [Attr("index")] public string? Index;
        /// <summary>
        /// Set from the element's own text, untrimmed: a game with index="2" and text 15 gives
        /// Index "2" and Text "15". With no text this is "", whereas a missing index leaves Index
        /// null.
        /// </summary>
        [Text] public string? Text;
    }

    public sealed class Charms
    {
        [Children("charm")] public List<Charm> Charm = new();
    }

    public sealed class Charm
    {
        [Child("type")] public string? Type;
        [Attr("id")] public string? Id;
    }

    public sealed class Promotion
    {
        [Attr("urlBackground")] public string? UrlBackground;
        [Attr("id")] public string? Id;
        [Attr("productId")] public string? ProductId;
        [Attr("countDown")] public string? CountDown;
    }

    /// <summary>
    /// Repeats the four attributes of Promotion and adds combinedDisplay. The two classes share no
    /// base, so an attribute that both need has to be declared in both.
    /// </summary>
    public sealed class UpperPromotion
    {
        [Attr("urlBackground")] public string? UrlBackground;
        [Attr("id")] public string? Id;
        [Attr("productId")] public string? ProductId;
        [Attr("countDown")] public string? CountDown;
        [Attr("combinedDisplay")] public string? CombinedDisplay;
    }

    /// <summary>
    /// Needs no body, as ValueElement supplies Value. A public parameterless constructor must
    /// remain: the reader's Describe throws InvalidOperationException for a child class without
    /// one.
    /// </summary>
    public sealed class PaymentLikeInTokens : ValueElement { }
    public sealed class PaymentEnabledCharmsInTokens : ValueElement { }
    public sealed class InviteFriends : ValueElement { }
    public sealed class UnlockFriends_ChestBronze : ValueElement { }
    public sealed class UnlockFriends_ChestSilver : ValueElement { }
    public sealed class UnlockFriends_ChestGold : ValueElement { }
    public sealed class PrizeChestBronzeInTokens : ValueElement { }
    public sealed class PrizeChestSilverInTokens : ValueElement { }
    public sealed class PrizeChestGoldInTokens : ValueElement { }
    public sealed class HoursNextDraw : ValueElement { }
    public sealed class NumberGamesMultiplierx2 : ValueElement { }
    public sealed class NumberGamesMultiplierx3 : ValueElement { }
    public sealed class GiftsEnabled : ValueElement { }
    public sealed class GiftsType : ValueElement { }
    public sealed class GiftsMinutesInterval : ValueElement { }
    public sealed class GiftsAmountPerInterval : ValueElement { }
    public sealed class GiftsAmountPer24 : ValueElement { }
    public sealed class GiftsValue : ValueElement { }
    public sealed class GiftsMinutesOffline : ValueElement { }
    public sealed class CanBuyGames : ValueElement { }
    public sealed class ShowGamesInStore : ValueElement { }
    public sealed class TreatInGameNotifications : ValueElement { }
    public sealed class TimeInMinutesRefreshInGameNotifications : ValueElement { }
}

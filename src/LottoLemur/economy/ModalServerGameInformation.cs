using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>The catalogue-wide settings: the last "gameInformation" answer. Getters answer the empty text for an absent element.</summary>
public sealed class ModalServerGameInformation : ResponseHolder<ParserGameInformation.GameInformation>
{
    /// <summary>The last document read; null before the first answer.</summary>
    public ParserGameInformation.GameInformation? gameInformation => document;

    public string getPaymentLikeInTokens() => V(gameInformation?.PaymentLikeInTokens);
    public string getPaymentEnabledCharmsInTokens() => V(gameInformation?.PaymentEnabledCharmsInTokens);
    public string getInviteFriends() => V(gameInformation?.InviteFriends);
    public string getUnlockFriends_ChestBronze() => V(gameInformation?.UnlockFriends_ChestBronze);
    public string getUnlockFriends_ChestSilver() => V(gameInformation?.UnlockFriends_ChestSilver);
    public string getUnlockFriends_ChestGold() => V(gameInformation?.UnlockFriends_ChestGold);
    public string getPrizeChestBronzeInTokens() => V(gameInformation?.PrizeChestBronzeInTokens);
    public string getPrizeChestSilverInTokens() => V(gameInformation?.PrizeChestSilverInTokens);
    public string getPrizeChestGoldInTokens() => V(gameInformation?.PrizeChestGoldInTokens);
    public string getHoursNextDraw() => V(gameInformation?.HoursNextDraw);

    /// <summary>Null when the document has no promotion.</summary>
    public ParserGameInformation.Promotion? getPromotion() => gameInformation?.Promotion;

    public ParserGameInformation.UpperPromotion? getUpperPromotion() => gameInformation?.UpperPromotion;

    /// <summary>The unlock entries in lobby order; empty before the first answer.</summary>
    public List<ParserGameInformation.Game> getLevelsNextGame() => gameInformation?.LevelsNextGame?.Game ?? new();

    /// <summary>The game a level-up opened, or -1 (<see cref="CatalogueUnlocks.checkGameUnlocked"/>).</summary>
    public int checkGameUnlocked(IReadOnlyList<int> gameSequence, int levelBefore, int levelNow) =>
        CatalogueUnlocks.checkGameUnlocked(getLevelsNextGame(), gameSequence, levelBefore, levelNow);

    /// <summary>How many games the levels open (<see cref="CatalogueUnlocks.countLevelUnlockedGames"/>).</summary>
    public int countLevelUnlockedGames() => CatalogueUnlocks.countLevelUnlockedGames(getLevelsNextGame());
}

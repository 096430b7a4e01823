/*
 * Gives the rest of the client read access to the last login answer. Each getter goes through
 * loginPlayer to the document held by the base class and caches nothing, so a replaced document
 * shows at the next call. Values are handed on as text, and callers do their own parsing, except
 * for the two video-ad getters at the end. Of those, getVideoAdsEnabled falls back to false, while
 * getNextVideoAd throws on empty text, so it needs an answer that carries the element.
 */
using System.Globalization;
using LottoLemur.Core.Documents;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>
/// The player's session profile: the last "loginPlayer" answer, kept for the whole process.
/// Getters answer the empty text when the element (or the whole document) is absent.
/// </summary>
public sealed class ModalServerLogin : ResponseHolder<ParserLogin.LoginPlayer>
{
    /// <summary>The last document read; null before the first answer.</summary>
    public ParserLogin.LoginPlayer? loginPlayer => document;

    /// <summary>
    /// Before the first answer loginPlayer is null and the ?. chain yields null instead of
    /// throwing; the getters below rely on the same step. Empty text therefore does not tell "no
    /// login yet" from "element absent".
    /// </summary>
    public string getCode() => V(loginPlayer?.Code);
    public string getPoints() => V(loginPlayer?.Points);
    /// <summary>
    /// Text, not a bool: a caller has to compare the value, and must allow for the empty text.
    /// </summary>
    public string getGuest() => V(loginPlayer?.Guest);
    public string getDefaultGameCategory() => V(loginPlayer?.DefaultGameCategory);
    public string getDraw() => V(loginPlayer?.Draw);
    public string getDrawBase() => V(loginPlayer?.DrawBase);
    public string getDrawLevel() => V(loginPlayer?.DrawLevel);
    public string getDrawMaxValue() => V(loginPlayer?.DrawMaxValue);
    public string getDiamondsGift() => V(loginPlayer?.DiamondsGift);
    public string getBalanceCredits() => V(loginPlayer?.BalanceCredits);
    public string getPartialCOut() => V(loginPlayer?.PartialCOut);
    public string getRankingPosition() => V(loginPlayer?.RankingPosition);
    /// <summary>
    /// Hours, minutes and seconds are separate elements, each read by its own call. Read the three
    /// together, because a document replaced between calls would mix parts of two answers.
    /// </summary>
    public string getHoursNextDraw() => V(loginPlayer?.HoursNextDraw);
    public string getMinutesNextDraw() => V(loginPlayer?.MinutesNextDraw);
    public string getSecondsNextDraw() => V(loginPlayer?.SecondsNextDraw);
    public string getLike() => V(loginPlayer?.Like);
    public string getChestBronze() => V(loginPlayer?.ChestBronze);
    public string getChestSilver() => V(loginPlayer?.ChestSilver);
    public string getChestGold() => V(loginPlayer?.ChestGold);
    public string getPlayerId() => V(loginPlayer?.PlayerId);
    public string getDiamonds() => V(loginPlayer?.Diamonds);
    public string getIdCharmGift() => V(loginPlayer?.IdCharmGift);
    public string getSorteoX2() => V(loginPlayer?.SorteoX2);
    public string getHoursPendingActiveSorteoX2() => V(loginPlayer?.HoursPendingActiveSorteoX2);
    public string getMinutesPendingActiveSorteoX2() => V(loginPlayer?.MinutesPendingActiveSorteoX2);
    public string getSecondsPendingActiveSorteoX2() => V(loginPlayer?.SecondsPendingActiveSorteoX2);
    public string getShowTutorial() => V(loginPlayer?.ShowTutorial);
    public string getGameSequence() => V(loginPlayer?.GameSequence);
    /// <summary>
    /// Read independently of getGameSequence; neither falls back to the other when its element is
    /// absent.
    /// </summary>
    public string getGameSequenceSlots5() => V(loginPlayer?.GameSequenceSlots5);
    public string getInitialTokens() => V(loginPlayer?.InitialTokens);
    public string getSpecialUSAVersion() => V(loginPlayer?.SpecialUSAVersion);
    public string getBannerId() => V(loginPlayer?.BannerId);
    public string getBetsSocial() => V(loginPlayer?.BetsSocial);
    public string getDenomsSocial() => V(loginPlayer?.DenomsSocial);
    public string getHoursNextBigDraw() => V(loginPlayer?.HoursNextBigDraw);
    public string getMinutesNextBigDraw() => V(loginPlayer?.MinutesNextBigDraw);
    public string getSecondsNextBigDraw() => V(loginPlayer?.SecondsNextBigDraw);
    public string getPrizeBigDraw() => V(loginPlayer?.PrizeBigDraw);
    public string getMultiplierBigDraw() => V(loginPlayer?.MultiplierBigDraw);
    /// <summary>
    /// Taken from its own element, not worked out here from the prize and the multiplier above.
    /// </summary>
    public string getFinalPrizeBigDraw() => V(loginPlayer?.FinalPrizeBigDraw);
    public string getHoursBigDrawx2() => V(loginPlayer?.HoursBigDrawx2);
    public string getMinutesBigDrawx2() => V(loginPlayer?.MinutesBigDrawx2);
    /// <summary>
    /// Reads SecondsBigDrawx2 despite the z in the method name. The next getter forwards here, so
    /// both names give the same answer and a change to this one alters both.
    /// </summary>
    public string getSecondsBigDrawz2() => V(loginPlayer?.SecondsBigDrawx2);
    public string getSecondsBigDrawx2() => getSecondsBigDrawz2();
    /// <summary>
    /// The three Duration getters read elements of their own; nothing is derived from the three x2
    /// times above.
    /// </summary>
    public string getHoursBigDrawx2Duration() => V(loginPlayer?.HoursBigDrawx2Duration);
    public string getMinutesBigDrawx2Duration() => V(loginPlayer?.MinutesBigDrawx2Duration);
    public string getSecondsBigDrawx2Duration() => V(loginPlayer?.SecondsBigDrawx2Duration);
    public string getHoursNextStackDraw() => V(loginPlayer?.HoursNextStackDraw);
    public string getMinutesNextStackDraw() => V(loginPlayer?.MinutesNextStackDraw);
    public string getSecondsNextStackDraw() => V(loginPlayer?.SecondsNextStackDraw);
    /// <summary>
    /// Current and total are passed on as received, with no comparison or clamping between them.
    /// </summary>
    public string getCurrentElementsStackDraw() => V(loginPlayer?.CurrentElementsStackDraw);
    public string getTotalElementsStackDraw() => V(loginPlayer?.TotalElementsStackDraw);
    public string getHoursBetweenStackDraw() => V(loginPlayer?.HoursBetweenStackDraw);
    /// <summary>
    /// From here the values sit one level down, so two links may be absent. With a document but no
    /// HTML5app section, loginPlayer is set, HTML5app is null, and the chain stops there with the
    /// same result as no document.
    /// </summary>
    public string getGameImagesPath() => V(loginPlayer?.HTML5app?.GameImagesPath);
    public string getGameBingoPaths() => V(loginPlayer?.HTML5app?.GameBingoPaths);
    public string getGameSlots5Paths() => V(loginPlayer?.HTML5app?.GameSlots5Paths);
    public string getGameServer() => V(loginPlayer?.HTML5app?.GameServer);
    /// <summary>
    /// Comes from the HTML5app section, whereas getBetsSocial reads a top-level element; the text
    /// is not split per game here.
    /// </summary>
    public string getDefaultBetsPerGame() => V(loginPlayer?.HTML5app?.DefaultBetsPerGame);
    public string getDefaultDenomsPerGame() => V(loginPlayer?.HTML5app?.DefaultDenomsPerGame);

    /// <summary>The store's token packs; null when the answer had no profile.</summary>
    public ParserLogin.Profile? getProfile() => loginPlayer?.Profile;

    /// <summary>"True"/"False" in any letter case; anything else reads as false.</summary>
    public bool getVideoAdsEnabled() =>
        bool.TryParse(loginPlayer?.VideoAds?.Enabled?.Value?.Trim(), out var enabled) && enabled;

    /// <summary>Throws <see cref="FormatException"/> when the text is not a decimal integer.</summary>
    public int getNextVideoAd() =>
        int.Parse(V(loginPlayer?.VideoAds?.TimeToNextVideoAds), NumberStyles.Integer, CultureInfo.InvariantCulture);
}

using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Gamehost;

/// <summary>The bets and denominations the player may use: the last "infoBetAndDenom" answer.</summary>
public sealed class ModalServerUnlockBetAndDenom : ResponseHolder<ParserUnlockBetAndDenom.InfoBetAndDenom>
{
    /// <summary>The last document read; null before the first answer.</summary>
    public ParserUnlockBetAndDenom.InfoBetAndDenom? infoBetAndDenom => document;

    public string getBetIndex() => V(infoBetAndDenom?.BetIndex);
    public string getDenomIndex() => V(infoBetAndDenom?.DenomIndex);
    public string getLastBet() => V(infoBetAndDenom?.LastBet);
    public string getLastDenom() => V(infoBetAndDenom?.LastDenom);
    public string getBetIndexSlots5() => V(infoBetAndDenom?.BetIndexSlots5);
    public string getDenomIndexSlots5() => V(infoBetAndDenom?.DenomIndexSlots5);
    public string getLastBetSlots5() => V(infoBetAndDenom?.LastBetSlots5);
    public string getLastDenomSlots5() => V(infoBetAndDenom?.LastDenomSlots5);
}

using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Platform.Engine;
using static LottoLemur.Core.Documents.HolderSupport;

namespace LottoLemur.Gamehost;

/// <summary>The bets and denominations the player may use: the last "infoBetAndDenom" answer.</summary>
public sealed class ModalServerUnlockBetAndDenom : Component, IResponseHolder
{
    /// <summary>The last document read; null before the first answer.</summary>
    public ParserUnlockBetAndDenom.InfoBetAndDenom? infoBetAndDenom;

    public override void Awake()
    {
        if (!KeepFirstInstance()) return;
    }

    /// <summary>Replaces the held document; false (and nothing replaced) when the text cannot be read.</summary>
    public bool saveData(string text) => Replace(nameof(ModalServerUnlockBetAndDenom), text, ref infoBetAndDenom);

    public string getBetIndex() => V(infoBetAndDenom?.BetIndex);
    public string getDenomIndex() => V(infoBetAndDenom?.DenomIndex);
    public string getLastBet() => V(infoBetAndDenom?.LastBet);
    public string getLastDenom() => V(infoBetAndDenom?.LastDenom);
    public string getBetIndexSlots5() => V(infoBetAndDenom?.BetIndexSlots5);
    public string getDenomIndexSlots5() => V(infoBetAndDenom?.DenomIndexSlots5);
    public string getLastBetSlots5() => V(infoBetAndDenom?.LastBetSlots5);
    public string getLastDenomSlots5() => V(infoBetAndDenom?.LastDenomSlots5);
}

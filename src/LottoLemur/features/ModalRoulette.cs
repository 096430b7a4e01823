using LottoLemur.Core;

namespace LottoLemur.Features;

/// <summary>The last big draw answer ("getBigDrawPrize"), read by element name. Lives with the lobby.</summary>
public sealed class ModalRoulette : ClientComponent
{
    /// <summary>The prize drawn: one of <see cref="allPrizesBigDraw"/>.</summary>
    public long prizeBigDraw;
    /// <summary>2 doubles the prize (and switches the description).</summary>
    public int multiplierBigDraw;
    /// <summary>Tokens won, as shown.</summary>
    public long finalPrizeBigDraw;
    /// <summary>The balance after the draw, in hundredths.</summary>
    public long balanceCredits;
    /// <summary>The sixteen segments' prizes, in segment order.</summary>
    public long[] allPrizesBigDraw = Array.Empty<long>();

    /// <summary>Overwrites the fields in document order; a missing element or a bad value throws, leaving the fields read before it.</summary>
    public void setRouletteInfo(string xml)
    {
        var doc = ValueElements.Parse(xml);
        prizeBigDraw = doc.Long("prizeBigDraw");
        multiplierBigDraw = doc.Int("multiplierBigDraw");
        finalPrizeBigDraw = doc.Long("finalPrizeBigDraw");
        balanceCredits = doc.Long("balanceCredits");
        allPrizesBigDraw = doc.LongList("allPrizesBigDraw");
    }

    public long getPrizeBigDraw() => prizeBigDraw;
    public int getMultiplierBigDraw() => multiplierBigDraw;
    public long getFinalPrizeBigDraw() => finalPrizeBigDraw;
    public long getBalanceCredits() => balanceCredits;
    public long[] getAllPrizesBigDraw() => allPrizesBigDraw;
}

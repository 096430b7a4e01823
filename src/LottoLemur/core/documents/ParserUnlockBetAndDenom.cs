/*
 * Describes the bet and denomination answer, whose root InfoBetAndDenom holds an index and a last
 * value for each, once plain and once for Slots5, all as text.
 */
namespace LottoLemur.Core.Documents;

/// <summary>Document classes of the bet and denomination answer (root element "infoBetAndDenom").</summary>
public static class ParserUnlockBetAndDenom
{
    [XmlRootName("infoBetAndDenom")]
    public sealed class InfoBetAndDenom
    {
        [Child("betIndex")] public BetIndex? BetIndex;
        [Child("denomIndex")] public DenomIndex? DenomIndex;
        [Child("lastBet")] public LastBet? LastBet;
        [Child("lastDenom")] public LastDenom? LastDenom;
        /// <summary>
        /// The Slots5 set repeats the four fields above under its own names. Either set can be
        /// absent, so a null here says nothing about the plain one.
        /// </summary>
        [Child("betIndexSlots5")] public BetIndexSlots5? BetIndexSlots5;
        [Child("denomIndexSlots5")] public DenomIndexSlots5? DenomIndexSlots5;
        [Child("lastBetSlots5")] public LastBetSlots5? LastBetSlots5;
        [Child("lastDenomSlots5")] public LastDenomSlots5? LastDenomSlots5;
    }

    /// <summary>
    /// Index and last value are separate types, so the compiler rejects a mix-up between the
    /// fields.
    /// </summary>
    public sealed class BetIndex : ValueElement { }
    public sealed class DenomIndex : ValueElement { }
    public sealed class LastBet : ValueElement { }
    public sealed class LastDenom : ValueElement { }
    public sealed class BetIndexSlots5 : ValueElement { }
    public sealed class DenomIndexSlots5 : ValueElement { }
    public sealed class LastBetSlots5 : ValueElement { }
    public sealed class LastDenomSlots5 : ValueElement { }
}

using LottoLemur.Core;
using LottoLemur.Core.Documents;

namespace LottoLemur.Ranking;

/// <summary>The last global ranking answer. Lives with the screen that shows it.</summary>
public sealed class ModalRanking : ResponseHolder<ParserRanking.Ranking>
{
    protected override bool KeptAcrossScreens => false;

    public ParserRanking.Ranking? ranking => document;

    /// <summary>The rows in ranking order; empty before the first answer.</summary>
    public List<ParserRanking.RankingElement> getElements() => document?.Element ?? new();
}

/// <summary>The last friends ranking answer. Lives with the screen that shows it.</summary>
public sealed class ModalRankingFriends : ResponseHolder<ParserRanking.Ranking>
{
    protected override bool KeptAcrossScreens => false;

    public ParserRanking.Ranking? ranking => document;

    public List<ParserRanking.RankingElement> getElements() => document?.Element ?? new();
}

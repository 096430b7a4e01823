using LottoLemur.Core.Documents;

namespace LottoLemur.Ranking;

/// <summary>A ranking answer, global or friends alike. Lives with the screen that shows it.</summary>
public abstract class RankingHolder : ResponseHolder<ParserRanking.Ranking>
{
    protected override bool KeptAcrossScreens => false;

    public ParserRanking.Ranking? ranking => document;

    public string getPositionPlayer() => V(document?.PositionPlayer);

    public string getMode() => V(document?.Mode);

    /// <summary>The rows in ranking order; empty before the first answer.</summary>
    public List<ParserRanking.RankingElement> getRankingList() => document?.Element ?? new();
}

/// <summary>The last global ranking answer.</summary>
public sealed class ModalRanking : RankingHolder { }

/// <summary>The last friends ranking answer.</summary>
public sealed class ModalRankingFriends : RankingHolder { }

using LottoLemur.Core;
using LottoLemur.Core.Documents;

namespace LottoLemur.Features;

/// <summary>One game's achievements: the last per-game "getAchievements" answer. Lives with the screen that shows it.</summary>
public sealed class ModalAchievements : ResponseHolder<ParserAchievements.TotalAchievements>
{
    protected override bool KeptAcrossScreens => false;

    public ParserAchievements.TotalAchievements? totalAchievements => document;

    /// <summary>The "gameid" attribute of the list; empty before the first answer.</summary>
    public string getGameId() => document?.Achievements?.Gameid ?? "";

    /// <summary>The holder's own list of entries, in document order; empty before the first answer.</summary>
    public List<ParserAchievements.Achievement> getAchievementList() => document?.Achievements?.Achievement ?? new();
}

/// <summary>The app-wide achievements: the last "getAchievements" answer for game "0". Lives with the screen that shows it.</summary>
public sealed class ModalAchievementsLottoLemur : ResponseHolder<ParserAchievementsLottoLemur.TotalAchievements>
{
    protected override bool KeptAcrossScreens => false;

    public ParserAchievementsLottoLemur.TotalAchievements? totalAchievements => document;

    public string getGameId() => document?.Achievements?.Gameid ?? "";

    /// <summary>The holder's own list of entries, in document order; empty before the first answer.</summary>
    public List<ParserAchievementsLottoLemur.AchievementLL> getAchievementList() => document?.Achievements?.Achievement ?? new();
}

/// <summary>The achievement prize just won: the last "getAchievementPrize" answer. Lives with the screen that shows it.</summary>
public sealed class ModalAchievementPrize : ResponseHolder<ParserAchievementPrize.AchievementPrize>
{
    protected override bool KeptAcrossScreens => false;

    public ParserAchievementPrize.AchievementPrize? achievementPrize => document;

    public string getGameId() => V(document?.GameId);
    public string getId() => V(document?.Id);
    public string getPrizeId() => V(document?.PrizeId);
    public string getPrizeInCredits() => V(document?.PrizeInCredits);
    public string getDiamonds() => V(document?.Diamonds);
    public string getDescription() => V(document?.Description);
    public string getType() => V(document?.Type);
    public string getRepetitions() => V(document?.Repetitions);
    public string getGameIdAllachievements() => V(document?.GameIdAllAchievements);
}

using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>The level document ("levelFacebook"): level figures, the cached balance and the promotions on offer.</summary>
public sealed class ModalServerRestoreLevel : ResponseHolder<ParserRestoreLevel.LevelFacebook>
{
    /// <summary>The last document read; null before the first answer.</summary>
    public ParserRestoreLevel.LevelFacebook? restoreLevel => document;

    public string getPoints() => V(restoreLevel?.Points);
    public string getInitialPointsLevel() => V(restoreLevel?.InitialPointsLevel);
    public string getNextPointsLevel() => V(restoreLevel?.NextPointsLevel);
    public string getLevel() => V(restoreLevel?.Level);
    public string getPrizeInCredits() => V(restoreLevel?.PrizeInCredits);
    public string getCreditsCounter() => V(restoreLevel?.CreditsCounter);
    public string getAchievements() => V(restoreLevel?.Achievements);
    public string getCharmUnlockId() => V(restoreLevel?.CharmUnlockId);

    /// <summary>Null when the document has no promotion.</summary>
    public ParserGameInformation.Promotion? getPromotion() => restoreLevel?.Promotion;

    /// <summary>Null when the document has no upper promotion.</summary>
    public ParserGameInformation.UpperPromotion? getUpperPromotion() => restoreLevel?.UpperPromotion;

    /// <summary>The points counted in the client since the last answer.</summary>
    public void setPoints(long points)
    {
        var doc = document ??= new ParserRestoreLevel.LevelFacebook();
        (doc.Points ??= new ParserRestoreLevel.Points()).Value = points.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The full new balance, in hundredths of a token.</summary>
    public void setCreditsCounter(long credits)
    {
        var doc = document ??= new ParserRestoreLevel.LevelFacebook();
        (doc.CreditsCounter ??= new ParserRestoreLevel.CreditsCounter()).Value = credits.ToString(CultureInfo.InvariantCulture);
    }
}

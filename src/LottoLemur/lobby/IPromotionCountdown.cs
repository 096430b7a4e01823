namespace LottoLemur.Lobby;

/// <summary>
/// The running countdown of the promotion on offer, as the promotions controller keeps it; found under
/// the name "ControllerPopUpPromotions". The game's start address carries its time left.
/// </summary>
public interface IPromotionCountdown
{
    /// <summary>The time left in whole seconds (hours × 3600 + minutes × 60 + seconds truncated), as decimal text.</summary>
    string getSecondsRemaining();
}

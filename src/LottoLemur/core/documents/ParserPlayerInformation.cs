/*
 * Describes the player information answer: credits, diamonds, unlocked games, charms and the
 * current bet and denomination. PlayerInformation is the root, and nearly all its fields are
 * ValueElement leaves whose text the caller converts. Unlocked games are the exception, with a
 * list of Game entries in one element and a plain string in another.
 */
namespace LottoLemur.Core.Documents;

/// <summary>Document classes of the player information answer (root element "playerInformation").</summary>
public static class ParserPlayerInformation
{
    [XmlRootName("playerInformation")]
    public sealed class PlayerInformation
    {
        [Child("balanceCredits")] public BalanceCredits? BalanceCredits;
        [Child("diamonds")] public Diamonds? Diamonds;
        [Child("unlockGames")] public UnlockGames? UnlockGames;
        /// <summary>
        /// A plain string, unlike its neighbours, so ResponseHolder.V does not accept it and null
        /// must be handled directly. It also has no Game entries, so code looping over UnlockGames
        /// cannot be reused for it.
        /// </summary>
        [Child("unlockGamesSlots5")] public string? UnlockGamesSlots5;
        [Child("idCharmActive")] public IdCharmActive? IdCharmActive;
        /// <summary>
        /// The name is matched as spelled here; changing the quoted text would leave the field null
        /// for an answer that uses this spelling.
        /// </summary>
        [Child("charmAvailabe")] public CharmAvailabe? CharmAvailabe;
        [Child("makeLike")] public MakeLike? MakeLike;
        [Child("makeInviteFriends")] public MakeInviteFriends? MakeInviteFriends;
        [Child("makePurchase")] public MakePurchase? MakePurchase;
        [Child("makeEnabledCharms")] public MakeEnabledCharms? MakeEnabledCharms;
        [Child("numberMedals")] public NumberMedals? NumberMedals;
        [Child("multiplePrizesX2GamesPending")] public MultiplePrizesX2GamesPending? MultiplePrizesX2GamesPending;
        [Child("multiplePrizesX3GamesPending")] public MultiplePrizesX3GamesPending? MultiplePrizesX3GamesPending;
        [Child("numberFriendsBought")] public NumberFriendsBought? NumberFriendsBought;
        [Child("malaRachaDone")] public MalaRachaDone? MalaRachaDone;
        [Child("bet")] public Bet? Bet;
        [Child("denom")] public Denom? Denom;
    }

    public sealed class UnlockGames
    {
        /// <summary>
        /// Empty rather than null when the element holds no games, whereas UnlockGames itself is
        /// null when the element is absent.
        /// </summary>
        [Children("game")] public List<Game> Game = new();
    }

    /// <summary>
    /// Combines two attributes with the element's own text, which a ValueElement leaf does not
    /// provide for; hence the separate Text field.
    /// </summary>
    public sealed class Game
    {
        [Attr("id")] public string? Id;
        [Attr("serverGameId")] public string? ServerGameId;
        [Text] public string? Text;
    }

    /// <summary>
    /// BalanceCredits and Diamonds also exist in ParserLogin as separate types, so values pass
    /// between the two documents as text.
    /// </summary>
    public sealed class BalanceCredits : ValueElement { }
    public sealed class Diamonds : ValueElement { }
    public sealed class IdCharmActive : ValueElement { }
    public sealed class CharmAvailabe : ValueElement { }
    public sealed class MakeLike : ValueElement { }
    public sealed class MakeInviteFriends : ValueElement { }
    public sealed class MakePurchase : ValueElement { }
    public sealed class MakeEnabledCharms : ValueElement { }
    public sealed class NumberMedals : ValueElement { }
    public sealed class MultiplePrizesX2GamesPending : ValueElement { }
    public sealed class MultiplePrizesX3GamesPending : ValueElement { }
    public sealed class NumberFriendsBought : ValueElement { }
    public sealed class MalaRachaDone : ValueElement { }
    public sealed class Bet : ValueElement { }
    public sealed class Denom : ValueElement { }
}

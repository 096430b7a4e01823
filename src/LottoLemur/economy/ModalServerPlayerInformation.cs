/*
 * Serves the player's account figures as text taken from the last stored document, leaving number
 * parsing to the callers. Each getter reads the document anew, so its result follows whichever
 * answer is held at that moment, and before the first one V is handed null. The unlocked games
 * come back as the document's own list when it has one, so changing that list changes the
 * document; otherwise the caller gets a new empty list.
 */
using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>The player's account figures: the last "playerInformation" answer.</summary>
public sealed class ModalServerPlayerInformation : ResponseHolder<ParserPlayerInformation.PlayerInformation>
{
    /// <summary>The last document read; null before the first answer.</summary>
    public ParserPlayerInformation.PlayerInformation? playerInformation => document;

    /// <summary>
    /// ControllerPopUpWelcome.closePopUp parses this as an int and passes it undivided to the coin
    /// shower; text that does not parse counts as 0 there.
    /// </summary>
    public string getBalanceCredits() => V(playerInformation?.BalanceCredits);
    public string getDiamonds() => V(playerInformation?.Diamonds);
    public string getIdCharmActive() => V(playerInformation?.IdCharmActive);
    public string getCharmAvailabe() => V(playerInformation?.CharmAvailabe);
    public string getMakeLike() => V(playerInformation?.MakeLike);
    public string getMakeInviteFriends() => V(playerInformation?.MakeInviteFriends);
    public string getMakePurchase() => V(playerInformation?.MakePurchase);
    public string getMakeEnabledCharms() => V(playerInformation?.MakeEnabledCharms);
    public string getNumberMedals() => V(playerInformation?.NumberMedals);
    public string getMultiplePrizesX2GamesPending() => V(playerInformation?.MultiplePrizesX2GamesPending);
    public string getMultiplePrizesX3GamesPending() => V(playerInformation?.MultiplePrizesX3GamesPending);
    public string getNumberFriendsBought() => V(playerInformation?.NumberFriendsBought);
    public string getMalaRachaDone() => V(playerInformation?.MalaRachaDone);
    /// <summary>
    /// Bet and Denom are separate elements, neither checked nor combined here, so a caller that
    /// calculates with them must parse both.
    /// </summary>
    public string getBet() => V(playerInformation?.Bet);
    public string getDenom() => V(playerInformation?.Denom);

    /// <summary>The unlocked games in document order; empty before the first answer.</summary>
    public List<ParserPlayerInformation.Game> getUnlockGames() => playerInformation?.UnlockGames?.Game ?? new();
}

/*
 * Runs the token-pack pop-up: it fills the pack buttons from the login profile and shows a failed
 * or a completed notice under the same root element. Init finds the elements and writes the fixed
 * words once; the show and close methods call it first, so they do not depend on Awake having run.
 * The root popUpPurchases has to be active along with the part being shown, which is why the show
 * methods switch on both. A completed purchase leaves its balance in finalBalance, and closing
 * that notice passes it to ViewLobbyCounters for the count-up.
 */
using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Features;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>
/// The token-pack pop-up ("PopUpPurchases"): the panel of packs "BGPopup" with the buttons "Buy0" to "Buy5", the
/// failed and completed notices, and the background shown behind it over the game. Closing the completed notice
/// counts the balance up to the new one.
/// </summary>
public sealed class ViewPopUpPurchases : ClientComponent
{
    /// <summary>
    /// PackButton builds the names "Buy0" to "Buy5" from this bound, so raising it only helps if
    /// the layout has matching elements; setPrices skips a button it cannot find.
    /// </summary>
    public const int MaxPacks = 6;
    public const float SlideSeconds = 0.5f;
    public const string PurchaseSound = "popup_purchase";

    public Element? popUpPurchases;
    public Element? bgPopup;
    public Element? popUpPurchaseFailed;
    public Element? popUpPurchaseCompleted;
    public Element? backgroundPurchaseFromGame;
    /// <summary>
    /// In hundredths of a token: written by showPopUpCompleted and read when that notice closes.
    /// </summary>
    public long finalBalance;

    [Resolved(Optional = true)] public ModalServerLogin? login;
    [Resolved(Optional = true)] public ViewLobbyCounters? counters;
    [Resolved(Optional = true)] public ViewPopUpPromotions? promotions;

    public override void Awake() => Init();

    public override void Start()
    {
        Init();
        // Each part keeps its own Active flag, so hiding the root alone would not do:
        // showPopUpFailed switches on the root and its notice only, and a panel or second notice
        // left active would appear with it.
        popUpPurchaseFailed!.Active = false;
        popUpPurchaseCompleted!.Active = false;
        bgPopup!.Active = false;
        backgroundPurchaseFromGame!.Active = false;
        popUpPurchases!.Active = false;
    }

    private void Init()
    {
        // The root doubles as the "already set up" mark, which makes the repeated Init calls
        // cheap.
        if (popUpPurchases != null) return;
        popUpPurchases = FindElement("PopUpPurchases");
        bgPopup = popUpPurchases.FindDescendant("BGPopup") ?? throw new MissingElementException("PopUpPurchases has no BGPopup");
        popUpPurchaseFailed = popUpPurchases.FindDescendant("PopUpPurchaseFailed") ?? throw new MissingElementException("PopUpPurchases has no PopUpPurchaseFailed");
        popUpPurchaseCompleted = popUpPurchases.FindDescendant("PopUpPurchaseCompleted") ?? throw new MissingElementException("PopUpPurchases has no PopUpPurchaseCompleted");
        backgroundPurchaseFromGame = popUpPurchases.FindDescendant("BackgroundPurchaseFromGame") ?? throw new MissingElementException("PopUpPurchases has no BackgroundPurchaseFromGame");
        // Comes last because it reaches the pack buttons through bgPopup and writes into both
        // notices. It runs only from here, so a language chosen later does not change these
        // labels.
        SetLanguage();
    }

    private void SetLanguage()
    {
        for (int i = 0; i < MaxPacks; i++)
            SetText(PackButton(i)?.FindDescendant("ButtonLabel/Text"), Languaje.getWords("buy"));
        SetNotice(popUpPurchaseFailed!, "buyError");
        SetNotice(popUpPurchaseCompleted!, "buyAccept");
    }

    private void SetNotice(Element notice, string section)
    {
        SetText(notice.FindDescendant("Title"), Languaje.getWords(section, "title"));
        SetText(notice.FindDescendant("Description"), Languaje.getWords(section, "message"));
        SetText(notice.FindDescendant("ButtonAccept/Text"), Languaje.getWords("popups", "accept"));
    }

    /// <summary>The pack button at a position, or null beyond the six the pop-up has.</summary>
    public Element? PackButton(int i) => i is >= 0 and < MaxPacks ? bgPopup?.FindDescendant("Buy" + i.ToString(CultureInfo.InvariantCulture)) : null;

    public void showPopUp()
    {
        Init();
        Host.Audio.PlayClip(PurchaseSound);
        StartCoroutine(TransitionPopUp.LeftToCenter(Host, bgPopup!, SlideSeconds));
        popUpPurchases!.Active = true;
        bgPopup!.Active = true;
        // Refilled at each opening, so the packs follow the login profile as it stands at that
        // moment.
        setPrices();
    }

    /// <summary>Tokens, price and the extra tokens per dollar over the first pack, for each pack of the login profile.</summary>
    public void setPrices()
    {
        Init();
        // Without a login or a profile the list is empty, and the loop below then hides the pack
        // buttons instead of failing.
        var items = login?.getProfile()?.ItemToBuy ?? new List<Core.Documents.ParserLogin.ItemToBuy>();
        if (items.Count > MaxPacks) Log.Info($"ViewPopUpPurchases: {items.Count} packs on offer, the pop-up shows the first {MaxPacks}");
        var texts = PackTexts.For(items.Take(MaxPacks).Select(i => (i.NumberTokens, i.WebCentUSD)).ToList());
        for (int i = 0; i < MaxPacks; i++)
        {
            var button = PackButton(i);
            if (button == null) continue;
            // With 4 packs on offer, Buy0 to Buy3 are filled and shown while Buy4 and Buy5 are
            // hidden. Setting the flag both ways also brings a button back when a later profile
            // has more packs.
            button.Active = i < texts.Count;
            if (i >= texts.Count) continue;
            SetText(button.FindDescendant("TextTokens"), texts[i].Tokens);
            SetText(button.FindDescendant("TextPrice"), texts[i].Price);
            var percent = button.FindDescendant("TextPercentatge");
            SetText(percent, texts[i].Percent ?? "");
            // The first pack is the measure of the others: it has no percentage of its own.
            if (button.FindDescendant("BadgePercent") is { } badge) badge.Active = texts[i].Percent != null;
        }
    }

    /// <summary>
    /// Leaves the notices and the in-game background flag as they are; the methods that close a
    /// notice switch it off themselves before calling this.
    /// </summary>
    public void closePopUp()
    {
        Init();
        bgPopup!.Active = false;
        popUpPurchases!.Active = false;
    }

    /// <summary>
    /// Does not touch bgPopup: a pack panel that is open stays active beside the notice until
    /// closePopUpPurchaseFailed closes both.
    /// </summary>
    public void showPopUpFailed()
    {
        Init();
        promotions?.hidePopUp();
        popUpPurchases!.Active = true;
        popUpPurchaseFailed!.Active = true;
    }

    public void closePopUpPurchaseFailed()
    {
        Init();
        popUpPurchaseFailed!.Active = false;
        closePopUp();
    }

    public void showPopUpCompleted(long finalCredits)
    {
        Init();
        promotions?.hidePopUp();
        popUpPurchases!.Active = true;
        popUpPurchaseCompleted!.Active = true;
        finalBalance = finalCredits;
    }

    public void closePopUpPurchaseCompleted()
    {
        Init();
        popUpPurchaseCompleted!.Active = false;
        closePopUp();
        // The counter divides by 100, so a finalBalance of 12500 counts up to 125 tokens. With no
        // counters on the screen the pop-up just closes.
        if (counters != null) StartCoroutine(counters.increaseBalance(finalBalance));
    }

    /// <summary>
    /// Only sets the flag of an element inside the pop-up; closePopUp does not reset it, so the
    /// caller has to pass false when the background is no longer wanted.
    /// </summary>
    public void showBackGroundInGame(bool show)
    {
        Init();
        backgroundPurchaseFromGame!.Active = show;
    }

    /// <summary>
    /// Follows the root, so it is true for a notice as well as for the packs, and false before Init
    /// has found the elements.
    /// </summary>
    public bool IsOpen => popUpPurchases?.Active == true;

    private static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }
}

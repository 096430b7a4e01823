/*
 * Shows a pop-up with an amount of free tokens, in a roulette or an advert look, and on acceptance
 * starts the coin shower that counts the balance up. Both looks go through Show, which stores the
 * final balance and re-enables the accept button. The button's click and the back key lead to the
 * same closePopUpTokens, where the button's Interactable flag lets one acceptance through per
 * showing.
 */
using System.Collections;
using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>Announces free tokens (roulette prize or video advert) and hands over to the coin shower.</summary>
public sealed class ViewPopUpTokens : ClientComponent
{
    public const string PictureRoulette = "popups/tokens_gratis";
    public const string PictureAds = "popups/tokens_gratis_02";
    public const string PopUpSound = "popup_tokens";

    public Element? canvasPopUpTokens;
    public Element? popUpTokens;
    public Element? buttonAcceptTokens;
    public Element? imageTokens;
    public Element? textPopUpTokens;
    public ViewCoins? coins;
    /// <summary>
    /// In hundredths, as ViewCoins.startAnimation expects, whereas the tokens argument of the show
    /// methods is printed unchanged: 50 reads "50 TOKENS".
    /// </summary>
    public long finalBalance;

    public override void Start()
    {
        Init();
        canvasPopUpTokens!.Active = false;
    }

    private void Init()
    {
        // Beyond saving lookups, this keeps the click handler and the back key from being
        // registered again at each call.
        if (canvasPopUpTokens != null) return;
        canvasPopUpTokens = FindElement("CanvasPopUpTokens");
        // A layout without the inner panel uses the whole canvas instead, so the searches below
        // and the scaling in Show still have an element to work on.
        popUpTokens = canvasPopUpTokens.FindDescendant("PopUpTokens") ?? canvasPopUpTokens;
        buttonAcceptTokens = popUpTokens.FindDescendant("ButtonAcceptTokens");
        imageTokens = popUpTokens.FindDescendant("ImageTokens");
        textPopUpTokens = popUpTokens.FindDescendant("TextPopUpTokens");
        SetText(popUpTokens.FindDescendant("Title"), Languaje.getWords("congratRoulette", "title"));
        SetText(buttonAcceptTokens?.FindDescendant("Text"), Languaje.getWords("popups", "accept"));
        if (buttonAcceptTokens?.Button is { } b) b.Click += closePopUpTokens;
        Host.BackKey.Register(this, canvasPopUpTokens, closePopUpTokens);
        coins ??= TryFind<ViewCoins>();
    }

    /// <summary>The roulette look: tokens + " TOKENS".</summary>
    public void showPopUpTokens(long tokens, long finalCredits) =>
        Show(PictureRoulette, 70, tokens.ToString(CultureInfo.InvariantCulture) + " TOKENS", finalCredits);

    /// <summary>The video-advert look, with the advert's words around the amount.</summary>
    public void showPopUpTokensAds(long tokens, long finalCredits) =>
        Show(PictureAds, 47, Languaje.getWords("ads", "text1") + tokens.ToString(CultureInfo.InvariantCulture) + Languaje.getWords("ads", "text2"), finalCredits);

    private void Show(string picture, float textSize, string text, long finalCredits)
    {
        Init();
        Host.Audio.PlayClip(PopUpSound);
        // The existence check needs the ".png" ending, while Picture takes the name without it. If
        // the file is missing, the image keeps its previous picture.
        if (imageTokens != null && Host.Storage.AssetExists(picture + ".png")) imageTokens.Picture = picture;
        // Undoes the disabling done by the last acceptance; otherwise closePopUpTokens would
        // return early and the pop-up could not be accepted a second time.
        if (buttonAcceptTokens?.Button is { } b) b.Interactable = true;
        if (textPopUpTokens?.Text is { } t)
        {
            t.FontSize = textSize;
            t.Content = text;
        }
        finalBalance = finalCredits;
        StartCoroutine(TransitionPopUp.ScaleOverTime(Host, popUpTokens!, 0.2f));
        canvasPopUpTokens!.Active = true;
    }

    /// <summary>Accept: the button goes off at once, the shower starts, the pop-up hides 1.5 s later.</summary>
    public void closePopUpTokens()
    {
        Init();
        if (buttonAcceptTokens?.Button is { } b)
        {
            // A second click or a back key press during the 1.5 seconds before hiding stops here,
            // so it cannot start another shower.
            if (!b.Interactable) return;
            b.Interactable = false;
        }
        StartCoroutine(HideLater());
        // Without a ViewCoins the pop-up still hides, but nothing here counts the balance up.
        coins?.startAnimation(finalBalance);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(1.5f);
        canvasPopUpTokens!.Active = false;
    }

    private static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }
}

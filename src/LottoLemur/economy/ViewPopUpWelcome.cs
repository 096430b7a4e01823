/*
 * Presents the welcome tokens and tells the player how many hours separate the stack draws. Init
 * finds the elements and writes the fixed texts once, and showPopUp adds the amount. Accepting is
 * left to a controller, which subscribes through AcceptButton and runs the enumerator from
 * closePopUp; hidePopUp removes the pop-up without the delay.
 */
using System.Collections;
using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>The welcome pop-up of a player whose account this login created.</summary>
public sealed class ViewPopUpWelcome : ClientComponent
{
    public string audioWelcome = "popup_welcome";
    public Element? canvasPopUpWelcome;
    public Element? popUpTokensWelcome;
    public Element? buttonAcceptTokens;
    public Element? tokensWelcome;
    public ModalServerLogin? login;

    public override void Start() => Init();

    private void Init()
    {
        if (canvasPopUpWelcome != null) return;
        // Has to precede the texts, because Description2 takes its hours from the login. They are
        // read this once, so a later change in the login does not reach the label.
        login = TryFind<ModalServerLogin>();
        canvasPopUpWelcome = FindElement("CanvasPopUpWelcome");
        popUpTokensWelcome = canvasPopUpWelcome.FindDescendant("PopUpTokensWelcome") ?? canvasPopUpWelcome;
        buttonAcceptTokens = popUpTokensWelcome.FindDescendant("ButtonAcceptTokens");
        tokensWelcome = popUpTokensWelcome.FindDescendant("TokensWelcome");
        SetText(popUpTokensWelcome.FindDescendant("Title"), Languaje.getWords("welcome", "title"));
        SetText(popUpTokensWelcome.FindDescendant("Description1"), Languaje.getWords("welcome", "message2"));
        SetText(popUpTokensWelcome.FindDescendant("Description2"), stackDrawText(login?.getHoursBetweenStackDraw() ?? ""));
        SetText(buttonAcceptTokens?.FindDescendant("Text"), Languaje.getWords("popups", "accept"));
    }

    /// <summary>"Come back every N hours…", in the singular or the plural form the language uses for N.</summary>
    public string stackDrawText(string hours)
    {
        // "1" gives the singular, "24" the plural, and "0" the singular only in French. Text that
        // does not parse, such as the empty string used when there is no login, falls to the
        // plural. The sentence carries the hours string as received, not the parsed number.
        bool one = int.TryParse(hours, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && isSingular(Languaje.language, n);
        return one
            ? Languaje.getWords("welcome", "message3One") + hours + Languaje.getWords("welcome", "message4One")
            : Languaje.getWords("welcome", "message3") + hours + Languaje.getWords("welcome", "message4");
    }

    /// <summary>Whether a count takes the singular: 1 everywhere, and 0 too in French.</summary>
    public static bool isSingular(string language, int count) => count == 1 || (language == "fr" && count == 0);

    /// <summary>The button that accepts the tokens; its controller listens to it.</summary>
    public ButtonBehaviour? AcceptButton
    {
        // Running Init here lets a controller subscribe even if its own Start comes before this
        // component's.
        get { Init(); return buttonAcceptTokens?.Button; }
    }

    /// <summary>
    /// Reads the field without Init, so it is false until the elements have been found.
    /// </summary>
    public bool IsShown => canvasPopUpWelcome?.Active == true;

    public void showPopUp(int tokens)
    {
        Init();
        Host.Audio.PlayClip(audioWelcome);
        // closePopUp leaves the button disabled, so each showing has to enable it again.
        if (buttonAcceptTokens?.Button is { } b) b.Interactable = true;
        SetText(tokensWelcome, tokens.ToString(CultureInfo.InvariantCulture) + " TOKENS");
        StartCoroutine(TransitionPopUp.ScaleOverTime(Host, popUpTokensWelcome!, 0.5f));
        canvasPopUpWelcome!.Active = true;
    }

    public void hidePopUp()
    {
        Init();
        canvasPopUpWelcome!.Active = false;
    }

    /// <summary>Accept: the button goes off at once and the pop-up hides 1.5 s later.</summary>
    public IEnumerator closePopUp()
    {
        Init();
        // This method is not an iterator itself, so the button is disabled during the call. With a
        // yield in this body, that would wait until the coroutine's first step and leave room for
        // a second click.
        if (buttonAcceptTokens?.Button is { } b) b.Interactable = false;
        // The caller must run the returned enumerator as a coroutine; if it is dropped, the button
        // is off but the pop-up stays on screen.
        return HideLater();
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(1.5f);
        canvasPopUpWelcome!.Active = false;
    }

    private static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }
}

/*
 * Looks up the three lobby buttons once, writes their labels from the language file, then switches
 * log-in and log-out between three states: only one shown, only the other, or neither. Each public
 * method runs the lookup first, so callers need not wait for Awake.
 */
using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>Shows and hides the lobby's account buttons and labels the buy button.</summary>
public sealed class ViewLobbyButtons : ClientComponent
{
    public Element? buttonComprar;
    public Element? botonLogIn;
    public Element? botonLogOut;

    public override void Awake() => Init();

    private void Init()
    {
        // The buy button doubles as the mark that the lookup has run, so later calls return here
        // and labels are written once.
        if (buttonComprar != null) return;
        buttonComprar = FindElement("ButtonComprar");
        botonLogIn = FindElement("BotonLogIn");
        botonLogOut = FindElement("BotonLogOut");
        SetLabel(buttonComprar, Languaje.getWords("buy"));
        SetLabel(botonLogIn, Languaje.getWords("login", "logIn"));
        SetLabel(botonLogOut, Languaje.getWords("login", "logOut"));
    }

    private static void SetLabel(Element button, string text)
    {
        var label = button.FindDescendant("Text");
        if (label?.Text != null) label.Text.Content = text;
    }

    public void activarBotonFacebookLogIn()
    {
        Init();
        botonLogIn!.Active = true;
        botonLogOut!.Active = false;
    }

    public void activarBotonFacebookLogOut()
    {
        Init();
        botonLogIn!.Active = false;
        botonLogOut!.Active = true;
    }

    /// <summary>
    /// Hides both account buttons, log-in as well as log-out.
    /// </summary>
    public void desactivarBotonesFacebookLogOut()
    {
        Init();
        botonLogIn!.Active = false;
        botonLogOut!.Active = false;
    }
}

/*
 * Runs a yes/no dialog that Init sets up once: it finds the elements, fills the texts, hooks both
 * buttons and registers the back key. Start, showPopUp and closePopUp all pass through Init, so
 * any of them may come first. "Yes" quits the host with code 0; "no" and the back key only hide
 * the canvas.
 */
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>Asks before the application closes; opened by the back key in the lobby.</summary>
public sealed class ViewPopUpQuit : ClientComponent
{
    public string audioQuit = "popup_quit";
    public Element? canvasQuit;
    public Element? popUp;

    public override void Start() => Init();

    private void Init()
    {
        // A set canvasQuit also means "already set up": without this return a later call would
        // hook each button again and hide an open dialog.
        if (canvasQuit != null) return;
        canvasQuit = FindElement("CanvasPopUpQuit");
        // Falls back to the canvas, so showPopUp has something to slide.
        popUp = canvasQuit.FindDescendant("PopUps") ?? canvasQuit;
        var panel = canvasQuit.FindDescendant("PopUpCloseApp") ?? popUp;
        SetText(panel.FindDescendant("Title"), Languaje.getWords("closeApp", "title"));
        SetText(panel.FindDescendant("Description"), Languaje.getWords("closeApp", "info"));
        var yes = panel.FindDescendant("ButtonAcceptQuit");
        var no = panel.FindDescendant("ButtonCancelQuit");
        SetText(yes?.FindDescendant("Text"), Languaje.getWords("closeApp", "yes"));
        SetText(no?.FindDescendant("Text"), Languaje.getWords("closeApp", "no"));
        if (yes?.Button is { } y) y.Click += closeApplication;
        if (no?.Button is { } n) n.Click += closePopUp;
        canvasQuit.Active = false;
        // A second back press while it is open answers "no".
        Host.BackKey.Register(this, canvasQuit, closePopUp);
    }

    public void showPopUp()
    {
        Init();
        if (canvasQuit!.Active) return; // a second back press while open does not restart the slide
        Host.Audio.PlayClip(audioQuit, 1f);
        StartCoroutine(Host.Tweens.LeftToCenter(popUp!, 0.5f));
        canvasQuit.Active = true;
    }

    public void closePopUp()
    {
        Init();
        canvasQuit!.Active = false;
    }

    public void closeApplication() => Host.Quit(0);

    private static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }
}

using System.Collections;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>
/// The rewarded-video button ("ButtonAds") with its countdown, glow ("ButtonAds_Glow") and loading
/// sign ("LoadingAds"), and the video-not-completed notice ("PopUpVideoNotCompleted") on the ads layer
/// ("CanvasPopUpAds"). Button states: hidden; counting down (disabled, font size 55); available
/// (enabled, glow pulsing, font size 70).
/// </summary>
public sealed class ViewAds : ClientComponent
{
    public const float FontCountingDown = 55f;
    public const float FontAvailable = 70f;

    public Element? buttonAds;
    public Element? buttonAdsGlow;
    public Element? textAds;
    public Element? loadingAds;
    public Element? canvasPopUpAds;
    public Element? popUpVideoNotCompleted;
    public Element? popUpTokensAds;

    /// <summary>The glow's flag: true while the button is available.</summary>
    public bool glowing;

    private TaskHandle? _glow;

    public override void Awake()
    {
        Init();
        disableAds();
        closeVideoNotCompleted();
        showLoading(false);
        if (buttonAdsGlow != null) buttonAdsGlow.Active = false;
    }

    private void Init()
    {
        if (buttonAds != null) return;
        buttonAds = FindElement("ButtonAds");
        buttonAdsGlow = Host.TryFindElement("ButtonAds_Glow");
        textAds = buttonAds.FindDescendant("TextAds");
        loadingAds = Host.TryFindElement("LoadingAds");
        canvasPopUpAds = FindElement("CanvasPopUpAds");
        popUpVideoNotCompleted = canvasPopUpAds.FindDescendant("PopUpVideoNotCompleted");
        popUpTokensAds = canvasPopUpAds.FindDescendant("PopUpTokensAds");
        if (popUpVideoNotCompleted != null)
        {
            SetText(popUpVideoNotCompleted.FindDescendant("Title"), Languaje.getWords("ads", "title"));
            SetText(popUpVideoNotCompleted.FindDescendant("TextPopUpTokens"), Languaje.getWords("ads", "info"));
            SetText(popUpVideoNotCompleted.FindDescendant("ButtonAcceptTokens")?.FindDescendant("Text"), Languaje.getWords("popups", "accept"));
        }
    }

    /// <summary>The ads button, for its controller to listen to.</summary>
    public ButtonBehaviour? Button
    {
        get { Init(); return buttonAds!.Button; }
    }

    /// <summary>The notice's accept button.</summary>
    public ButtonBehaviour? NoticeAcceptButton
    {
        get { Init(); return popUpVideoNotCompleted?.FindDescendant("ButtonAcceptTokens")?.Button; }
    }

    public bool IsShown => buttonAds?.Active == true;

    public void disableAds()
    {
        Init();
        buttonAds!.Active = false;
        statusAdsButton(false);
    }

    /// <summary>Shows the button (in whatever state its countdown leaves it).</summary>
    public void showAds()
    {
        Init();
        buttonAds!.Active = true;
    }

    /// <summary>Enabled with its glow pulsing and the text at size 70, or disabled at size 55 without glow.</summary>
    public void statusAdsButton(bool active)
    {
        Init();
        if (buttonAds!.Button is { } b) b.Interactable = active;
        glowing = active;
        if (buttonAdsGlow != null) buttonAdsGlow.Active = active && loadingAds?.Active != true;
        if (textAds?.Text is { } t) t.FontSize = active ? FontAvailable : FontCountingDown;
        if (active && _glow is not { IsRunning: true } && buttonAdsGlow != null) _glow = StartCoroutine(glowEffect());
    }

    public void adAvailable()
    {
        Init();
        _timerShown = null;
        SetText(textAds, Languaje.getWords("ads", "free"));
        statusAdsButton(true);
    }

    /// <summary>The word "free" and the countdown, each number with at least two digits.</summary>
    public void setTimerButton(Countdown countdown)
    {
        Init();
        var text = countdown.Text();
        if (ReferenceEquals(text, _timerShown)) return;
        _timerShown = text;
        SetText(textAds, Languaje.getWords("ads", "free") + " " + text);
    }

    private string? _timerShown;

    /// <summary>The loading sign instead of the countdown text and the glow, or the other way round.</summary>
    public void showLoading(bool value)
    {
        Init();
        if (loadingAds != null) loadingAds.Active = value;
        if (textAds != null) textAds.Active = !value;
        if (buttonAdsGlow != null) buttonAdsGlow.Active = !value && glowing;
    }

    public bool isLoading => loadingAds?.Active == true;

    public void showVideoNotCompleted() => SetNotice(popUpVideoNotCompleted, true);

    public void closeVideoNotCompleted() => SetNotice(popUpVideoNotCompleted, false);

    public void showPopUpTokens() => SetNotice(popUpTokensAds, true);

    private void SetNotice(Element? notice, bool shown)
    {
        Init();
        if (notice != null) notice.Active = shown;
        canvasPopUpAds!.Active = shown;
        if (shown) StartCoroutine(Host.Tweens.ScaleOverTime(notice ?? canvasPopUpAds, 0.2f));
    }

    public bool isVideoNotCompletedShown => canvasPopUpAds?.Active == true && popUpVideoNotCompleted?.Active == true;

    /// <summary>Pulses the glow while the button is available; the flag is tested before each pair of fades.</summary>
    public IEnumerator glowEffect() => Pulses.Glow(buttonAdsGlow!, Host.Clock, () => glowing);

    public IEnumerator fadeIn() => Pulses.FadeDown(buttonAdsGlow!, Host.Clock);

    public IEnumerator fadeOut() => Pulses.FadeUp(buttonAdsGlow!, Host.Clock);

    private static void SetText(Element? e, string text)
    {
        if (e?.Text != null) e.Text.Content = text;
    }
}

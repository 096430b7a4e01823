using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>The pop-up that tells why a locked tile does not open: the level it needs, or that it is coming soon.</summary>
public sealed class ViewPopUpInsufficientLevel : ClientComponent
{
    public const string RootName = "CanvasPopUpInsufficientLevel";
    public const float ScaleSeconds = 0.2f;

    public Element? canvasPopUpInsufficientLevel;
    public Element? bgPopup;
    public Element? buttonAccept;

    public override void Awake() => Init();

    public override void Start() => Init();

    private void Init()
    {
        if (canvasPopUpInsufficientLevel != null) return;
        canvasPopUpInsufficientLevel = FindElement(RootName);
        bgPopup = canvasPopUpInsufficientLevel.FindDescendant("BGPopup") ?? canvasPopUpInsufficientLevel;
        buttonAccept = bgPopup.FindDescendant("ButtonAccept");
        canvasPopUpInsufficientLevel.Active = false;
        Host.BackKey.Register(this, canvasPopUpInsufficientLevel, hidePopUp);
    }

    /// <summary>The accept button; its controller listens to it.</summary>
    public ButtonBehaviour? AcceptButton
    {
        get { Init(); return buttonAccept?.Button; }
    }

    public bool isShown => canvasPopUpInsufficientLevel?.Active == true;

    public void showPopUp()
    {
        Init();
        StartCoroutine(TransitionPopUp.ScaleOverTime(Host, bgPopup!, ScaleSeconds));
        canvasPopUpInsufficientLevel!.Active = true;
    }

    /// <summary>The same pop-up; the coming-soon words were set by <see cref="setLanguageComingSoon"/>.</summary>
    public void showPopUpComingSoon() => showPopUp();

    public void hidePopUp()
    {
        Init();
        canvasPopUpInsufficientLevel!.Active = false;
    }

    public void setImage(Element game)
    {
        Init();
        PopUpParts.CopyPicture(game, bgPopup!.FindDescendant("Image"));
    }

    public void setLanguage() => SetWords("infoInsufficientLevel");

    public void setLanguageComingSoon() => SetWords("infoComingSoon");

    private void SetWords(string section)
    {
        Init();
        PopUpParts.SetText(bgPopup!.FindDescendant("Title"), Languaje.getWords(section, "title"));
        PopUpParts.SetText(bgPopup.FindDescendant("Description"), Languaje.getWords(section, "info"));
        PopUpParts.SetText(buttonAccept?.FindDescendant("Text"), Languaje.getWords("popups", "accept"));
    }
}

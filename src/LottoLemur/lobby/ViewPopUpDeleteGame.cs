using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>The pop-up that offers to delete a stored game from the device.</summary>
public sealed class ViewPopUpDeleteGame : ClientComponent
{
    public const string RootName = "PopUpDeleteGame";
    public const float ScaleSeconds = 0.2f;

    public Element? popUpDeleteGame;
    public Element? bgPopup;
    public Element? buttonDelete;
    public Element? buttonCancel;

    public override void Awake() => Init();

    public override void Start()
    {
        Init();
        setLanguage();
    }

    private void Init()
    {
        if (popUpDeleteGame != null) return;
        popUpDeleteGame = FindElement(RootName);
        bgPopup = popUpDeleteGame.FindDescendant("BGPopup") ?? popUpDeleteGame;
        buttonDelete = bgPopup.FindDescendant("ButtonDelete");
        buttonCancel = bgPopup.FindDescendant("ButtonCancel");
        popUpDeleteGame.Active = false;
        // The back key answers "no".
        Host.BackKey.Register(this, popUpDeleteGame, hidePopUp);
    }

    public ButtonBehaviour? DeleteButton
    {
        get { Init(); return buttonDelete?.Button; }
    }

    public ButtonBehaviour? CancelButton
    {
        get { Init(); return buttonCancel?.Button; }
    }

    public bool isShown => popUpDeleteGame?.Active == true;

    public void showPopUp()
    {
        Init();
        StartCoroutine(TransitionPopUp.ScaleOverTime(Host, bgPopup!, ScaleSeconds));
        popUpDeleteGame!.Active = true;
    }

    public void hidePopUp()
    {
        Init();
        popUpDeleteGame!.Active = false;
    }

    public void setImage(Element game)
    {
        Init();
        PopUpParts.CopyPicture(game, bgPopup!.FindDescendant("ImageDeleteGame"));
    }

    /// <summary>The deleted game's tile shows its download icon again.</summary>
    public void showDownloadIcon(Element game)
    {
        var icon = PopUpParts.Part(game, "DownloadIcon");
        if (icon != null) icon.Active = true;
    }

    public void setLanguage()
    {
        Init();
        PopUpParts.SetText(bgPopup!.FindDescendant("Title"), Languaje.getWords("infoGameDeleted", "title"));
        PopUpParts.SetText(bgPopup.FindDescendant("Description"), Languaje.getWords("infoGameDeleted", "info"));
        PopUpParts.SetText(buttonDelete?.FindDescendant("Text"), Languaje.getWords("popups", "accept"));
        PopUpParts.SetText(buttonCancel?.FindDescendant("Text"), Languaje.getWords("popups", "volver"));
    }
}

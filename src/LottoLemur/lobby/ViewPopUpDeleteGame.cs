/*
 * Adds two buttons and their words to the shared tile pop-up. The base's Init finds the layer,
 * hands its body to Found, hides it and ties the back key to hidePopUp, so back closes the layer
 * without going through either button.
 */
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>The pop-up that offers to delete a stored game from the device; the back key answers "no".</summary>
public sealed class ViewPopUpDeleteGame : TilePopUpView
{
    public const string RootName = "PopUpDeleteGame";

    public ViewPopUpDeleteGame() : base(RootName, "ImageDeleteGame") { }

    public Element? buttonDelete;
    public Element? buttonCancel;

    protected override void Found(Element body)
    {
        buttonDelete = body.FindDescendant("ButtonDelete");
        buttonCancel = body.FindDescendant("ButtonCancel");
    }

    public override void Start()
    {
        Init();
        setLanguage();
    }

    /// <summary>
    /// Runs Init first, so it can be read before Awake; null when the body has no such button.
    /// </summary>
    public ButtonBehaviour? DeleteButton
    {
        get { Init(); return buttonDelete?.Button; }
    }

    public ButtonBehaviour? CancelButton
    {
        get { Init(); return buttonCancel?.Button; }
    }

    /// <summary>The deleted game's tile shows its download icon again.</summary>
    public void showDownloadIcon(Element game)
    {
        var icon = PopUpParts.Part(game, "DownloadIcon");
        if (icon != null) icon.Active = true;
    }

    public void setLanguage()
    {
        // Must come first: it runs Init, which fills the button fields, and SetText skips a null
        // element.
        SetTitleAndDescription("infoGameDeleted");
        PopUpParts.SetText(buttonDelete?.FindDescendant("Text"), Languaje.getWords("popups", "accept"));
        PopUpParts.SetText(buttonCancel?.FindDescendant("Text"), Languaje.getWords("popups", "volver"));
    }
}

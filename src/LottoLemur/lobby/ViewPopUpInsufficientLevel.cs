using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>The pop-up that tells why a locked tile does not open: the level it needs, or that it is coming soon.</summary>
public sealed class ViewPopUpInsufficientLevel : TilePopUpView
{
    public const string RootName = "CanvasPopUpInsufficientLevel";

    public ViewPopUpInsufficientLevel() : base(RootName, "Image") { }

    public Element? buttonAccept;

    protected override void Found(Element body) => buttonAccept = body.FindDescendant("ButtonAccept");

    /// <summary>The accept button; its controller listens to it.</summary>
    public ButtonBehaviour? AcceptButton
    {
        get { Init(); return buttonAccept?.Button; }
    }

    /// <summary>The same pop-up; the coming-soon words were set by <see cref="setLanguageComingSoon"/>.</summary>
    public void showPopUpComingSoon() => showPopUp();

    public void setLanguage() => SetWords("infoInsufficientLevel");

    public void setLanguageComingSoon() => SetWords("infoComingSoon");

    private void SetWords(string section)
    {
        SetTitleAndDescription(section);
        PopUpParts.SetText(buttonAccept?.FindDescendant("Text"), Languaje.getWords("popups", "accept"));
    }
}

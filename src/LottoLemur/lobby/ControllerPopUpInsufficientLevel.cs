using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>Opens the insufficient-level or the coming-soon pop-up for a locked tile.</summary>
public sealed class ControllerPopUpInsufficientLevel : ClientComponent
{
    public const string Sound = "popup_level";

    [Resolved] public ViewPopUpInsufficientLevel viewPopUpInsufficientLevel = null!;

    /// <summary>The tile the pop-up was opened for.</summary>
    public Element? actualGame;

    private ViewPopUpInsufficientLevel View => viewPopUpInsufficientLevel ??= Find<ViewPopUpInsufficientLevel>();

    public override void Start()
    {
        if (View.AcceptButton is { } accept) accept.Click += buttonAccept;
    }

    /// <summary>A game the player's level has not opened yet.</summary>
    public void showPopUp(Element game)
    {
        actualGame = game;
        View.setLanguage();
        Open(game);
    }

    /// <summary>A game that is announced but not playable yet, or an empty slot.</summary>
    public void showPopUpComingSoon(Element game)
    {
        actualGame = game;
        View.setLanguageComingSoon();
        Open(game);
    }

    private void Open(Element game)
    {
        Host.Audio.PlayClip(Sound, 1f);
        View.showPopUp();
        View.setImage(game);
    }

    public void buttonAccept() => View.hidePopUp();
}

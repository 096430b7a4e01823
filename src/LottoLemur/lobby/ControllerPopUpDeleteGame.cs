using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>Offers to delete a stored game after a long touch on its tile, and deletes it.</summary>
public sealed class ControllerPopUpDeleteGame : ClientComponent
{
    public const string Sound = "popup_delete";

    [Resolved] public ViewPopUpDeleteGame viewPopUpDeleteGame = null!;
    [Resolved(Optional = true)] public ControllerDownloads? controllerDownloads;

    /// <summary>The tile the pop-up was opened for.</summary>
    public Element? actualGame;

    private ViewPopUpDeleteGame View => viewPopUpDeleteGame ??= Find<ViewPopUpDeleteGame>();

    public override void Start()
    {
        if (View.DeleteButton is { } delete) delete.Click += buttonDelete;
        if (View.CancelButton is { } cancel) cancel.Click += buttonCancel;
    }

    /// <summary>Opens only for a game whose package is stored.</summary>
    public void showPopUp(Element game)
    {
        if (Host.Preferences.GetInt(game.Name, 0) != 1) return;
        actualGame = game;
        Host.Audio.PlayClip(Sound, 1f);
        View.showPopUp();
        View.setImage(game);
    }

    public void buttonDelete()
    {
        if (actualGame != null)
        {
            var downloads = controllerDownloads ?? TryFind<ControllerDownloads>();
            if (downloads != null) downloads.deleteFolderGame(actualGame.Name);
            else Log.Info($"ControllerPopUpDeleteGame: no downloader, {actualGame.Name} not deleted");
            View.showDownloadIcon(actualGame);
        }
        View.hidePopUp();
    }

    public void buttonCancel() => View.hidePopUp();
}

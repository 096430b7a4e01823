using System.Collections;
using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using static LottoLemur.Features.PopUpParts;

namespace LottoLemur.Features;

/// <summary>
/// The achievements pop-up of the lobby: builds a tab per playable game, loads a game's list or the
/// app-wide list, counts what is achieved, alternates progress and reward, and hides a developer
/// gesture on the title.
/// </summary>
public sealed class ControllerPopUpAchievements : ClientComponent
{
    public const string LobbyButton = "ButtonAchievements";
    public const string CloseButton = "ButtonCloseAchievements";
    public const string ConnectionError = "Error, comprueba tu conexion a internet.";
    public const float AlternationSeconds = 1.5f;

    [Resolved(Optional = true)] public ModalServerConfig? modalServerConfig;
    [Resolved(Optional = true)] public ModalServerPlayerInformation? modalServerPlayerInformation;
    [Resolved(Optional = true)] public ModalServerLogin? modalServerLogin;
    [Resolved(Optional = true)] public ModalServerGameInformation? modalServerGameInformation;
    [Resolved] public ModalAchievements modalAchievements = null!;
    [Resolved] public ModalAchievementsLottoLemur modalAchievementsLottoLemur = null!;
    [Resolved] public ViewPopUpAchievements viewPopUpAchievements = null!;
    [Resolved(Optional = true)] public ControllerConnection? conn;
    [Resolved(Optional = true)] public ControllerCanvasDEV? controllerCanvasDEV;

    /// <summary>The game tabs, in the order they were created.</summary>
    public List<Element> buttonsAchiev = new();
    public bool effectSigue;
    public float timer;
    public bool first = true;
    public bool second = true;
    public bool lottoLemurButton;
    public int contDEV;

    // Every listing starts from a cleared list; an answer for a listing that a later touch replaced is not shown.
    private int _listing;
    private TaskHandle? _snapAndLoad;
    private bool _firstLoadDone;

    public override void Start()
    {
        var view = viewPopUpAchievements;
        Bind(Host.TryFindElement(LobbyButton), openAchievements);
        Bind(view.canvasPopUpAchievements.FindDescendant(CloseButton), closeAchievements);
        Bind(view.buttonLottoLemurAchievements, clickLottoLemurButton);
        Bind(view.popUpAchievements.FindDescendant("Title"), clickTitle);
        Host.BackKey.Register(this, view.canvasPopUpAchievements, closeAchievements);

        effectSigue = false;
        buttonsAchiev = new();
        view.cleanContentButtons();
        var playable = PlayableGames();
        var sequence = ControllerTerrainAndGames.ParseSequence(modalServerLogin?.getGameSequence(), Log);
        if (playable > sequence.Length)
        {
            Log.Info($"ControllerPopUpAchievements: {playable} playable games but a sequence of {sequence.Length}");
            playable = sequence.Length;
        }
        for (int i = playable - 1; i >= 0; i--)
        {
            var tab = view.addgameButton(sequence[i]);
            buttonsAchiev.Add(tab);
            Bind(tab, () => gameTabTouched(tab));
        }
        view.firstPosition(buttonsAchiev.Count);
        if (buttonsAchiev.Count > 0) view.selectGameTab(buttonsAchiev[^1]);
    }

    /// <summary>
    /// The first opening loads the first game's list (the last tab made). Waiting for it spares every lobby
    /// visit a request, and the tab pictures a second download beside the map's own.
    /// </summary>
    private void FirstLoad()
    {
        if (_firstLoadDone) return;
        _firstLoadDone = true;
        viewPopUpAchievements.loadTabPictures();
        if (buttonsAchiev.Count == 0) return;
        var listing = NewListing();
        viewPopUpAchievements.showLoading();
        StartCoroutine(loadGameAchievements(buttonsAchiev[^1], listing));
    }

    /// <summary>Games of the catalogue whose unlock level is not −1.</summary>
    private int PlayableGames()
    {
        int count = 0;
        foreach (var game in modalServerGameInformation?.getLevelsNextGame() ?? new())
        {
            if (int.TryParse(game.Text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
            {
                if (level != -1) count++;
            }
            else Log.Info($"ControllerPopUpAchievements: unlock level \"{game.Text}\" is not a number");
        }
        return count;
    }

    public override void Update()
    {
        ListSnap.HoldVertical(viewPopUpAchievements.scrollAchievementsButtons, ColumnLimit);
        if (!effectSigue) return;
        timer += DeltaTime;
        if (timer <= AlternationSeconds && first)
        {
            viewPopUpAchievements.showTextProgress();
            first = false;
        }
        else if (timer >= AlternationSeconds && second)
        {
            viewPopUpAchievements.showTextReward();
            second = false;
        }
        else if (timer >= 2 * AlternationSeconds)
        {
            timer = 0f;
            first = true;
            second = true;
        }
    }

    /// <summary>How far the tab column may move either way: the first or the last tab centred.</summary>
    public float ColumnLimit => viewPopUpAchievements.CellHeight * 0.5f * (buttonsAchiev.Count - 1);

    public void openAchievements()
    {
        viewPopUpAchievements.showAchievements();
        effectSigue = true;
        FirstLoad();
    }

    public void closeAchievements()
    {
        effectSigue = false;
        viewPopUpAchievements.closeAchievements();
    }

    public void gameTabTouched(Element tab)
    {
        _firstLoadDone = true;
        StopCoroutine(_snapAndLoad);
        _snapAndLoad = StartCoroutine(snapAndLoad(tab));
        viewPopUpAchievements.spriteLottoLemurButton(false);
        lottoLemurButton = false;
    }

    private IEnumerator snapAndLoad(Element tab)
    {
        var listing = NewListing();
        viewPopUpAchievements.showLoading();
        viewPopUpAchievements.selectGameTab(tab);
        yield return viewPopUpAchievements.SnapTo(tab);
        yield return loadGameAchievements(tab, listing);
    }

    /// <summary>Clears the list for a new listing and returns its number.</summary>
    private int NewListing()
    {
        viewPopUpAchievements.cleanContentAchievements();
        return ++_listing;
    }

    /// <summary>Task: the list of the tab's game, shown last-in-document first.</summary>
    public IEnumerator loadGameAchievements(Element tab, int listing)
    {
        var gameId = tab.Name.StartsWith(ViewPopUpAchievements.TabPrefix, StringComparison.Ordinal)
            ? tab.Name[ViewPopUpAchievements.TabPrefix.Length..]
            : tab.Name;
        if (conn == null)
        {
            Log.Info("ControllerPopUpAchievements: no web service client; the list stays empty");
            viewPopUpAchievements.hideLoading();
            yield break;
        }
        yield return conn.getAchievements(gameId, r => ListGame(r, gameId, listing));
    }

    private void ListGame(CompletedRequest r, string gameId, int listing)
    {
        if (listing != _listing) return;
        var view = viewPopUpAchievements;
        if (r.failed)
        {
            Log.Info(r.error!);
            Log.Info(ConnectionError);
        }
        else if (modalAchievements.totalAchievements == null)
        {
            Log.Info($"ControllerPopUpAchievements: no list of game {gameId} to show");
        }
        else
        {
            int.TryParse(gameId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number);
            var gameName = modalServerConfig?.getGameFromId(number) ?? "";
            var entries = modalAchievements.getAchievementList();
            int achieved = 0;
            // Last in the document first, read backwards: the holder's list keeps its document order.
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var a = entries[i];
                if (!Readable(a.Id, a.Achieve, a.PrizeCredits, out var done)) return;
                if (done) achieved++;
                view.addAchievement(gameId, gameName, a.Id ?? "", done, a.PrizeCredits ?? "", a.Count ?? "", a.PrizeId ?? "", a.Repetitions ?? "");
            }
            view.setLogrosCounter(achieved, entries.Count);
            view.setMedallasCounter(Medals(), buttonsAchiev.Count);
        }
        view.showTextProgress();
        view.hideLoading();
    }

    private int Medals()
    {
        var text = modalServerPlayerInformation?.getNumberMedals() ?? "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var medals)) return medals;
        Log.Info($"ControllerPopUpAchievements: medal count \"{text}\" is not a number");
        return 0;
    }

    public void clickLottoLemurButton()
    {
        _firstLoadDone = true;
        StopCoroutine(_snapAndLoad);
        lottoLemurButton = true;
        viewPopUpAchievements.spriteLottoLemurButton(true);
        viewPopUpAchievements.selectGameTab(null);
        viewPopUpAchievements.showLoading();
        var listing = NewListing();
        if (conn == null)
        {
            Log.Info("ControllerPopUpAchievements: no web service client; the list stays empty");
            viewPopUpAchievements.hideLoading();
            return;
        }
        StartCoroutine(conn.getAchievements("0", r => ListLottoLemur(r, listing)));
    }

    private void ListLottoLemur(CompletedRequest r, int listing)
    {
        if (listing != _listing) return;
        var view = viewPopUpAchievements;
        if (r.failed)
        {
            Log.Info(r.error!);
            Log.Info(ConnectionError);
        }
        else
        {
            foreach (var a in modalAchievementsLottoLemur.getAchievementList())
            {
                if (!Readable(a.Id, a.Achieve, a.PrizeCredits, out var done)) return;
                view.addAchievementLL(a.GameId ?? "", a.Id ?? "", done, a.Description ?? "", a.PrizeCredits ?? "", a.Repetitions ?? "",
                    a.Type ?? "", a.Count ?? "");
            }
        }
        view.showTextProgress();
        view.hideLoading();
    }

    /// <summary>
    /// Whether an entry can be listed: "achieve" is "true" or "false" in either case (missing reads as not
    /// achieved), and an open entry has a prize that is an integer. An unreadable entry ends the listing there.
    /// </summary>
    private bool Readable(string? id, string? achieve, string? prizeCredits, out bool achieved)
    {
        achieved = false;
        if (achieve != null && !bool.TryParse(achieve.Trim(), out achieved))
        {
            Log.Info($"ControllerPopUpAchievements: achievement {id} has achieve \"{achieve}\"; the list ends before it");
            return false;
        }
        if (!achieved && ViewPopUpAchievements.RewardText(prizeCredits) == null)
        {
            Log.Info($"ControllerPopUpAchievements: achievement {id} has prize \"{prizeCredits}\"; the list ends before it");
            return false;
        }
        return true;
    }

    /// <summary>The hidden developer gesture: the tenth touch with the app-wide tab active opens the panel, the next closes it.</summary>
    public void clickTitle()
    {
        if (lottoLemurButton) contDEV++;
        if (contDEV < 10) return;
        if (contDEV % 2 == 0) controllerCanvasDEV?.showDEV();
        else controllerCanvasDEV?.hideDEV();
    }
}

using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>
/// Drives the lobby map: reads the game sequence, has the view build terrains, tiles, padlocks
/// and pages, opens the quit pop-up on the back key, and opens a touched game.
/// </summary>
public sealed class ControllerTerrainAndGames : ClientComponent
{
    [Resolved(Optional = true)] public ControllerConnection? conn;
    [Resolved(Optional = true)] public ModalServerLogin? modalServerLogin;
    [Resolved(Optional = true)] public ModalServerRestoreLevel? modalServerRestoreLevel;
    [Resolved(Optional = true)] public ModalServerUnlockBetAndDenom? modalServerUnlockBetAndDenom;
    [Resolved] public ViewTerrainAndGames viewTerrainAndGames = null!;
    [Resolved(Optional = true)] public ViewPopUpQuit? viewPopUpQuit;
    [Resolved(Optional = true)] public ControllerDownloads? controllerDownloads;
    [Resolved(Optional = true)] public ViewCanvasLoading? viewCanvasLoading;

    public const string GameScreen = "Game";
    public const string ContainerPage = "game.html";
    public const string ContainerSettingsKey = "containerSettings";
    public const string LeaveAddress = "&lobbyURL=gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}";
    /// <summary>Registered name of the promotions controller, whose countdown the start address carries.</summary>
    public const string PromotionsName = "ControllerPopUpPromotions";

    /// <summary>True from a touch that opens a game until the "Game" screen replaces the lobby.</summary>
    public bool openingGame;

    public int[] gameSequence = Array.Empty<int>();
    public OrderedDictionary<string, Element> gamesAdded = new();

    public override void Start()
    {
        gameSequence = ParseSequence(modalServerLogin?.getGameSequence(), Log);
        GameInfo.gameSequence = gameSequence;
        gamesAdded.Clear();
        gamesAdded = viewTerrainAndGames.generateTerrain(gameSequence);
        viewTerrainAndGames.setLevels();
        viewTerrainAndGames.generatePagination();
    }

    /// <summary>The game numbers of the sequence text ("3,7,12"); pieces that are not numbers are left out.</summary>
    public static int[] ParseSequence(string? text, Logger log)
    {
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<int>();
        var parts = text.Split(',');
        var numbers = new List<int>(parts.Length);
        foreach (var part in parts)
        {
            if (int.TryParse(part.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) numbers.Add(n);
            else log.Info($"ControllerTerrainAndGames: game \"{part}\" of the sequence is not a number");
        }
        return numbers.ToArray();
    }

    /// <summary>The position of a tile among the real games of the map, or -1.</summary>
    public int PositionOf(string tileName) => gamesAdded.IndexOf(tileName);

    public override void Update()
    {
        if (Host.Input.BackPressed) viewPopUpQuit?.showPopUp();
    }

    /// <summary>
    /// Opens a touched game: the built-in game from its build setting, a stored package after its
    /// version check, or the remote package; the address goes to the game screen through GameInfo.
    /// </summary>
    public void clickGame(Element game)
    {
        // One game at a time: a second touch while one opens (its version check may be under way) is ignored.
        if (openingGame) return;
        GameInfo.scrollX = viewTerrainAndGames.terrainAndGames?.Position.X ?? GameInfo.scrollX;
        GameInfo.gameName = game.Name;
        int pos = PositionOf(game.Name);
        var paths = (modalServerLogin?.getGameBingoPaths() ?? "").Split(',');
        if (PopUpParts.IsLocked(game) || pos < 0 || pos >= paths.Length) return;
        var s = startQuery();
        var path = paths[pos];
        if (game.Name == ControllerClickGame.BuiltInGame)
        {
            OpenGame(Config.builtInGameUrl + s);
            return;
        }
        int flag = Host.Preferences.GetInt(game.Name, 0);
        if (flag == 1 && controllerDownloads != null)
        {
            openingGame = true;
            viewCanvasLoading?.showLoading();
            StartCoroutine(controllerDownloads.checkVersionGame(game.Name, path, same =>
            {
                viewCanvasLoading?.hideLoading();
                OpenGame((same ? game.Name + ControllerDownloads.INITIAL_DIRECTORY_HTML5_GAME + ControllerDownloads.EntryPage : path) + s);
            }));
        }
        else if (flag is 0 or 1) OpenGame(path + s);
    }

    private void OpenGame(string url)
    {
        openingGame = true;
        GameInfo.url = url;
        GameInfo.urlIframe = "file://" + Host.Storage.PersistentDataPath + "/" + ContainerPage;
        Host.OpenScreen(GameScreen);
    }

    /// <summary>The query the game page starts with (S): session, server, mode, language, bets, promotion, page settings, leave address.</summary>
    public string startQuery()
    {
        var bet = modalServerUnlockBetAndDenom;
        return "?sessionServerId=" + (conn?.getSessionServerId() ?? "") +
               "&gameServer=" + (modalServerLogin?.getGameServer() ?? "") +
               "&gameMode=" + Config.gameMode.ToString(CultureInfo.InvariantCulture) +
               "&locale=" + getLocale() +
               "&isLottoLemur=true&defaultBet=" + (modalServerLogin?.getDefaultBetsPerGame() ?? "") +
               "&defaultDenom=" + (modalServerLogin?.getDefaultDenomsPerGame() ?? "") +
               "&betIndex=" + (bet?.getBetIndex() ?? "") +
               " &denomIndex=" + (bet?.getDenomIndex() ?? "") +
               checkHasPromo() +
               checkContainerSettings() +
               LeaveAddress;
    }

    /// <summary>The language code, "_" and the code in capitals: es_ES, en_EN.</summary>
    public string getLocale()
    {
        var code = Languaje.language;
        return code + "_" + code.ToUpperInvariant();
    }

    /// <summary>"&amp;hasPromo=true&amp;countDown=" and the seconds the promotion has left, when the level document holds one.</summary>
    public string checkHasPromo()
    {
        var promotion = modalServerRestoreLevel?.getPromotion();
        if (promotion == null) return "";
        string seconds;
        if (Host.TryFind(PromotionsName, typeof(IPromotionCountdown)) is IPromotionCountdown countdown)
            seconds = countdown.getSecondsRemaining();
        else
        {
            // No countdown runs on this screen: the time the offer started with.
            long.TryParse(promotion.CountDown, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms);
            seconds = (Math.Max(0, ms) / 1000).ToString(CultureInfo.InvariantCulture);
        }
        return "&hasPromo=true&countDown=" + seconds;
    }

    /// <summary>The page settings the game saved, escaped as URI data; nothing when there are none.</summary>
    public string checkContainerSettings()
    {
        var settings = Host.Preferences.GetString(ContainerSettingsKey, "");
        return string.IsNullOrEmpty(settings) ? "" : Uri.EscapeDataString(settings);
    }
}

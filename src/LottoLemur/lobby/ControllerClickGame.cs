using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>
/// The touch on one lobby tile: a short touch opens the game or says why it cannot open; a touch
/// held on a stored game offers to delete it, and the release that follows opens nothing.
/// </summary>
public sealed class ControllerClickGame : ClientComponent
{
    /// <summary>How long a touch must be held to count as a long touch.</summary>
    public const float LongTouchSeconds = 1.5f;
    public const string BuiltInGame = "Game1";
    public const string TileClickSound = "tile_click";

    [Resolved(Optional = true)] public ViewPopUpConexion? viewPopUpConexion;
    [Resolved(Optional = true)] public ControllerPopUpDeleteGame? controllerPopUpDeleteGame;
    [Resolved(Optional = true)] public ControllerPopUpInsufficientLevel? controllerPopUpInsufficientLevel;
    [Resolved(Optional = true)] public ControllerDownloads? controllerDownloads;
    [Resolved(Optional = true)] public ControllerTerrainAndGames? controllerTerrainAndGames;

    /// <summary>Seconds since the finger went down.</summary>
    public float counterTimer;
    /// <summary>True while the finger is down.</summary>
    public bool apreto;
    /// <summary>True once a long touch was handled: the release that follows is no click.</summary>
    public bool borroJuego;

    public string clickSound = TileClickSound;

    /// <summary>The tile this controller sits on.</summary>
    public Element Tile => Element ?? throw new InvalidOperationException("ControllerClickGame is not on a tile");

    public override void Awake()
    {
        if (Element?.Button is not { } button) return;
        button.Press += fingerDown;
        button.Release += fingerUp;
        button.Click += click;
    }

    public void fingerDown()
    {
        counterTimer = 0;
        apreto = true;
        borroJuego = false;
    }

    public void fingerUp() => apreto = false;

    public override void Update()
    {
        if (!apreto) return;
        counterTimer += DeltaTime;
        if (counterTimer <= LongTouchSeconds) return;
        var name = Tile.Name;
        // The game being fetched and the built-in game cannot be deleted: their release still opens them.
        if (name == (controllerDownloads?.getGameDownloading() ?? "") || name == BuiltInGame) return;
        controllerPopUpDeleteGame?.showPopUp(Tile);
        apreto = false;
        borroJuego = true;
    }

    public void click()
    {
        if (borroJuego) return;
        if (!Host.Services.Reachability.IsReachable)
        {
            viewPopUpConexion?.showPopupReconnect();
            return;
        }
        var tile = Tile;
        if (PopUpParts.IsLocked(tile))
        {
            if (PopUpParts.LevelText(tile).Length > 0) controllerPopUpInsufficientLevel?.showPopUp(tile);
            else controllerPopUpInsufficientLevel?.showPopUpComingSoon(tile);
            return;
        }
        controllerTerrainAndGames?.clickGame(tile);
        Host.Audio.PlayClip(clickSound, 1f);
    }
}

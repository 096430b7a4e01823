using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>
/// Drives the lobby map: reads the game sequence, has the view build terrains, tiles, padlocks
/// and pages, and opens the quit pop-up on the back key.
/// </summary>
public sealed class ControllerTerrainAndGames : ClientComponent
{
    [Resolved(Optional = true)] public ControllerConnection? conn;
    [Resolved(Optional = true)] public ModalServerLogin? modalServerLogin;
    [Resolved(Optional = true)] public ModalServerRestoreLevel? modalServerRestoreLevel;
    [Resolved(Optional = true)] public ModalServerUnlockBetAndDenom? modalServerUnlockBetAndDenom;
    [Resolved] public ViewTerrainAndGames viewTerrainAndGames = null!;
    [Resolved(Optional = true)] public ViewPopUpQuit? viewPopUpQuit;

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
}

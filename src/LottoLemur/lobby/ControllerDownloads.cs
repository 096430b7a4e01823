using LottoLemur.Core;

namespace LottoLemur.Lobby;

/// <summary>
/// The package downloader: the queue of played games whose files are to be stored, fetched one
/// file at a time while the lobby is shown. One instance for the client session.
/// </summary>
public sealed class ControllerDownloads : ClientComponent
{
    public const string INITIAL_DIRECTORY_HTML5_GAME = "/html5/";

    /// <summary>Tile name → the request texts (JSON objects with a "url" member) the game page reported.</summary>
    public readonly OrderedDictionary<string, string[]> mapDownloads = new();

    /// <summary>The tile whose files are being fetched; empty when none.</summary>
    public string gameDownloading = "";

    public override void Awake() => KeepFirstInstance();

    /// <summary>Queues a played game's files, unless the game is queued already.</summary>
    public void readyForDownload(string gameName, string[] requests)
    {
        mapDownloads.TryAdd(gameName, requests);
    }

    public string getGameDownloading() => gameDownloading;
}

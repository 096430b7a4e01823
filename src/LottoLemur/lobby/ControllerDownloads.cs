using System.Collections;
using System.Text.Json;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Lobby;

/// <summary>
/// The package downloader: the queue of played games whose files are to be stored, fetched one
/// file at a time while the lobby is shown, with the progress on the game's tile. A stored package
/// is marked by the downloaded flag (the preference under the tile name) and checked against the
/// server's version before it is run. One instance for the client session.
/// </summary>
public sealed class ControllerDownloads : ClientComponent
{
    public const string INITIAL_DIRECTORY_HTML5_GAME = "/html5/";
    public const string LobbyScreen = "Lobby";
    public const string VersionFile = "version.txt";
    public const string EntryPage = "mini.html";
    /// <summary>Failures in a row after which a file is given up.</summary>
    public const int MaxFailures = 5;
    public const float RetrySeconds = 0.5f;
    public const float NotificationSeconds = 3f;

    /// <summary>Tile name → the request texts (JSON objects with a "url" member) the game page reported.</summary>
    public readonly OrderedDictionary<string, string[]> mapDownloads = new();

    /// <summary>Remote package root of the game being prepared: its first address holding "/html5/", cut just after it.</summary>
    public string PATH = "";

    /// <summary>The tile whose files are being fetched; empty when none.</summary>
    public string gameDownloading = "";

    /// <summary>Addresses still to fetch for <see cref="gameDownloading"/>, in order.</summary>
    public List<string> actuallyDownloading = new();

    /// <summary>How many addresses the current game started with.</summary>
    public int quantityURLS;

    /// <summary>The last progress shown, in percent.</summary>
    public float percentatgeBigProgress;

    /// <summary>True while the lobby has been seen since the last other screen.</summary>
    public bool returnLobby;

    /// <summary>Files of the current game given up after <see cref="MaxFailures"/> failures, or not stored.</summary>
    public int droppedFiles;

    private static readonly WaitForSeconds RetryWait = new(RetrySeconds);
    private TaskHandle? _task;

    public override void Awake() => KeepFirstInstance();

    /// <summary>The lobby's progress view, while the lobby is shown.</summary>
    public ViewDownloads? viewDownloads => imLobby() ? TryFind<ViewDownloads>() : null;

    /// <summary>True while a download task runs (it may be waiting for an answer outside the lobby).</summary>
    public bool isDownloading => _task is { IsRunning: true };

    /// <summary>Queues a played game's files, unless the game is queued already.</summary>
    public void readyForDownload(string gameName, string[] requests)
    {
        if (!PackageAddress.IsTileName(gameName))
        {
            Log.Info($"ControllerDownloads: refused package name \"{gameName}\"");
            return;
        }
        if (requests == null) return;
        // A copy: the queue must not change with the caller's array.
        mapDownloads.TryAdd(gameName, (string[])requests.Clone());
    }

    public string getGameDownloading() => gameDownloading;

    public bool imLobby() => Host.CurrentScreen == LobbyScreen;

    /// <summary>Milliseconds since 1970-01-01 UTC: the cache breaker of every package request.</summary>
    public static long getNoCache() => ControllerConnection.getNoCache();

    public override void Update()
    {
        if (!imLobby())
        {
            returnLobby = false;
            return;
        }
        if (returnLobby) return;
        returnLobby = true;
        // The first frame of a lobby visit: go on with the game being fetched, or begin the next one.
        if (gameDownloading.Length > 0)
        {
            // A task still waiting for its last answer goes on by itself. One that ended outside the
            // lobby starts again: it fetches what is left, or only finishes the game when nothing is.
            if (!isDownloading) _task = StartCoroutine(startDownload(gameDownloading));
        }
        else if (mapDownloads.Count > 0) startNextDownload();
    }

    public void startNextDownload()
    {
        if (mapDownloads.Count == 0) return;
        gameDownloading = mapDownloads.GetAt(0).Key;
        actuallyDownloading = giveMeURLS(gameDownloading);
        quantityURLS = actuallyDownloading.Count;
        percentatgeBigProgress = 0;
        // A package without a root address cannot be stored as a whole.
        droppedFiles = PATH.Length == 0 ? 1 : 0;
        _task = StartCoroutine(startDownload(gameDownloading));
    }

    /// <summary>
    /// The addresses of a queued game: its files as the page reported them (shared launcher and
    /// engine files left out, relative ones put under the package root), then the version file and
    /// the entry page. Addresses whose storage location would leave the game's folder are left out.
    /// </summary>
    public List<string> giveMeURLS(string nameGame)
    {
        var list = new List<string>();
        if (!mapDownloads.TryGetValue(nameGame, out var requests)) return list;
        PATH = "";
        foreach (var request in requests)
        {
            var url = UrlOf(request);
            if (url == null) continue;
            int root = url.IndexOf(INITIAL_DIRECTORY_HTML5_GAME, StringComparison.Ordinal);
            if (root < 0) continue;
            PATH = url[..(root + INITIAL_DIRECTORY_HTML5_GAME.Length)];
            break;
        }
        if (!PackageAddress.IsFetchable(PATH + EntryPage) || PackageAddress.Locate(PATH + EntryPage) == null)
        {
            Log.Info($"ControllerDownloads: {nameGame} reported no package root; nothing is stored");
            PATH = "";
            return list;
        }
        foreach (var request in requests)
        {
            if (request == null || request.Contains("\"url\":\"\"", StringComparison.Ordinal)) continue;
            var url = UrlOf(request);
            if (url == null)
            {
                Log.Info($"ControllerDownloads: {nameGame}: a file report without an address is left out");
                continue;
            }
            if (url.Contains("/components/", StringComparison.Ordinal) || url.Contains("/GameLauncher/", StringComparison.Ordinal) ||
                url.Contains("/OneGame/", StringComparison.Ordinal))
                continue;
            if (!url.StartsWith("http", StringComparison.Ordinal)) url = PATH + url;
            if (!PackageAddress.IsFetchable(url) || PackageAddress.Locate(url) == null)
            {
                Log.Info($"ControllerDownloads: {nameGame}: refused file address \"{Printable(url)}\"");
                continue;
            }
            list.Add(url);
        }
        list.Add(PATH + VersionFile);
        list.Add(PATH + EntryPage);
        return list;
    }

    private static string? UrlOf(string? request)
    {
        if (string.IsNullOrEmpty(request)) return null;
        try
        {
            using var doc = JsonDocument.Parse(request);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("url", out var url) &&
                   url.ValueKind == JsonValueKind.String
                ? url.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The download task of one game: one file after another while the lobby is shown.</summary>
    public IEnumerator startDownload(string nameGame)
    {
        int failures = 0;
        Task<bool>? writing = null;
        if (viewDownloads is { } view)
        {
            view.addSpriteDownload(nameGame);
            view.deleteSmallPercentatge(nameGame);
            view.updateBigPercentatge(nameGame, percentatgeBigProgress);
        }
        while (actuallyDownloading.Count > 0 && imLobby())
        {
            // Every address in the list was checked when it was built; this one holds to it anyway.
            if (PackageAddress.Locate(actuallyDownloading[0]) is not { } location)
            {
                actuallyDownloading.RemoveAt(0);
                droppedFiles++;
                continue;
            }
            var address = actuallyDownloading[0] + "?noCache=" + getNoCache();
            Log.Info("EMPIEZO A DESCARGAR: " + address);
            var www = fetch(address, location.RelativeTo(nameGame));
            yield return www;
            if (www.Failed)
            {
                failures++;
                yield return RetryWait;
                if (failures >= MaxFailures && actuallyDownloading.Count > 0)
                {
                    Log.Info($"ControllerDownloads: {nameGame}: gave up {actuallyDownloading[0]} ({www.Error})");
                    actuallyDownloading.RemoveAt(0);
                    droppedFiles++;
                }
                continue;
            }
            failures = 0;
            percentatgeBigProgress = quantityURLS > 0 ? (quantityURLS - actuallyDownloading.Count) * 100 / quantityURLS : 0;
            viewDownloads?.updateBigPercentatge(nameGame, percentatgeBigProgress);
            // A file that came in memory is written while the next one is fetched: no frame waits for the disk.
            if (writing != null) yield return Written(writing);
            writing = saveFileInBackground(www, location.Directory, nameGame, location.FileName);
            actuallyDownloading.RemoveAt(0);
        }
        if (writing != null) yield return Written(writing);
        if (imLobby() && gameDownloading.Length > 0 && actuallyDownloading.Count == 0)
        {
            if (droppedFiles == 0)
            {
                MyNotifications.CallNotification(Languaje.getWords("infoGameDownloaded", "notification"), NotificationSeconds);
                Host.Preferences.SetInt(nameGame, 1);
                endDownload(nameGame);
            }
            else abandonDownload(nameGame);
        }
    }

    /// <summary>Waits for a file being written; one that could not be written leaves a hole in the package.</summary>
    private IEnumerator Written(Task<bool> writing)
    {
        if (!writing.IsCompleted) yield return new WaitUntil(() => writing.IsCompleted);
        if (!writing.Result) droppedFiles++;
    }

    // The one place a package file is requested: streamed by the transport into its place under P,
    // through a temporary file that replaces the destination only once the whole answer is in.
    private WebRequest fetch(string address, string relativePath) => Host.Web.GetFile(address, relativePath);

    /// <summary>
    /// Stores one answer under P + "/" + tile name + directory part + file name; false when it could not be
    /// written. An answer the transport already streamed into that place is only checked.
    /// </summary>
    public bool saveFile(WebRequest www, string rutaToSave, string nameGame, string fileName) =>
        StorageFor(rutaToSave, nameGame, fileName) is { } relative && (IsStreamedTo(www, relative) ?? Write(relative, www));

    /// <summary><see cref="saveFile"/> with any writing on the thread pool; the checks and the log line stay here.</summary>
    public Task<bool> saveFileInBackground(WebRequest www, string rutaToSave, string nameGame, string fileName)
    {
        if (StorageFor(rutaToSave, nameGame, fileName) is not { } relative) return Task.FromResult(false);
        return IsStreamedTo(www, relative) is { } streamed ? Task.FromResult(streamed) : Task.Run(() => Write(relative, www));
    }

    /// <summary>For a streamed answer, whether it lies where it belongs; null for an answer that came in memory.</summary>
    private bool? IsStreamedTo(WebRequest www, string relative)
    {
        if (www.FilePath == null) return null;
        var expected = Host.Storage.PersistentPath(relative);
        return expected != null && string.Equals(Path.GetFullPath(www.FilePath), expected, StringComparison.Ordinal);
    }

    private string? StorageFor(string rutaToSave, string nameGame, string fileName)
    {
        Log.Info("RUTATOSAVE: " + rutaToSave + "fileName: " + fileName);
        var relative = new PackageLocation(rutaToSave, fileName).RelativeTo(nameGame);
        if (PackageAddress.IsTileName(nameGame) && Host.Storage.PersistentPath(relative) != null) return relative;
        Log.Info($"ControllerDownloads: refused to store \"{Printable(relative)}\"");
        return null;
    }

    private bool Write(string relative, WebRequest www)
    {
        try
        {
            // Through a temporary file and a rename: a crash never leaves half a file behind.
            Host.Storage.WritePersistentBytes(relative, www.Bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Info($"ControllerDownloads: {relative} not stored ({e.Message})");
            return false;
        }
    }

    /// <summary>A game is stored: out of the queue, its progress off the tile, and on to the next game.</summary>
    public void endDownload(string nameGame)
    {
        mapDownloads.Remove(nameGame);
        viewDownloads?.deleteSpriteDownload(nameGame);
        Finish();
    }

    /// <summary>
    /// A package that lost a file is not kept: its folder goes, its flag stays 0 and its download icon
    /// stays on the tile, so the next play queues it again.
    /// </summary>
    private void abandonDownload(string nameGame)
    {
        Log.Info($"ControllerDownloads: {nameGame} is incomplete ({droppedFiles} file(s) missing); not kept");
        mapDownloads.Remove(nameGame);
        Host.Storage.DeletePersistentDirectory(nameGame);
        Host.Preferences.SetInt(nameGame, 0);
        viewDownloads?.removeDownload(nameGame);
        Finish();
    }

    private void Finish()
    {
        quantityURLS = 0;
        gameDownloading = "";
        actuallyDownloading = new List<string>();
        droppedFiles = 0;
        if (mapDownloads.Count > 0) startNextDownload();
    }

    /// <summary>
    /// The version check of a stored game before it opens: true when the server's version text equals
    /// the stored one exactly; otherwise (no stored version, failed request, another version) the stored
    /// package is deleted and false is reported. <paramref name="path"/> is the game's remote entry page.
    /// </summary>
    public IEnumerator checkVersionGame(string nameGame, string path, Action<bool> callback)
    {
        if (!PackageAddress.IsTileName(nameGame))
        {
            Log.Info($"ControllerDownloads: refused package name \"{nameGame}\"");
            callback(false);
            yield break;
        }
        var remote = path.Replace(EntryPage, VersionFile, StringComparison.Ordinal);
        var localFile = nameGame + INITIAL_DIRECTORY_HTML5_GAME + VersionFile;
        var local = Host.Storage.ReadPersistentText(localFile);
        if (local == null)
        {
            deleteFolderGame(nameGame);
            callback(false);
            yield break;
        }
        var address = remote + "?noCache=" + getNoCache();
        Log.Info("CONSULTAMOS VERSION DEL JUEGO ANTES DE INICIARLO :" + address);
        var www = Host.Web.Get(address);
        yield return www;
        if (www.Failed)
        {
            Log.Info("ERROR AL CONSULTAR VERSION");
            deleteFolderGame(nameGame);
            callback(false);
            yield break;
        }
        if (www.Text == local)
        {
            Log.Info("MISMA VERSION EJECUTO EL JUEGO: versionLocal: " + local + " versionDescargada: " + www.Text);
            callback(true);
        }
        else
        {
            Log.Info("DIFERENTE VERSION BORRO EL JUEGO: versionLocal: " + local + " versionDescargada: " + www.Text);
            deleteFolderGame(nameGame);
            callback(false);
        }
    }

    /// <summary>Deletes a stored package (silently when there is none) and clears its downloaded flag.</summary>
    public void deleteFolderGame(string nameGame)
    {
        if (!PackageAddress.IsTileName(nameGame))
        {
            Log.Info($"ControllerDownloads: refused package name \"{nameGame}\"");
            return;
        }
        if (Host.Storage.DeletePersistentDirectory(nameGame))
            MyNotifications.CallNotification(Languaje.getWords("infoGameDeleted", "notification"), NotificationSeconds);
        Host.Preferences.SetInt(nameGame, 0);
    }

    // A hostile address may carry control characters; the log gets them escaped.
    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString()));
}

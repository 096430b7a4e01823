/*
 * Follows a game package from the page's list of addresses to files on disk. readyForDownload
 * queues a game, an open lobby fetches its files one by one as host frames pass, and a complete
 * package sets the game's preference to 1, which marks it as stored. Most tests build a lobby on a
 * fake web, queue Game7 through Package, open the lobby and step frames with Until until Done
 * holds. Files are written on the thread pool, so the tests wait for a condition and not for a
 * fixed number of frames. The last class repeats the trip over real HTTP.
 */
using System.Text.Json;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Lobby;

/// <summary>Game packages: the address list, the download while the lobby is shown, its progress, failures and hostile addresses.</summary>
public sealed class DownloadsTests
{
    private const string R = "http://content.test/games/Game7";
    /// <summary>
    /// The package root: the address up to and including the html5 folder. Files are stored by the
    /// path that follows it.
    /// </summary>
    private const string Root = R + "/html5/";

    /// <summary>
    /// One entry as the page reports it, a JSON text with the address in url.
    /// </summary>
    private static string Request(string url) => JsonSerializer.Serialize(new { url, type = "resource" });

    /// <summary>
    /// Game7 is in the sequence so that it has a tile, on which the progress and the download icon
    /// are checked.
    /// </summary>
    private static LobbyHost Lobby(AtomicFileWriter? writer = null) => new(new LobbyDocs { Sequence = "1,2,3,7" }, writer: writer);

    /// <summary>A package of the given relative files (and its version and entry page) on the fake server, queued for Game7.</summary>
    private static string[] Package(LobbyHost lobby, params string[] files)
    {
        foreach (var f in files) lobby.Web.Answer(Root + f, "content of " + f);
        lobby.Web.Answer(Root + "version.txt", "v3");
        lobby.Web.Answer(Root + "mini.html", "<html>Game7</html>");
        // The launcher script comes first and lies outside the package. The downloader has to
        // leave it out and still find the root from the entries after it.
        var requests = new[] { Request("http://content.test/GameLauncher/launcher.js") }
            .Concat(files.Select(f => Request(Root + f))).ToArray();
        // This only queues the game; nothing is fetched until a test opens the lobby.
        lobby.Downloads.readyForDownload("Game7", requests);
        return requests;
    }

    private static string Stored(LobbyHost lobby, string relative) => File.ReadAllText(Path.Combine(lobby.DataDir, relative));

    /// <summary>The package requests asked for, in order (the tiles' pictures left out).</summary>
    private static List<string> Asked(LobbyHost lobby) => lobby.Web.Asked().Where(u => u.StartsWith("http://content.test/games/")).ToList();

    /// <summary>
    /// Frames until the condition holds. Files are written on the thread pool while the frames go on,
    /// so the bound is generous: it is there only to end a test that hangs.
    /// </summary>
    private static bool Until(LobbyHost lobby, Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        for (int frame = 0; DateTime.UtcNow < end; frame++)
        {
            if (condition()) return true;
            Step(lobby, frame);
        }
        // One last look after the time is up, since the last step may have met the condition.
        return condition();
    }

    /// <summary>One frame; every few frames a short sleep, so that waiting for a write never spins the machine.</summary>
    private static void Step(LobbyHost lobby, int frame)
    {
        lobby.Host.Frame();
        if (frame % 16 == 15) Thread.Sleep(1);
    }

    /// <summary>
    /// Both parts are needed: no game is being fetched and none is waiting in the queue.
    /// </summary>
    private static bool Done(LobbyHost lobby) => lobby.Downloads.gameDownloading.Length == 0 && lobby.Downloads.mapDownloads.Count == 0;

    [Fact]
    public void The_address_list_of_a_launcher_first_report_puts_relative_files_under_the_package_root()
    {
        using var lobby = Lobby();
        lobby.Downloads.readyForDownload("Game7", new[]
        {
            Request("http://content.test/GameLauncher/launcher.js"),
            Request(Root + "js/app.js"),
            Request("img/a.png"),
            "{\"url\":\"\",\"type\":\"resource\"}",
            Request("http://content.test/components/bingo/bingo.js"),
            Request("http://content.test/OneGame/shared.js"),
        });
        var list = lobby.Downloads.giveMeURLS("Game7");
        Assert.Equal(Root, lobby.Downloads.PATH);
        // The relative picture gets the root in front. The launcher, the empty address, the
        // components and the OneGame script are dropped, and the version and entry page are added
        // at the end although the page did not report them.
        Assert.Equal(new[] { Root + "js/app.js", Root + "img/a.png", Root + "version.txt", Root + "mini.html" }, list);
        // The folder keeps its slashes at both ends, and the query is not part of the file name.
        Assert.Equal(new PackageLocation("/html5/img/", "a.png"), PackageAddress.Locate(list[1] + "?noCache=123"));
        Assert.Empty(lobby.Downloads.giveMeURLS("Game8"));
    }

    [Fact]
    public void Queuing_a_game_twice_keeps_its_first_list_and_a_copy_of_it()
    {
        using var lobby = Lobby();
        var first = new[] { Request(Root + "a.js") };
        lobby.Downloads.readyForDownload("Game7", first);
        lobby.Downloads.readyForDownload("Game7", new[] { Request(Root + "b.js") });
        // Changes the caller's array after queuing; the list must not follow, or a page reusing
        // its array would alter a waiting package.
        first[0] = Request(Root + "changed.js");
        Assert.Equal(new[] { Root + "a.js", Root + "version.txt", Root + "mini.html" }, lobby.Downloads.giveMeURLS("Game7"));
    }

    [Fact]
    public void Ten_files_are_stored_in_order_while_the_ring_shows_0_to_90_percent()
    {
        using var lobby = Lobby();
        var log = lobby.Logged();
        // Eight files, with the version and the entry page, make ten, so each file is worth ten
        // percent.
        var files = Enumerable.Range(1, 8).Select(i => $"img/f{i}.png").ToArray();
        Package(lobby, files);
        lobby.OpenLobby();
        Assert.Equal("Game7", lobby.Downloads.gameDownloading);
        Assert.Equal(10, lobby.Downloads.quantityURLS);

        var progress = new List<float>();
        var end = DateTime.UtcNow.AddSeconds(60);
        for (int frame = 0; DateTime.UtcNow < end && !Done(lobby); frame++)
        {
            Step(lobby, frame);
            float p = lobby.Downloads.percentatgeBigProgress;
            // Notes a figure only when it changes, because many frames pass with the same
            // progress.
            if (progress.Count == 0 || progress[^1] != p) progress.Add(p);
            // The ring and the number on the tile show the progress.
            var display = lobby.E("Game7").Child(ViewDownloads.DisplayName);
            // The display is removed from the tile when the package is done, which can happen in
            // this very frame.
            if (display == null) continue;
            Assert.Equal(p + "%", LobbyHost.Text(display.FindDescendant("BGPercentatge/PercentatgeDownload")!));
            Assert.Equal(p / 100f, display.FindDescendant("CircleBig")!.FillAmount);
            Assert.False(display.FindDescendant("CircleSmall")!.Active);
        }
        Assert.True(Done(lobby));
        // 0, 10 and so on up to 90. 100 never shows, because the tenth file finishes the package
        // and takes the display away.
        Assert.Equal(Enumerable.Range(0, 10).Select(p => p * 10f), progress);

        // Stored as P/Game7/html5/<relative path>, version and entry page included; the tile is done.
        foreach (var f in files) Assert.Equal("content of " + f, Stored(lobby, "Game7/html5/" + f));
        Assert.Equal("v3", Stored(lobby, "Game7/html5/version.txt"));
        Assert.Equal("<html>Game7</html>", Stored(lobby, "Game7/html5/mini.html"));
        Assert.Equal(1, lobby.Preferences.GetInt("Game7"));
        Assert.False(lobby.E("Game7/DownloadIcon").Active);
        Assert.Null(lobby.E("Game7").Child(ViewDownloads.DisplayName));
        Assert.Contains(lobby.Session.Languaje.getWords("infoGameDownloaded", "notification"), lobby.Session.MyNotifications.listaNotifikacija);

        // One request per file, in order, each with its cache breaker, logged as it starts.
        Assert.Equal(files.Select(f => Root + f).Append(Root + "version.txt").Append(Root + "mini.html"), Asked(lobby));
        // The cache breaker belongs to the request only; the stored names checked above do not
        // carry it.
        Assert.All(lobby.Web.Requested.Where(u => u.Contains("/html5/")), u => Assert.Matches(@"\?noCache=\d+$", u));
        Assert.Contains("EMPIEZO A DESCARGAR: " + lobby.Web.Requested[0], log);
        Assert.Contains("RUTATOSAVE: /html5/img/fileName: f1.png", log);
    }

    [Fact]
    public void Leaving_the_lobby_mid_package_stops_after_the_current_file_and_coming_back_resumes_with_the_next()
    {
        using var lobby = Lobby();
        var files = Enumerable.Range(1, 8).Select(i => $"f{i}.js").ToArray();
        Package(lobby, files);
        lobby.OpenLobby();
        Assert.True(Until(lobby, () => Asked(lobby).Count == 4));
        // The fourth file is on its way when the player leaves the lobby.
        lobby.Web.Hold = true;
        lobby.Host.OpenScreen("Game");
        lobby.Host.RunFrames(2);
        Assert.Equal("Game", lobby.Host.CurrentScreen);
        lobby.Web.Hold = false;
        // The open request is allowed to finish; only the start of the next one depends on the
        // lobby.
        Assert.True(Until(lobby, () => !lobby.Downloads.isDownloading));
        // Extra frames give a wrongly started fifth request the chance to show up.
        lobby.Host.RunFrames(30);
        // It was still stored; nothing more was asked for.
        Assert.Equal(4, Asked(lobby).Count);
        Assert.True(File.Exists(Path.Combine(lobby.DataDir, "Game7", "html5", "f4.js")));
        // Four of ten files do not make a stored game.
        Assert.Equal(0, lobby.Preferences.GetInt("Game7"));

        lobby.OpenLobby();
        // The lobby shows the progress reached before the first new file arrives.
        Assert.Equal("30%", LobbyHost.Text(lobby.E("Game7/Download/BGPercentatge/PercentatgeDownload")));
        Until(lobby, () => Done(lobby));
        // Each address appears once, so the fourth file, stored outside the lobby, is not fetched
        // again.
        Assert.Equal(files.Select(f => Root + f).Append(Root + "version.txt").Append(Root + "mini.html"), Asked(lobby));
        Assert.Equal(1, lobby.Preferences.GetInt("Game7"));
    }

    [Fact]
    public void A_package_whose_last_file_arrived_outside_the_lobby_is_finished_on_the_next_visit()
    {
        using var lobby = Lobby();
        Package(lobby, "a.js");
        lobby.OpenLobby();
        Assert.True(Until(lobby, () => Asked(lobby).Count == 3)); // the entry page is on its way
        lobby.Web.Hold = true;
        lobby.Host.OpenScreen("Game");
        lobby.Host.RunFrames(2);
        lobby.Web.Hold = false;
        Assert.True(Until(lobby, () => !lobby.Downloads.isDownloading));
        // No file is left to fetch, yet the flag below is still 0: a package is marked as stored
        // only in the lobby.
        Assert.Empty(lobby.Downloads.actuallyDownloading);
        Assert.Equal(0, lobby.Preferences.GetInt("Game7"));
        Assert.Equal(0, lobby.Downloads.droppedFiles);
        Assert.False(lobby.Downloads.isDownloading);
        lobby.OpenLobby();
        Assert.True(Until(lobby, () => Done(lobby)));
        Assert.Equal(1, lobby.Preferences.GetInt("Game7"));
        Assert.False(lobby.E("Game7/DownloadIcon").Active);
    }

    [Fact]
    public void A_file_failing_five_times_is_given_up_and_the_package_is_not_kept()
    {
        using var lobby = Lobby();
        Package(lobby, "a.js", "broken.js", "c.js");
        // The fake web fails this address on each try, while the files around it are answered.
        lobby.Web.Failing.Add(Root + "broken.js");
        lobby.OpenLobby();
        double started = lobby.Host.Clock.Time;
        Assert.True(Until(lobby, () => Done(lobby)));

        var asked = Asked(lobby);
        Assert.Equal(5, asked.Count(u => u == Root + "broken.js"));
        // The wait follows each of the five failures, the last one included.
        Assert.True(lobby.Host.Clock.Time - started >= 5 * ControllerDownloads.RetrySeconds, "half a second between tries");
        // The files after it were still fetched (a good file ends the failure run)...
        Assert.Equal(1, asked.Count(u => u == Root + "c.js"));
        Assert.Equal(1, asked.Count(u => u == Root + "mini.html"));
        // ...but a package with a hole is not a stored game.
        Assert.Equal(0, lobby.Preferences.GetInt("Game7"));
        // The files that did arrive are removed as well, so no half package stays on disk.
        Assert.False(Directory.Exists(Path.Combine(lobby.DataDir, "Game7")));
        Assert.True(lobby.E("Game7/DownloadIcon").Active);
        Assert.Null(lobby.E("Game7").Child(ViewDownloads.DisplayName));
        Assert.DoesNotContain(lobby.Session.Languaje.getWords("infoGameDownloaded", "notification"), lobby.Session.MyNotifications.listaNotifikacija);
        // The clean-up is silent: the player is told neither that the game was stored nor that it
        // was deleted.
        Assert.DoesNotContain(lobby.Session.Languaje.getWords("infoGameDeleted", "notification"), lobby.Session.MyNotifications.listaNotifikacija);

        // The next play reports the files again, and the game is queued again.
        Package(lobby, "a.js");
        // Giving up leaves no mark that would keep the game from being queued again.
        Assert.True(lobby.Downloads.mapDownloads.ContainsKey("Game7"));
    }

    [Fact]
    public void After_a_dropped_file_the_next_failure_drops_the_next_file_at_once()
    {
        using var lobby = Lobby();
        Package(lobby, "bad1.js", "bad2.js", "good.js", "bad3.js");
        foreach (var f in new[] { "bad1.js", "bad2.js", "bad3.js" }) lobby.Web.Failing.Add(Root + f);
        lobby.OpenLobby();
        Assert.True(Until(lobby, () => Done(lobby)));
        var asked = Asked(lobby);
        // Dropping a file does not reset the count of failures; only a good file does. bad1 uses
        // up the five tries, bad2 is dropped on its first failure, good.js ends the run, and bad3
        // gets five tries again.
        Assert.Equal(5, asked.Count(u => u.EndsWith("bad1.js")));
        Assert.Equal(1, asked.Count(u => u.EndsWith("bad2.js")));
        Assert.Equal(5, asked.Count(u => u.EndsWith("bad3.js"))); // the good file between them ended the run
    }

    [Fact]
    public void A_file_cut_short_by_a_crash_never_replaces_the_stored_one()
    {
        bool crash = false;
        string? seenAtCrash = null;
        // The writer has to exist before the lobby that takes it, so its callback reaches the
        // lobby through this variable, set right after the lobby is built.
        LobbyHost? lobbyRef = null;
        var writer = new AtomicFileWriter
        {
            BeforeRename = temp =>
            {
                // Only the version file is cut short, and only once the test has switched crash
                // on; other writes pass.
                if (!crash || !temp.Contains("version.txt")) return;
                // At this point the new text is in the temporary file and the final name must
                // still hold the old one.
                seenAtCrash = File.ReadAllText(Path.Combine(lobbyRef!.DataDir, "Game7", "html5", "version.txt"));
                throw new IOException("simulated crash before the rename");
            },
        };
        using var lobby = Lobby(writer);
        lobbyRef = lobby;
        // Puts the older version in place while crash is still false, so this write cannot be
        // stopped.
        lobby.Host.Storage.WritePersistentText("Game7/html5/version.txt", "v2");
        crash = true;
        Package(lobby, "a.js");
        lobby.OpenLobby();
        Assert.True(Until(lobby, () => Done(lobby)));
        // While the new version was being written, the old one stayed whole; no temporary file is left.
        Assert.Equal("v2", seenAtCrash);
        // The failed write counts like a failed download: the game is not marked, and its folder
        // goes, with the old version in it.
        Assert.Equal(0, lobby.Preferences.GetInt("Game7"));
        Assert.False(Directory.Exists(Path.Combine(lobby.DataDir, "Game7")));
    }

    /// <summary>
    /// Each entry breaks one rule for a file address: steps up to a parent, plain or
    /// percent-encoded; backslashes; absolute paths and drive letters; control characters; empty or
    /// single-dot parts; a root without a file name; a scheme other than HTTP. Some contain html5
    /// or start with the proper root, so neither is enough to be accepted.
    /// </summary>
    public static TheoryData<string> HostileAddresses => new()
    {
        "../../evil.js",
        "../Game8/html5/mini.html",
        "%2e%2e/%2e%2e/evil.js",
        "img/..%2F..%2F..%2Fevil.js",
        Root + "..\\..\\evil.js",
        Root + "img%5C..%5C..%5Cevil.js",
        Root + "/etc/passwd",
        Root + "%2Fetc/passwd",
        Root + "C:/Windows/evil.js",
        Root + "img/a%00.png",
        Root + "img/a\u0001.png",
        Root + "img/%0Aevil.png",
        Root + "img//a.png",
        Root + "./a.png",
        Root,
        "file:///etc/html5/passwd",
        "http://evil.test/x/html5/../../../../escape.js",
        "ftp://content.test/games/Game7/html5/a.js",
    };

    [Theory]
    [MemberData(nameof(HostileAddresses))]
    public void A_hostile_address_is_left_out_and_nothing_is_written_outside_the_game_folder(string hostile)
    {
        using var lobby = Lobby();
        var log = lobby.Logged();
        lobby.Web.Answer(Root + "good.js", "good");
        lobby.Web.Answer(Root + "version.txt", "v1");
        lobby.Web.Answer(Root + "mini.html", "<html/>");
        // The good file gives the package its root; without it the relative addresses would have
        // nothing to be resolved against.
        lobby.Downloads.readyForDownload("Game7", new[] { Request(Root + "good.js"), Request(hostile) });
        lobby.OpenLobby();
        Assert.True(Until(lobby, () => Done(lobby)));

        // Left out as if the page had not listed it: not fetched, and the rest is a complete package.
        Assert.Equal(new[] { Root + "good.js", Root + "version.txt", Root + "mini.html" }, Asked(lobby));
        Assert.Equal(1, lobby.Preferences.GetInt("Game7"));
        // The closing separator matters: without it a folder whose name merely starts with html5
        // would pass the check below.
        var gameFolder = Path.Combine(lobby.DataDir, "Game7", "html5") + Path.DirectorySeparatorChar;
        Assert.All(Directory.GetFiles(lobby.DataDir, "*", SearchOption.AllDirectories), f => Assert.StartsWith(gameFolder, f));
        Assert.Equal(3, Directory.GetFiles(gameFolder, "*", SearchOption.AllDirectories).Length);
        Assert.Contains(log, l => l.Contains("refused file address"));
        // The refused address is logged, but not with its raw control characters.
        Assert.DoesNotContain(log, l => l.Contains('\u0001') || l.Contains('\0'));
    }

    [Theory]
    [InlineData("../Game7")]
    [InlineData("Game7/../..")]
    [InlineData("Game")]
    [InlineData("game7")]
    [InlineData("Game7 ")]
    [InlineData("Game-7")]
    [InlineData("downloadsImg")]
    public void A_package_name_that_is_not_a_tile_name_is_refused(string name)
    {
        using var lobby = Lobby();
        // A file in a folder that is no game's. Deleting by the name downloadsImg, or by a path
        // that climbs upward, must leave it alone.
        lobby.Host.Storage.WritePersistentText("downloadsImg/games/4.png", "picture");
        lobby.Downloads.readyForDownload(name, new[] { Request(Root + "a.js") });
        Assert.Empty(lobby.Downloads.mapDownloads);
        lobby.Downloads.deleteFolderGame(name);
        Assert.True(lobby.Host.Storage.PersistentFileExists("downloadsImg/games/4.png"));
        // Saving checks the name itself and returns false, without relying on the refusal at
        // queuing.
        Assert.False(lobby.Downloads.saveFile(new WebRequest(Root + "a.js", "GET"), "/html5/", name, "a.js"));
    }

    [Fact]
    public void A_report_without_any_package_root_stores_nothing_and_marks_nothing()
    {
        using var lobby = Lobby();
        // The relative picture must not be resolved against this root, or Game7 would receive
        // Game2's file.
        lobby.Downloads.PATH = "http://content.test/games/Game2/html5/"; // left by an earlier game
        lobby.Downloads.readyForDownload("Game7", new[] { Request("http://content.test/GameLauncher/launcher.js"), Request("img/a.png") });
        lobby.OpenLobby();
        lobby.Host.RunFrames(10);
        // The queue is emptied even though there was nothing to fetch, so such a game does not
        // block the ones after it.
        Assert.True(Done(lobby));
        Assert.Empty(Asked(lobby));
        Assert.Equal(0, lobby.Preferences.GetInt("Game7"));
    }

    [Fact]
    public void Games_are_fetched_one_after_another_in_the_order_they_were_played()
    {
        // Game8 needs a tile of its own, so the sequence is longer than the usual one.
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = "1,2,3,7,8" });
        Package(lobby, "a.js");
        const string root8 = "http://content.test/games/Game8/html5/";
        lobby.Web.Answer(root8 + "b.js", "b");
        lobby.Web.Answer(root8 + "version.txt", "v1");
        lobby.Web.Answer(root8 + "mini.html", "<html/>");
        lobby.Downloads.readyForDownload("Game8", new[] { Request(root8 + "b.js") });
        lobby.OpenLobby();
        Assert.True(Until(lobby, () => Done(lobby)));
        // All of Game7, with its version and entry page, comes before the first file of Game8.
        Assert.Equal(new[] { Root + "a.js", Root + "version.txt", Root + "mini.html", root8 + "b.js", root8 + "version.txt", root8 + "mini.html" },
            Asked(lobby));
        Assert.Equal((1, 1), (lobby.Preferences.GetInt("Game7"), lobby.Preferences.GetInt("Game8")));
    }

    [Fact]
    public void Deleting_a_package_that_is_not_there_is_silent_and_still_clears_the_flag()
    {
        using var lobby = Lobby();
        lobby.Preferences.SetInt("Game7", 1);
        lobby.Downloads.deleteFolderGame("Game7");
        // The default of -1 tells a stored 0 from a missing entry: the flag is written as 0, not
        // removed.
        Assert.Equal(0, lobby.Preferences.GetInt("Game7", -1));
        Assert.Empty(lobby.Session.MyNotifications.listaNotifikacija);
    }

    [Theory]
    [InlineData("Game1", true)]
    [InlineData("Game10", true)]
    [InlineData("Game90", true)]
    [InlineData("Game", false)]
    [InlineData("game1", false)]
    [InlineData("Game1a", false)]
    [InlineData("Game/1", false)]
    [InlineData("Game-1", false)]
    public void A_package_folder_is_Game_and_decimal_digits(string name, bool tile) =>
        Assert.Equal(tile, PackageAddress.IsTileName(name));

    [Theory]
    [InlineData("http://h/Game1/html5/img/a.png?v=1", "/html5/img/", "a.png")]
    [InlineData("http://h/Game1/html5/a.png", "/html5/", "a.png")]
    [InlineData("http://h/Game1/html5/?v=1", null, null)]
    [InlineData("http://h/Game1/html5/img/../../a.png", null, null)]
    [InlineData("http://h/Game1/a.png", null, null)]
    public void A_file_address_is_stored_by_its_path_after_html5_without_its_query(string address, string? folder, string? file) =>
        Assert.Equal(folder == null ? null : new PackageLocation(folder, file!), PackageAddress.Locate(address));
}

/// <summary>A package stored over real HTTP from the local server, streamed into place by the transport.</summary>
public sealed class PackageOverHttpTests
{
    [Fact]
    public async Task A_package_with_a_file_larger_than_any_document_is_streamed_into_the_game_folder()
    {
        // A random folder name keeps runs side by side apart. It holds both the server's content
        // and its data, so one delete clears them.
        var root = Path.Combine(Path.GetTempPath(), "ll-pkg-" + Guid.NewGuid().ToString("N")[..10]);
        var package = Path.Combine(root, "content", "games", "Game7", "html5");
        Directory.CreateDirectory(Path.Combine(package, "img"));
        // The odd 17 bytes keep the size off a round block, so a lost last piece would show in the
        // comparison.
        var big = new byte[5 * 1024 * 1024 + 17]; // over the web service documents' limit
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(package, "img", "big.bin"), big);
        File.WriteAllText(Path.Combine(package, "app.js"), "var x = 1;");
        File.WriteAllText(Path.Combine(package, "version.txt"), "2.0.1");
        File.WriteAllText(Path.Combine(package, "mini.html"), "<html>seven</html>");
        try
        {
            await using var server = await LottoLemur.Server.LocalServer.StartAsync(new LottoLemur.Server.LocalServerOptions
            {
                DataDir = Path.Combine(root, "server"),
                ContentDir = Path.Combine(root, "content"),
            });
            // Real HTTP requests take the place of the fake web, with the lobby's own data folder
            // as their root for files.
            using var lobby = new LobbyHost(new LobbyDocs { Sequence = "1,2,3,7" },
                transport: dataDir => new LottoLemur.Platform.Desktop.HttpWebRequests(filesRoot: dataDir));
            var pkg = server.BaseAddress + "content/games/Game7/html5/";
            // The full address of app.js gives the package root, and the big file is listed
            // relative to it.
            lobby.Downloads.readyForDownload("Game7", new[]
            {
                JsonSerializer.Serialize(new { url = pkg + "app.js" }),
                JsonSerializer.Serialize(new { url = "img/big.bin" }),
            });
            lobby.OpenLobby();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Waits for the stored flag. If time runs out the loop just ends, and the assertion
            // below reports the failure.
            while (lobby.Preferences.GetInt("Game7") != 1 && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                lobby.Host.Frame();
                Thread.Sleep(1);
            }
            Assert.Equal(1, lobby.Preferences.GetInt("Game7"));
            var stored = Path.Combine(lobby.DataDir, "Game7", "html5");
            Assert.Equal(big, File.ReadAllBytes(Path.Combine(stored, "img", "big.bin")));
            Assert.Equal("var x = 1;", File.ReadAllText(Path.Combine(stored, "app.js")));
            Assert.Equal("2.0.1", File.ReadAllText(Path.Combine(stored, "version.txt")));
            Assert.Equal("<html>seven</html>", File.ReadAllText(Path.Combine(stored, "mini.html")));
            // Nothing else was left in the folder (no temporary files).
            Assert.Equal(4, Directory.GetFiles(stored, "*", SearchOption.AllDirectories).Length);
        }
        finally
        {
            // The server and the lobby are disposed of at the end of the try block, before this
            // delete. A folder that cannot be removed is left behind, so that it does not hide the
            // test's own result.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

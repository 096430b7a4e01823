/*
 * Checks where a tile's picture comes from: the built-in set first, then a cached file whose
 * recorded version equals the server's, then a download, and last a placeholder. Setup builds a
 * lobby with a fake web and a tile, and Load runs the loading coroutine for a few frames. The
 * tests then compare the tile, the requests made, the cache file and the stored downloadVersion,
 * which together tell which source was used. A tile stays transparent until its picture is ready.
 */
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Lobby;

public sealed class DownloaderImgTests
{
    /// <summary>
    /// An empty component, needed only because a coroutine has to be started on one.
    /// </summary>
    private sealed class Owner : Component { }

    /// <summary>
    /// Start of the picture addresses. The fake web answers from its Answers table, so a test has
    /// to enter the full address of each picture it wants delivered.
    /// </summary>
    private const string Images = "http://127.0.0.1:9/content/images/games";

    private static byte[] Png() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "games", "1.png"));

    /// <summary>
    /// The caller has to dispose of the lobby, which the tests do with a using on the returned
    /// value. The default version of 1 differs from the 0 read on a fresh device.
    /// </summary>
    private static (LobbyHost Lobby, Owner Owner, Element Tile) Setup(int serverVersion = 1)
    {
        var lobby = new LobbyHost(new LobbyDocs { ImagesPath = Images, DownloadVersion = serverVersion });
        var owner = lobby.Host.AddComponent(new Owner());
        // A tile lives on a terrain; one taken off it counts as gone.
        var tile = new Element("Terrain").AddChild(new Element("Game7"));
        return (lobby, owner, tile);
    }

    private static void Load(LobbyHost lobby, Owner owner, string id, Element tile)
    {
        // Starting the coroutine is not enough: it moves on with the host's frames, and four of
        // them carry a request that is answered at once through to the tile.
        owner.StartCoroutine(DownloaderImg.loadOrDownloadGameImg(lobby.Host, id, tile));
        lobby.Host.RunFrames(4);
    }

    private static string CacheFile(LobbyHost lobby, string id) => Path.Combine(lobby.DataDir, "downloadsImg", "games", id + ".png");

    [Fact]
    public void A_built_in_picture_wins_whatever_the_download_version()
    {
        var (lobby, owner, tile) = Setup(serverVersion: 9);
        using var _ = lobby;
        // 3 on the device against 9 on the server would make a cached picture stale, yet no
        // request follows and the 3 stays as it is.
        lobby.Preferences.SetInt("downloadVersion", 3);
        tile.Alpha = 0;
        Load(lobby, owner, "2", tile);
        Assert.Equal("games/2", tile.Picture);
        Assert.Equal(255, tile.Color.A);
        Assert.Empty(lobby.Web.Requested);
        Assert.False(File.Exists(CacheFile(lobby, "2")));
        Assert.Equal(3, lobby.Preferences.GetInt("downloadVersion"));
    }

    [Fact]
    public void Without_a_built_in_picture_the_server_answer_is_shown_cached_and_the_version_recorded()
    {
        var (lobby, owner, tile) = Setup(serverVersion: 4);
        using var _ = lobby;
        // The full address is the key. Without this entry the download would fail, as in the
        // placeholder test below.
        lobby.Web.Answers[Images + "/7.png"] = Png();
        Load(lobby, owner, "7", tile);
        Assert.Equal(new[] { Images + "/7.png" }, lobby.Web.Requested);
        Assert.NotNull(tile.PictureTexture);
        Assert.Equal(255, tile.Color.A);
        Assert.Equal(Png(), File.ReadAllBytes(CacheFile(lobby, "7")));
        Assert.Equal(4, lobby.Preferences.GetInt("downloadVersion"));
    }

    private static byte[] OtherPng() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "games", "2.png"));

    /// <summary>
    /// State of the cache file before the load: no file, three bytes that are no picture, or a
    /// proper PNG.
    /// </summary>
    public enum Cache { Missing, Unreadable, Picture }

    [Theory]
    [InlineData(Cache.Picture, 4, 4, false)]     // fresh: shown from the device
    [InlineData(Cache.Picture, 3, 4, true)]      // a newer version on the server
    [InlineData(Cache.Picture, 5, 4, true)]      // the server went back to an older version: stale all the same
    [InlineData(Cache.Picture, 0, 4, true)]      // never refreshed on this device
    [InlineData(Cache.Missing, 4, 4, true)]
    [InlineData(Cache.Unreadable, 4, 4, true)]   // a file that does not decode is no picture
    public void A_cached_picture_is_used_only_when_it_reads_and_its_version_is_the_servers(Cache cache, int local, int server, bool fetched)
    {
        var (lobby, owner, tile) = Setup(serverVersion: server);
        using var _ = lobby;
        if (cache != Cache.Missing)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(CacheFile(lobby, "7"))!);
            File.WriteAllBytes(CacheFile(lobby, "7"), cache == Cache.Picture ? Png() : new byte[] { 1, 2, 3 });
        }
        lobby.Preferences.SetInt("downloadVersion", local);
        // The server answers with a different picture from the cached one, so the bytes left in
        // the cache file tell which of the two was used.
        lobby.Web.Answers[Images + "/7.png"] = OtherPng();
        tile.Alpha = 0; // as the map hands it over while the picture is on its way
        Load(lobby, owner, "7", tile);

        Assert.Equal(fetched ? new[] { Images + "/7.png" } : Array.Empty<string>(), lobby.Web.Requested);
        Assert.NotNull(tile.PictureTexture);
        Assert.Equal(255, tile.Color.A);
        Assert.Equal(fetched ? OtherPng() : Png(), File.ReadAllBytes(CacheFile(lobby, "7")));
        // A fetch records the server's version, even when that is lower: 5 on the device and 4 on
        // the server ends as 4.
        Assert.Equal(fetched ? server : local, lobby.Preferences.GetInt("downloadVersion"));
    }

    [Theory]
    [InlineData(false)] // downloaded
    [InlineData(true)]  // from a fresh cache
    public void A_picture_decoded_away_from_the_frame_keeps_its_tile_hidden_until_the_pixels_are_there(bool cached)
    {
        // Holds the decoding jobs until RunAll, which lets the test look at the tile between the
        // arrival of the bytes and the finished pixels.
        var workers = new HeldWorkers();
        using var lobby = new LobbyHost(new LobbyDocs { ImagesPath = Images, DownloadVersion = 4 }, pictureWorkers: workers);
        var owner = lobby.Host.AddComponent(new Owner());
        var tile = new Element("Terrain").AddChild(new Element("Game7"));
        if (cached)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(CacheFile(lobby, "7"))!);
            File.WriteAllBytes(CacheFile(lobby, "7"), Png());
            // Has to equal the lobby's DownloadVersion of 4, or the file would be stale and the
            // cached case would turn into a download.
            lobby.Preferences.SetInt("downloadVersion", 4);
        }
        else lobby.Web.Answers[Images + "/7.png"] = Png();
        tile.Alpha = 0;

        Load(lobby, owner, "7", tile);
        // One job is queued in both cases, so cached files are decoded on the workers too.
        Assert.Equal(1, workers.Queued);
        Assert.Null(tile.PictureTexture);
        Assert.Equal(0, tile.Color.A);

        workers.RunAll();
        // The decoded pixels reach the tile on a host frame, not inside RunAll.
        lobby.Host.RunFrames(1);
        Assert.NotNull(tile.PictureTexture);
        Assert.Equal(255, tile.Color.A);
        Assert.Equal(cached ? Array.Empty<string>() : new[] { Images + "/7.png" }, lobby.Web.Requested);
    }

    [Fact]
    public void The_picture_stays_hidden_while_it_is_on_its_way()
    {
        var (lobby, owner, tile) = Setup();
        using var _ = lobby;
        // Keeps the request open, so the load stops halfway until Hold is cleared and further
        // frames run.
        lobby.Web.Hold = true;
        lobby.Web.Answers[Images + "/7.png"] = Png();
        Load(lobby, owner, "7", tile);
        Assert.Equal(0, tile.Color.A);
        lobby.Web.Hold = false;
        lobby.Host.RunFrames(2);
        Assert.Equal(255, tile.Color.A);
    }

    [Fact]
    public void A_tile_removed_before_its_picture_arrives_still_gets_the_picture_cached()
    {
        var (lobby, owner, tile) = Setup();
        using var _ = lobby;
        lobby.Web.Hold = true;
        lobby.Web.Answers[Images + "/7.png"] = Png();
        Load(lobby, owner, "7", tile);
        // Taken off its terrain, the tile counts as gone; the answer that comes later is still
        // written to the cache for the next visit.
        tile.RemoveFromParent();
        lobby.Web.Hold = false;
        lobby.Host.RunFrames(2);
        Assert.True(File.Exists(CacheFile(lobby, "7")));
    }

    [Fact]
    public void A_failed_download_shows_the_placeholder_and_stores_nothing()
    {
        var (lobby, owner, tile) = Setup(serverVersion: 4);
        using var _ = lobby;
        // No answer was entered for game 7, so the request fails.
        Load(lobby, owner, "7", tile);
        Assert.Equal(DownloaderImg.FallbackPicture, tile.Picture);
        Assert.Equal(255, tile.Color.A);
        Assert.False(File.Exists(CacheFile(lobby, "7")));
        // The version stays unrecorded: 0 here, not the server's 4.
        Assert.Equal(0, lobby.Preferences.GetInt("downloadVersion"));
    }

    [Theory]
    [InlineData("3", "7", "downloadsImg/achievements/3/7.png")]
    [InlineData("3", "../7", null)]
    [InlineData("..", "7", null)]
    [InlineData("a/b", "7", null)]
    [InlineData("3", "x\\y", null)]
    public void An_achievement_picture_is_cached_under_its_game_and_only_with_plain_identifiers(string game, string achievement, string? file) =>
        Assert.Equal(file, DownloaderImg.AchievementCacheFile(game, achievement));

    [Theory]
    [InlineData("../7")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("x\\y")]
    public void Identifiers_that_would_leave_the_cache_folder_are_refused(string id)
    {
        var (lobby, owner, tile) = Setup();
        using var _ = lobby;
        Load(lobby, owner, id, tile);
        // The refusal comes before the network as well as before the disk: there is no request and
        // no cache path.
        Assert.Empty(lobby.Web.Requested);
        Assert.Null(DownloaderImg.GameCacheFile(id));
        Assert.Null(tile.PictureTexture);
    }

    [Theory]
    [InlineData(null, "12", Images + "/../achievements//5.png")]
    [InlineData(null, "4", Images + "/../achievements/Candy/5.png")]
    [InlineData("Jungle", "12", Images + "/../achievements/Jungle/5.png")]
    public void An_achievement_picture_is_asked_for_under_the_game_name(string? name, string gameId, string url)
    {
        var (lobby, owner, tile) = Setup();
        using var _ = lobby;
        // A given name is used as the folder. Without one the folder is looked up by game id: 4
        // gives Candy, while 12 gives none and leaves an empty part in the address.
        owner.StartCoroutine(DownloaderImg.loadOrDownloadAchievement(lobby.Host, name, gameId, "5", tile));
        lobby.Host.RunFrames(4);
        Assert.Equal(new[] { url }, lobby.Web.Requested);
    }

    [Fact]
    public void Tiles_beyond_the_first_terrain_load_through_the_cache_in_parallel()
    {
        using var lobby = new LobbyHost(new LobbyDocs { Sequence = "1,2,3,4,5,6", ImagesPath = Images });
        // Only these three need answers; 1, 2 and 3 cause no request.
        foreach (var n in new[] { 4, 5, 6 }) lobby.Web.Answers[Images + "/" + n + ".png"] = Png();
        lobby.OpenLobby();
        // Three frames are too few for loads that wait for one another, so the picture on the last
        // tile shows that they overlap.
        lobby.Host.RunFrames(3);
        Assert.Equal(new[] { Images + "/4.png", Images + "/5.png", Images + "/6.png" }, lobby.Web.Requested);
        Assert.NotNull(lobby.E("Game6").PictureTexture);
    }
}

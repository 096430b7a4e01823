/*
 * Plays touches on lobby tiles against a host built by `Lobby` and checks which screen is current,
 * which pop-up shows and which address lands in `Session.GameInfo`. A test arranges its documents,
 * stored files, preferences and web answers, opens the lobby, touches a tile through the input or
 * calls `clickGame` directly, and then runs frames before it reads the screen. `Store` and `Hold`
 * prepare a downloaded game and a long touch, and `Query` asks the live controller for the part of
 * the address after the page. Tests share no state, because a fresh `LobbyHost` is built and
 * disposed in each.
 */
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.Core;

namespace LottoLemur.Tests.Lobby;

/// <summary>What a touch on a lobby tile does, and the address a game opens with.</summary>
public sealed class GameSelectionTests
{
    /// <summary>
    /// Given to the build settings as the page of Game1, so that game is expected to open from here
    /// and not from `LobbyDocs.EntryPage(1)`.
    /// </summary>
    private const string BuiltIn = "http://builtin.test/Game1/html5/mini.html";
    /// <summary>
    /// The tail that closes the start query, after any promotion and page settings. It is compared
    /// letter for letter, so its spelling has to stay equal to what `startQuery` returns.
    /// </summary>
    private const string Leave = "&lobbyURL=gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}";

    // Game1 and Game2 open, Game3 is stored, Game4 is announced (level -1), Game5 needs level 12.
    private static LobbyHost Lobby(LobbyDocs? docs = null, IDeviceInfo? device = null) =>
        new(docs ?? new LobbyDocs { Sequence = "1,2,3,4,5", Levels = new[] { "1", "1", "1", "-1", "12" } },
            new BuildSettings { BuiltInGameUrl = BuiltIn }, device);

    /// <summary>
    /// Makes a game count as downloaded: a version file, the page itself and the preference flag 1
    /// under the tile's name. Tests call it before `OpenLobby`, so that the tiles are built with
    /// the game already stored. The default version ends in a line break, so a test that compares
    /// versions passes its own text.
    /// </summary>
    private static void Store(LobbyHost lobby, string tile, string version = "v7\n")
    {
        lobby.Host.Storage.WritePersistentText(tile + "/html5/version.txt", version);
        lobby.Host.Storage.WritePersistentText(tile + "/html5/mini.html", "<html></html>");
        lobby.Preferences.SetInt(tile, 1);
    }

    /// <summary>
    /// Presses and releases at one and the same point, so the touch cannot be taken for a drag of
    /// the map. The three frames after the release give a requested change of screen time to happen
    /// before the caller looks.
    /// </summary>
    private static void Hold(LobbyHost lobby, string tile, float seconds)
    {
        var at = lobby.Host.CenterOf(lobby.E(tile));
        lobby.Input.Press(at);
        lobby.Seconds(seconds);
        lobby.Input.Release(at);
        lobby.Host.RunFrames(3);
    }

    /// <summary>
    /// Reads the query from the running controller. Where it builds an expected address it is
    /// called before the touch, while the lobby is still the current screen.
    /// </summary>
    private static string Query(LobbyHost lobby) => lobby.Get<ControllerTerrainAndGames>().startQuery();

    /// <summary>
    /// The hold of 1.6 s is just past the limit. Only a stored game that is not built in offers
    /// deletion, and its release must then not open it. Game2 has nothing to delete, yet its long
    /// touch opens nothing either. Game1 ignores the stored flag: a long touch on it acts like a
    /// short one.
    /// </summary>
    [Theory]
    // tile, stored, delete pop-up after the hold, the release opens the game
    [InlineData("Game3", true, true, false)]
    [InlineData("Game2", false, false, false)]
    [InlineData("Game1", true, false, true)]
    [InlineData("Game1", false, false, true)]
    public void A_touch_held_past_one_and_a_half_seconds(string tile, bool stored, bool deleteOffered, bool opens)
    {
        using var lobby = Lobby();
        if (stored) Store(lobby, tile);
        lobby.OpenLobby();
        // Kept as a reference because it is read after the hold, when the Game1 rows have already
        // left the lobby.
        var popUp = lobby.E("PopUpDeleteGame");
        Hold(lobby, tile, 1.6f);
        Assert.Equal(deleteOffered, popUp.Active);
        Assert.Equal(deleteOffered, lobby.Audio.Played.Contains(ControllerPopUpDeleteGame.Sound));
        Assert.Equal(opens ? "Game" : "Lobby", lobby.Host.CurrentScreen);
    }

    [Fact]
    public void A_long_touch_on_the_game_being_downloaded_offers_nothing_and_its_release_opens_it()
    {
        using var lobby = Lobby();
        lobby.OpenLobby();
        // This name makes the difference to the Game2 row of the test above: there a long touch on
        // the same unstored game opens nothing, here the release opens the remote page.
        lobby.Downloads.gameDownloading = "Game2";
        var popUp = lobby.E("PopUpDeleteGame");
        Hold(lobby, "Game2", 2f);
        Assert.False(popUp.Active);
        Assert.Equal("Game", lobby.Host.CurrentScreen);
        Assert.StartsWith(LobbyDocs.EntryPage(2) + "?", lobby.Session.GameInfo.url);
    }

    [Fact]
    public void A_short_touch_opens_the_game_and_plays_the_tile_sound()
    {
        using var lobby = Lobby();
        lobby.OpenLobby();
        lobby.Click("Game2");
        Assert.Contains(ControllerClickGame.TileClickSound, lobby.Audio.Played);
        // The sound is there straight after the click, but the new screen is only looked for once
        // a further frame has run.
        lobby.Host.Frame();
        Assert.Equal("Game", lobby.Host.CurrentScreen);
    }

    /// <summary>
    /// Game5 asks for level 12 and Game4 has level -1. Both go through the same pop-up, and only
    /// the section its title and description come from differs, so the section is the second
    /// column.
    /// </summary>
    [Theory]
    [InlineData("Game5", "infoInsufficientLevel")]
    [InlineData("Game4", "infoComingSoon")]
    public void A_locked_tile_explains_itself_and_opens_nothing(string tile, string section)
    {
        using var lobby = Lobby();
        lobby.OpenLobby();
        lobby.Click(tile);
        var popUp = lobby.E(ViewPopUpInsufficientLevel.RootName);
        Assert.True(popUp.Active);
        var words = lobby.Session.Languaje;
        Assert.Equal(words.getWords(section, "title"), LobbyHost.Text(popUp.FindDescendant("BGPopup/Title")!));
        Assert.Equal(words.getWords(section, "info"), LobbyHost.Text(popUp.FindDescendant("BGPopup/Description")!));
        Assert.Equal(words.getWords("popups", "accept"), LobbyHost.Text(popUp.FindDescendant("ButtonAccept/Text")!));
        Assert.Contains(ControllerPopUpInsufficientLevel.Sound, lobby.Audio.Played);
        // The pop-up shows the tile's picture and scales in from nothing over 0.2 s.
        Assert.Equal(lobby.E(tile).Picture ?? "", popUp.FindDescendant("Image")!.Picture ?? "");
        // Read straight after the click, while the scaling still runs. The 0.3 s that follow
        // outlast its 0.2 s, so the scale must then be exactly one.
        Assert.True(popUp.FindDescendant("BGPopup")!.Scale.X < 1f);
        lobby.Seconds(0.3f);
        Assert.Equal(Vector2.One, popUp.FindDescendant("BGPopup")!.Scale);
        lobby.Click("ButtonAccept");
        Assert.False(popUp.Active);
        // Without this frame the check below could pass merely because a requested change of
        // screen had not happened yet.
        lobby.Host.Frame();
        Assert.Equal("Lobby", lobby.Host.CurrentScreen);
    }

    [Fact]
    public void An_empty_slot_is_coming_soon_too()
    {
        // Four games leave free slots on the map, and those have no game number or level of their
        // own to look up.
        using var lobby = Lobby(new LobbyDocs { Sequence = "1,2,3,4" });
        lobby.OpenLobby();
        // X becomes -1595: the 315 of lead-in and one terrain of 1280 lie to the left of the
        // screen, so the second terrain starts at its left edge.
        lobby.E("TerrainAndGames").Position = new Vector2(-315 - 1280, 0); // the second terrain in view
        lobby.Click("GameComingSoon2");
        Assert.Equal(lobby.Session.Languaje.getWords("infoComingSoon", "title"),
            LobbyHost.Text(lobby.E(ViewPopUpInsufficientLevel.RootName).FindDescendant("Title")!));
    }

    [Fact]
    public void Without_network_a_touch_shows_the_reconnect_pop_up_and_nothing_else()
    {
        using var lobby = Lobby();
        lobby.OpenLobby();
        // Switched off only after the lobby has opened, so the touches alone meet the missing
        // network.
        lobby.Reachability.IsReachable = false;
        lobby.Click("Game2");
        // With a network Game2 would open and Game5 would raise the level pop-up. Neither may
        // happen here, which shows that the network is asked about before the tile's own state.
        lobby.Click("Game5");
        Assert.True(lobby.E(ViewPopUpConexion.RootName).Active);
        Assert.False(lobby.E(ViewPopUpInsufficientLevel.RootName).Active);
        Assert.DoesNotContain(ControllerClickGame.TileClickSound, lobby.Audio.Played);
        lobby.Host.Frame();
        Assert.Equal("Lobby", lobby.Host.CurrentScreen);
    }

    [Fact]
    public void Deleting_a_stored_game_removes_its_folder_clears_its_flag_and_shows_its_download_icon()
    {
        using var lobby = Lobby();
        Store(lobby, "Game3");
        lobby.OpenLobby();
        // The icon has to be hidden at the start, or its being visible after the deletion would
        // prove nothing.
        Assert.False(lobby.E("Game3/DownloadIcon").Active);
        Hold(lobby, "Game3", 1.6f);
        var popUp = lobby.E("PopUpDeleteGame");
        var words = lobby.Session.Languaje;
        Assert.Equal(words.getWords("infoGameDeleted", "title"), LobbyHost.Text(popUp.FindDescendant("Title")!));
        Assert.Equal(words.getWords("popups", "volver"), LobbyHost.Text(popUp.FindDescendant("ButtonCancel/Text")!));
        lobby.Seconds(0.3f);

        // Cancelling comes first and must leave the files alone. The game is still stored
        // afterwards, so the same long touch can offer the deletion again.
        lobby.Click("ButtonCancel");
        Assert.False(popUp.Active);
        Assert.True(lobby.Host.Storage.PersistentFileExists("Game3/html5/mini.html"));

        Hold(lobby, "Game3", 1.6f);
        lobby.Seconds(0.3f);
        lobby.Click("ButtonDelete");
        Assert.False(popUp.Active);
        Assert.False(Directory.Exists(Path.Combine(lobby.DataDir, "Game3")));
        // The default of -1 tells a flag written as 0 from a flag that is absent: a removed key
        // would give -1 and fail.
        Assert.Equal(0, lobby.Preferences.GetInt("Game3", -1));
        Assert.True(lobby.E("Game3/DownloadIcon").Active);
        Assert.Contains(words.getWords("infoGameDeleted", "notification"), lobby.Session.MyNotifications.listaNotifikacija);
        lobby.Host.Frame();
        Assert.Equal("Lobby", lobby.Host.CurrentScreen);
    }

    /// <summary>
    /// The plain form of the query. With no promotion and no saved settings, `denomIndex=1` is
    /// followed directly by the tail. The device language gives `es_ES`, and the id passed to
    /// `Connection` comes back as `sessionServerId`. The space after `betIndex=2` belongs to the
    /// expected text.
    /// </summary>
    [Fact]
    public void The_start_address_of_the_example_spanish_no_promotion_no_settings()
    {
        using var lobby = Lobby(device: new FakeDevice { SystemLanguage = "Spanish" });
        lobby.Connection("5f0c1a2b-3d4e-4f60-8a9b-0c1d2e3f4a5b");
        lobby.OpenLobby();
        Assert.Equal(
            "?sessionServerId=5f0c1a2b-3d4e-4f60-8a9b-0c1d2e3f4a5b&gameServer=http://games.test&gameMode=0&locale=es_ES" +
            "&isLottoLemur=true&defaultBet=1,2,5,10&defaultDenom=100,200&betIndex=2 &denomIndex=1" + Leave,
            Query(lobby));
    }

    /// <summary>
    /// A countdown that stands still, so the expected query can hold an exact number: 1 * 3600 + 2
    /// * 60 + 5 = 3725. The cast cuts 5.9 down to 5 and does not round it up to 6.
    /// </summary>
    private sealed class Countdown : Component, IPromotionCountdown
    {
        public int hours = 1, minutes = 2;
        public float seconds = 5.9f;
        public string getSecondsRemaining() => (hours * 3600 + minutes * 60 + (int)seconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The offer lasts 9000000 ms, which is 9000 s, so the 3725 in the address can only come from
    /// the running countdown. The settings follow it percent-encoded (`{` as %7B, a quote as %22, a
    /// space as %20), with no `&amp;` or name in front of them.
    /// </summary>
    [Fact]
    public void A_promotion_and_saved_page_settings_join_the_start_address_in_their_places()
    {
        using var lobby = Lobby(new LobbyDocs { Sequence = "1,2,3", PromotionCountDown = "9000000" });
        lobby.Connection("s1");
        lobby.Preferences.SetString("containerSettings", "{\"sound\":\"off\",\"speed\":\"2 x\"}");
        lobby.OpenLobby();
        // The promotions controller of the lobby, its countdown at 1 h 2 min 5.9 s.
        lobby.Host.TryFind(ControllerTerrainAndGames.PromotionsName, typeof(Component))?.Destroy();
        // Added under the name the map controller looks for, and only after the lobby's own
        // component of that name is gone, so that the lookup cannot find the wrong one.
        lobby.Host.AddComponent(new Countdown(), name: ControllerTerrainAndGames.PromotionsName);
        Assert.Equal(
            "?sessionServerId=s1&gameServer=http://games.test&gameMode=0&locale=en_EN&isLottoLemur=true&defaultBet=1,2,5,10" +
            "&defaultDenom=100,200&betIndex=2 &denomIndex=1&hasPromo=true&countDown=3725" +
            "%7B%22sound%22%3A%22off%22%2C%22speed%22%3A%222%20x%22%7D" + Leave,
            Query(lobby));
    }

    [Fact]
    public void The_lobbys_own_promotions_controller_gives_the_time_left()
    {
        using var lobby = Lobby(new LobbyDocs { Sequence = "1,2,3", PromotionCountDown = "9000000" });
        lobby.OpenLobby();
        lobby.Seconds(2f);
        var left = lobby.Host.Find<LottoLemur.Features.ControllerPopUpPromotions>().getSecondsRemaining();
        // The offer starts at 9000 s and 2 s are run, on top of the frames used for opening. The
        // range leaves room for those frames but still demands that the clock has moved.
        Assert.InRange(int.Parse(left, System.Globalization.CultureInfo.InvariantCulture), 8990, 8999);
        // No frame runs between the two readings, so both must give the same second.
        Assert.Equal("&hasPromo=true&countDown=" + left, lobby.Get<ControllerTerrainAndGames>().checkHasPromo());
    }

    /// <summary>
    /// No time is run after opening, so the seconds come from the offer's milliseconds, cut to
    /// whole seconds: 3725900 gives 3725. With 999 the result is 0, and the promotion is still
    /// announced.
    /// </summary>
    [Theory]
    [InlineData("3725900", "3725")]
    [InlineData("999", "0")]
    public void Without_a_running_countdown_the_promotion_part_counts_from_the_offer(string countDownMs, string seconds)
    {
        using var lobby = Lobby(new LobbyDocs { Sequence = "1,2,3", PromotionCountDown = countDownMs });
        lobby.OpenLobby();
        Assert.Equal("&hasPromo=true&countDown=" + seconds, lobby.Get<ControllerTerrainAndGames>().checkHasPromo());
    }

    /// <summary>
    /// The ways the version check can end. Only `Same` keeps the stored copy and opens it; the
    /// other three delete it and open the remote page.
    /// </summary>
    public enum Outcome { Same, TrailingLineBreak, NoLocalVersion, RequestFails }

    [Theory]
    [InlineData(Outcome.Same)]
    [InlineData(Outcome.TrailingLineBreak)]
    [InlineData(Outcome.NoLocalVersion)]
    [InlineData(Outcome.RequestFails)]
    public void A_stored_game_opens_its_stored_copy_only_after_the_same_version_answers(Outcome outcome)
    {
        using var lobby = Lobby();
        var log = lobby.Logged();
        Store(lobby, "Game3", "v7");
        var remoteVersion = LobbyDocs.ContentRoot + "Game3/html5/version.txt";
        switch (outcome)
        {
            case Outcome.Same: lobby.Web.Answer(remoteVersion, "v7"); break;
            // The versions are compared as they stand, without trimming: a line break at the end
            // is enough to make "v7" a different version and cost the stored copy.
            case Outcome.TrailingLineBreak: lobby.Web.Answer(remoteVersion, "v7\n"); break;
            case Outcome.NoLocalVersion:
                // Removes only the version file, so the flag and the page still say that the game
                // is stored. The answer is set up all the same, and the count of requests below
                // shows that it is never asked for.
                File.Delete(Path.Combine(lobby.DataDir, "Game3", "html5", "version.txt"));
                lobby.Web.Answer(remoteVersion, "v7");
                break;
            case Outcome.RequestFails: lobby.Web.Failing.Add(remoteVersion); break;
        }
        lobby.OpenLobby();
        lobby.Click("Game3");
        lobby.Host.RunFrames(3);

        Assert.Equal("Game", lobby.Host.CurrentScreen);
        var info = lobby.Session.GameInfo;
        // The query is taken from the address itself, so the comparison below tests only which
        // page stands in front of it. Its contents are covered by the start address tests.
        string query = info.url[info.url.IndexOf('?')..];
        bool same = outcome == Outcome.Same;
        Assert.Equal((same ? "Game3/html5/mini.html" : LobbyDocs.EntryPage(3)) + query, info.url);
        Assert.Equal("file://" + lobby.Host.Storage.PersistentDataPath + "/game.html", info.urlIframe);
        Assert.Equal("Game3", info.gameName);
        // Folder and flag must go together: a flag of 1 without its folder would send the next
        // touch looking for a copy that is gone.
        Assert.Equal(same, Directory.Exists(Path.Combine(lobby.DataDir, "Game3")));
        Assert.Equal(same ? 1 : 0, lobby.Preferences.GetInt("Game3"));
        var asked = lobby.Web.Requested.Where(u => u.Contains("version.txt")).ToList();
        Assert.Equal(outcome == Outcome.NoLocalVersion ? 0 : 1, asked.Count);
        if (asked.Count == 1)
        {
            // The number after `noCache` changes, so any digits will do. The address is escaped
            // because its dots would otherwise match any character.
            Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(remoteVersion) + @"\?noCache=\d+$", asked[0]);
            Assert.Contains("CONSULTAMOS VERSION DEL JUEGO ANTES DE INICIARLO :" + asked[0], log);
        }
        // The expected log line per outcome. The empty text for a missing local version means that
        // no line is checked in that case.
        string expectedLine = outcome switch
        {
            Outcome.Same => "MISMA VERSION EJECUTO EL JUEGO: versionLocal: v7 versionDescargada: v7",
            Outcome.TrailingLineBreak => "DIFERENTE VERSION BORRO EL JUEGO: versionLocal: v7 versionDescargada: v7\n",
            Outcome.RequestFails => "ERROR AL CONSULTAR VERSION",
            _ => "",
        };
        if (expectedLine.Length > 0) Assert.Contains(expectedLine, log);
    }

    /// <summary>
    /// Flag 0 means not stored and opens the remote page with no version request. A 2 is neither 0
    /// nor 1, so no way of opening applies and the lobby stays.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void A_game_not_stored_opens_remotely_at_once_and_an_odd_flag_opens_nothing(int flag, bool opens)
    {
        using var lobby = Lobby();
        lobby.Preferences.SetInt("Game2", flag);
        lobby.OpenLobby();
        // Emptied so that the final check can tell an address that was never written from one left
        // over from before.
        lobby.Session.GameInfo.url = "";
        var expected = LobbyDocs.EntryPage(2) + Query(lobby);
        lobby.Get<ControllerTerrainAndGames>().clickGame(lobby.E("Game2"));
        lobby.Host.Frame();
        Assert.DoesNotContain(lobby.Web.Requested, u => u.Contains("version.txt"));
        Assert.Equal(opens ? "Game" : "Lobby", lobby.Host.CurrentScreen);
        Assert.Equal(opens ? expected : "", lobby.Session.GameInfo.url);
        // The map's place and the tile are kept either way, for the way back.
        Assert.Equal("Game2", lobby.Session.GameInfo.gameName);
    }

    [Fact]
    public void The_built_in_game_opens_from_its_build_setting_with_the_map_position_kept()
    {
        using var lobby = Lobby(new LobbyDocs { Sequence = string.Join(",", Enumerable.Range(1, 14)) });
        lobby.OpenLobby();
        // With 14 games the map reaches from -200 down to -2875, so -850 is a place where it can
        // rest and is not pulled back before it is saved.
        lobby.E("TerrainAndGames").Position = new Vector2(-850, 0);
        var expected = BuiltIn + Query(lobby);
        lobby.Get<ControllerTerrainAndGames>().clickGame(lobby.E("Game1"));
        lobby.Host.Frame();
        Assert.Equal("Game", lobby.Host.CurrentScreen);
        Assert.Equal(expected, lobby.Session.GameInfo.url);
        Assert.Equal(-850f, lobby.Session.GameInfo.scrollX);
    }

    [Fact]
    public void A_second_touch_while_a_stored_game_is_checked_does_not_change_the_game_that_opens()
    {
        using var lobby = Lobby();
        Store(lobby, "Game3", "v7");
        lobby.Web.Answer(LobbyDocs.ContentRoot + "Game3/html5/version.txt", "v7");
        lobby.OpenLobby();
        // Set after the lobby has opened, so that only the version request stays without an answer
        // and the check remains in progress.
        lobby.Web.Hold = true;
        lobby.Click("Game3");
        Assert.True(lobby.E("CanvasLoading").Active);
        // Calls the controller directly, so the refusal must come from `clickGame` itself and not
        // from the loading overlay catching the touch.
        lobby.Get<ControllerTerrainAndGames>().clickGame(lobby.E("Game2"));
        lobby.Host.RunFrames(3);
        Assert.Equal("Lobby", lobby.Host.CurrentScreen);
        // Lets the pending answer through. The check then finishes for Game3, and the second touch
        // must have changed neither the name nor the address.
        lobby.Web.Hold = false;
        lobby.Host.RunFrames(3);
        Assert.Equal("Game", lobby.Host.CurrentScreen);
        Assert.Equal("Game3", lobby.Session.GameInfo.gameName);
        Assert.StartsWith("Game3/html5/mini.html?", lobby.Session.GameInfo.url);
    }

    [Fact]
    public void A_locked_game_or_one_without_a_path_is_not_opened_by_its_address_either()
    {
        // `Paths` holds the entry page of Game1 alone. Game2 is therefore unlocked but has no
        // page, while Game5 is held back by its level of 12.
        using var lobby = Lobby(new LobbyDocs { Sequence = "1,2,3,4,5", Levels = new[] { "1", "1", "1", "-1", "12" }, Paths = LobbyDocs.EntryPage(1) });
        lobby.OpenLobby();
        var map = lobby.Get<ControllerTerrainAndGames>();
        map.clickGame(lobby.E("Game5"));
        map.clickGame(lobby.E("Game2"));
        lobby.Host.Frame();
        Assert.Equal("Lobby", lobby.Host.CurrentScreen);
    }
}

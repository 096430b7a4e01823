/*
 * Drives the achievements pop-up through a lobby whose web answers the test supplies, then reads
 * back element names, texts, pictures and the requests sent. Answers are registered first, then
 * the lobby is opened, the pop-up is clicked or its controller called, and Settle lets outstanding
 * answers arrive before the assertions. Where the state between request and answer matters, the
 * web is held and released by hand. Row names carry the game and the achievement id, so comparing
 * names checks both which document was listed and in what order.
 */
using System.Numerics;
using LottoLemur.Core;
using LottoLemur.Features;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.Lobby;
using static LottoLemur.Tests.Features.SocialLobby;

namespace LottoLemur.Tests.Features;

/// <summary>The lobby's achievements pop-up on the headless host: tabs, listings, counters, the alternation and the gesture.</summary>
public sealed class AchievementsPopUpTests
{
    // Three playable games in the catalogue (the fourth is coming soon).
    private static readonly LobbyDocs ThreePlayable = new() { Sequence = "3,1,7,2", Levels = ["1", "1", "5", "-1"] };

    /// <summary>
    /// Registers the answer for game 3, the first of the sequence and so the one the first opening
    /// loads. The screen is not opened here, which lets a test add or replace answers beforehand.
    /// </summary>
    private static SocialLobby Lobby(params Entry[] gameThree)
    {
        var lobby = new SocialLobby(ThreePlayable);
        lobby.Answer("getAchievements", Achievements("3", gameThree));
        return lobby;
    }

    /// <summary>The lobby with the pop-up opened once, which lists the first game.</summary>
    private static SocialLobby Opened(SocialLobby lobby)
    {
        lobby.OpenLobby();
        lobby.Click("ButtonAchievements");
        // The click sends the request for the list; without settling, the rows would not be there
        // yet when the caller looks.
        lobby.Settle();
        return lobby;
    }

    private static ControllerPopUpAchievements Controller(SocialLobby l) => l.Get<ControllerPopUpAchievements>();

    private static ViewPopUpAchievements View(SocialLobby l) => l.Get<ViewPopUpAchievements>();

    /// <summary>
    /// Names of the rows in child order, which is the order they are displayed in. A game's row is
    /// named like GameId3Achiev4, while one on the app-wide tab has LL before its id, like
    /// GameId0AchievLL4.
    /// </summary>
    private static List<string> Listed(SocialLobby l) => View(l).scrollAchievements.Children.Select(c => c.Name).ToList();

    /// <summary>
    /// Reads both halves of a counter as text, so ("2", "3") stands for 2 achieved out of 3.
    /// </summary>
    private static (string Act, string Max) Counter(SocialLobby l, string counter) =>
        (Text(l.E(counter + "/TextAct")), Text(l.E(counter + "/TextMax")));

    [Fact]
    public void Tabs_run_from_the_last_playable_game_back_to_the_first_and_the_first_opening_loads_the_first_game()
    {
        using var lobby = Lobby(new Entry("1", "false", "500"));
        lobby.Web.OnBytes("/games/", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "games", "1.png")));
        lobby.OpenLobby();

        var controller = Controller(lobby);
        // Sequence 3,1,7,2 loses game 2, whose level is -1, and the remaining three are held in
        // reverse: 7, 1, 3.
        Assert.Equal(["Achiev7", "Achiev1", "Achiev3"], controller.buttonsAchiev.Select(t => t.Name));
        // Read from the top the column follows the sequence, the first game's tab centred.
        Assert.Equal(["Achiev3", "Achiev1", "Achiev7"], View(lobby).scrollAchievementsButtons.Children.Select(t => t.Name));
        // The column is centred on its middle tab at 0, so with three tabs the first game's tab is
        // centred one cell height below that, at minus CellHeight.
        Assert.Equal(-View(lobby).CellHeight, View(lobby).scrollAchievementsButtons.Position.Y);
        lobby.Settle();
        Assert.Equal(0, lobby.Web.Count("/getAchievements?")); // nothing asked for before the pop-up is wanted
        Assert.Equal(1, lobby.Web.Count("/games/7.png"));       // the map's tile

        // Holding the web keeps the answer back, so the loading image can be seen before the list
        // replaces it.
        lobby.Web.Hold = true;
        lobby.Click("ButtonAchievements");
        Assert.True(View(lobby).loadingImageAchievement.Active);
        lobby.Web.Hold = false;
        lobby.Settle();
        var sent = Assert.Single(lobby.Web.Requested, u => u.Contains("/getAchievements?", StringComparison.Ordinal));
        Assert.EndsWith("&gameId=3", sent);
        Assert.Equal(1, lobby.Web.Count("/games/7.png")); // the tab's picture comes from the cache the map filled
        Assert.NotNull(lobby.E("Achiev7/ImageGame").PictureTexture);
        Assert.Equal(["GameId3Achiev1"], Listed(lobby));
        Assert.False(View(lobby).loadingImageAchievement.Active);

        // Closing and reopening must keep the rows already listed, so the request count stays at
        // 1.
        lobby.Click("ButtonCloseAchievements");
        lobby.Click("ButtonAchievements");
        lobby.Settle();
        Assert.Equal(1, lobby.Web.Count("/getAchievements?")); // the list is not loaded again on opening
        Assert.Equal(["GameId3Achiev1"], Listed(lobby));
    }

    [Fact]
    public void No_playable_game_makes_no_tab_and_loads_nothing()
    {
        // Both games have level -1, so the first opening has no first game to ask for.
        using var lobby = Opened(new SocialLobby(new LobbyDocs { Sequence = "3,1", Levels = ["-1", "-1"] }));
        Assert.Empty(Controller(lobby).buttonsAchiev);
        Assert.Equal(0, lobby.Web.Count("/getAchievements?"));
    }

    [Fact]
    public void A_games_list_is_shown_last_in_the_document_first_and_the_counters_count_it()
    {
        // The mixed case of true, FALSE and True shows that case is ignored: A and C count as
        // achieved and B does not, which gives 2 of 3.
        using var lobby = Lobby(new Entry("A", "true", "100"), new Entry("B", "FALSE", "200", "3"), new Entry("C", "True", "300"));
        Opened(lobby);

        // The document order A, B, C is walked backwards to build the rows.
        Assert.Equal(["GameId3AchievC", "GameId3AchievB", "GameId3AchievA"], Listed(lobby));
        Assert.Equal(("2", "3"), Counter(lobby, "LogrosCounterAchievements"));
        Assert.Equal(("2", "3"), Counter(lobby, "MedallasCounterAchievements")); // medals of the player, one per game tab
        // The holder keeps its document order: listing it again does not turn it round.
        Assert.Equal(["A", "B", "C"], lobby.Get<ModalAchievements>().getAchievementList().Select(a => a.Id));
    }

    /// <summary>
    /// Prizes are credits divided by 100 and cut towards zero: 199 gives 1, and -150 gives -1
    /// rather than -2.
    /// </summary>
    [Theory]
    [InlineData("199", "1T")]
    [InlineData("0", "0T")]
    [InlineData("25000", "250T")]
    [InlineData("-150", "-1T")]
    public void An_open_entry_shows_its_prize_in_whole_tokens_and_its_progress(string prizeCredits, string reward)
    {
        using var lobby = Opened(Lobby(new Entry("4", "false", prizeCredits, Count: "3", Repetitions: "10")));

        var entry = lobby.E("GameId3Achiev4");
        Assert.Equal(reward, Text(entry.FindDescendant("TextReward")!));
        Assert.Equal("3 / 10", Text(entry.FindDescendant("TextProgress")!));
        Assert.Null(entry.FindDescendant("Tick"));
    }

    [Fact]
    public void An_achieved_entry_keeps_only_its_tick()
    {
        // The prize is deliberately unreadable. On an entry that is not achieved it would end the
        // listing, so the row appearing here shows that an achieved entry never needs its prize.
        using var lobby = Opened(Lobby(new Entry("4", "true", "not a number", Count: "10", Repetitions: "10")));

        var entry = lobby.E("GameId3Achiev4");
        Assert.NotNull(entry.FindDescendant("Tick"));
        Assert.Equal("", Text(entry.FindDescendant("TextReward")!));
        Assert.Equal("", Text(entry.FindDescendant("TextProgress")!));
    }

    /// <summary>
    /// Either a flag that is neither true nor false, the empty one included, or an unreadable prize
    /// on an open entry is enough to stop the listing.
    /// </summary>
    [Theory]
    [InlineData("maybe", "100")]
    [InlineData("", "100")]
    [InlineData("false", "lots")]
    public void An_unreadable_entry_ends_the_listing_there_and_leaves_the_counters(string achieve, string prize)
    {
        // Listed backwards: C first, then B stops the listing, A is never reached.
        using var lobby = Lobby(new Entry("A", "false", "100"), new Entry("B", achieve, prize), new Entry("C", "false", "100"));
        lobby.Host.OpenScreen("Lobby");
        lobby.Frames(1);
        // Marker values that no listing of three entries would produce, so any update of the
        // counters would be noticed below.
        View(lobby).setLogrosCounter(9, 9);
        View(lobby).setMedallasCounter(8, 8);
        lobby.Frames(1);
        Controller(lobby).openAchievements();
        lobby.Settle();

        // C was already added when B failed and it stays; the counters keep their markers because
        // they are only set once a listing gets to its end.
        Assert.Equal(["GameId3AchievC"], Listed(lobby));
        Assert.Equal(("9", "9"), Counter(lobby, "LogrosCounterAchievements"));
        Assert.Equal(("8", "8"), Counter(lobby, "MedallasCounterAchievements"));
    }

    [Fact]
    public void A_missing_achieve_counts_as_not_achieved()
    {
        // A null flag is treated differently from the empty one, which ends the listing: here A is
        // still listed and counted among the 2, with only B achieved.
        using var lobby = Opened(Lobby(new Entry("A", null, "100"), new Entry("B", "true", "100")));
        Assert.Equal(["GameId3AchievB", "GameId3AchievA"], Listed(lobby));
        Assert.Equal(("1", "2"), Counter(lobby, "LogrosCounterAchievements"));
    }

    [Fact]
    public void With_four_tabs_of_height_100_the_column_starts_at_minus_150_and_is_held_within_150()
    {
        using var lobby = new SocialLobby(new LobbyDocs { Sequence = "1,2,3,4" });
        lobby.Host.OpenScreen("Lobby");
        lobby.Frames(1);
        var column = View(lobby).scrollAchievementsButtons;
        // Replaces the cell height with a round number; the frame that follows lets the column be
        // placed again from it.
        column.Grid!.CellSize = new Vector2(204, 100);
        lobby.Frames(1);

        Assert.Equal(4, Controller(lobby).buttonsAchiev.Count);
        // Half the distance between the first and last tab centres: (4 - 1) * 100 / 2 = 150,
        // negative because the column starts at the first tab.
        Assert.Equal(-150f, column.Position.Y);
        // Each pair is a position forced on the column and the one expected a frame later. Values
        // beyond 150 either way are pulled back to the limit, while the limit itself and 20 are
        // left alone.
        foreach (var (set, held) in new[] { (-400f, -150f), (400f, 150f), (-150f, -150f), (20f, 20f) })
        {
            column.Position = new Vector2(column.Position.X, set);
            lobby.Frames(1);
            Assert.Equal(held, column.Position.Y);
        }
    }

    [Fact]
    public void Touching_a_tab_centres_it_clears_the_list_and_loads_its_game()
    {
        using var lobby = Lobby(new Entry("A", "false", "100"));
        lobby.OpenLobby();
        lobby.Settle();
        lobby.Web.On("gameId=1", Ok("getAchievements", Achievements("1", new Entry("X", "false", "100"), new Entry("Y", "false", "100"))));
        // Makes the app-wide tab the active one first, so that the later touch has a lit sprite
        // and a set flag to undo.
        Controller(lobby).clickLottoLemurButton();
        lobby.Settle();
        var view = View(lobby);
        lobby.Click("ButtonAchievements");
        lobby.Seconds(0.6f);

        var tab = lobby.E("Achiev1");
        lobby.Click("Achiev1");
        // The old rows go and the loading image appears at once, before the new game's answer is
        // in, so rows of one game are not seen under another's tab.
        Assert.Empty(Listed(lobby));
        Assert.True(view.loadingImageAchievement.Active);
        Assert.Equal(ViewPopUpAchievements.GlobalSprite, view.buttonLottoLemurAchievements.Picture);
        Assert.False(Controller(lobby).lottoLemurButton);
        lobby.Seconds(0.5f);
        lobby.Settle();

        Assert.Equal(0f, view.scrollAchievementsButtons.Position.Y, 0.01f); // the middle tab of three
        // Requests for other tabs were sent earlier in this test, so the last one is the one that
        // the touch caused.
        Assert.EndsWith("&gameId=1", lobby.Web.Requested.Last(u => u.Contains("/getAchievements?", StringComparison.Ordinal)));
        Assert.Equal(["GameId1AchievY", "GameId1AchievX"], Listed(lobby));
        Assert.False(view.loadingImageAchievement.Active);
        Assert.Equal(ViewPopUpAchievements.TabSpriteOn, tab.FindDescendant("TabFrame")!.Picture);
    }

    private static string Ok(string operation, string document) => LottoLemur.Server.Protocol.Envelope.Wrap(operation, document);

    [Fact]
    public void The_app_wide_tab_lists_in_document_order_labels_by_type_and_leaves_the_counters()
    {
        using var lobby = Opened(Lobby(new Entry("1", "false", "100")));
        // The four entries cover two types without a game picture, one tied to a game, and one
        // type the client does not know. The last value of the ALL_ACHIEVEMENTS entry is the game
        // it belongs to, which ends up in its row name and picture.
        lobby.Web.On("gameId=0", Ok("getAchievements", Achievements("0",
            new Entry("1", "false", "50000", "3", "25", "GAMES"),
            new Entry("3", "true", "100000", "1", "1", "JACKPOT"),
            new Entry("101", "false", "300000", "0", "1", "ALL_ACHIEVEMENTS", "1"),
            new Entry("9", "false", "5", "0", "1", "SOMETHING_NEW"))));
        // Taken after game 3 was listed, so the comparison at the end shows that the app-wide
        // listing leaves that game's figures standing.
        var before = Counter(lobby, "LogrosCounterAchievements");

        lobby.Click("ButtonLottoLemurAchievements");
        Assert.Equal(ViewPopUpAchievements.GlobalSpriteOn, View(lobby).buttonLottoLemurAchievements.Picture);
        lobby.Settle();

        // Unlike a game's list, this one is not turned round.
        Assert.Equal(["GameId0AchievLL1", "GameId0AchievLL3", "GameId1AchievLL101", "GameId0AchievLL9"], Listed(lobby));
        Assert.Equal("Rounds played", Text(lobby.E("GameId0AchievLL1/Achievement/Text")));
        Assert.Null(lobby.E("GameId0AchievLL1").FindDescendant("GameImage"));
        Assert.Equal("Jackpot", Text(lobby.E("GameId0AchievLL3/Achievement/Text")));
        Assert.Null(lobby.E("GameId0AchievLL3").FindDescendant("GameImage"));
        Assert.Equal("All achievements", Text(lobby.E("GameId1AchievLL101/Achievement/Text")));
        Assert.Equal("games/1", lobby.E("GameId1AchievLL101/Achievement/GameImage").Picture);
        // An unknown type does not stop the listing: its row stays, with an empty label and with
        // the picture element that GAMES and JACKPOT rows lose.
        Assert.Equal("", Text(lobby.E("GameId0AchievLL9/Achievement/Text")));
        Assert.NotNull(lobby.E("GameId0AchievLL9").FindDescendant("GameImage"));
        Assert.Equal("3 / 25", Text(lobby.E("GameId0AchievLL1/TextProgress")));
        Assert.Equal("500T", Text(lobby.E("GameId0AchievLL1/TextReward")));
        Assert.Equal(before, Counter(lobby, "LogrosCounterAchievements"));
        Assert.False(View(lobby).loadingImageAchievement.Active);
    }

    [Fact]
    public void Opening_slides_the_pop_up_in_and_alternates_progress_and_reward_every_second_and_a_half()
    {
        using var lobby = Lobby(new Entry("1", "false", "100"), new Entry("2", "true", "100"));
        lobby.OpenLobby();
        var popUp = View(lobby).popUp;
        // The resting place has to be read before opening, because opening moves the pop-up to the
        // left of it and slides it back.
        var rest = popUp.Position;

        lobby.Click("ButtonAchievements");
        Assert.True(View(lobby).canvasPopUpAchievements.Active);
        Assert.Equal(1, lobby.Audio.Played.Count(c => c == ViewPopUpAchievements.Sound));
        Assert.True(popUp.Position.X < rest.X);
        lobby.Seconds(0.6f);
        Assert.Equal(rest, popUp.Position);
        var progress = lobby.E("GameId3Achiev1/TextProgress");
        var reward = lobby.E("GameId3Achiev1/TextReward");

        // The phases last 1.5 s each and start with the progress: at about 0.6 s the progress
        // shows, at 1.6 s the reward, and at 3.1 s the progress again.
        Assert.True(progress.Active && !reward.Active);
        lobby.Seconds(1.0f); // 1.6 s open
        Assert.True(reward.Active && !progress.Active);
        lobby.Seconds(1.5f); // 3.1 s: the cycle starts again with the progress
        Assert.True(progress.Active && !reward.Active);

        lobby.Click("ButtonCloseAchievements");
        Assert.False(View(lobby).canvasPopUpAchievements.Active);
        Assert.False(Controller(lobby).effectSigue);
        var timer = Controller(lobby).timer;
        // A full second would change the timer if it were still running, so an equal value shows
        // that it stopped.
        lobby.Seconds(1f);
        Assert.Equal(timer, Controller(lobby).timer); // closing stops the alternation where it is
    }

    [Fact]
    public void The_tenth_touch_on_the_title_with_the_app_wide_tab_opens_the_developer_panel_and_the_eleventh_closes_it()
    {
        using var lobby = Lobby(new Entry("1", "false", "100"));
        lobby.OpenLobby();
        lobby.Settle();
        var dev = lobby.E("CanvasDEV");
        Assert.False(dev.Active);
        var controller = Controller(lobby);

        controller.clickTitle(); // with a game tab active nothing is counted
        Assert.Equal(0, controller.contDEV);
        lobby.Click("ButtonAchievements");
        lobby.Click("ButtonLottoLemurAchievements");
        // Nine touches must not be enough. From the tenth on, the panel follows the parity of the
        // count: shown at 10, hidden at 11, shown at 12.
        for (int i = 1; i <= 9; i++) lobby.Click("PopUpAchievements/Title");
        Assert.False(dev.Active);
        lobby.Click("PopUpAchievements/Title");
        Assert.Equal(10, controller.contDEV);
        Assert.True(dev.Active);
        lobby.Click("PopUpAchievements/Title");
        Assert.False(dev.Active);
        lobby.Click("PopUpAchievements/Title");
        Assert.True(dev.Active);

        // With a game tab active a touch repeats what the count says: 12, the panel shown.
        controller.gameTabTouched(lobby.E("Achiev1"));
        controller.clickTitle();
        Assert.Equal(12, controller.contDEV);
        Assert.True(dev.Active);
    }

    [Fact]
    public void A_failed_transfer_leaves_the_list_empty_hides_the_loading_image_and_says_why()
    {
        using var lobby = new SocialLobby(ThreePlayable);
        // The log is taken before the lobby opens, since the failure is reported while Opened is
        // running.
        var lines = lobby.LogLines();
        lobby.Web.On("/getAchievements?", "", status: 503);
        Opened(lobby);

        Assert.Empty(Listed(lobby));
        Assert.False(View(lobby).loadingImageAchievement.Active);
        Assert.Contains(ControllerPopUpAchievements.ConnectionError, lines);
        Assert.Contains(lines, l => l.Contains("503", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_error_answer_shows_the_reconnect_pop_up_and_lists_the_previous_document_again()
    {
        using var lobby = Opened(Lobby(new Entry("A", "false", "100"), new Entry("B", "false", "100")));
        var lost = 0;
        lobby.Conn.ConnectionLost += () => lost++;
        // Replaces the answer only after A and B have been listed, so the holder already has a
        // good document when the error comes.
        lobby.Answer("getAchievements", ControllerConnection.ErrorTransaction);

        Controller(lobby).gameTabTouched(lobby.E("Achiev3"));
        // A tab's request is not sent at the moment of the touch, so time has to pass before
        // settling can collect its answer.
        lobby.Seconds(0.3f);
        lobby.Settle();

        Assert.Equal(1, lost);
        // The error answer does not overwrite the held document, so the rows are rebuilt from A
        // and B, again in reverse.
        Assert.Equal(["GameId3AchievB", "GameId3AchievA"], Listed(lobby));
    }

    [Fact]
    public void An_answer_for_a_listing_a_later_touch_replaced_is_not_shown()
    {
        using var lobby = Lobby(new Entry("A", "false", "100"));
        lobby.OpenLobby();
        lobby.Settle();
        lobby.Web.On("gameId=0", Ok("getAchievements", Achievements("0", new Entry("1", "false", "100", Type: "GAMES"))));
        // With the web held, the request of the game tab is still unanswered when the app-wide tab
        // is chosen, so both answers are released together.
        lobby.Web.Hold = true;
        Controller(lobby).gameTabTouched(lobby.E("Achiev3"));
        lobby.Seconds(0.3f); // the tab's request is under way
        Controller(lobby).clickLottoLemurButton();
        lobby.Frames(2);
        lobby.Web.Hold = false;
        lobby.Settle();

        // Only the app-wide row is present; a GameId3AchievA row would mean that the overtaken
        // answer had been listed as well.
        Assert.Equal(["GameId0AchievLL1"], Listed(lobby));
    }
}

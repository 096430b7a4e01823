/*
 * Plays visits to a game and checks how the client reacts to the page: pop-ups, counters,
 * settings, downloads and leaving. GameVisit opens the game on a fake web and a fake view; Page
 * delivers a page message and Call the browser build's counterpart. Tests set the server's answers
 * first, then send messages, run frames or seconds, and read the resulting state. Answers named in
 * Held wait until they are released, which lets a test look at the client while a request is still
 * out.
 */
using LottoLemur.Core;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Web;

namespace LottoLemur.Tests.Gamehost;

public sealed class ControllerGameTests
{
    private const string LevelUpAnswer = "getLevelPrize";
    private const string UnlockAnswer = "requestUnlockBetAndDenom";

    /// <summary>
    /// Builds the payload for both a level-prize message and the browser build's stats call. Points
    /// are an increase that is added to the player's total, while credits are the new balance.
    /// </summary>
    private static string Prize(int credits, int points) => "{\"info\":{\"credits\":" + credits + ",\"points\":" + points + "}}";

    [Fact]
    public void Opening_puts_the_container_below_the_top_menu_fades_it_in_and_points_its_frame_at_the_game()
    {
        using var g = new GameVisit().Open();
        var view = g.View;
        Assert.Equal(["file://" + g.DataDir + "/game.html"], view.Loaded);
        // The view begins at 88, below the top menu, and is 632 high, so it ends at 720.
        Assert.Equal(88f, view.Frame.Y);
        Assert.Equal((1280f, 632f), (view.Frame.Width, view.Frame.Height));
        Assert.Equal((1280, 632), (view.PixelWidth, view.PixelHeight));
        Assert.Same(view, g.WebViewHolder.webView);
        Assert.True(view.Visible);
        // Must be read before any time passes; after the half second below the fade has finished
        // and alpha is 1.
        Assert.True(view.Alpha < 1f, "fading in");
        g.Seconds(0.5f);
        Assert.Equal(1f, view.Alpha);

        // The game's address is set by script in the container page, so it can only be sent once
        // that page has loaded. Single also proves that it is sent just once.
        view.FinishPage();
        g.Host.RunFrames(2);
        Assert.Equal("var ifrm =document.getElementById('game');ifrm.setAttribute('src', 'http://127.0.0.1:9/content/games/Game2/html5/mini.html?x=1');",
            view.Evaluated.Single());
        Assert.Contains(g.Log, l => l.StartsWith("frame address set: ok", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty address is no reason to stop: the log line is written and the script still runs,
    /// with an empty src.
    /// </summary>
    [Fact]
    public void An_empty_game_address_is_logged_and_still_set()
    {
        using var g = new GameVisit(url: "").Open();
        g.View.FinishPage();
        g.Host.RunFrames(2);
        Assert.Contains(ControllerGame.NO_URL_LOG, g.Log);
        Assert.Equal("var ifrm =document.getElementById('game');ifrm.setAttribute('src', '');", g.View.Evaluated.Single());
    }

    [Fact]
    public void A_quote_in_the_game_address_cannot_end_the_script_text()
    {
        // The quote comes out as \' and so stays part of the string; unescaped, it would end the
        // address and the rest would run as script.
        var snippet = ControllerGame.frameAddressSnippet("http://h/g?a=1');alert(1);//");
        Assert.Equal("var ifrm =document.getElementById('game');ifrm.setAttribute('src', 'http://h/g?a=1\\');alert(1);//');", snippet);
    }

    /// <summary>
    /// The number is the preference stored under the game's name: with 1 the game is not queued
    /// again. Game1 is not queued even at 0, though its list is still decoded.
    /// </summary>
    [Theory]
    [InlineData("Game2", 0, true)]
    [InlineData("Game2", 1, false)]
    [InlineData("Game1", 0, false)]
    public void The_file_list_is_decoded_element_by_element_and_queued_only_for_a_game_not_yet_stored(string game, int downloaded, bool queued)
    {
        using var g = new GameVisit(gameName: game).Open();
        g.Host.Preferences.SetInt(game, downloaded);
        g.Page(ControllerGame.LOTTOLEMUR_GAME_RESTORED, "a--1--b##2##c,d!!4!!e");

        Assert.Equal(["a?b=c", "d://e"], g.Game.messages);
        Assert.Equal(queued, g.Downloads.mapDownloads.ContainsKey(game));
        if (queued) Assert.Equal(["a?b=c", "d://e"], g.Downloads.mapDownloads[game]);
        Assert.Equal(1, g.Readies);
    }

    [Fact]
    public void Page_settings_are_merged_into_one_object_of_texts()
    {
        using var g = new GameVisit().Open();
        g.Page(ControllerGame.LOTTOLEMUR_SAVE_CONFIG, "{\"param\":\"sound\",\"value\":\"off\"}");
        Assert.Equal("{\"sound\":\"off\"}", g.Host.Preferences.GetString(ControllerGame.CONTAINER_SETTINGS));
        // Keys and values without quotes are accepted too, and the new setting joins the stored
        // one instead of replacing it.
        g.Page(ControllerGame.LOTTOLEMUR_SAVE_CONFIG, "{param:music,value:on}");
        Assert.Equal("{\"sound\":\"off\",\"music\":\"on\"}", g.Host.Preferences.GetString(ControllerGame.CONTAINER_SETTINGS));

        // A stored value that cannot be read is logged and dropped, and the object starts afresh
        // with the new setting alone.
        g.Host.Preferences.SetString(ControllerGame.CONTAINER_SETTINGS, "not json");
        g.Page(ControllerGame.LOTTOLEMUR_SAVE_CONFIG, "{\"param\":\"cards\",\"value\":\"3\"}");
        Assert.Equal("{\"cards\":\"3\"}", g.Host.Preferences.GetString(ControllerGame.CONTAINER_SETTINGS));
        Assert.Contains("JSON ACTUAL: not json", g.Log);
        Assert.Equal(3, g.Readies);
    }

    /// <summary>
    /// The page waits for an answer to each message, so six messages must give six, including the
    /// unknown type, the malformed payload and the one without data.
    /// </summary>
    [Fact]
    public void Every_message_is_logged_and_answered_once_whatever_its_payload()
    {
        using var g = new GameVisit().Open();
        g.Page("LOTTOLEMUR_SOMETHING_NEW", "{}");
        g.Page(ControllerGame.LOTTOLEMUR_GAME_REQUEST, "not json at all {");
        g.Page(ControllerGame.LOTTOLEMUR_NETWORK_ERROR, data: null);
        Assert.Equal("not json at all {", g.Game.dataCleaned); // a message without data keeps the previous one
        // Buy and no-credits open the token packs over the game; the promotion message fetches the offer.
        var packs = g.Host.FindElement("BGPopup");
        g.Page(ControllerGame.LOTTOLEMUR_BUTTON_BUY);
        Assert.True(packs.ActiveInHierarchy);
        // Closed between the two messages, as otherwise the second check would pass on the pop-up
        // left open by the first.
        g.Host.Find<LottoLemur.Economy.ControllerPurchases>().closePopUp();
        g.Page(ControllerGame.LOTTOLEMUR_NO_CREDITS);
        Assert.True(packs.ActiveInHierarchy);
        g.Host.Find<LottoLemur.Economy.ControllerPurchases>().closePopUp();
        g.Page(ControllerGame.LOTTOLEMUR_BUTTON_BUY_PROMO);
        Assert.Equal(1, g.Web.Count("getRestoreLevel"));
        Assert.Equal(6, g.Readies);
        foreach (var t in new[] { "LOTTOLEMUR_SOMETHING_NEW", "LOTTOLEMUR_GAME_REQUEST", "LOTTOLEMUR_NETWORK_ERROR", "LOTTOLEMUR_BUTTON_BUY",
                     "LOTTOLEMUR_NO_CREDITS", "LOTTOLEMUR_BUTTON_BUY_PROMO" })
            Assert.Contains("ME LLEGA: " + t, g.Log);
    }

    /// <summary>
    /// The player has 150 points in a level that runs from 100 to 200. Adding 50 gives exactly 200,
    /// which is still inside; 51 gives 201 and asks for the prize.
    /// </summary>
    [Theory]
    [InlineData(50, false)]
    [InlineData(51, true)]
    public void Only_points_beyond_the_next_level_bound_ask_for_a_level_prize(int points, bool asks)
    {
        using var g = new GameVisit(new Level(2, 150, 100, 200)).Open();
        // Holding the answer keeps the request open, so lvlPrize can be seen closed while the
        // client waits.
        g.Web.Held.Add(LevelUpAnswer);
        g.Page(ControllerGame.LOTTOLEMUR_LEVEL_PRIZE, Prize(123456, points));

        Assert.Equal(GameVisit.N(150 + points), g.RestoreLevel.getPoints());
        Assert.Equal(asks ? 1 : 0, g.Web.Count(LevelUpAnswer));
        Assert.Equal(!asks, g.Game.lvlPrize);
        Assert.False(g.Game.endGame);
        // Shown in whole tokens of 100 credits, with the remainder dropped: 123456 becomes 1234.
        Assert.Equal("1234", g.Balance);
        if (!asks) Assert.Equal("100%", g.Text("TextPercentageNavBar"));
    }

    /// <summary>
    /// At 100 credits a token, 12399 shows 123. With no points added the total stays 150 in a level
    /// from 100 to 200, hence 50%.
    /// </summary>
    [Theory]
    [InlineData(-150, "")]
    [InlineData(0, "0")]
    [InlineData(12399, "123")]
    public void The_reported_balance_is_shown_and_a_negative_one_clears_it(int credits, string shown)
    {
        using var g = new GameVisit().Open();
        g.Page(ControllerGame.LOTTOLEMUR_LEVEL_PRIZE, Prize(credits, 0));
        Assert.Equal(shown, g.Balance);
        Assert.Equal("50%", g.Text("TextPercentageNavBar"));
    }

    /// <summary>A level-up from level 2 to the given answer, the unlock answer changing the last bet or not.</summary>
    private static GameVisit LevelUp(Level after, string lastBetAfter = "20", string[]? unlockLevels = null)
    {
        // The caller owns the visit and must dispose it. Both answers are in place before any
        // message is sent, because a level-up asks for the prize and then for the unlocks.
        var g = new GameVisit(new Level(2, 150, 100, 200), unlockLevels).Open();
        g.Web.Answers[LevelUpAnswer] = () => (200, after.Xml(), null);
        g.Web.Answers[UnlockAnswer] = () => (200, GameVisit.BetXml(lastBetAfter, 3, 1), null);
        return g;
    }

    /// <summary>
    /// The pop-ups need three things: the level answers, the end of the round and every achievement
    /// answer. The test supplies them one at a time and checks that nothing opens early.
    /// </summary>
    [Fact]
    public void A_level_up_without_game_or_bet_gives_one_level_pop_up_after_the_round_end_and_waits_for_an_outstanding_achievement()
    {
        // No entry of the unlock list is 3 and the last bet stays at 20, so reaching level 3
        // brings neither a game nor a bet.
        using var g = LevelUp(new Level(3, 260, 250, 400, Prize: 95000), unlockLevels: ["1", "1", "1", "5", "7", "9", "-1"]);
        g.Web.Held.Add("getAchievementPrize");
        g.Web.Answers["getAchievementPrize"] = () => (200, "<achievementPrize><gameId value=\"2\"/><id value=\"4\"/><prizeInCredits value=\"25000\"/></achievementPrize>", null);

        // 150 + 110 makes 260, past the bound of 200.
        g.Page(ControllerGame.LOTTOLEMUR_LEVEL_PRIZE, Prize(500000, 110));
        Assert.Equal("3", g.Text("TextLevelNavBar"));
        Assert.Equal(LevelRulesType.Only, g.Game.popUpType);
        g.Page(ControllerGame.LOTTOLEMUR_ACHIEVEMENT_PRIZE);
        g.Seconds(1);
        Assert.False(g.PopUps.popUpActive, "no pop-up before the round ends");

        g.Page(ControllerGame.LOTTOLEMUR_END_GAME, "{\"info\":{\"credits\":500000}}");
        g.Seconds(1);
        Assert.False(g.PopUps.popUpActive, "the achievement answer is still awaited");
        // The game is paused only when a pop-up really opens, so the player is not left with a
        // frozen game while an answer is out.
        Assert.DoesNotContain(ControllerWebView.PAUSE_PHASER, g.View.Evaluated);

        g.Web.Release("getAchievementPrize");
        g.Host.RunFrames(3);
        Assert.True(g.PopUps.popUpActive);
        Assert.Equal(PopUp.ACHIEVEMENT, g.PopUps.current!.type);
        // The achievement is shown first and the level pop-up waits in the list behind it.
        Assert.Equal([PopUp.ONLY_LEVEL], g.PopUps.listPopUps.Select(p => p.type));
        Assert.Contains(ControllerWebView.PAUSE_PHASER, g.View.Evaluated);
        // The kind is cleared once it has been handed to the pop-ups, so the next round does not
        // show it again.
        Assert.Equal("", g.Game.popUpType);
        Assert.Contains("TOKENS FROM SERVER: 95000", g.Log);
        Assert.Contains("abriremos: ACHIEVEMENT", g.Log);
    }

    [Fact]
    public void Two_levels_at_once_report_the_game_of_the_later_catalogue_entry()
    {
        // Positions 3 and 4 open at levels 3 and 4; the sequence holds games 4 and 5 there.
        using var g = LevelUp(new Level(4, 460, 400, 600, Prize: 100), unlockLevels: ["1", "1", "1", "3", "4", "9", "-1"]);
        g.Page(ControllerGame.LOTTOLEMUR_LEVEL_PRIZE, Prize(1000, 310));
        Assert.Equal(5, g.Game.gameUnlocked);
        Assert.Equal(LevelRulesType.Game, g.Game.popUpType);
        g.Page(ControllerGame.LOTTOLEMUR_END_GAME, "{\"info\":{\"credits\":1000}}");
        Assert.Equal(PopUp.GAME_UNLOCKED, g.PopUps.current!.type);
        Assert.Equal("5", g.PopUps.current.gameUnlocked);
        // Reset after use, like the pop-up kind, so that a later level-up cannot report this game
        // again.
        Assert.Equal(0, g.Game.gameUnlocked);
    }

    /// <summary>
    /// The last bet rises from 20 to 50 and level 3 opens game 4, so the strongest of the three
    /// kinds applies. Bet index 3 and denomination index 1 come from the unlock answer and must
    /// reach the page's script.
    /// </summary>
    [Fact]
    public void A_level_up_with_a_game_and_a_new_bet_celebrates_in_the_page_and_shows_the_new_bet()
    {
        using var g = LevelUp(new Level(3, 260, 250, 400, Prize: 95000), lastBetAfter: "50");
        g.Page(ControllerGame.LOTTOLEMUR_LEVEL_PRIZE, Prize(500000, 110));

        Assert.Equal(LevelRulesType.GameAndBet, g.Game.popUpType);
        Assert.Contains(ControllerGame.celebratedSnippet("3", "1"), g.View.Evaluated);
        Assert.Contains("betIndex:3, denomIndex:1 };", ControllerGame.celebratedSnippet("3", "1"));
        g.Page(ControllerGame.LOTTOLEMUR_END_GAME, "{\"info\":{\"credits\":500000}}");
        var p = g.PopUps.current!;
        Assert.Equal((PopUp.LEVEL_GAME_BET, "3", "95000", "4", "50"), (p.type, p.levelUp, p.tokens, p.gameUnlocked, p.betUnlocked));
        Assert.True(g.Host.FindElement("PopUpTriple").Active);
        Assert.Equal("¡You can now bet up to 50!", g.Text("PopUpTriple/Content3/Text2"));
        // The prize uses the same scale as the balance: 95000 credits are 950 tokens.
        Assert.Equal("950 TOKENS", g.Text("PopUpTriple/Content1/Image2/TextTokens"));
        g.Seconds(0.5f);
        Assert.False(g.View.Visible, "the game is hidden under the pop-up");
    }

    [Fact]
    public void A_later_level_up_of_the_same_round_never_weakens_the_pop_up()
    {
        using var g = LevelUp(new Level(3, 260, 250, 400), lastBetAfter: "50");
        g.Page(ControllerGame.LOTTOLEMUR_LEVEL_PRIZE, Prize(1, 110));
        Assert.Equal(LevelRulesType.GameAndBet, g.Game.popUpType);
        // The total is now 260 + 150 = 410, past the bound of 400, so a second prize is requested.
        // The unlock answer still ends at 50, so this step brings no new bet, yet the stronger
        // kind already found must stay.
        g.Web.Answers[LevelUpAnswer] = () => (200, new Level(4, 420, 400, 600).Xml(), null);
        g.Page(ControllerGame.LOTTOLEMUR_LEVEL_PRIZE, Prize(1, 150));
        Assert.Equal(LevelRulesType.GameAndBet, g.Game.popUpType);
    }

    /// <summary>
    /// Without a prize answer lvlPrize stays false, so the end of the round opens no level pop-up
    /// and the unlock request is never made. The game view has to be hidden, or the connection
    /// pop-up would lie behind it.
    /// </summary>
    [Fact]
    public void A_failed_level_prize_keeps_the_gate_closed_and_shows_the_connection_pop_up_over_the_game()
    {
        using var g = new GameVisit(new Level(2, 150, 100, 200)).Open();
        g.Web.Answers[LevelUpAnswer] = () => (0, "", "connection refused");
        g.Page(ControllerGame.LOTTOLEMUR_LEVEL_PRIZE, Prize(1000, 100));
        g.Page(ControllerGame.LOTTOLEMUR_END_GAME, "{\"info\":{\"credits\":1000}}");
        g.Seconds(1);
        Assert.False(g.Game.lvlPrize);
        Assert.False(g.PopUps.popUpActive);
        Assert.True(g.Host.FindElement("CanvasPopUpConexion").Active);
        Assert.False(g.View.Visible, "the game's picture would cover the pop-up");
        Assert.Equal(0, g.Web.Count(UnlockAnswer));
    }

    /// <summary>
    /// Runs the same scenario for both builds, which receive the page's messages through different
    /// bridges but must give the same pop-ups.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Achievements_won_together_wait_for_every_answer_and_come_in_one_list_with_the_level_pop_up(bool browserBuild)
    {
        using var g = new GameVisit(new Level(2, 150, 100, 200), ["1", "1", "1", "5", "7", "9", "-1"], browserBuild: browserBuild).Open();
        g.Web.Answers[LevelUpAnswer] = () => (200, new Level(3, 260, 250, 400, Prize: 95000).Xml(), null);
        g.Web.Answers[UnlockAnswer] = () => (200, GameVisit.BetXml("20", 2, 1), null);
        // One answer for each of the three requests, taken in order: a game's achievement, a
        // jackpot and an empty body that stores no prize.
        var prizes = new Queue<string>([
            "<achievementPrize><gameId value=\"2\"/><id value=\"4\"/><prizeInCredits value=\"25000\"/></achievementPrize>",
            "<achievementPrize><gameId value=\"0\"/><id value=\"0\"/><type value=\"JACKPOT\"/><repetitions value=\"5\"/><prizeInCredits value=\"50000\"/></achievementPrize>",
            ""]);
        g.Web.Answers["getAchievementPrize"] = () => (200, prizes.Dequeue(), null);
        g.Web.Held.Add("getAchievementPrize");
        void Won()
        {
            if (browserBuild) g.Call(ControllerGameWebGL.OP_ACHIEVEMENT_PRIZE, "{}");
            else g.Page(ControllerGame.LOTTOLEMUR_ACHIEVEMENT_PRIZE);
        }
        // Both bridges share this base type, so the gate can be read in the same way for either
        // build.
        GamePageBridge bridge = browserBuild ? g.Bridge : g.Game;

        Won();
        Won();
        Won();
        if (browserBuild) g.Call(ControllerGameWebGL.OP_REFRESH_ALL_STATS, Prize(1000, 110));
        else g.Page(ControllerGame.LOTTOLEMUR_LEVEL_PRIZE, Prize(1000, 110));
        // Only the desktop page reports the end of the round separately; the browser build is not
        // sent such a message here.
        if (!browserBuild) g.Page(ControllerGame.LOTTOLEMUR_END_GAME, "{\"info\":{\"credits\":1000}}");
        // Answers are let go one by one, because a plain flag set by the first answer would open
        // the gate too early. It may open only after the third.
        g.Web.ReleaseOne("getAchievementPrize");
        g.Host.RunFrames(4);
        Assert.False(bridge.achievReady);
        Assert.False(g.PopUps.popUpActive, "two achievement answers are still awaited");
        g.Web.ReleaseOne("getAchievementPrize");
        g.Host.RunFrames(4);
        Assert.False(g.PopUps.popUpActive, "the third answer is still awaited");

        g.Web.ReleaseOne("getAchievementPrize");
        g.Host.RunFrames(4);
        Assert.True(bridge.achievReady);
        Assert.True(g.PopUps.popUpActive);
        Assert.Equal(("2", "4"), (g.PopUps.current!.achievementGameId, g.PopUps.current.achievementId));
        // The empty third answer adds no pop-up but still counts towards the gate. The rest follow
        // in order: jackpot, then level.
        Assert.Equal([(PopUp.ACHIEVEMENT, "JACKPOT"), (PopUp.ONLY_LEVEL, "")], g.PopUps.listPopUps.Select(p => (p.type, p.achievementType)));
        Assert.Equal(browserBuild ? 0 : 1, g.View.Evaluated.Count(js => js == ControllerWebView.PAUSE_PHASER));
    }

    /// <summary>
    /// A failed request also counts as answered. If achievReady stayed false, later pop-ups would
    /// wait for an answer that never comes.
    /// </summary>
    [Fact]
    public void A_failed_achievement_request_frees_the_gate_without_a_pop_up()
    {
        using var g = new GameVisit().Open();
        g.Web.Answers["getAchievementPrize"] = () => (503, "", "HTTP/1.1 503 Service Unavailable");
        g.Page(ControllerGame.LOTTOLEMUR_ACHIEVEMENT_PRIZE);
        Assert.True(g.Game.achievReady);
        g.Seconds(1);
        Assert.False(g.PopUps.popUpActive);
        Assert.True(g.Host.FindElement("CanvasPopUpConexion").Active);
        Assert.Contains("getAchievementPrize: HTTP/1.1 503 Service Unavailable", g.Log);
    }

    [Fact]
    public void An_achievement_answer_that_stores_nothing_does_not_celebrate_the_last_prize_again()
    {
        using var g = new GameVisit().Open();
        var prize = "<achievementPrize><gameId value=\"0\"/><id value=\"0\"/><type value=\"JACKPOT\"/><repetitions value=\"5\"/><prizeInCredits value=\"25000\"/></achievementPrize>";
        g.Web.Answers["getAchievementPrize"] = () => (200, prize, null);
        g.Page(ControllerGame.LOTTOLEMUR_ACHIEVEMENT_PRIZE);
        g.Host.RunFrames(2);
        Assert.Equal(PopUp.ACHIEVEMENT, g.PopUps.current?.type);
        // Closed first, so that an open pop-up further down could only come from the second, empty
        // answer.
        g.PopUps.closePopUp();

        g.Web.Answers["getAchievementPrize"] = () => (200, "", null);
        g.Page(ControllerGame.LOTTOLEMUR_ACHIEVEMENT_PRIZE);
        g.Host.RunFrames(2);
        Assert.False(g.PopUps.popUpActive);
    }

    [Fact]
    public void Pausing_a_game_of_another_origin_assigns_the_flag_inside_its_frame()
    {
        using var g = new GameVisit().Open();
        // Imitates a browser that keeps the container's script out of a frame from another origin.
        // Only the pause script fails; others succeed.
        g.View.Responder = js => js == ControllerWebView.PAUSE_PHASER
            ? (null, "SecurityError: Failed to read a named property 'Phaser' from 'Window': Blocked a frame with origin \"https://lottolemur.local\" from accessing a cross-origin frame.")
            : (null, null);
        g.Game.stopPhaser();
        g.Host.RunFrames(3);
        Assert.Equal(["game: Phaser.GAMES[0].paused=true;"], g.View.EvaluatedInFrame);
        Assert.Contains("game pause: set inside the game frame (another origin)", g.Log);

        // The resume script meets no error, so it works from the container and the list of scripts
        // run in the frame still holds only the pause.
        g.WebViewHolder.resumePhaser();
        g.Host.RunFrames(3);
        Assert.Single(g.View.EvaluatedInFrame);
        Assert.Contains("game resume: set from the container", g.Log);
    }

    /// <summary>
    /// The holder lets go of the view at once, but the view itself is disposed a little later,
    /// which is why a second passes before IsDisposed is read.
    /// </summary>
    [Fact]
    public void The_back_key_and_the_leave_address_release_the_view_and_go_through_the_loading_screen()
    {
        using var g = new GameVisit().Open();
        g.Page(ControllerGame.LOTTOLEMUR_CONNETION_ERROR, "{id:LOTTOLEMUR_CONNETION_ERROR}");
        Assert.Equal("Splashscreen", g.Host.CurrentScreen);
        Assert.Null(g.WebViewHolder.webView);
        Assert.Equal("", g.Host.Session().GameInfo.gameName);
        g.Seconds(1);
        Assert.True(g.View.IsDisposed);
    }

    [Fact]
    public void The_top_menu_shows_the_counters_and_its_back_button_leaves_the_game()
    {
        // 1,234,500 credits show as 12345 tokens, and 150 points between 100 and 200 as 50%.
        using var g = new GameVisit(new Level(4, 150, 100, 200, Credits: 1_234_500)).Open();
        Assert.Equal("4", g.Text("TextLevelNavBar"));
        Assert.Equal("12345", g.Balance);
        Assert.Equal("50%", g.Text("TextPercentageNavBar"));
        Assert.Equal("BACK", g.Text("ButtonBackGame/Text"));
        g.Click("ButtonBackGame");
        Assert.Equal("Splashscreen", g.Host.CurrentScreen);
        Assert.Null(g.WebViewHolder.webView);
    }

    [Fact]
    public void When_the_browser_dies_under_the_game_the_player_is_told_and_brought_back()
    {
        using var g = new GameVisit().Open();
        // The failure text has to reach the session's notifications unchanged, since the game
        // screen is left and the player reads it afterwards.
        g.View.Fail("the game view stopped: Chromium closed");
        g.Host.RunFrames(2);
        Assert.Equal("Splashscreen", g.Host.CurrentScreen);
        Assert.Contains("the game view stopped: Chromium closed", g.Host.Session().MyNotifications.listaNotifikacija);
    }
}

/// <summary>The level pop-up kinds, short.</summary>
internal static class LevelRulesType
{
    /// <summary>
    /// These match the bridge's popUpType; the kind of an opened pop-up is compared with the PopUp
    /// constants instead.
    /// </summary>
    public const string Only = LottoLemur.Economy.LevelRules.ONLY_LEVEL;
    public const string Game = LottoLemur.Economy.LevelRules.GAME_UNLOCKED;
    public const string GameAndBet = LottoLemur.Economy.LevelRules.LEVEL_GAME_BET;
}

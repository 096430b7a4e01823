/*
 * Exercises the browser build's bridge, where the page invokes named operations rather than
 * posting messages. Each test opens a headless GameVisit, sends operations through Call or puts
 * hand-made records straight into the fake view, lets frames run so that delivery and web requests
 * happen, then reads labels, log lines and request counts. Web answers must be registered before
 * the call that needs them, since an unregistered operation is answered with 404. Reports travel
 * with their reserved characters replaced by markers, so those tests also rely on the bridge
 * restoring them.
 */
using System.Text.Json;
using LottoLemur.Core;
using LottoLemur.Gamehost;

namespace LottoLemur.Tests.Gamehost;

/// <summary>The browser build: the game page calls the client's operations directly instead of sending messages.</summary>
public sealed class ControllerGameWebGLTests
{
    /// <summary>
    /// The last path segment of the request address, by which GameWeb picks an answer, holds it
    /// back or counts it.
    /// </summary>
    private const string LevelUpAnswer = "getLevelPrize";
    private const string UnlockAnswer = "requestUnlockBetAndDenom";
    private const string AchievementAnswer = "getAchievementPrize";

    /// <summary>A text as the page writes it into a call: the four characters an address could not carry, as markers.</summary>
    private static string Encoded(string json) =>
        json.Replace("://", "!!4!!").Replace("?", "--1--").Replace("=", "##2##").Replace(",", "@@3@@");

    private static string Report(long credits, long points) => Encoded("{\"info\":{\"credits\":" + credits + ",\"points\":" + points + "}}");

    /// <summary>
    /// With a single field there is no comma to replace, so this text travels as plain JSON.
    /// </summary>
    private static string Tokens(long credits) => Encoded("{\"info\":{\"credits\":" + credits + "}}");

    /// <summary>
    /// By default the player is at level 2 with 150 points in a range of 100 to 200: a report of 40
    /// points stays inside the level, one of 110 goes past its end.
    /// </summary>
    private static GameVisit Browser(Level? level = null, string[]? unlockLevels = null) =>
        new GameVisit(level ?? new Level(2, 150, 100, 200), unlockLevels, browserBuild: true).Open();

    [Fact]
    public void On_the_browser_build_the_game_is_the_views_own_page_given_the_operations_and_no_message_is_heard()
    {
        using var g = Browser();
        var view = g.View;
        Assert.Equal(["http://127.0.0.1:9/content/games/Game2/html5/mini.html?x=1"], view.Loaded);
        Assert.Same(ControllerGameWebGL.DIRECT_CALLS, view.DirectCalls!.Spec);
        Assert.Equal("lottoLemurBridge", view.DirectCalls.Spec.GlobalName);
        Assert.Equal("http://127.0.0.1:9", view.DirectCalls.Origin);
        // The view begins 88 units down and ends at 88 + 632 = 720, so the strip above it stays
        // uncovered.
        Assert.Equal((0f, 88f, 1280f, 632f), (view.Frame.X, view.Frame.Y, view.Frame.Width, view.Frame.Height));
        Assert.Same(view, g.WebViewHolder.webView);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], g.Bridge.gameSequence);
        Assert.Same(g.Bets, g.Bridge.modalServerUnlockBetAndDenom);

        // No frame address, no acknowledgement, no settings, no package queue: the messages go unheard.
        view.FinishPage();
        // Page runs eight frames after each message, so the unchanged state asserted below is not
        // merely a delivery still pending.
        g.Page(ControllerGame.LOTTOLEMUR_GAME_RESTORED, "a,b");
        g.Page(ControllerGame.LOTTOLEMUR_SAVE_CONFIG, "{\"param\":\"sound\",\"value\":\"off\"}");
        g.Page(ControllerGame.LOTTOLEMUR_LEVEL_PRIZE, "{\"info\":{\"credits\":500,\"points\":60}}");
        Assert.Empty(view.Evaluated);
        Assert.Empty(g.Downloads.mapDownloads);
        Assert.Equal("", g.Host.Preferences.GetString(ControllerGame.CONTAINER_SETTINGS, ""));
        Assert.Equal("150", g.RestoreLevel.getPoints());
        Assert.DoesNotContain(g.Log, l => l.StartsWith("ME LLEGA", StringComparison.Ordinal));

        // The counterpart: a visit without the browser flag gets no direct calls at all.
        using var messages = new GameVisit().Open();
        Assert.Null(messages.View.DirectCalls);
    }

    /// <summary>
    /// Credits are shown in hundreds, cut toward zero: 12399 gives 123, and -150 gives -1 rather
    /// than -2.
    /// </summary>
    [Theory]
    [InlineData(-150, "-1")]
    [InlineData(0, "0")]
    [InlineData(12399, "123")]
    public void A_reported_balance_is_shown_as_sent_a_negative_one_too_and_the_round_gate_never_closes(long credits, string shown)
    {
        using var g = Browser(new Level(2, 150, 100, 200));
        g.Call(ControllerGameWebGL.OP_REFRESH_ALL_STATS, Report(credits, 40));
        Assert.Equal(shown, g.Balance);
        // Points are added to the stored total while credits replace the balance: 150 + 40 = 190,
        // and (190 - 100) / (200 - 100) fills the bar to 90%.
        Assert.Equal("190", g.RestoreLevel.getPoints());
        Assert.Equal("90%", g.Text("TextPercentageNavBar"));
        Assert.Equal("{\"info\":{\"credits\":" + credits + ",\"points\":40}}", g.Bridge.dataCleaned);
        Assert.True(g.Bridge.endGame);
        Assert.True(g.Bridge.lvlPrize);

        // A different balance goes in between, so that the next call has to change the label;
        // otherwise the value left by the report would pass unnoticed.
        g.Call(ControllerGameWebGL.OP_REFRESH_TOKENS, Tokens(-250));
        Assert.Equal("-2", g.Balance);
        g.Call(ControllerGameWebGL.OP_REFRESH_TOKENS, Tokens(credits));
        Assert.Equal(shown, g.Balance);
        Assert.True(g.Bridge.endGame);
        Assert.Empty(g.View.Evaluated);
        // 190 points are still below 200, so the level is not requested.
        Assert.Equal(0, g.Web.Count(LevelUpAnswer));
    }

    [Fact]
    public void A_level_up_opens_its_pop_ups_once_the_level_and_achievement_answers_are_in_without_a_round_end_or_a_pause()
    {
        // The 110 points reported below lift 150 to 260, past the level's end at 200, which makes
        // the bridge ask for the new level.
        using var g = Browser(new Level(2, 150, 100, 200));
        g.Web.Answers[LevelUpAnswer] = () => (200, new Level(3, 260, 250, 400, Prize: 95000).Xml(), null);
        // Bet 50 at index 3 differs from the visit's starting 20 at index 2, and the fourth
        // default unlock level is 3, so reaching level 3 brings both a game and a bet.
        g.Web.Answers[UnlockAnswer] = () => (200, GameVisit.BetXml("50", 3, 1), null);
        g.Web.Answers[AchievementAnswer] = () => (200, "<achievementPrize><gameId value=\"2\"/><id value=\"4\"/><prizeInCredits value=\"25000\"/></achievementPrize>", null);
        // The request stays pending in GameWeb until Release, which lets the level's answer arrive
        // first.
        g.Web.Held.Add(AchievementAnswer);

        g.Call(ControllerGameWebGL.OP_ACHIEVEMENT_PRIZE, Encoded("{\"info\":{\"gameId\":2,\"achievementId\":4}}"));
        g.Call(ControllerGameWebGL.OP_REFRESH_ALL_STATS, Report(500000, 110));
        Assert.Equal("3", g.Text("TextLevelNavBar"));
        Assert.Equal(LevelRulesType.GameAndBet, g.Bridge.popUpType);
        // Sixty frames pass with the new level already in the bar, so only the held answer can be
        // keeping the pop-ups back.
        g.Seconds(1);
        Assert.False(g.PopUps.popUpActive, "the achievement's answer is still awaited");

        g.Web.Release(AchievementAnswer);
        g.Host.RunFrames(3);
        Assert.True(g.PopUps.popUpActive, "no round end is waited for");
        Assert.Equal(PopUp.ACHIEVEMENT, g.PopUps.current!.type);
        // The achievement is on screen and the level-up is the one entry waiting behind it.
        var level = Assert.Single(g.PopUps.listPopUps);
        Assert.Equal((PopUp.LEVEL_GAME_BET, "3", "95000", "4", "50"), (level.type, level.levelUp, level.tokens, level.gameUnlocked, level.betUnlocked));
        // Handing the level-up to the pop-ups also clears what the bridge had stored about it.
        Assert.Equal("", g.Bridge.popUpType);
        Assert.Equal(0, g.Bridge.gameUnlocked);
        // The game is neither paused nor told of the celebrated level.
        Assert.Empty(g.View.Evaluated);
        Assert.Empty(g.View.EvaluatedInFrame);

        // Closing the achievement brings up the queued level-up, whose text carries the bet from
        // the unlock answer.
        g.PopUps.closePopUp();
        Assert.Equal("¡You can now bet up to 50!", g.Text("PopUpTriple/Content3/Text2"));
        g.Seconds(0.5f);
        Assert.False(g.View.Visible, "the game is hidden under the pop-up");
    }

    [Fact]
    public void A_level_up_without_game_or_bet_shows_its_pop_up_after_the_report_alone()
    {
        // No unlock level equals 3 here, the fourth being 5, and the answer below repeats the
        // starting bet, so neither a game nor a bet is new. With no achievement call there is no
        // further answer to wait for.
        using var g = Browser(new Level(2, 150, 100, 200), ["1", "1", "1", "5", "7", "9", "-1"]);
        g.Web.Answers[LevelUpAnswer] = () => (200, new Level(3, 260, 250, 400, Prize: 950).Xml(), null);
        g.Web.Answers[UnlockAnswer] = () => (200, GameVisit.BetXml("20", 2, 1), null);
        g.Call(ControllerGameWebGL.OP_REFRESH_ALL_STATS, Report(1000, 110));
        Assert.Equal(PopUp.ONLY_LEVEL, g.PopUps.current?.type);
        // The prize of 950 credits is cut to 9 tokens on screen, while the log keeps the raw
        // figure.
        Assert.Equal("9 TOKENS", g.Text("PopUpSimple/Content1/Image2/TextTokens"));
        Assert.Contains("TOKENS FROM SERVER: 950", g.Log);
    }

    [Fact]
    public void The_other_operations_buy_through_the_game_screens_entry_tell_the_unlocked_game_and_do_nothing_for_pause_and_celebration()
    {
        using var g = Browser();
        var packs = g.Host.FindElement("BGPopup");
        g.Call(ControllerGameWebGL.OP_BUTTON_BUY);
        Assert.True(packs.ActiveInHierarchy, "the token packs open over the game, as for the buy message");
        // Hiding is not immediate, so thirty frames are allowed before looking.
        g.Seconds(0.5f);
        Assert.False(g.View.Visible, "the game is hidden under the packs");
        g.Host.Find<LottoLemur.Economy.ControllerPurchases>().closePopUp();
        g.Seconds(0.5f);
        Assert.True(g.View.Visible);

        g.Call(ControllerGameWebGL.OP_CHECK_GAME_UNLOCKED, "2", "3");
        // Going from level 2 to 3 unlocks the entry at index 3 of the unlock levels, reported
        // counting from one as game 4.
        Assert.Contains("ControllerGameWebGL: checkGameUnlocked(2, 3) = 4", g.Log);
        g.Call(ControllerGameWebGL.OP_CHECK_GAME_UNLOCKED, "two", "3");
        Assert.Contains(g.Log, l => l.Contains("checkGameUnlocked takes two levels", StringComparison.Ordinal));

        // These two leave a log line as their trace and run no script in the page.
        g.Call(ControllerGameWebGL.OP_STOP_PHASER);
        g.Call(ControllerGameWebGL.OP_SEND_CELEBRATED);
        Assert.Contains("ControllerGameWebGL: stopPhaser", g.Log);
        Assert.Contains("ControllerGameWebGL: sendCelebrated", g.Log);
        Assert.Empty(g.View.Evaluated);
        Assert.Empty(g.View.EvaluatedInFrame);
    }

    [Fact]
    public void The_data_is_cleaned_of_its_markers_and_a_payload_that_is_not_json_changes_nothing()
    {
        // The 1,234,500 credits show as 12345, a figure that none of the payloads below would
        // produce.
        using var g = Browser(new Level(2, 150, 100, 200, Credits: 1_234_500));
        g.Bridge.dataCleaner("a--1--b##2##c@@3@@d!!4!!e");
        Assert.Equal("a?b=c,d://e", g.Bridge.dataCleaned);

        g.Call(ControllerGameWebGL.OP_REFRESH_ALL_STATS, "not json {");
        Assert.Equal("12345", g.Balance);
        Assert.Equal("150", g.RestoreLevel.getPoints());
        Assert.Contains("ControllerGameWebGL: the page reported no balance", g.Log);
        // Even an empty achievement payload leads to one request, which GameWeb answers with 404
        // here.
        g.Call(ControllerGameWebGL.OP_ACHIEVEMENT_PRIZE, "");
        Assert.Equal(1, g.Web.Count(AchievementAnswer));
    }

    /// <summary>
    /// Each row pairs a case of the switch with a piece of the reason expected in the log.
    /// </summary>
    [Theory]
    [InlineData("a frame inside the page", "a call from a frame inside the page")]
    [InlineData("no key", "a call without this visit's key")]
    [InlineData("another key", "a call without this visit's key")]
    [InlineData("a number", "argument 1 of refreshTokens is not a text")]
    [InlineData("an object", "argument 1 of refreshTokens is not a text")]
    [InlineData("too long", "argument 1 of refreshTokens is longer than 4096 characters")]
    [InlineData("no argument", "refreshTokens takes 1 arguments, not 0")]
    [InlineData("two arguments", "refreshTokens takes 1 arguments, not 2")]
    [InlineData("unknown", "an unknown operation \"closeWebView\"")]
    [InlineData("not a record", "a call that is not a call record")]
    [InlineData("an array", "a call that is not a call record")]
    [InlineData("huge", "characters, more than any call takes")]
    public void A_call_of_anyone_but_the_game_or_with_anything_but_texts_within_the_bound_is_refused(string what, string reason)
    {
        using var g = Browser(new Level(2, 150, 100, 200, Credits: 1_234_500));
        var view = g.View;
        var token = view.DirectCalls!.Token;
        // Builds the call record by hand so that a case can choose its own key; CallFromPage
        // supplies the view's key itself.
        string Record(object token, string op, params object[] args) => JsonSerializer.Serialize(new { token, op, args });
        var fine = Tokens(500);
        switch (what)
        {
            case "a frame inside the page": view.DeliverDirectCall(Record(token, "refreshTokens", fine), "a call from a frame inside the page"); break;
            case "no key": view.DeliverDirectCall(JsonSerializer.Serialize(new { op = "refreshTokens", args = new[] { fine } })); break;
            case "another key": view.DeliverDirectCall(Record(new string('0', 32), "refreshTokens", fine)); break;
            case "a number": view.CallFromPage("refreshTokens", 500); break;
            case "an object": view.CallFromPage("refreshTokens", new { credits = 500 }); break;
            // Trailing spaces pad a valid payload to 4097 characters, one over the bound, so its
            // length is the only thing wrong.
            case "too long": view.CallFromPage("refreshTokens", fine + new string(' ', 4097 - fine.Length)); break;
            case "no argument": view.CallFromPage("refreshTokens"); break;
            case "two arguments": view.CallFromPage("refreshTokens", fine, fine); break;
            case "unknown": view.CallFromPage("closeWebView"); break;
            case "not a record": view.DeliverDirectCall("refreshTokens(" + fine + ")"); break;
            case "an array": view.DeliverDirectCall("[\"" + token + "\",\"refreshTokens\"]"); break;
            case "huge": view.DeliverDirectCall(Record(token, "refreshTokens", new string('1', 100_000))); break;
        }
        g.Host.RunFrames(8);
        Assert.Contains(g.Log, l => l.StartsWith("ControllerGameWebGL: refused a call: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain("ControllerGameWebGL: refreshTokens", g.Log);
        // An accepted call would have turned the balance into 5, or 500 credits in hundreds.
        Assert.Equal("12345", g.Balance);
        Assert.Equal("Game", g.Host.CurrentScreen);

        // The game itself still gets through.
        g.Call(ControllerGameWebGL.OP_REFRESH_TOKENS, fine);
        Assert.Equal("5", g.Balance);
    }

    [Fact]
    public void The_game_of_an_earlier_visit_reaches_nothing()
    {
        using var g = Browser(new Level(2, 150, 100, 200, Credits: 1_234_500));
        var first = g.View;
        var firstKey = first.DirectCalls!.Token;
        g.Click("ButtonBackGame");
        Assert.Equal("Splashscreen", g.Host.CurrentScreen);
        // The page that was left calls with the key that was valid during its own visit.
        first.CallFromPage(ControllerGameWebGL.OP_REFRESH_TOKENS, Tokens(500));
        g.Host.OpenScreen("Game");
        g.Host.RunFrames(8);
        // From here View would throw, because it expects exactly one created view; the newest is
        // therefore addressed directly.
        var second = g.Views.Created[^1];
        Assert.NotSame(first, second);
        Assert.NotEqual(firstKey, second.DirectCalls!.Token);

        second.DeliverDirectCall(JsonSerializer.Serialize(new { token = firstKey, op = ControllerGameWebGL.OP_REFRESH_TOKENS, args = new[] { Tokens(700) } }));
        g.Host.RunFrames(8);
        Assert.Contains("ControllerGameWebGL: refused a call: a call without this visit's key", g.Log);
        Assert.Equal("12345", g.Balance);
        // The same payload passes with the current key, which shows that the key alone caused the
        // refusal.
        second.CallFromPage(ControllerGameWebGL.OP_REFRESH_TOKENS, Tokens(700));
        g.Host.RunFrames(8);
        Assert.Equal("7", g.Balance);
    }
}

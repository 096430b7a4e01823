/*
 * Checks the stack draw of the lobby: a countdown that ends in a collect button, the request that
 * button sends, and what the answer does to the pop-up, the balance and the stack. The login
 * document given to PrizeLobby sets the starting state, canned getStackDraw answers stand for the
 * server, and running frames moves the widget on. The second class covers time spent away, where
 * the wall clock moves apart from the frames and focus and pause notices make the widget catch up.
 * Its last two tests work on Countdown alone, without a lobby.
 */
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Features;

/// <summary>
/// StackTime is "hours,minutes,seconds" as the login gives it. Clock.Step sets how many seconds one
/// frame takes, so a test with a large step can follow the countdown frame by frame.
/// </summary>
public sealed class StackDrawTests
{
    /// <summary>
    /// The prize, the number of filled elements and the balance are set independently, so a test
    /// can combine them freely. The default of one hour keeps the restarted countdown from being
    /// due again at once.
    /// </summary>
    private static string StackAnswer(int h = 1, int m = 0, int s = 0, int elements = 1, int prize = 100, int credits = 600000, string prizeGiven = "true") =>
        $"<stackDrawInfo><hoursNextStackDraw value=\"{h}\"/><minutesNextStackDraw value=\"{m}\"/><secondsNextStackDraw value=\"{s}\"/>" +
        $"<currentElementsStackDraw value=\"{elements}\"/><totalElementsStackDraw value=\"5\"/><prizeGiven value=\"{prizeGiven}\"/>" +
        $"<multiplier value=\"{elements}\"/><finalPrize value=\"{prize}\"/><creditsCounter value=\"{credits}\"/></stackDrawInfo>";

    /// <summary>
    /// A time of all zeros makes the draw due as soon as the lobby opens, so the collect button can
    /// be clicked without waiting; elements is how many are filled before the draw.
    /// </summary>
    private static PrizeLobby Due(int elements = 0) =>
        new PrizeLobby(new PrizeDocs { StackTime = "0,0,0", StackElements = elements }).OpenLobby();

    [Fact]
    public void The_countdown_ends_in_the_frame_its_seconds_drop_below_one_and_then_reads_00_00_00()
    {
        using var lobby = new PrizeLobby(new PrizeDocs { StackTime = "0,0,3" });
        // Quarter steps are exact in a float, so the seconds pass through exactly 1, which still
        // counts as running, and the next frame gives 0.75 and ends the countdown.
        lobby.Clock.Step = 0.25f;
        lobby.OpenLobby();
        var view = lobby.Get<ViewPila>();
        // The state is checked before each frame, so a draw that became due early, at 1 second or
        // more, would fail inside the loop.
        while (view.seconds >= 1f)
        {
            Assert.True(view.timer);
            Assert.False(lobby.Shown("ButtonCollectPila"));
            lobby.Host.Frame();
        }
        // The frame in which the seconds fell below 1 is the one that made the draw due.
        Assert.False(view.timer);
        Assert.True(view.waitingPlayer);
        Assert.True(lobby.Shown("ButtonCollectPila"));
        Assert.Equal("00:00:00", PrizeLobby.Text(lobby.E("TextTimerPila")));
        // Five more seconds show that a finished countdown stands still instead of running below
        // zero or borrowing again.
        lobby.Seconds(5f);
        Assert.Equal("00:00:00", PrizeLobby.Text(lobby.E("TextTimerPila")));
        Assert.True(view.waitingPlayer);
    }

    [Theory]
    // The seconds run out with minutes left: a minute is borrowed and the seconds start again at 60.
    [InlineData(0, 2, 0.3f, 0, 1, 60f, "00:01:60")]
    // With no minutes but an hour left the minutes go to -1 for one frame...
    [InlineData(1, 0, 0.3f, 1, -1, 60f, "01:-01:60")]
    public void A_minute_is_borrowed_when_the_seconds_run_out(int h, int m, float s, int hours, int minutes, float seconds, string text)
    {
        // The invariant culture writes 0.3 with a point; a decimal comma would split the seconds
        // into two fields of the comma-separated time.
        using var lobby = new PrizeLobby(new PrizeDocs { StackTime = $"{h},{m},{s.ToString(System.Globalization.CultureInfo.InvariantCulture)}" });
        lobby.Clock.Step = 0.5f;
        lobby.OpenLobby(); // two frames: the first starts the widget and steps it, the second borrows
        var view = lobby.Get<ViewPila>();
        // Traced for 0:02:0.3 with half-second frames: the first frame leaves -0.2 s, and the
        // second takes a minute, giving 1 minute and 60 seconds. The seconds restart at 60 rather
        // than at 59.8, so the overshoot is dropped.
        Assert.Equal((hours, minutes, seconds), (view.hours, view.minutes, view.seconds));
        Assert.Equal(text, PrizeLobby.Text(lobby.E("TextTimerPila")));
    }

    [Fact]
    public void The_hour_is_borrowed_on_the_frame_after_the_minute()
    {
        using var lobby = new PrizeLobby(new PrizeDocs { StackTime = "1,0,0.3" });
        lobby.Clock.Step = 0.5f;
        lobby.OpenLobby();
        var view = lobby.Get<ViewPila>();
        Assert.Equal(-1, view.minutes);
        lobby.Host.Frame();
        // This third frame turns 1 hour and -1 minutes into 0 hours and 59 minutes, and takes its
        // half second from the 60. The text cuts the fraction off, so 59.5 reads as 59.
        Assert.Equal((0, 59, 59.5f), (view.hours, view.minutes, view.seconds));
        Assert.Equal("00:59:59", PrizeLobby.Text(lobby.E("TextTimerPila")));
    }

    [Fact]
    public void A_login_with_the_draw_due_opens_the_lobby_with_the_collect_button_blinking_and_the_text_untouched()
    {
        using var lobby = Due(elements: 2);
        var view = lobby.Get<ViewPila>();
        Assert.True(view.waitingPlayer);
        Assert.True(lobby.Shown("ButtonCollectPila"));
        Assert.Equal("00:00:00", PrizeLobby.Text(lobby.E("TextTimerPila"))); // the layout's own text
        var button = lobby.E("ButtonCollectPila");
        var pictures = new HashSet<string?>();
        var third = new List<bool>();
        // The pictures and the state of the third element are gathered over 120 frames, since a
        // blink cannot be seen in one frame. The set comparison below also fails if a third
        // picture, or none, was ever shown.
        for (int i = 0; i < 120; i++)
        {
            lobby.Host.Frame();
            pictures.Add(button.Picture);
            third.Add(lobby.E("Pila3").Active);
        }
        Assert.Equal(new HashSet<string?> { ViewPila.CollectSprite, ViewPila.CollectSpriteLit }, pictures);
        // The first empty element (the third) blinks; the filled ones stay.
        Assert.Contains(true, third);
        Assert.Contains(false, third);
        Assert.True(lobby.E("Pila1").Active && lobby.E("Pila2").Active);
        Assert.False(lobby.E("Pila4").Active || lobby.E("Pila5").Active);
    }

    [Fact]
    public void Collecting_a_prize_shows_it_stores_the_balance_and_restarts_the_countdown()
    {
        using var lobby = Due(elements: 0);
        // The answer is registered before the click, because the request goes out while the
        // click's frames run.
        lobby.AnswerDocument("getStackDraw", StackAnswer(h: 1, elements: 1, prize: 100, credits: 610000));
        lobby.Click("ButtonCollectPila");
        lobby.Host.RunFrames(2);
        Assert.Single(lobby.Sent("getStackDraw"));
        Assert.True(lobby.Shown("CanvasPopUpPila"));
        Assert.Equal("100 TOKENS", PrizeLobby.Text(lobby.E("TextPilaTokens")));
        Assert.Contains(ViewPila.StackSound, lobby.Audio.Played);
        // The new balance is stored as soon as the answer is read, before the player accepts the
        // prize; only its display waits.
        Assert.Equal("610000", lobby.RestoreLevel.getCreditsCounter());
        var view = lobby.Get<ViewPila>();
        Assert.True(view.timer);
        Assert.False(view.waitingPlayer);
        Assert.False(lobby.Shown("ButtonCollectPila"));
        Assert.True(lobby.E("Pila1").Active);
        Assert.False(lobby.Shown("CanvasLoading"));
        // The lobby's balance moves only with the coin shower the pop-up's accept starts.
        Assert.Equal(0, lobby.Get<ViewCoins>().ShowerCount);
    }

    [Fact]
    public void A_prize_of_0_shows_no_pop_up_and_leaves_the_balance_but_redraws_the_stack_and_restarts_the_countdown()
    {
        using var lobby = Due(elements: 1);
        // The answer carries a balance of 1, unlike the login's, so storing it in spite of the
        // empty prize would be noticed below.
        lobby.AnswerDocument("getStackDraw", StackAnswer(h: 0, m: 30, elements: 3, prize: 0, credits: 1));
        lobby.Click("ButtonCollectPila");
        lobby.Host.RunFrames(2);
        Assert.False(lobby.Shown("CanvasPopUpPila"));
        Assert.DoesNotContain(ViewPila.StackSound, lobby.Audio.Played);
        Assert.Equal(new LottoLemur.Tests.Lobby.LobbyDocs().Credits, lobby.RestoreLevel.getCreditsCounter());
        Assert.True(lobby.E("Pila3").Active);
        Assert.False(lobby.E("Pila4").Active);
        var view = lobby.Get<ViewPila>();
        lobby.Host.Frame();
        Assert.True(view.timer);
        // Thirty minutes and no seconds become 29 minutes once the seconds have borrowed one, so
        // 29 shows that the countdown was not only set but is running.
        Assert.Equal(29, view.minutes);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void A_stack_emptied_by_the_draw_shows_the_mega_bonus_and_any_other_the_power_picture(int elements, bool mega)
    {
        // The login holds the stack as it stood one draw earlier. For an answer of 3 it starts
        // with 2 filled; for an answer of 0 it starts with 4, because the fifth element completes
        // the stack and empties it.
        using var lobby = Due(elements: elements == 0 ? 4 : elements - 1);
        lobby.AnswerDocument("getStackDraw", StackAnswer(elements: elements, prize: elements == 0 ? 1000 : 100 * elements));
        lobby.Click("ButtonCollectPila");
        lobby.Host.RunFrames(2);
        Assert.Equal(mega, lobby.E("ImageTokensMegaBonus").Active);
        Assert.Equal(!mega, lobby.E("ImageTokensPower").Active);
    }

    [Fact]
    public void Accepting_the_prize_starts_the_coin_shower_at_once_and_the_pop_up_leaves_one_and_a_half_seconds_later()
    {
        using var lobby = Due();
        lobby.AnswerDocument("getStackDraw", StackAnswer(prize: 100, credits: 610000));
        lobby.Click("ButtonCollectPila");
        lobby.Host.RunFrames(2);
        lobby.Seconds(0.3f);
        var coins = lobby.Get<ViewCoins>();
        // The controller is called directly, so the second press below reaches it whatever the
        // screen shows by then.
        lobby.Get<ControllerPila>().buttonCollectPopUp();
        Assert.Equal(1, coins.ShowerCount);
        // The shower counts up to the balance from the answer, 610000, and not to the old balance
        // plus the prize.
        Assert.Equal(610000, coins.finalBalance);
        lobby.Get<ControllerPila>().buttonCollectPopUp(); // a second press changes nothing
        Assert.Equal(1, coins.ShowerCount);
        // The two waits bracket the delay: the pop-up is still there at 1.45 s and gone at 1.55 s.
        lobby.Seconds(1.45f);
        Assert.True(lobby.Shown("CanvasPopUpPila"));
        lobby.Seconds(0.1f);
        Assert.False(lobby.Shown("CanvasPopUpPila"));
    }

    /// <summary>
    /// Only "transfer" fails as a request; the other kinds arrive with status 200 and a body that
    /// cannot be used. "malformed" breaks off inside a tag, while the last two are well-formed but
    /// fail after the hours have been read.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Failures => new()
    {
        // operation answer kind, body, error, the log line
        { "transfer", null, "HTTP/1.1 500 Internal Server Error", "Error al cobrar pila" },
        { "server error", "Se ha producido un error al realizar la transaccion", null, "Error al cargar la pila de nuevo" },
        { "malformed", "<stackDrawInfo><hoursNextStackDraw value=\"1\"", null, "Error al cargar la pila de nuevo" },
        { "missing element", "<stackDrawInfo><hoursNextStackDraw value=\"7\"/></stackDrawInfo>", null, "Error al cargar la pila de nuevo" },
        { "bad value", "<stackDrawInfo><hoursNextStackDraw value=\"7\"/><minutesNextStackDraw value=\"ten\"/></stackDrawInfo>", null, "Error al cargar la pila de nuevo" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_collect_leaves_the_widget_collecting_and_the_button_can_be_touched_again(string kind, string? body, string? error, string line)
    {
        using var lobby = Due(elements: 2);
        // A row with an error text becomes a failed request; otherwise the body is wrapped like a
        // normal answer. The body is null only in the row that has an error, so it is never
        // wrapped as null.
        lobby.Answer("getStackDraw", _ => error != null ? (500, "", error) : (200, Server.Protocol.Envelope.Wrap("getStackDraw", body!), null));
        lobby.Click("ButtonCollectPila");
        lobby.Host.RunFrames(2);
        Assert.Contains(line, lobby.LogLines);
        if (kind == "transfer") Assert.Contains(error!, lobby.LogLines);
        var view = lobby.Get<ViewPila>();
        // Neither flag is set after a failure: the countdown has not restarted and the widget no
        // longer waits for the first touch. The button has to work in this state too, which the
        // second half of the test proves.
        Assert.False(view.timer);
        Assert.False(view.waitingPlayer);
        Assert.True(lobby.Shown("ButtonCollectPila"));
        Assert.False(lobby.Shown("CanvasLoading"));
        Assert.False(lobby.Shown("CanvasPopUpPila"));
        // The connection pop-up belongs to a failed transfer and to the server's own error text. A
        // document that cannot be read is only logged.
        Assert.Equal(kind is "transfer" or "server error", lobby.Shown("CanvasPopUpConexion"));
        // Fields read before the fault hold the new values.
        Assert.Equal(kind is "missing element" or "bad value" ? 7 : 0, lobby.Get<ModalPila>().getHoursNextStackDraw());

        // The pop-up is hidden by hand to clear the way for the next click; in the kinds that did
        // not open it this changes nothing.
        lobby.Host.FindElement("CanvasPopUpConexion").Active = false;
        lobby.AnswerDocument("getStackDraw", StackAnswer(h: 1));
        lobby.Click("ButtonCollectPila");
        lobby.Host.RunFrames(2);
        // The count covers the whole test: the failed request and the retry.
        Assert.Equal(2, lobby.Sent("getStackDraw").Count);
        Assert.True(view.timer);
    }

    [Fact]
    public void A_second_touch_while_the_answer_is_awaited_sends_nothing()
    {
        using var lobby = Due();
        // A null answer leaves the request open, so the widget stays in the middle of collecting.
        lobby.Answer("getStackDraw", _ => null);
        lobby.Click("ButtonCollectPila");
        Assert.True(lobby.Shown("CanvasLoading"));
        // Calling the controller directly tests its own guard; a click could also be stopped by
        // the loading screen lying over the button.
        lobby.Get<ControllerPila>().buttonCollectPila();
        lobby.Host.RunFrames(2);
        Assert.Single(lobby.Sent("getStackDraw"));
    }

    [Fact]
    public void More_than_five_filled_elements_show_all_five()
    {
        // The login may name more filled elements than the layout has, here 9 for 5, and the lobby
        // must open without looking for a sixth.
        using var lobby = new PrizeLobby(new PrizeDocs { StackElements = 9 }).OpenLobby();
        for (int i = 1; i <= 5; i++) Assert.True(lobby.E("Pila" + i).Active);
    }

    /// <summary>
    /// One negative field is enough to mean that the big draw is available, whichever of the three
    /// it is. Zeros do not count as available, so "0,0,0" still shows the stack.
    /// </summary>
    [Theory]
    [InlineData("0,0,0", true)]
    [InlineData("3,20,5", true)]
    [InlineData("-1,0,0", false)]
    [InlineData("0,-2,0", false)]
    [InlineData("0,0,-1", false)]
    public void The_stack_button_gives_way_to_the_roulette_while_a_big_draw_is_available(string bigDraw, bool stackShown)
    {
        using var lobby = new PrizeLobby(new PrizeDocs { BigDrawTime = bigDraw }).OpenLobby();
        Assert.Equal(stackShown, lobby.Shown("ButtonPila"));
        Assert.Equal(!stackShown, lobby.Shown("ButtonRoulette"));
    }

    [Fact]
    public void A_login_without_a_stack_draw_time_shows_no_stack()
    {
        // The three fields are present but empty, which must read as no draw at all and not as
        // 0,0,0, since that would be a draw already due.
        using var lobby = new PrizeLobby(new PrizeDocs { StackTime = ",," }).OpenLobby();
        Assert.False(lobby.Shown("ButtonPila"));
        Assert.False(lobby.Get<ViewPila>().timer);
    }
}

/// <summary>The catch-up after time away, through the desktop window's notices.</summary>
public sealed class StackCatchUpTests
{
    [Fact]
    public void Ten_minutes_minimised_with_five_and_a_half_minutes_left_make_the_draw_due()
    {
        var lobby = new PrizeLobby(new PrizeDocs { StackTime = "0,5,30" }).OpenLobby();
        using var _ = lobby;
        // The lambda captures this variable, so assigning a new value is what the next Poll sees
        // as a change of the window.
        var state = (Minimized: false, Focused: true);
        var window = new WindowNotices(lobby.Host.Services.Notices, () => state);
        // The first poll reports the focus the window already has. That raises the counter to 1,
        // so the return below is no longer the first focus notice, which would be ignored.
        window.Poll();
        var view = lobby.Get<ViewPila>();
        Assert.Equal(1, view.focusCounter);

        state = (true, false);
        window.Poll();
        lobby.Wall.Advance(TimeSpan.FromMinutes(10)); // the application was not running frames meanwhile
        state = (false, true);
        window.Poll();
        Assert.Equal(600, view.minimizedSeconds, 3);
        // Ten minutes are 600 s and only 330 s were left, so the countdown stops at zero instead
        // of going negative. Catching up only sets the fields; the next frame makes the draw due.
        Assert.Equal((0, 0, 0f), (view.hours, view.minutes, view.seconds));
        lobby.Host.Frame();
        Assert.True(view.waitingPlayer);
        Assert.True(lobby.Shown("ButtonCollectPila"));
    }

    [Fact]
    public void The_first_focus_notice_changes_nothing_and_time_the_frames_counted_is_not_taken_twice()
    {
        var lobby = new PrizeLobby(new PrizeDocs { StackTime = "0,20,0.5" }).OpenLobby();
        using var _ = lobby;
        var notices = lobby.Host.Services.Notices;
        var view = lobby.Get<ViewPila>();
        // These three minutes pass on the wall clock alone, so a first focus notice that caught up
        // would leave 17 minutes or fewer.
        lobby.Wall.Advance(TimeSpan.FromMinutes(3));
        notices.NotifyFocus(true);
        Assert.Equal(20, view.minutes);

        // Minimised for a minute while the frames went on: the frames already counted it.
        notices.NotifyPause(true);
        notices.NotifyFocus(false);
        // The wall clock and the frames advance together, a second at a time, so the frames
        // themselves take the minute off. Starting at 20 min 0.5 s this ends at about 19 min 0.5
        // s; taking the minute again on return would leave 18.
        for (int i = 0; i < 60; i++)
        {
            lobby.Wall.Advance(TimeSpan.FromSeconds(1));
            lobby.Seconds(1f);
        }
        notices.NotifyFocus(true);
        notices.NotifyPause(false);
        Assert.Equal(19, view.minutes);

        // A focus change of the visible window after a pause that the frames did not cover takes it once.
        notices.NotifyPause(true);
        lobby.Wall.Advance(TimeSpan.FromMinutes(4));
        notices.NotifyFocus(true);
        notices.NotifyFocus(false);
        // Four minutes come off 19 once and leave 15; taking them with more than one of the
        // notices would leave 11 or fewer.
        Assert.Equal(15, view.minutes);
    }

    [Fact]
    public void A_clock_moved_back_never_lengthens_the_countdown()
    {
        var lobby = new PrizeLobby(new PrizeDocs { StackTime = "0,20,0" }).OpenLobby();
        using var _ = lobby;
        var notices = lobby.Host.Services.Notices;
        var view = lobby.Get<ViewPila>();
        // The values are read after opening, because the lobby's first frames may already have
        // borrowed a minute. No frame runs from here on, so only the notices could change them.
        var before = (view.hours, view.minutes);
        notices.NotifyFocus(true);
        notices.NotifyPause(true);
        // The time away comes out as minus two hours; subtracting it would add them to the
        // countdown.
        lobby.Wall.Advance(TimeSpan.FromHours(-2));
        notices.NotifyFocus(true);
        Assert.Equal(before, (view.hours, view.minutes));
    }

    /// <summary>
    /// The first three numbers are the time left and the last three what must remain after the
    /// given seconds away. Borrowing can run through two fields: 1:00:00 less one second gives
    /// 0:59:59. An absence of zero or negative seconds changes nothing.
    /// </summary>
    [Theory]
    // An hour, two minutes and five seconds away: every field comes off, the seconds borrow a minute.
    [InlineData(1, 30, 0f, 3725.0, true, 0, 27, 55f)]
    [InlineData(1, 1, 0f, 60.0, true, 1, 0, 0f)]
    [InlineData(1, 0, 0f, 1.0, true, 0, 59, 59f)]
    [InlineData(2, 0, 0f, 7200.0, true, 0, 0, 0f)]
    // More time away than was left ends at zero, never below.
    [InlineData(0, 5, 30f, 600.0, true, 0, 0, 0f)]
    [InlineData(0, 1, 10.5f, 12.25, true, 0, 0, 58.5f)]
    [InlineData(0, 1, 10.5f, 12.25, false, 0, 0, 58.25f)]
    [InlineData(0, 1, 10.5f, 0.0, true, 0, 1, 10.5f)]
    [InlineData(0, 1, 10.5f, -30.0, true, 0, 1, 10.5f)]
    public void Time_away_comes_off_the_countdown_field_by_field(int h, int m, float s, double away, bool wholeSeconds, int hours, int minutes, float seconds)
    {
        var countdown = new Countdown();
        countdown.Set(h, m, s);
        // With wholeSeconds the fraction of the absence is dropped: 12.25 s counts as 12, so 1 min
        // 10.5 s leaves 58.5 s. Without it the full 12.25 s come off and 58.25 s remain.
        countdown.CatchUp(away, wholeSeconds);
        Assert.Equal((hours, minutes, seconds), (countdown.hours, countdown.minutes, countdown.seconds));
    }

    /// <summary>
    /// The limit is one second and not zero, as in the widget: 0.99 is over, 1 is not. Minus one
    /// minute with no hour to borrow from is over too, while a full minute or hour with 0 seconds
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.99f, true)]
    [InlineData(0, 0, 1f, false)]
    [InlineData(0, 1, 0f, false)]
    [InlineData(1, 0, 0f, false)]
    [InlineData(0, -1, 0f, true)]
    public void A_countdown_is_over_below_one_second(int h, int m, float s, bool over)
    {
        var countdown = new Countdown();
        countdown.Set(h, m, s);
        Assert.Equal(over, countdown.IsZero);
    }
}

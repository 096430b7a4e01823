/*
 * Plays the lobby's rewarded-video button from offer to payment: start notification, advert page
 * in a fake web view, end notification, pop-up and countdown. The helpers build on each other:
 * Offered opens a lobby whose button can be pressed, Press starts the video and returns its web
 * view, and WatchToTheEnd delivers the ready and completed messages. A test scripts the server's
 * answers before the step that asks for them, runs frames so that requests and messages are worked
 * through, and then reads elements, sent requests and log lines. The countdown tests call setTimer
 * or send focus notices to ControllerAds directly.
 */
using System.Globalization;
using LottoLemur.Economy;
using LottoLemur.Platform.Ads;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.Features;

namespace LottoLemur.Tests.Economy;

public sealed class RewardedVideoTests
{
    /// <summary>
    /// The id Notify puts into its answers, and the one the claim's signature is checked against;
    /// both must come from the same constant.
    /// </summary>
    private const string EventId = "5d41402abc4b2a76b9719d911017c592";

    /// <summary>
    /// Builds the answer to either notification. The reward is in hundredths of a token, so 25000
    /// is announced as 250, and the time to the next video is in milliseconds, so 300000 means five
    /// minutes. With the defaults it is an accepted start without a reward.
    /// </summary>
    private static string Notify(string status = "OK", string msg = "", string id = EventId, string type = "google", long rewarded = 0,
        long next = 0, long credits = 0) =>
        $"<videoAds><status>{status}</status><msg>{msg}</msg><id>{id}</id><type>{type}</type><rewardedTokens>{rewarded}</rewardedTokens>" +
        $"<nextVideoAds><timeToNextVideoAds>{next}</timeToNextVideoAds></nextVideoAds><playerCreditsCounter>{credits}</playerCreditsCounter></videoAds>";

    /// <summary>
    /// Gives a UTC time relative to the lobby's manual clock, so the countdown that follows from it
    /// does not depend on the machine's time. The invariant culture keeps digits and separators the
    /// same everywhere.
    /// </summary>
    private static string At(ManualWallClock wall, TimeSpan later) =>
        (wall.GetUtcNow() + later).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>A lobby whose ads button is offered, the start notification answered OK.</summary>
    private static PrizeLobby Offered(PrizeDocs? docs = null)
    {
        var lobby = new PrizeLobby(docs, adverts: true).OpenLobby();
        // A test that needs another start answer scripts it again after this call; the later
        // answer then takes the place of this one.
        lobby.AnswerDocument("notifyStartVideoAds", Notify());
        Assert.True(lobby.E("ButtonAds").Button!.Interactable, "the button is offered");
        return lobby;
    }

    /// <summary>
    /// Needs an offered button and an accepted start. Two frames cover the start notification, its
    /// answer and the opening of the view. Assert.Single both returns the view and fails if there
    /// is none or more than one, so this helper suits the first video of a lobby.
    /// </summary>
    private static FakeWebView Press(PrizeLobby lobby)
    {
        lobby.Click("ButtonAds");
        lobby.Host.RunFrames(2);
        return Assert.Single(lobby.WebViews.Created);
    }

    /// <summary>Presses the button and lets the advert play to its end and report it.</summary>
    private static void WatchToTheEnd(PrizeLobby lobby)
    {
        var view = Press(lobby);
        view.DeliverMessage("gamebridge://" + TestAdverts.ReadyMessage);
        view.DeliverMessage("gamebridge://" + TestAdverts.CompletedMessage);
        // These frames let the completed message turn into a claim and the claim's answer be
        // applied, so callers can check the outcome at once.
        lobby.Host.RunFrames(4);
    }

    [Fact]
    public void At_lobby_start_the_button_counts_down_to_the_next_video_and_is_then_offered_with_its_glow()
    {
        var docs = new PrizeDocs();
        using var lobby = new PrizeLobby(docs, adverts: true);
        // The figures are saved before the lobby opens, because the countdown is set from them at
        // lobby start.
        lobby.VideoAdsInfo.saveData(PrizeDocs.Info(googleLeft: 3, unityLeft: 0, nextTime: At(lobby.Wall, TimeSpan.FromSeconds(65))));
        lobby.OpenLobby();
        var ads = lobby.Get<ControllerAds>();
        Assert.True(lobby.Shown("ButtonAds"));
        Assert.True(ads.timer);
        Assert.False(lobby.E("ButtonAds").Button!.Interactable);
        Assert.False(lobby.Shown("ButtonAds_Glow"));
        Assert.Equal(ViewAds.FontCountingDown, lobby.E("TextAds").Text!.FontSize);
        // 65 seconds are 1 minute and 5 seconds, and setTimer adds one more second. The last digit
        // depends on the frames already run, so the comparison stops before it.
        Assert.StartsWith("FREE 00:01:0", PrizeLobby.Text(lobby.E("TextAds")));

        lobby.Seconds(67f);
        Assert.False(ads.timer);
        Assert.True(lobby.E("ButtonAds").Button!.Interactable);
        Assert.True(lobby.Shown("ButtonAds_Glow"));
        Assert.Equal(ViewAds.FontAvailable, lobby.E("TextAds").Text!.FontSize);
        Assert.Equal("FREE", PrizeLobby.Text(lobby.E("TextAds")));
        // Gathers the glow's alpha over 120 frames, rounded to one decimal so that values close to
        // the ends count as 0 and 1. Both ends must turn up, which a glow standing still could not
        // achieve.
        var alphas = new HashSet<float>();
        for (int i = 0; i < 120; i++)
        {
            lobby.Host.Frame();
            alphas.Add(MathF.Round(lobby.E("ButtonAds_Glow").Alpha, 1));
        }
        Assert.Contains(0f, alphas);
        Assert.Contains(1f, alphas);
    }

    /// <summary>
    /// Each row has a single reason to hide the button. The first keeps the default documents and
    /// leaves out the advert integration; the others have the integration and change one property
    /// of the documents.
    /// </summary>
    public static TheoryData<string, PrizeDocs, bool> HiddenCases => new()
    {
        { "no advert integration", new PrizeDocs(), false },
        { "no video left today", new PrizeDocs { VideoAdsInfo = PrizeDocs.Info(0, 0, "") }, true },
        { "information refused", new PrizeDocs { VideoAdsInfo = PrizeDocs.Info(5, 5, "", status: "KO") }, true },
        { "no information", new PrizeDocs { VideoAdsInfo = null }, true },
        { "videos switched off", new PrizeDocs { VideoAdsEnabled = "False" }, true },
    };

    [Theory]
    [MemberData(nameof(HiddenCases))]
    public void The_button_stays_hidden_when_no_video_can_be_offered(string why, PrizeDocs docs, bool adverts)
    {
        using var lobby = new PrizeLobby(docs, adverts).OpenLobby();
        Assert.False(lobby.Shown("ButtonAds"), why);
    }

    [Fact]
    public void A_video_watched_to_the_end_is_claimed_with_its_signature_and_paid()
    {
        using var lobby = Offered(new PrizeDocs { VideoAdsInfo = PrizeDocs.Info(googleLeft: 0, unityLeft: 4, nextTime: "") });
        lobby.AnswerDocument("notifyStartVideoAds", Notify(type: ""));
        // The figures are chosen to be told apart later: 25000 becomes 250 tokens in the pop-up,
        // 300000 ms a five-minute countdown, and 9250000 the balance that both the pop-up and the
        // level holder must end with.
        lobby.AnswerDocument("notifyEndVideoAds", Notify(rewarded: 25000, next: 300000, credits: 9250000));
        var view = Press(lobby);
        Assert.Single(lobby.Sent("notifyStartVideoAds"));
        Assert.Equal(PrizeLobby.AdvertPage + "?network=unity", Assert.Single(view.Loaded)); // the network the figures allow
        Assert.True(lobby.Shown("CanvasAdvert"));
        Assert.True(lobby.Shown("LoadingAds"));

        view.DeliverMessage("gamebridge://" + TestAdverts.ReadyMessage);
        // Two seconds of play after the ready message must not produce a claim; it waits for the
        // completed message.
        lobby.Seconds(2f);
        Assert.Empty(lobby.Sent("notifyEndVideoAds"));
        view.DeliverMessage("gamebridge://" + TestAdverts.CompletedMessage);
        lobby.Host.RunFrames(4);

        var end = Assert.Single(lobby.Sent("notifyEndVideoAds"));
        // The signature is keyed with the player id and made over the event id from the start
        // answer. The expected value comes from the same getSha1, so this checks which inputs are
        // used; the test at the end of the class pins the algorithm.
        Assert.Contains("&sc=" + ControllerAds.getSha1("100033", EventId), end);
        Assert.True(lobby.Shown("CanvasPopUpTokens"));
        Assert.Equal("You've earned 250 free tokens. Enjoy!", PrizeLobby.Text(lobby.E("PopUpTokens/TextPopUpTokens")));
        Assert.Equal(9250000, lobby.Get<ViewPopUpTokens>().finalBalance);
        Assert.Equal("9250000", lobby.RestoreLevel.getCreditsCounter());
        var ads = lobby.Get<ControllerAds>();
        Assert.True(ads.timer);
        // 300000 ms start the countdown at 5 minutes and 1 second, and a few frames have been
        // taken off since, hence the comparer with a tolerance.
        Assert.Equal((0, 5, 1f), (ads.hours, ads.minutes, ads.seconds), new CountdownNear());
        Assert.False(lobby.E("ButtonAds").Button!.Interactable);
        Assert.False(lobby.Shown("LoadingAds"));
        Assert.False(lobby.Shown("CanvasPopUpAds"));
        lobby.Seconds(1f);
        Assert.False(lobby.Shown("CanvasAdvert")); // faded out and closed
        Assert.True(view.IsDisposed);
    }

    private sealed class CountdownNear : IEqualityComparer<(int, int, float)>
    {
        /// <summary>
        /// Hours and minutes must match exactly, while the seconds may differ by less than 0.2.
        /// </summary>
        public bool Equals((int, int, float) a, (int, int, float) b) => a.Item1 == b.Item1 && a.Item2 == b.Item2 && MathF.Abs(a.Item3 - b.Item3) < 0.2f;
        /// <summary>
        /// Values that compare equal must share a hash code. With a tolerance no hash of the
        /// seconds could promise that, so all get the same one.
        /// </summary>
        public int GetHashCode((int, int, float) obj) => 0;
    }

    [Fact]
    public void A_reward_of_250_hundredths_shows_2_tokens()
    {
        using var lobby = Offered();
        lobby.AnswerDocument("notifyEndVideoAds", Notify(rewarded: 250, next: 1000, credits: 500250));
        WatchToTheEnd(lobby);
        Assert.Equal("You've earned 2 free tokens. Enjoy!", PrizeLobby.Text(lobby.E("PopUpTokens/TextPopUpTokens")));
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    public void A_video_closed_early_shows_the_not_completed_notice_and_claims_nothing(string how)
    {
        using var lobby = Offered();
        var view = Press(lobby);
        view.DeliverMessage("gamebridge://" + TestAdverts.ReadyMessage);
        lobby.Seconds(3f);
        // Both ways out must end alike: the back key comes in through the host, the close button
        // as a message from the advert page.
        if (how == "back key") lobby.Back();
        else view.DeliverMessage("gamebridge://" + TestAdverts.ClosedMessage);
        lobby.Host.RunFrames(3);
        Assert.False(lobby.Shown("CanvasPopUpQuit")); // the back key was the advert's
        Assert.Contains("HandleRewardBasedVideoClosed event received", lobby.LogLines);
        Assert.True(lobby.Shown("CanvasPopUpAds/PopUpVideoNotCompleted"));
        Assert.Equal("Video not completed", PrizeLobby.Text(lobby.E("PopUpVideoNotCompleted/Title")));
        Assert.False(lobby.Shown("LoadingAds"));
        Assert.Empty(lobby.Sent("notifyEndVideoAds"));
        lobby.Seconds(1f);
        lobby.Click("PopUpVideoNotCompleted/ButtonAcceptTokens");
        Assert.False(lobby.Shown("CanvasPopUpAds"));
        // Offered again: a new video begins with a new start notification.
        Assert.True(lobby.E("ButtonAds").Button!.Interactable);
        // Clicked directly and not through Press, which expects a single created view, while this
        // is the lobby's second video.
        lobby.Click("ButtonAds");
        lobby.Host.RunFrames(2);
        Assert.Equal(2, lobby.Sent("notifyStartVideoAds").Count);
    }

    [Theory]
    [InlineData("never ready")]
    [InlineData("web view fault")]
    public void An_advert_that_fails_hides_the_loading_sign_and_claims_nothing(string how)
    {
        using var lobby = Offered();
        var view = Press(lobby);
        // In the other case nothing is delivered, and the load timeout ends the advert. Both cases
        // then wait half a second past that timeout, so the same checks serve both and a timeout
        // that still fired after the fault would be noticed.
        if (how == "web view fault") view.Fail("the game view could not open a page");
        lobby.Seconds(TestAdverts.LoadTimeoutSeconds + 0.5f);
        Assert.Contains(lobby.LogLines, l => l.StartsWith("advert failed: ", StringComparison.Ordinal));
        Assert.False(lobby.Shown("LoadingAds"));
        Assert.False(lobby.Shown("CanvasPopUpAds"));
        Assert.False(lobby.Shown("CanvasAdvert"));
        Assert.Empty(lobby.Sent("notifyEndVideoAds"));
        // A failure must not pass for a close by the player, which would bring up the
        // not-completed notice.
        Assert.DoesNotContain("HandleRewardBasedVideoClosed event received", lobby.LogLines);
        Assert.False(lobby.Get<ControllerAds>().busy);
    }

    [Fact]
    public void An_integration_that_reports_the_close_a_frame_after_the_reward_shows_no_not_completed_notice()
    {
        using var lobby = Offered();
        lobby.AnswerDocument("notifyEndVideoAds", Notify(rewarded: 25000, next: 300000, credits: 9250000));
        Press(lobby);
        var ads = lobby.Get<ControllerAds>();
        // The controller's callbacks are called here without any web view message, so that a whole
        // frame can pass between reward and close. The close must still be recognised as the end
        // of a rewarded video.
        ads.OnAdvertRewarded();
        lobby.Host.Frame();
        ads.OnAdvertClosed();
        lobby.Host.RunFrames(3);
        Assert.False(lobby.Shown("CanvasPopUpAds"));
        Assert.Single(lobby.Sent("notifyEndVideoAds"));
        Assert.True(lobby.Shown("CanvasPopUpTokens"));
    }

    [Fact]
    public void A_refused_claim_is_logged_and_changes_neither_the_countdown_nor_the_balance()
    {
        using var lobby = Offered();
        // The refused answer carries a 90-second wait and a balance of 1, so the checks below
        // would fail if any part of it were applied despite its status.
        lobby.AnswerDocument("notifyEndVideoAds", Notify(status: "KO", msg: "The video was not watched to the end", next: 90000, credits: 1));
        var credits = lobby.RestoreLevel.getCreditsCounter();
        WatchToTheEnd(lobby);
        Assert.Contains("ERROR: The video was not watched to the end", lobby.LogLines);
        Assert.False(lobby.Shown("CanvasPopUpTokens"));
        Assert.Equal(credits, lobby.RestoreLevel.getCreditsCounter());
        Assert.False(lobby.Get<ControllerAds>().timer);
        Assert.True(lobby.E("ButtonAds").Button!.Interactable);
    }

    [Fact]
    public void A_claim_that_cannot_reach_the_server_is_logged_as_such()
    {
        using var lobby = Offered();
        lobby.AnswerFailure("notifyEndVideoAds");
        WatchToTheEnd(lobby);
        // The log line is the transport's error text with the claim's own suffix joined on, which
        // tells this failure from that of another request.
        Assert.Contains("HTTP/1.1 500 Internal Server Error" + ControllerAds.EndClaimFailed, lobby.LogLines);
        Assert.True(lobby.Shown("CanvasPopUpConexion"));
        Assert.False(lobby.Shown("LoadingAds"));
    }

    [Fact]
    public void A_refused_start_plays_no_advert_and_counts_down_to_the_time_the_server_gives()
    {
        using var lobby = Offered();
        lobby.AnswerDocument("notifyStartVideoAds", Notify(status: "KO", msg: "Too soon for another video", id: "", next: 120000));
        lobby.Click("ButtonAds");
        lobby.Host.RunFrames(2);
        Assert.Empty(lobby.WebViews.Created);
        Assert.Contains("ERROR: Too soon for another video", lobby.LogLines);
        var ads = lobby.Get<ControllerAds>();
        Assert.True(ads.timer);
        // 120000 ms become 2 minutes and 1 second. The extra second keeps the minutes at 2 through
        // the few frames that have run.
        Assert.Equal(2, ads.minutes);
        Assert.False(lobby.Shown("LoadingAds"));
    }

    /// <summary>
    /// 61000 ms are 1 minute and 1 second, kept as 1 and 2. 3599999 ms are 59 minutes and 59.999
    /// seconds, kept as 59 and 60.999: the added second is not carried into the minutes, so the
    /// seconds can exceed 60.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1f)]
    [InlineData(61000, 0, 1, 2f)]
    [InlineData(3600000, 1, 0, 1f)]
    [InlineData(3599999, 0, 59, 60.999f)]
    public void setTimer_starts_from_the_seconds_left_in_the_minute_plus_one(int ms, int hours, int minutes, float seconds)
    {
        using var lobby = new PrizeLobby(adverts: true).OpenLobby();
        var ads = lobby.Get<ControllerAds>();
        ads.setTimer(ms);
        Assert.Equal((hours, minutes), (ads.hours, ads.minutes));
        Assert.Equal(seconds, ads.seconds, 3);
        Assert.True(ads.timer);
    }

    [Fact]
    public void setTimer_0_ends_at_the_first_step_and_offers_the_button()
    {
        using var lobby = new PrizeLobby(adverts: true).OpenLobby();
        var ads = lobby.Get<ControllerAds>();
        ads.setTimer(0);
        Assert.False(lobby.E("ButtonAds").Button!.Interactable);
        // setTimer(0) leaves one second on the clock, yet the first step already ends it and
        // clears the values. The added second is therefore not waited out.
        lobby.Host.Frame();
        Assert.False(ads.timer);
        Assert.Equal((0, 0, 0f), (ads.hours, ads.minutes, ads.seconds));
        Assert.True(lobby.E("ButtonAds").Button!.Interactable);
    }

    [Fact]
    public void An_hour_on_the_clock_borrows_a_minute_then_the_hour()
    {
        using var lobby = new PrizeLobby(adverts: true);
        // Half-second steps make each borrow visible. From 1:00:01 the first step leaves 0.5
        // seconds; the second reaches 0, sets the seconds to 60 and takes the minutes to -1; the
        // third turns -1 into 59 and takes the hour. Code that reads the minutes must therefore
        // expect -1 for one step.
        lobby.Clock.Step = 0.5f;
        lobby.OpenLobby();
        var ads = lobby.Get<ControllerAds>();
        ads.setTimer(3600000);
        lobby.Host.Frame();
        Assert.Equal((1, 0, 0.5f), (ads.hours, ads.minutes, ads.seconds));
        lobby.Host.Frame();
        Assert.Equal((1, -1, 60f), (ads.hours, ads.minutes, ads.seconds));
        lobby.Host.Frame();
        Assert.Equal((0, 59, 59.5f), (ads.hours, ads.minutes, ads.seconds));
        // 59.5 seconds are displayed as 59: the text drops the fraction.
        Assert.Equal("FREE 00:59:59", PrizeLobby.Text(lobby.E("TextAds")));
    }

    [Fact]
    public void Ten_minutes_away_with_five_and_a_half_left_end_the_countdown_at_the_next_step()
    {
        using var lobby = new PrizeLobby(adverts: true);
        lobby.VideoAdsInfo.saveData(PrizeDocs.Info(5, 5, At(lobby.Wall, TimeSpan.FromSeconds(330))));
        lobby.OpenLobby();
        var ads = lobby.Get<ControllerAds>();
        var notices = lobby.Host.Services.Notices;
        notices.NotifyFocus(true);
        // The wall clock has not moved yet, so this focus notice must leave the countdown at five
        // minutes.
        Assert.Equal(5, ads.minutes);
        notices.NotifyPause(true);
        // Moves the wall clock alone and runs no frame, so the time away can reach the countdown
        // only through the focus notice that follows.
        lobby.Wall.Advance(TimeSpan.FromMinutes(10));
        notices.NotifyFocus(true);
        // Ten minutes are more than the five and a half left, so the values stop at zero and do
        // not turn negative. The frame after this then closes the countdown and offers the button.
        Assert.Equal((0, 0, 0f), (ads.hours, ads.minutes, ads.seconds));
        lobby.Host.Frame();
        Assert.False(ads.timer);
        Assert.True(lobby.E("ButtonAds").Button!.Interactable);
    }

    /// <summary>
    /// The key is the first argument and the text the second. A published vector is used so that
    /// the expected value does not come from the code under test.
    /// </summary>
    [Fact]
    public void The_signature_is_hmac_sha1_in_lower_case_hex() =>
        // RFC 2202, test case 2.
        Assert.Equal("effcdf6ae5eb2fa2d27416d5f184df9c259a7c79", ControllerAds.getSha1("Jefe", "what do ya want for nothing?"));
}

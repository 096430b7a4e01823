/*
 * Drives the promotion pop-up, its lobby button and its countdown through a StoreHost, a host fed
 * with canned documents, pictures and store answers. A test opens a screen, advances frames by
 * hand, touches elements by name, then reads back what is shown, logged or requested. Two clocks
 * matter: RunFrames steps the countdown, while Wall.Advance moves the time of day that the
 * catch-up after a minimised window relies on. Documents, pictures and web answers have to be in
 * place before the action that fetches them. The game-screen tests add a FakeWebView whose show
 * and hide counts tell whether the game lies under the pop-up.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.Economy;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Features;

/// <summary>A desktop window whose state the test sets; its notices reach the host as the client's own would.</summary>
public sealed class FakeWindow
{
    /// <summary>
    /// Reads the window's state through a callback at each poll, so a change of Minimized or
    /// Focused reaches the host only once Poll runs.
    /// </summary>
    private readonly WindowNotices _notices;

    /// <summary>
    /// Polls once at construction, so the host receives the starting state (focused, not minimised)
    /// as its first focus notice. Create the window before the loss and gain under test: the first
    /// notice catches nothing up, and it counts in focusCounter.
    /// </summary>
    public FakeWindow(GameHost host)
    {
        _notices = new WindowNotices(host.Services.Notices, () => (Minimized, Focused));
        _notices.Poll();
    }

    public bool Minimized { get; private set; }
    public bool Focused { get; private set; } = true;

    /// <summary>
    /// Sets both properties before polling, so the notice sees a consistent pair. In this window
    /// focus is simply the opposite of minimised.
    /// </summary>
    public void Minimize(bool minimized)
    {
        Minimized = minimized;
        Focused = !minimized;
        _notices.Poll();
    }
}

/// <summary>The promotions: countdowns, the once-per-run opening, the layouts, pictures, buying, the catch-up.</summary>
public sealed partial class PromotionTests
{
    /// <summary>
    /// The default of 3,723,999 ms is 1 h, 2 min, 3 s and 999 ms, which reads 01:02:03 once the
    /// part second is dropped. A null countDown makes an offer without a counter.
    /// </summary>
    private static StoreDocs.Offer Offer1(string? countDown = "3723999") => new("11", "promo1", countDown, "http://content.test/promotions/promotion1.png");
    /// <summary>
    /// Serves as the upper, second offer. Its combined value decides whether its picture is shown
    /// beside the first one in the layout with a counter; null leaves that value out.
    /// </summary>
    private static StoreDocs.Offer Offer2(string? combined = "false") => new("12", "promo2", "3723999", "http://content.test/promotions/promotion2.png", combined);

    /// <summary>
    /// Tests that expect the pop-up to open by itself pass false for opened, and the countdown
    /// tests pass true. The fake store records the purchases begun and completes none by itself
    /// here.
    /// </summary>
    private static StoreHost Lobby(StoreDocs docs, bool opened = false) => new StoreHost(docs, new FakeStore()).OpenLobby(opened);

    private static string Timer(StoreHost s) => StoreHost.Text(s.E("TextTimerPromoPopUp"));

    /// <summary>
    /// The last part second is dropped, not rounded: 999 ms already reads as zero, and 3,723,999 ms
    /// stays at three seconds instead of moving up to four.
    /// </summary>
    [Theory]
    [InlineData(3_723_999, "01:02:03")]
    [InlineData(61_000, "00:01:01")]
    [InlineData(999, "00:00:00")]
    [InlineData(0, "00:00:00")]
    public void A_countdown_in_milliseconds_starts_at_whole_hours_minutes_and_seconds(long ms, string text)
    {
        // The cast cuts off any fraction of the seconds, as the clock text takes whole numbers.
        var (h, m, s) = PromotionCountdown.FromMilliseconds(ms);
        Assert.Equal(text, PromotionCountdown.Text(h, m, (int)s));
    }

    [Fact]
    public void The_lobby_starts_both_countdowns_from_the_promotion()
    {
        // The pop-up's text and the button's text are separate elements fed by one countdown, so
        // both are checked. The remaining time is handed out as text in whole seconds: 1 × 3600 +
        // 2 × 60 + 3 = 3723.
        using var store = Lobby(new StoreDocs { Promotion = Offer1("3723999") }, opened: true);
        var promotions = store.Promotions;
        promotions.setTimer();
        Assert.Equal("01:02:03", Timer(store));
        Assert.Equal("01:02:03", StoreHost.Text(store.E("TextTimerPromoButton")));
        Assert.Equal("3723", promotions.getSecondsRemaining());
        Assert.True(promotions.timer);
    }

    /// <summary>
    /// 999 ms is cut to zero seconds, so the first step already ends the offer. 2999 ms is cut to
    /// two seconds; one frame later a little under two are left, which reads 00:00:01 while the
    /// offer runs on.
    /// </summary>
    [Theory]
    [InlineData("999", false, "00:00:00")]
    [InlineData("2999", true, "00:00:01")]
    public void A_countdown_under_a_second_ends_the_offer_in_its_first_frame(string countDown, bool running, string shown)
    {
        using var store = new StoreHost(new StoreDocs { Promotion = Offer1(countDown) }, new FakeStore());
        // Marks the once-per-run opening as already used, before the lobby opens, so the pop-up
        // stays closed and only the button and countdown are under test.
        store.Host.Session().GameInfo.openPromotion = true;
        store.Host.OpenScreen("Lobby");
        store.Host.RunFrames(1);
        // The lobby's first frame: the countdown starts, and takes its first step.
        store.Host.RunFrames(1);
        var promotions = store.Promotions;
        Assert.Equal(running, promotions.timer);
        Assert.Equal(running, store.Shown("ButtonPromo"));
        Assert.Equal(running, store.Get<ViewPopUpPromotions>().effectButton);
        Assert.Equal(shown, Timer(store));
        Assert.False(store.Shown("CanvasPopUpPromotions"));
        if (!running)
        {
            // An ended offer takes its button away, and the buy button moves back to the place it
            // has when it stands alone.
            Assert.Equal("0", promotions.getSecondsRemaining());
            Assert.Equal(ViewPopUpPromotions.BuyButtonWideX, store.E("ButtonComprar").Position.X);
        }
    }

    /// <summary>
    /// Two digits per part, with minutes and seconds held to 00 to 59. A borrow that went wrong for
    /// one frame, such as a reading of 00:60:00 or a minus sign, would not match.
    /// </summary>
    [GeneratedRegex(@"^\d\d:[0-5]\d:[0-5]\d$")]
    private static partial Regex Clock();

    /// <summary>
    /// Both starts force a borrow inside the run. 61.5 s starts at 00:01:01 and passes from
    /// 00:01:00 to 00:00:59; 3600.4 s starts at 01:00:00 and has to take from the hours within its
    /// first second.
    /// </summary>
    [Theory]
    [InlineData(61_500, 3f)]
    [InlineData(3_600_400, 2f)]
    public void The_countdown_borrows_minutes_and_hours_without_ever_reading_otherwise_than_a_clock(long ms, float seconds)
    {
        using var store = Lobby(new StoreDocs { Promotion = Offer1(ms.ToString(System.Globalization.CultureInfo.InvariantCulture)) }, opened: true);
        store.Promotions.setTimer();
        var shown = new List<string>();
        // Sixty frames make a second. The text is read after each one, so a bad reading that lasts
        // a single frame is caught too.
        for (int i = 0; i < seconds * 60; i++)
        {
            store.Host.RunFrames(1);
            shown.Add(Timer(store));
        }
        Assert.All(shown, t => Assert.Matches(Clock(), t));
        // Turns each reading back into seconds so that the order can be compared: a countdown that
        // ever went up would differ from its own descending sort, while repeated readings are
        // allowed.
        var totals = shown.Select(t => t.Split(':').Select(int.Parse).ToArray()).Select(p => p[0] * 3600 + p[1] * 60 + p[2]).ToList();
        Assert.Equal(totals.OrderByDescending(t => t), totals);
        // For 61,500 ms over three seconds the range is 57 to 58: 61 whole seconds less 3, or one
        // lower because the display cuts off the fraction.
        Assert.InRange(totals[^1], ms / 1000 - (long)seconds - 1, ms / 1000 - (long)seconds);
    }

    [Fact]
    public void The_lobby_opens_the_pop_up_by_itself_once_per_run_and_shows_the_button_on_every_visit()
    {
        // Neither setTimer nor a button is used here: the lobby itself fetches the pictures,
        // starts the countdown and opens the pop-up within the first five frames.
        using var store = Lobby(new StoreDocs());
        store.Host.RunFrames(5);
        Assert.True(store.Shown("CanvasPopUpPromotions"));
        Assert.True(store.Host.Session().GameInfo.openPromotion);
        // Two picture requests, one for each of the two default offers. The same count further
        // down shows that a visit without the pop-up fetches no picture.
        Assert.Equal(2, store.Web.Sent.Count(r => r.Url.StartsWith("http://content.test/promotions/", StringComparison.Ordinal)));
        store.Click("ButtonClosePromotions");
        Assert.False(store.Shown("CanvasPopUpPromotions"));

        store.Host.OpenScreen("Lobby");
        store.Host.RunFrames(10);
        Assert.False(store.Shown("CanvasPopUpPromotions"));
        Assert.True(store.Shown("ButtonPromo"));
        Assert.Matches(Clock(), StoreHost.Text(store.E("TextTimerPromoButton")));
        Assert.Equal(2, store.Web.Sent.Count(r => r.Url.StartsWith("http://content.test/promotions/", StringComparison.Ordinal)));
        // The scale is relative to the wide button, which has scale 1, so the narrow one reads as
        // the ratio of the two constants. It is compared to three decimals.
        Assert.Equal(ViewPopUpPromotions.BuyButtonNarrowScale / ViewPopUpPromotions.BuyButtonWideScale, store.E("ButtonComprar").Scale.X, 3);
    }

    [Fact]
    public void A_closed_pop_up_holds_no_picture_and_opening_it_again_fetches_its_own()
    {
        using var store = Lobby(new StoreDocs());
        store.Host.RunFrames(5);
        // The textures are kept in locals because closing clears them from their elements, and the
        // released state can then be read only from these references.
        var first = store.E("PromotionWithCounter/ImagePromotion1").PictureTexture!;
        var second = store.E("PromotionWithCounter/ImagePromotion2").PictureTexture!;
        Assert.False(first.Released || second.Released);

        store.Click("ButtonClosePromotions");
        Assert.True(first.Released && second.Released);
        Assert.Null(store.E("PromotionWithCounter/ImagePromotion1").PictureTexture);
        Assert.Null(store.E("PromotionWithCounter/ImagePromotion2").PictureTexture);

        store.Click("ButtonPromo");
        store.Host.RunFrames(10);
        Assert.True(store.Shown("CanvasPopUpPromotions"));
        var again = store.E("PromotionWithCounter/ImagePromotion1").PictureTexture!;
        Assert.NotSame(first, again);
        Assert.False(again.Released);
        // Two requests per opening. A released texture cannot be shown again, so the second
        // opening has to fetch both pictures anew.
        Assert.Equal(4, store.Web.Sent.Count(r => r.Url.StartsWith("http://content.test/promotions/", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_pop_up_opens_once_its_pictures_decoded_away_from_the_frame_are_there()
    {
        // Holds the decoding jobs back until RunAll, which lets the test look at the time between
        // a picture's arrival and its decoding.
        var workers = new HeldWorkers();
        using var store = new StoreHost(new StoreDocs(), new FakeStore(), pictureWorkers: workers).OpenLobby(false);
        store.Host.RunFrames(5);
        // Only one job waits although there are two offers, because the pictures are handled one
        // after the other. The pop-up therefore needs two rounds of RunAll, with frames between
        // them in which the second picture is fetched.
        Assert.Equal(1, workers.Queued);
        Assert.False(store.Shown("CanvasPopUpPromotions"));
        workers.RunAll(); // the first picture; the second is fetched and decoded after it
        store.Host.RunFrames(3);
        Assert.False(store.Shown("CanvasPopUpPromotions"));
        workers.RunAll();
        store.Host.RunFrames(3);
        Assert.True(store.Shown("CanvasPopUpPromotions"));
    }

    [Fact]
    public void Without_an_offer_the_pop_up_never_opens_and_the_buy_button_is_wide_and_alone()
    {
        // Both offers have to be null for this case.
        using var store = Lobby(new StoreDocs { Promotion = null, UpperPromotion = null });
        store.Host.RunFrames(5);
        Assert.False(store.Shown("CanvasPopUpPromotions"));
        Assert.False(store.Shown("ButtonPromo"));
        var buy = store.E("ButtonComprar");
        Assert.Equal(1f, buy.Scale.X);
        Assert.Equal(ViewPopUpPromotions.BuyButtonWideX, buy.Position.X);
        // The once-per-run mark stays unset when nothing was opened, so the absence of an offer
        // does not use up the automatic opening.
        Assert.False(store.Host.Session().GameInfo.openPromotion);
        Assert.DoesNotContain(store.Web.Sent, r => r.Url.Contains("/promotions/", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null countDown selects the layout without a counter. With a counter, the second picture
    /// appears only if combinedDisplay is "true" in any letter case; a missing value counts as
    /// false. Without a counter, the row with an upper offer shows it even for "false". Wherever
    /// there is an upper offer the next button appears, and the buy button makes room for it by
    /// moving from 0 to -175.
    /// </summary>
    public static TheoryData<string?, string?, string, bool, bool, float> Layouts => new()
    {
        // countDown, upper's combinedDisplay ("none": no upper), layout, second picture shown, next button, buy button x
        { "3723999", "none", "PromotionWithCounter", false, false, 0 },
        { "3723999", "false", "PromotionWithCounter", false, true, -175 },
        { "3723999", "true", "PromotionWithCounter", true, true, -175 },
        { "3723999", "TRUE", "PromotionWithCounter", true, true, -175 },
        { "3723999", null, "PromotionWithCounter", false, true, -175 },
        { null, "none", "PromotionWithOutCounter", false, false, 0 },
        { null, "false", "PromotionWithOutCounter", true, true, -175 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_offer_gets_its_layout(string? countDown, string? combined, string layout, bool second, bool next, float buyX)
    {
        // The marker "none" means no upper offer at all, whereas null means an upper offer that
        // lacks the combined value. The two rows expect different buttons, so they must not be
        // merged.
        using var store = Lobby(new StoreDocs { Promotion = Offer1(countDown), UpperPromotion = combined == "none" ? null : Offer2(combined) });
        store.Host.RunFrames(5);
        Assert.True(store.Shown("CanvasPopUpPromotions"));
        var other = layout == "PromotionWithCounter" ? "PromotionWithOutCounter" : "PromotionWithCounter";
        Assert.True(store.Shown(layout));
        Assert.False(store.Shown(other));
        Assert.True(store.E(layout + "/ImagePromotion1").ActiveInHierarchy);
        Assert.NotNull(store.E(layout + "/ImagePromotion1").PictureTexture);
        Assert.Equal(second, store.E(layout + "/ImagePromotion2").ActiveInHierarchy);
        Assert.Equal(next, store.E(layout + "/ButtonNext").ActiveInHierarchy);
        Assert.Equal(buyX, store.E(layout + "/ButtonPromotion1").Position.X);
        Assert.Equal("BUY", StoreHost.Text(store.E(layout + "/ButtonPromotion1/Text")));
        Assert.Equal("MORE OFFERS", StoreHost.Text(store.E(layout + "/ButtonNext/Text")));
        if (countDown == null) Assert.Equal("", StoreHost.Text(store.E("TextTimerPromoButton")));
        Assert.False(store.Shown("CanvasLoading"));
    }

    [Fact]
    public void The_next_button_switches_the_picture_and_the_offer_the_buy_button_buys()
    {
        // Kept in a local so that the product codes handed to the store can be read from
        // Initiated.
        var fake = new FakeStore();
        using var store = new StoreHost(new StoreDocs(), fake).OpenLobby(false);
        store.Host.RunFrames(5);
        store.Seconds(0.6f);
        Assert.True(store.Shown("PromotionWithCounter/ImagePromotion1"));
        Assert.False(store.Shown("PromotionWithCounter/ImagePromotion2"));
        store.Click("PromotionWithCounter/ButtonPromotion1");
        Assert.Contains("COMPRO PROMO 1, CODIGO: promo1", store.LogLines);
        // The store is asked for the offer's code with "casino" added, so promo1 becomes
        // promo1casino, while the log line keeps the plain code.
        Assert.Equal("promo1casino", fake.Initiated[^1]);

        store.Click("PromotionWithCounter/ButtonNext");
        Assert.False(store.Shown("PromotionWithCounter/ImagePromotion1"));
        Assert.True(store.Shown("PromotionWithCounter/ImagePromotion2"));
        store.Click("PromotionWithCounter/ButtonPromotion1");
        Assert.Contains("COMPRO PROMO 2, CODIGO: promo2", store.LogLines);
        Assert.Equal("promo2casino", fake.Initiated[^1]);

        // With two offers the next button goes back and forth: a second touch returns to the first
        // picture and sets actualPromotion back to 1.
        store.Click("PromotionWithCounter/ButtonNext");
        Assert.True(store.Shown("PromotionWithCounter/ImagePromotion1"));
        Assert.Equal(1, store.Promotions.actualPromotion);
    }

    [Fact]
    public void Buying_an_offer_ends_on_the_purchase_notices_which_close_the_promotion_pop_up()
    {
        // No fake store is passed here, so the purchase goes through a store that asks for
        // confirmation with its own buy button, and the whole path down to the server's validation
        // runs.
        using var store = new StoreHost(new StoreDocs()).OpenLobby(false);
        store.Host.RunFrames(5);
        store.Seconds(0.6f);
        store.Click("PromotionWithCounter/ButtonPromotion1");
        store.Click("ButtonTestStoreBuy");
        store.Host.RunFrames(8);
        Assert.True(store.Shown("PopUpPurchaseCompleted"));
        Assert.False(store.Shown("CanvasPopUpPromotions"));
        // Exactly one validation may be sent per purchase. It carries the store's product code
        // with the suffix together with the offer's own id, 11, which ties the purchase to the
        // promotion.
        var validation = Assert.Single(store.Web.To("validateAndroidInAppPurchase"));
        Assert.Contains("&productId=promo1casino&", validation.Url);
        Assert.Contains("&promotionId=11&", validation.Url);
    }

    /// <summary>
    /// Covers the stages at which a picture can fail: an address without an http or https scheme, a
    /// refused download, too many bytes, too large a side, and bytes that are no picture. The
    /// second value is a piece of the reason expected in the log.
    /// </summary>
    public static TheoryData<string, string> BadPictures => new()
    {
        { "ftp://content.test/promotions/promotion1.png", "not an http(s) address" },
        { "file:///etc/passwd", "not an http(s) address" },
        { "promotion1.png", "not an http(s) address" },
        { "http://content.test/promotions/missing.png", "HTTP/1.1 404 Not Found" },
        { "http://content.test/promotions/huge.png", "larger than" },
        { "http://content.test/promotions/wide.png", "is not shown" },
        { "http://content.test/promotions/garbage.png", "not a picture" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_fails_leaves_the_pop_up_closed_and_the_button_and_countdown_set(string url, string reason)
    {
        var docs = new StoreDocs { Promotion = new StoreDocs.Offer("11", "promo1", "3723999", url), UpperPromotion = null };
        using var store = new StoreHost(docs, new FakeStore());
        // One byte over the limit, so the case also pins the limit's exact edge. The pictures are
        // registered before the lobby opens, because opening it starts the fetch.
        store.Pictures["http://content.test/promotions/huge.png"] = new byte[PromotionPicture.Limits.MaxBytes + 1];
        // Just one pixel too wide, so the refusal comes from the side limit.
        store.Pictures["http://content.test/promotions/wide.png"] = TinyPng.HeaderOnly(PromotionPicture.MaxSide + 1, 10);
        store.Pictures["http://content.test/promotions/garbage.png"] = System.Text.Encoding.ASCII.GetBytes("<html>not found</html>");
        store.OpenLobby(false);
        store.Host.RunFrames(10);
        Assert.False(store.Shown("CanvasPopUpPromotions"));
        Assert.False(store.Shown("CanvasLoading"));
        Assert.True(store.Shown("ButtonPromo"));
        Assert.True(store.Promotions.timer);
        Assert.Contains(store.LogLines, l => l.StartsWith("promotion picture not shown: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        // Picture requests must carry the very limits object meant for pictures, not merely equal
        // values. For addresses that are turned down before a request the filtered list is empty
        // and this check passes trivially; the check below covers those.
        Assert.All(store.Web.Sent.Where(r => r.Url.Contains("/promotions/", StringComparison.Ordinal)), r => Assert.Same(RequestLimits.Picture, r.Limits));
        if (!url.StartsWith("http", StringComparison.Ordinal))
            Assert.DoesNotContain(store.Web.Sent, r => r.Url.Contains("promotion1", StringComparison.Ordinal) || r.Url.Contains("passwd", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_is_decoded_opaque_at_its_own_size()
    {
        var renderer = new LottoLemur.Platform.Headless.HeadlessRenderer();
        // Width and height differ, so swapping them would show. A null problem is the sign that
        // decoding succeeded.
        var texture = PromotionPicture.Decode(renderer, TinyPng.Rgb(7, 3, 1, 2, 3), out var problem);
        Assert.Null(problem);
        Assert.Equal((7, 3), (texture!.Width, texture.Height));
    }

    // ---- the catch-up after the background ----

    [Theory]
    // left, away, expected left (seconds)
    [InlineData(330, 600, 0)]
    [InlineData(3723, 600, 3123)]
    [InlineData(3723, 59.9, 3664)]
    [InlineData(3723, 0, 3723)]
    [InlineData(3723, -100, 3723)]
    [InlineData(3723, double.NaN, 3723)]
    public void The_catch_up_takes_the_time_away_off_and_never_lengthens_the_time_left(int left, double away, int expected)
    {
        // Works on a bare countdown, without a host. 330 s less 600 stops at zero; 59.9 s away
        // counts as 59 whole seconds, so 3723 becomes 3664. Zero, a negative time (a clock set
        // back) and NaN take nothing off.
        var c = new Countdown();
        var (h, m, s) = PromotionCountdown.FromMilliseconds(left * 1000L);
        c.Set(h, m, s);
        c.CatchUp(away, wholeSeconds: true);
        Assert.Equal(expected, PromotionCountdown.TotalSeconds(c));
        // Checks the parts as well as the total, since the subtraction has to borrow correctly:
        // 3723 less 600 is 3123, held as 0 h, 52 min and 3 s.
        Assert.True(c.hours >= 0 && c.minutes is >= 0 and < 60 && c.seconds is >= 0 and < 60);
    }

    [Fact]
    public void Ten_minutes_away_from_a_stalled_window_end_an_offer_with_five_and_a_half_minutes_left()
    {
        // 330,000 ms are five and a half minutes, less than the ten minutes (600 s) the window
        // stays away, so the catch-up alone has to use up the offer.
        using var store = Lobby(new StoreDocs { Promotion = Offer1("330000") }, opened: true);
        var window = new FakeWindow(store.Host);
        store.Promotions.setTimer();
        window.Minimize(true);
        // The frames stall while the window is away (a suspended machine): the countdown does not step.
        store.Wall.Advance(TimeSpan.FromMinutes(10));
        window.Minimize(false);
        store.Host.RunFrames(1);
        Assert.False(store.Promotions.timer);
        Assert.False(store.Shown("ButtonPromo"));
    }

    [Fact]
    public void A_window_that_kept_running_while_minimised_is_not_caught_up_twice()
    {
        using var store = Lobby(new StoreDocs { Promotion = Offer1("3723999") }, opened: true);
        var window = new FakeWindow(store.Host);
        var promotions = store.Promotions;
        promotions.setTimer();
        window.Minimize(true);
        // 600 frames of 1/60 s move the frames and the wall clock on by the same ten seconds. With
        // the stall the window is away for 40 s; less the ten already stepped, 30 remain to catch
        // up. That leaves 3723 - 10 - 30 = 3683, and the check allows one second either way.
        for (int i = 0; i < 600; i++)
        {
            store.Wall.Advance(TimeSpan.FromSeconds(1.0 / 60));
            store.Host.RunFrames(1);
        }
        // And a stall of thirty seconds on top, which the frames did not count.
        store.Wall.Advance(TimeSpan.FromSeconds(30));
        window.Minimize(false);
        // Ten seconds stepped by the frames and thirty caught up: counted twice it would be fifty.
        Assert.InRange(long.Parse(promotions.getSecondsRemaining()), 3723 - 10 - 30 - 1, 3723 - 10 - 30 + 1);
        // The window's focus at start, the loss and the gain.
        Assert.Equal(3, promotions.focusCounter);
    }

    [Fact]
    public void The_first_focus_notice_catches_nothing_up()
    {
        using var store = Lobby(new StoreDocs { Promotion = Offer1("3723999") }, opened: true);
        var promotions = store.Promotions;
        promotions.setTimer();
        // Five hours are far more than the 3723 s left, so any catch-up would show at once. No
        // loss of focus came before this notice, hence there is no moment to measure from and the
        // full time stays.
        store.Wall.Advance(TimeSpan.FromHours(5));
        store.Host.Services.Notices.NotifyFocus(true);
        Assert.Equal("3723", promotions.getSecondsRemaining());
        Assert.Equal(1, promotions.focusCounter);
    }

    // ---- the game screen ----

    private static (StoreHost Store, FakeWebView View) GameScreen(StoreDocs docs)
    {
        // The caller owns the returned store and has to dispose it. The web view is handed over
        // and shown before the Game screen opens, so the pop-ups find a visible game to hide.
        var store = new StoreHost(docs, new FakeStore());
        var holder = (ControllerWebView)store.Host.CreateComponent(nameof(ControllerWebView));
        var view = new FakeWebView();
        holder.setWebView(view);
        view.Show(false, 0);
        // The game screen as its layout has it; the pop-ups over a game stand in for the page's messages here.
        store.Host.OpenScreen("Game");
        store.Host.RunFrames(3);
        return (store, view);
    }

    [Fact]
    public void On_the_game_screen_the_page_opens_a_fresh_offer_over_the_hidden_game()
    {
        // The helper has already shown the view once, so a ShowCount of 2 at the end means that
        // closing the pop-up showed the game one more time.
        var (store, view) = GameScreen(new StoreDocs());
        using (store)
        {
            Assert.False(store.Shown("CanvasPopUpPromotions"));
            Assert.False(store.Promotions.timer);
            // The loading canvas appears within the call itself. The offer then comes from a new
            // getRestoreLevel request, so the countdown does not start before the answer arrives.
            store.Promotions.buttonOpenPromotions();
            Assert.True(store.Shown("CanvasLoading"));
            store.Host.RunFrames(6);
            Assert.Single(store.Web.To("getRestoreLevel"));
            Assert.True(store.Shown("CanvasPopUpPromotions"));
            Assert.True(store.Shown("BackgroundPromotionFromGame"));
            Assert.False(store.Shown("CanvasLoading"));
            // A few frames may have passed since the countdown started, which can take the reading
            // from 3723 to 3722.
            Assert.InRange(long.Parse(store.Promotions.getSecondsRemaining()), 3722, 3723);
            store.Seconds(0.5f);
            Assert.Equal(1, view.HideCount);

            store.Seconds(0.6f);
            store.Click("ButtonClosePromotions");
            Assert.False(store.Shown("CanvasPopUpPromotions"));
            Assert.Equal(2, view.ShowCount);
        }
    }

    [Fact]
    public void On_the_game_screen_the_buy_message_shows_the_packs_over_the_game_and_closing_returns_to_it()
    {
        var (store, view) = GameScreen(new StoreDocs());
        using (store)
        {
            // The packs open over the game without a promotion request. As with the offers, the
            // web view is hidden once, and closing shows it again, the helper's own Show being the
            // first of the two counted.
            store.Get<ControllerPurchases>().clickBuy();
            store.Host.RunFrames(1);
            Assert.True(store.Shown("BGPopup"));
            Assert.True(store.Shown("BackgroundPurchaseFromGame"));
            store.Seconds(0.6f);
            Assert.Equal(1, view.HideCount);
            store.Click("ButtonClosePurchases");
            Assert.False(store.Shown("PopUpPurchases"));
            Assert.False(store.Shown("BackgroundPurchaseFromGame"));
            Assert.Equal(2, view.ShowCount);
        }
    }

    [Fact]
    public void A_failed_offer_request_leaves_the_pop_up_closed_and_the_game_hidden()
    {
        var (store, view) = GameScreen(new StoreDocs());
        using (store)
        {
            // The earlier answer function is kept in a local so that the new one can pass other
            // requests on to it; reading store.Web.Answer inside the lambda would make it call
            // itself. It is replaced after the screen has opened, so only the offer request fails.
            var answer = store.Web.Answer;
            store.Web.Answer = r => r.Url.Contains("/getRestoreLevel?", StringComparison.Ordinal) ? (500, [], "HTTP/1.1 500 Internal Server Error") : answer(r);
            store.Promotions.buttonOpenPromotions();
            store.Host.RunFrames(4);
            Assert.False(store.Shown("CanvasPopUpPromotions"));
            Assert.False(store.Shown("CanvasLoading"));
            Assert.True(store.Shown("CanvasPopUpConexion"));
            Assert.Contains("error al consultar las promociones al servidor", store.LogLines);
            // Waits a full second so that a late return of the game would be noticed: after the
            // failure the connection pop-up is up and the web view stays hidden.
            store.Seconds(1f);
            Assert.Equal(1, view.HideCount);
            Assert.False(view.Visible);
        }
    }

    [Fact]
    public void The_promotion_button_pulses_by_a_fifth_and_back_in_three_seconds_until_the_offer_ends()
    {
        using var store = Lobby(new StoreDocs(), opened: true);
        var button = store.E("ButtonPromo");
        Assert.True(store.Get<ViewPopUpPromotions>().effectButton);
        var scales = new List<float>();
        // 180 frames are three seconds, one whole pulse. The largest scale has to reach ZoomFactor
        // and the last sample has to be back near 1.
        for (int i = 0; i < 180; i++)
        {
            store.Host.RunFrames(1);
            scales.Add(button.Scale.X);
        }
        Assert.Equal(ViewPopUpPromotions.ZoomFactor, scales.Max(), 2);
        Assert.Equal(1f, scales[^1], 1);
        store.Promotions.promotionEnd();
        // A little longer than one three-second pulse, so a pulse still running when the offer
        // ends can finish. The scale must then rest at 1 and stay unchanged for another second.
        store.Seconds(3.2f);
        var settled = button.Scale;
        store.Seconds(1f);
        Assert.Equal(settled, button.Scale);
        Assert.Equal(1f, settled.X, 2);
    }
}

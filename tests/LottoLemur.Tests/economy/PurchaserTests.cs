/*
 * Covers the buying side of the lobby: how product identifiers and pack texts are built, how the
 * pack pop-up behaves, and what follows a purchase that succeeds, fails or is lost. The first
 * tests call static helpers on plain values; the others open a headless lobby through StoreHost
 * with a scripted web. With a FakeStore the test itself delivers purchases through Buy, while the
 * default TestStore shows a sheet whose buttons must be clicked. Results are read from the visible
 * elements, the log lines, the sent requests and the journal.
 */
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Economy;
using LottoLemur.Platform.Store;

namespace LottoLemur.Tests.Economy;

/// <summary>Product identifiers, the pack texts, buying and every way a purchase can fail, on the headless lobby.</summary>
public sealed class PurchaserTests
{
    /// <summary>
    /// Tokens and price are the same for each item, since identifiers depend on the ids alone.
    /// </summary>
    private static ParserLogin.Profile Profile(string id, params string[] items)
    {
        var p = new ParserLogin.Profile { Id = id };
        foreach (var i in items) p.ItemToBuy.Add(new ParserLogin.ItemToBuy { Id = i, NumberTokens = "100000", WebCentUSD = "199" });
        return p;
    }

    [Fact]
    public void A_pack_identifier_is_profile_id_tokens_item_id_casino() =>
        Assert.Equal("profile7tokens3casino", Purchaser.PackProductId("7", "3"));

    /// <summary>
    /// Expected values are written as product id, equals sign, promotion id, so a pack ends in a
    /// bare equals sign.
    /// </summary>
    public static TheoryData<string?, string?, string[]> OfferCases => new()
    {
        // No offers: the packs alone, with empty promotion ids.
        { null, null, ["profile7tokens1casino=", "profile7tokens2casino="] },
        { "promo1", null, ["profile7tokens1casino=", "profile7tokens2casino=", "promo1casino=11"] },
        { "promo1", "promo2", ["profile7tokens1casino=", "profile7tokens2casino=", "promo1casino=11", "promo2casino=12"] },
        // A product shared by both offers is held once, with the promotion's id.
        { "promo1", "promo1", ["profile7tokens1casino=", "profile7tokens2casino=", "promo1casino=11"] },
    };

    /// <summary>
    /// The order matters for shared products: the first one registered wins. With promo1 in both
    /// offers, the entry keeps 11 and the upper promotion's 12 is dropped.
    /// </summary>
    [Theory]
    [MemberData(nameof(OfferCases))]
    public void Identifiers_come_from_the_packs_then_the_promotion_then_the_upper_promotion(string? promotion, string? upper, string[] expected)
    {
        var p = promotion == null ? null : new ParserGameInformation.Promotion { Id = "11", ProductId = promotion };
        var u = upper == null ? null : new ParserGameInformation.UpperPromotion { Id = "12", ProductId = upper };
        var ids = Purchaser.IdentifiersFor(Profile("7", "1", "2"), p, u);
        Assert.Equal(expected, ids.Select(i => i.Id + "=" + i.PromotionId));
    }

    /// <summary>
    /// The first pack gives 100000 / 2 = 50000 per dollar. A pack of 112500 for $2 gives 56250,
    /// which is 12.5% more and rounds to 12. In the last case 100050 / 19.99 is about 5005, a tenth
    /// of the first pack, hence -90%.
    /// </summary>
    [Theory]
    // The same tokens per dollar as the first pack: 0 %; a quarter more: 25 %.
    [InlineData("200000", "400", "2000", "$4 USD", "0%")]
    [InlineData("250000", "400", "2500", "$4 USD", "25%")]
    // Halves go to the even neighbour: 12.5 to 12, 37.5 to 38.
    [InlineData("112500", "200", "1125", "$2 USD", "12%")]
    [InlineData("137500", "200", "1375", "$2 USD", "38%")]
    [InlineData("100050", "1999", "1000.5", "$19.99 USD", "-90%")]
    public void Pack_texts_measure_each_pack_against_the_first(string tokens, string cents, string tokensText, string price, string percent)
    {
        var packs = PackTexts.For([("100000", "200"), (tokens, cents)]);
        // The first pack is the measure for the others and so has no percentage of its own.
        Assert.Equal(("1000", "$2 USD", (string?)null), (packs[0].Tokens, packs[0].Price, packs[0].Percent));
        Assert.Equal((tokensText, price, percent), (packs[1].Tokens, packs[1].Price, packs[1].Percent));
    }

    /// <summary>
    /// Neither 1.99 nor 3.98 is exact in binary, yet twice the tokens for twice the price must
    /// still give a clean 0%.
    /// </summary>
    [Fact]
    public void Prices_of_cents_keep_the_same_value_in_single_precision() =>
        Assert.Equal("0%", PackTexts.For([("100000", "199"), ("200000", "398")])[1].Percent);

    /// <summary>
    /// A price of zero would mean dividing by zero, and "x" gives no token count to compare with,
    /// so the other packs get null and not a made-up figure.
    /// </summary>
    [Fact]
    public void A_free_or_unreadable_first_pack_gives_no_percentages()
    {
        Assert.Null(PackTexts.For([("100000", "0"), ("200000", "199")])[1].Percent);
        Assert.Null(PackTexts.For([("x", "199"), ("200000", "199")])[1].Percent);
    }

    [Fact]
    public void The_pack_pop_up_slides_in_with_every_pack_of_the_login_and_only_those()
    {
        using var store = new StoreHost(store: new FakeStore()).OpenLobby();
        store.Click("ButtonComprar");
        Assert.True(store.Shown("PopUpPurchases/BGPopup"));
        // Right after the click the panel is visible but still away from its resting place at 0.
        Assert.NotEqual(0f, store.E("PopUpPurchases/BGPopup").Position.X);
        // Long enough for the slide to finish; the other tests wait the same time before they
        // click a pack.
        store.Seconds(0.6f);
        Assert.Equal(0f, store.E("PopUpPurchases/BGPopup").Position.X);
        Assert.Equal(["1000", "3000", "7000"], new[] { 0, 1, 2 }.Select(i => StoreHost.Text(store.E($"Buy{i}/TextTokens"))));
        Assert.Equal("$4.99 USD", StoreHost.Text(store.E("Buy1/TextPrice")));
        Assert.Equal("BUY", StoreHost.Text(store.E("Buy1/ButtonLabel/Text")));
        Assert.False(store.Shown("Buy0/BadgePercent"));
        // 3000 tokens for $4.99 are about 601 per dollar, against about 503 for 1000 at $1.99, so
        // the badge says 20%.
        Assert.Equal("20%", StoreHost.Text(store.E("Buy1/BadgePercent/TextPercentatge")));
        // The login brings three packs, so the buttons from Buy3 on must stay hidden.
        Assert.False(store.Shown("Buy3"));
        Assert.False(store.Shown("Buy5"));
        Assert.Contains(ViewPopUpPurchases.PurchaseSound, ((LottoLemur.Platform.Engine.SilentAudio)store.Host.Audio).Played);

        store.Click("ButtonClosePurchases");
        Assert.False(store.Shown("PopUpPurchases"));
    }

    [Fact]
    public void The_last_pack_button_buys_the_last_pack_and_a_promotion_buys_with_its_own_id()
    {
        var fake = new FakeStore();
        using var store = new StoreHost(store: fake).OpenLobby();
        store.Click("ButtonComprar");
        store.Seconds(0.6f);
        store.Click("Buy2");
        // Buy2 is the third button, and its item id is 3: the button counts from zero, the product
        // id does not.
        Assert.Equal(["profile7tokens3casino"], fake.Initiated);
        Assert.Contains("Purchasing product asychronously: 'profile7tokens3casino'", store.LogLines);

        var promotions = store.Promotions;
        // The first offer is showing, so one step leads to promo2.
        promotions.nextPromotion();
        promotions.buyPromotion();
        Assert.Contains("COMPRO PROMO 2, CODIGO: promo2", store.LogLines);
        Assert.Equal("promo2casino", fake.Initiated[^1]);
        // The map supplies the promotion id when the store reports the purchase.
        Assert.Equal(PurchaseProcessingResult.Pending, fake.Buy("promo2casino"));
        store.Host.RunFrames(3);
        var validation = Assert.Single(store.Web.To("validateAndroidInAppPurchase"));
        Assert.Contains("&promotionId=12&", validation.Url);
        Assert.Contains("&productId=promo2casino&", validation.Url);
        Assert.EndsWith("&gameId=", validation.Url);
    }

    /// <summary>
    /// Without a map entry there is nothing to validate, so Complete lets the store close the
    /// transaction at once and nothing is written to the journal.
    /// </summary>
    [Fact]
    public void A_purchase_of_a_product_outside_the_map_is_completed_without_a_request()
    {
        var fake = new FakeStore();
        using var store = new StoreHost(store: fake).OpenLobby();
        Assert.Equal(PurchaseProcessingResult.Complete, fake.Buy("profile9tokens9casino"));
        store.Host.RunFrames(3);
        Assert.Empty(store.Web.To("validateAndroidInAppPurchase"));
        Assert.Empty(store.Purchasing.Journal.Entries);
    }

    [Fact]
    public void The_store_is_set_up_once_per_run_and_an_offer_that_appears_later_is_registered_too()
    {
        var fake = new FakeStore();
        // The first lobby has no upper promotion, so promo2casino is unknown to the store when it
        // starts.
        using var store = new StoreHost(new StoreDocs { UpperPromotion = null }, fake).OpenLobby();
        Assert.Contains("OnInitialized: PASS", store.LogLines);
        Assert.Null(fake.products.WithID("promo2casino"));
        // Saves a level document that does contain the offer, so that opening the lobby again
        // finds it.
        store.RestoreLevel.saveData(new StoreDocs().LevelXml());
        store.OpenLobby();
        // The count stays at one, so the new product was added to the running store and not
        // through a second set-up.
        Assert.Equal(1, fake.Initializations);
        Assert.NotNull(fake.products.WithID("promo2casino"));
    }

    /// <summary>
    /// The rows follow the path of a purchase: the first three stop before the store is asked for
    /// payment, the next two end on its sheet, and the last three fail after payment.
    /// </summary>
    public enum Row
    {
        /// <summary>
        /// The FakeStore is told not to start at once, so buying is refused with a log line and no
        /// notice.
        /// </summary>
        StoreNotReady,
        /// <summary>
        /// Asks for an id that no pack in the login has.
        /// </summary>
        ProductMissing,
        NotPurchasable,
        Cancelled,
        Declined,
        /// <summary>
        /// The validation request gets a 500. Whether the payment was credited is unknown, so this
        /// is the only row that keeps the receipt.
        /// </summary>
        TransportFailure,
        /// <summary>
        /// The server did answer, and refused. That decides the matter, so the receipt is dropped.
        /// </summary>
        OtherMessage,
        /// <summary>
        /// The validation succeeds and only the reload of the player's data afterwards fails. The
        /// receipt is settled, so the player sees the reconnect pop-up and no failed notice.
        /// </summary>
        PlayerReloadFails,
    }

    [Theory]
    // row, failed notice, reconnect pop-up, completed notice, the receipt stays in the journal
    [InlineData(Row.StoreNotReady, false, false, false, false)]
    [InlineData(Row.ProductMissing, true, false, false, false)]
    [InlineData(Row.NotPurchasable, true, false, false, false)]
    [InlineData(Row.Cancelled, true, false, false, false)]
    [InlineData(Row.Declined, true, false, false, false)]
    [InlineData(Row.TransportFailure, true, true, false, true)]
    [InlineData(Row.OtherMessage, true, false, false, false)]
    [InlineData(Row.PlayerReloadFails, false, true, false, false)]
    public void Each_failure_shows_what_it_should(Row row, bool failed, bool reconnect, bool completed, bool pending)
    {
        // Null stands for the rows that need the sheet and makes StoreHost use its own TestStore;
        // the check for null further down relies on this.
        IStore s = row is Row.Cancelled or Row.Declined or Row.TransportFailure or Row.OtherMessage or Row.PlayerReloadFails
            ? null!
            : new FakeStore { StartsAtOnce = row != Row.StoreNotReady };
        if (s is FakeStore f && row == Row.NotPurchasable) f.Unavailable.Add("profile7tokens1casino");
        using var store = new StoreHost(store: s).OpenLobby();
        var balanceBefore = store.RestoreLevel.getCreditsCounter();
        var web = store.Web;
        // Kept before the handler is replaced, because the new one passes other requests on to it
        // and would otherwise call itself.
        var answer = web.Answer;
        // Each && pair belongs together, so a row breaks only its own request and the rest get
        // their normal answers.
        web.Answer = r =>
            row == Row.TransportFailure && r.Url.Contains("/validateAndroidInAppPurchase?", StringComparison.Ordinal) ||
            row == Row.PlayerReloadFails && r.Url.Contains("/getPlayerInformation?", StringComparison.Ordinal)
                ? (500, [], "HTTP/1.1 500 Internal Server Error")
                : answer(r);
        if (row == Row.OtherMessage) store.ValidationMessage = "Invalid receipt";
        var purchaser = store.Get<Purchaser>();

        if (row == Row.ProductMissing) purchaser.BuyProductID("profile7tokens99casino", "");
        else
        {
            store.Click("ButtonComprar");
            store.Seconds(0.6f);
            store.Click("Buy0");
        }
        if (s is null)
        {
            Assert.True(store.Shown("PopUpTestStore"));
            Assert.Equal("1000 tokens", StoreHost.Text(store.E("TextTestStoreProduct")));
            Assert.Equal("$1.99 USD", StoreHost.Text(store.E("TextTestStorePrice")));
            store.Click(row switch
            {
                Row.Cancelled => "ButtonTestStoreCancel",
                Row.Declined => "ButtonTestStoreDecline",
                _ => "ButtonTestStoreBuy",
            });
            // Time for the validation and, where it succeeds, the player reload to be sent and
            // answered.
            store.Host.RunFrames(4);
            Assert.False(store.Shown("PopUpTestStore"));
        }

        Assert.Equal(failed, store.Shown("PopUpPurchaseFailed"));
        Assert.Equal(reconnect, store.Shown("CanvasPopUpConexion"));
        Assert.Equal(completed, store.Shown("PopUpPurchaseCompleted"));
        // The busy overlay must be gone in every row, or the player would be stuck behind it.
        Assert.False(store.Shown("CanvasLoading"));
        Assert.Equal(pending, store.Purchasing.Journal.Entries.Count == 1);
        // Even when the validation succeeded, the stored balance stays as it was, because the
        // reload that brings the new one has failed.
        Assert.Equal(balanceBefore, store.RestoreLevel.getCreditsCounter());
        // The last arm is the player reload, where the status line of the failed request is what
        // gets logged.
        var expectedLine = row switch
        {
            Row.StoreNotReady => "BuyProductID FAIL. Not initialized.",
            Row.ProductMissing or Row.NotPurchasable => "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase",
            Row.Cancelled => "OnPurchaseFailed: FAIL. Product: 'profile7tokens1casino', PurchaseFailureReason: UserCancelled",
            Row.Declined => "OnPurchaseFailed: FAIL. Product: 'profile7tokens1casino', PurchaseFailureReason: PaymentDeclined",
            Row.TransportFailure => "Error al validar compra Android, error al conectar con el servidor",
            Row.OtherMessage => "validateAndroidInAppPurchase: the purchase was refused: Invalid receipt",
            _ => "HTTP/1.1 500 Internal Server Error",
        };
        Assert.Contains(expectedLine, store.LogLines);
        // A refusal for good closes the store's transaction; a lost answer leaves it open.
        if (store.Purchasing.Store is TestStore test && row is Row.TransportFailure or Row.OtherMessage)
            Assert.Equal(pending, test.OpenTransactions.Count == 1);
    }

    [Fact]
    public void A_paid_pack_shows_the_busy_overlay_then_the_completed_notice_and_counts_the_balance_up_on_closing()
    {
        using var store = new StoreHost().OpenLobby();
        var web = store.Web;
        var answer = web.Answer;
        // While this is true the handler returns null for the validation, which leaves the request
        // unanswered and the client waiting.
        bool hold = true;
        web.Answer = r => hold && r.Url.Contains("/validateAndroidInAppPurchase?", StringComparison.Ordinal) ? null : answer(r);
        store.Click("ButtonComprar");
        store.Seconds(0.6f);
        store.Click("Buy1");
        store.Click("ButtonTestStoreBuy");

        Assert.True(store.Shown("CanvasLoading"));
        var entry = Assert.Single(store.Purchasing.Journal.Entries);
        // A normal pack has an empty promotion id, and 77 is the player who is logged in.
        Assert.Equal(("profile7tokens2casino", "", "77"), (entry.productId, entry.promotionId, entry.playerId));
        // The test store derives the token from its key, the order, the product and the time, so
        // the test can work out the same value.
        Assert.Equal(TestStore.PurchaseToken(StoreHost.Key, entry.orderId, entry.productId, entry.purchaseTime), entry.purchaseToken);
        // The receipt is on disk while the answer is still being held back.
        Assert.Contains(entry.purchaseToken, store.JournalText);

        // The handler reads this variable on each call, so the waiting request is now answered.
        hold = false;
        store.Host.RunFrames(4);
        Assert.False(store.Shown("CanvasLoading"));
        Assert.True(store.Shown("PopUpPurchaseCompleted"));
        Assert.Equal("Purchase complete!", StoreHost.Text(store.E("PopUpPurchaseCompleted/Title")));
        Assert.Contains("dinero: 1200000", store.LogLines);
        // The stored balance is already 1200000 hundredths, while the text in the top bar still
        // shows the old 5000 tokens.
        Assert.Equal("1200000", store.RestoreLevel.getCreditsCounter());
        // The top bar waits for the notice to be closed.
        Assert.Equal("5000", StoreHost.Text(store.E("TextCreditsNavBar")));
        Assert.Empty(store.Purchasing.Journal.Entries);
        Assert.DoesNotContain(entry.purchaseToken, store.JournalText);
        Assert.Empty(((TestStore)store.Purchasing.Store).OpenTransactions);

        // Accepting closes the pack pop-up too and starts the count in the top bar.
        store.Click("PopUpPurchaseCompleted/ButtonAccept");
        Assert.False(store.Shown("PopUpPurchases"));
        store.Seconds(0.7f);
        var midway = long.Parse(StoreHost.Text(store.E("TextCreditsNavBar")));
        // Strictly between 5000 and 12000, so the text is counting and has neither stayed nor
        // jumped.
        Assert.InRange(midway, 5001, 11999);
        store.Seconds(1f);
        Assert.Equal("12000", StoreHost.Text(store.E("TextCreditsNavBar")));
    }

    [Fact]
    public void The_store_sheet_is_drawn_over_everything_and_a_second_purchase_waits_for_it()
    {
        using var store = new StoreHost().OpenLobby();
        store.Click("ButtonComprar");
        store.Seconds(0.6f);
        store.Click("Buy0");
        var sheet = store.E("PopUpTestStore");
        // The last persistent root is drawn on top of the others.
        Assert.Same(sheet, store.Host.PersistentRoots[^1]);
        var buy = store.E("ButtonTestStoreBuy");
        // Being on top must hold for input as well: a press in the middle of the button has to
        // reach the button itself.
        Assert.Same(buy, store.Host.HitTest(store.Host.CenterOf(buy)));
        // Called directly, as the sheet covers the pack buttons.
        store.Get<Purchaser>().BuyProductID("profile7tokens2casino", "");
        store.Host.RunFrames(2);
        // The second purchase is refused at once and not queued, and the sheet of the first stays
        // open.
        Assert.Contains("OnPurchaseFailed: FAIL. Product: 'profile7tokens2casino', PurchaseFailureReason: ExistingPurchasePending", store.LogLines);
        Assert.True(store.Shown("PopUpTestStore"));
    }

    [Fact]
    public void A_store_without_a_key_never_starts_and_buying_then_shows_nothing()
    {
        var host = new StoreHost();
        using (host)
        {
            // Has to replace the store before the lobby opens, since that is when it is set up.
            host.Host.Context.Set<IStore>(new TestStore(host.Host, ""));
            host.OpenLobby();
            Assert.Contains("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable", host.LogLines);
            host.Click("ButtonComprar");
            host.Seconds(0.6f);
            host.Click("Buy0");
            Assert.Contains("BuyProductID FAIL. Not initialized.", host.LogLines);
            // Without a started store the attempt ends in the log only, with neither a failed
            // notice nor a sheet.
            Assert.False(host.Shown("PopUpPurchaseFailed"));
            Assert.False(host.Shown("PopUpTestStore"));
        }
    }

    /// <summary>
    /// The message is returned as it stands, including a leading space. Null means that no decision
    /// was found: the message is missing, the document is of another kind, or the connection
    /// returned its error text.
    /// </summary>
    [Theory]
    [InlineData("<validateInAppPurchase><message>Purchase completed</message></validateInAppPurchase>", "Purchase completed")]
    [InlineData("<validateInAppPurchase><message>Order already validated</message></validateInAppPurchase>", "Order already validated")]
    [InlineData("<validateInAppPurchase><message> Purchase completed</message></validateInAppPurchase>", " Purchase completed")]
    [InlineData("<validateInAppPurchase/>", null)]
    [InlineData("<otherDocument><message>Purchase completed</message></otherDocument>", null)]
    [InlineData(ControllerConnection.ErrorTransaction, null)]
    public void Only_a_validation_document_decides_a_purchase(string document, string? message) =>
        Assert.Equal(message, Purchaser.ValidationMessage(System.Text.Encoding.UTF8.GetString(ScriptedWeb.Envelope("validateAndroidInAppPurchase", document))));

    [Fact]
    public void The_apple_branch_validates_with_the_promotion_id_and_restore_says_where_it_runs()
    {
        // The platform named in the receipt selects the validation branch, so the Apple path can
        // run on any machine.
        var fake = new FakeStore { ReceiptPlatform = StorePlatform.IPhonePlayer };
        using var store = new StoreHost(store: fake).OpenLobby();
        Assert.Equal(PurchaseProcessingResult.Pending, fake.Buy("promo1casino"));
        store.Host.RunFrames(4);
        // The Apple branch sends a POST, where the Android one puts its data in the address.
        var post = Assert.Single(store.Web.Sent, r => r.Method == "POST");
        Assert.EndsWith("/validateIOSInAppPurchase", post.Url);
        Assert.Contains(store.LogLines, l => l.StartsWith("RESPONSE VALIDATE IOS: ", StringComparison.Ordinal));
        Assert.True(store.Shown("PopUpPurchaseCompleted"));
        // The Apple branch leaves the level document's balance alone.
        Assert.Equal("500000", store.RestoreLevel.getCreditsCounter());
        // FakeStore.Buy was given no order number, so its default one appears here, confirmed
        // once.
        Assert.Equal(["GPA.1111-2222-3333-44444"], fake.Confirmed);
        store.Get<Purchaser>().RestorePurchases();
        Assert.Contains("RestorePurchases started ...", store.LogLines);

        // The platform is read again on each call, so the same running store now takes the
        // unsupported path.
        fake.ReceiptPlatform = StorePlatform.Android;
        store.Get<Purchaser>().RestorePurchases();
        Assert.Contains("RestorePurchases FAIL. Not supported on this platform. Current = Android", store.LogLines);
    }
}

/*
 * Follows purchases through the test store and checks the receipts and the journal that go with
 * them. Initialize reports to the listener in a later frame, and InitiatePurchase then puts up a
 * sheet. The choice made on the sheet reaches the listener as a purchase or a failure. A purchase
 * answered with Pending stays among the open transactions until it is confirmed, while one
 * answered with Complete is not kept. The journal tests open further journals on the same storage
 * to stand for a restart.
 */
using System.Text.Json;
using LottoLemur.Economy;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Store;
using LottoLemur.Tests.Economy;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Store;

/// <summary>The test store's receipts, its sheet and its transactions; the journal and the receipt reader.</summary>
public sealed class TestStoreTests
{
    // Worked out with openssl, not with the code under test:
    // printf 'GPA.3372-0918-4711-20561\nprofile1tokens3casino\n1767225600000' | openssl dgst -sha256 -hmac test-store-key
    private const string KnownToken = "29e9d7b5b590f27e351db746c389e13bed945b5c5c2c2a95e5b7b170004d2073";

    [Fact]
    public void A_purchase_token_is_the_signature_the_server_checks()
    {
        Assert.Equal(KnownToken, TestStore.PurchaseToken("test-store-key", "GPA.3372-0918-4711-20561", "profile1tokens3casino", "1767225600000"));
        // Compares with the server's own signing code, so a change to the signed text on one side
        // alone fails here.
        Assert.Equal(LottoLemur.Server.Store.Signatures.Purchase("k", "GPA.1", "promo1casino", "5"), TestStore.PurchaseToken("k", "GPA.1", "promo1casino", "5"));
    }

    [Fact]
    public void A_receipt_has_the_android_form_and_reads_back_to_the_signed_texts()
    {
        // The time goes in as a number and is a number in the JSON, but the reader gives it back
        // as text, the form PurchaseToken takes.
        var receipt = TestStore.Receipt("GPA.3372-0918-4711-20561", "profile1tokens3casino", 1767225600000, "test-store-key");
        using (var outer = JsonDocument.Parse(receipt))
        {
            Assert.Equal("GooglePlay", outer.RootElement.GetProperty("Store").GetString());
            // The receipt is nested as text: Payload is a string that holds JSON, and its "json"
            // member is again such a string. Each level needs its own parse.
            using var payload = JsonDocument.Parse(outer.RootElement.GetProperty("Payload").GetString()!);
            using var json = JsonDocument.Parse(payload.RootElement.GetProperty("json").GetString()!);
            Assert.Equal(JsonValueKind.Number, json.RootElement.GetProperty("purchaseTime").ValueKind);
        }
        var read = AndroidReceipt.Read(receipt)!;
        Assert.Equal(new AndroidReceipt("GPA.3372-0918-4711-20561", "profile1tokens3casino", KnownToken, "1767225600000"), read);
        Assert.True(read.IsComplete);
        // The token must stay out of the receipt's text form, which could end up in a log line.
        Assert.DoesNotContain(KnownToken, read.ToString());
    }

    /// <summary>
    /// The cases fail one level deeper each time: no text, no JSON, a Payload that is not a string,
    /// an inner array in place of an object, and an order with its other fields missing. Read
    /// answers null for them and does not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"Payload\": 3}")]
    [InlineData("{\"Payload\": \"{\\\"json\\\": \\\"[]\\\"}\"}")]
    [InlineData("{\"Payload\": \"{\\\"json\\\": \\\"{\\\\\\\"orderId\\\\\\\": \\\\\\\"GPA.1\\\\\\\"}\\\"}\"}")]
    public void What_is_no_receipt_of_that_form_is_not_read(string receipt) => Assert.Null(AndroidReceipt.Read(receipt));

    [Fact]
    public void Order_identifiers_have_the_store_form_and_differ()
    {
        var ids = Enumerable.Range(0, 50).Select(_ => TestStore.NewOrderId()).ToList();
        Assert.All(ids, id => Assert.Matches(@"^GPA\.\d{4}-\d{4}-\d{4}-\d{5}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>
    /// Writes each callback down as a short text in Heard, in the order they come. Answer is what
    /// ProcessPurchase returns, and so decides whether the store keeps the transaction open.
    /// </summary>
    private sealed class Listener : IStoreListener
    {
        public PurchaseProcessingResult Answer = PurchaseProcessingResult.Pending;
        public List<string> Heard { get; } = new();
        public IStoreController? Controller;
        public PurchaseEventArgs? Bought;

        public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
        {
            Controller = controller;
            Heard.Add("initialized");
        }

        public void OnInitializeFailed(InitializationFailureReason error) => Heard.Add("failed " + error);

        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
        {
            Bought = args;
            Heard.Add("bought " + args.purchasedProduct.definition.id);
            return Answer;
        }

        public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) => Heard.Add("failed " + product.definition.id + " " + failureReason);
    }

    [Theory]
    [InlineData(TestStoreChoice.Buy, "bought p1")]
    [InlineData(TestStoreChoice.Cancel, "failed p1 UserCancelled")]
    [InlineData(TestStoreChoice.Decline, "failed p1 PaymentDeclined")]
    public void The_sheet_answers_once_and_goes(TestStoreChoice choice, string heard)
    {
        using var test = new TestHost(ownAssets: false);
        var store = new TestStore(test.Host, "key");
        var listener = new Listener();
        store.Initialize(listener, [new ProductDefinition("p1", ProductType.Consumable, "Ten tokens", "$1 USD")]);
        // The listener must not be called from inside Initialize; the callback comes with the next
        // frame.
        Assert.Empty(listener.Heard);
        test.Host.RunFrames(1);
        Assert.Equal(["initialized"], listener.Heard);

        store.InitiatePurchase(store.products.WithID("p1")!);
        test.Host.RunFrames(1);
        // After one frame the sheet exists but has not settled, so the test waits for that before
        // it clicks a button.
        Assert.False(store.Sheet!.Settled);
        Assert.True(test.Host.RunUntil(() => store.Sheet!.Settled, 30));
        Assert.Equal("Ten tokens", test.Host.FindElement("TextTestStoreProduct").Text!.Content);
        Assert.Equal("$1 USD", test.Host.FindElement("TextTestStorePrice").Text!.Content);
        test.Click(choice switch
        {
            TestStoreChoice.Buy => "ButtonTestStoreBuy",
            TestStoreChoice.Cancel => "ButtonTestStoreCancel",
            _ => "ButtonTestStoreDecline",
        });
        Assert.Equal(heard, listener.Heard[^1]);
        Assert.Null(test.Host.TryFindElement("PopUpTestStore"));
        Assert.Null(store.Sheet);
        // Only Buy opens a transaction, and it stays because the listener answers Pending by
        // default.
        Assert.Equal(choice == TestStoreChoice.Buy ? 1 : 0, store.OpenTransactions.Count);

        // Cancel and Decline never reach ProcessPurchase, so Bought is null for them and there is
        // no receipt to read.
        if (choice != TestStoreChoice.Buy) return;
        var read = AndroidReceipt.Read(listener.Bought!.receipt)!;
        Assert.Equal(listener.Bought.transactionID, read.orderId);
        // The time is set during the purchase, so the expected token is worked out from the values
        // read back and the key given to the store.
        Assert.Equal(TestStore.PurchaseToken("key", read.orderId, "p1", read.purchaseTime), read.purchaseToken);
        Assert.DoesNotContain(read.purchaseToken, listener.Bought.ToString());
        store.ConfirmPendingPurchase(store.products.WithID("p1")!, read.orderId);
        Assert.Empty(store.OpenTransactions);
    }

    [Fact]
    public void A_transaction_completed_at_once_is_not_kept_and_an_unknown_product_is_refused()
    {
        using var test = new TestHost(ownAssets: false);
        var store = new TestStore(test.Host, "key");
        var listener = new Listener { Answer = PurchaseProcessingResult.Complete };
        store.Initialize(listener, [new ProductDefinition("p1", ProductType.Consumable)]);
        test.Host.RunFrames(1);
        store.InitiatePurchase(store.products.WithID("p1")!);
        test.Host.RunFrames(1);
        // The product was defined without a title, so the sheet shows its identifier instead.
        Assert.Equal("p1", test.Host.FindElement("TextTestStoreProduct").Text!.Content);
        store.Sheet!.Choose(TestStoreChoice.Buy);
        Assert.Empty(store.OpenTransactions);

        // p2 was not in the list given to Initialize. The refusal arrives through the listener,
        // and no sheet is left open.
        store.InitiatePurchase(new Product(new ProductDefinition("p2", ProductType.Consumable), "p2", true));
        test.Host.RunFrames(1);
        Assert.Equal("failed p2 ProductUnavailable", listener.Heard[^1]);
        Assert.Null(store.Sheet);
    }

    [Fact]
    public void The_sheet_survives_a_screen_change()
    {
        using var store = new StoreHost().OpenLobby();
        store.Click("ButtonComprar");
        store.Seconds(0.6f);
        store.Click("Buy0");
        // Replaces the screen that began the purchase while its sheet is still unanswered.
        store.Host.OpenScreen("Lobby");
        store.Host.RunFrames(3);
        Assert.True(store.Shown("PopUpTestStore"));
        store.Click("ButtonTestStoreBuy");
        store.Host.RunFrames(6);
        // The purchaser of the new screen took the purchase in and had it validated.
        Assert.Single(store.Web.To("validateAndroidInAppPurchase"));
        Assert.Empty(store.Purchasing.Journal.Entries);
    }

    // ---- the journal ----

    private static PendingPurchase Entry(string order, string player = "77") => new()
    {
        orderId = order, productId = "profile7tokens1casino", purchaseToken = new string('f', 64), purchaseTime = "1767225600000", playerId = player,
    };

    [Fact]
    public void The_journal_keeps_each_order_once_and_reads_back_after_a_restart()
    {
        using var test = new TestHost(ownAssets: false);
        var journal = new PendingPurchases(test.Storage, test.Host.Log);
        Assert.True(journal.Add(Entry("GPA.1")));
        // The second Add with the same order identifier returns false and leaves the journal with
        // one entry for it.
        Assert.False(journal.Add(Entry("GPA.1")));
        Assert.True(journal.Add(Entry("GPA.2", "78")));
        var again = new PendingPurchases(test.Storage, test.Host.Log);
        Assert.Equal(["GPA.1", "GPA.2"], again.Entries.Select(e => e.orderId));
        Assert.Equal("78", again.Entries[1].playerId);
        again.Remove("GPA.1");
        // Read through a fresh journal, which shows that Remove reached the file and not just the
        // list in memory.
        Assert.Equal(["GPA.2"], new PendingPurchases(test.Storage, test.Host.Log).Entries.Select(e => e.orderId));
        // Written through a temporary file and a rename: nothing else is left beside it.
        Assert.Equal(["pending.json"], Directory.GetFiles(Path.Combine(test.DataDir, "purchases")).Select(Path.GetFileName));
        Assert.DoesNotContain(new string('f', 64), Entry("GPA.3").ToString());
    }

    /// <summary>
    /// Covers broken JSON, an entry with missing fields and an entry whose order identifier is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[{\"orderId\": \"GPA.1\"}]")]
    [InlineData("[{\"orderId\": \"\", \"productId\": \"p\", \"purchaseToken\": \"t\", \"purchaseTime\": \"1\", \"playerId\": \"7\"}]")]
    public void A_journal_that_cannot_be_read_holds_nothing_to_send(string text)
    {
        using var test = new TestHost(ownAssets: false);
        test.Storage.WritePersistentText(PendingPurchases.JournalFile, text);
        var journal = new PendingPurchases(test.Storage, test.Host.Log);
        Assert.Empty(journal.Entries);
        // An unreadable file does not block new entries. The reloaded journal holds just GPA.4, so
        // the bad content has been replaced.
        Assert.True(journal.Add(Entry("GPA.4")));
        Assert.Single(new PendingPurchases(test.Storage, test.Host.Log).Entries);
    }
}

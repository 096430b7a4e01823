/*
 * Runs whole clients against a local test server and follows a paid receipt from the store to the
 * journal, the validation request and the server's ledger. Start opens a client on the test's data
 * directory, so calling it a second time acts as a restart that finds the first client's journal.
 * Losses are made with Server.Faults, which have to be added before the purchase whose request
 * they should hit. The outcome is read on both sides: journal entries and notices on the client,
 * ledger entries and balance on the server.
 */
using System.Text;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Platform.Store;
using LottoLemur.Server;
using LottoLemur.Tests.Core;

namespace LottoLemur.Tests.Economy;

/// <summary>
/// A paid purchase is never lost: its receipt waits in the pending journal until the web service has answered for
/// it, across a crash and a restart, and the local server credits each order once. Against the local server.
/// </summary>
public sealed class PendingPurchaseTests : IAsyncLifetime
{
    private const string Pack = "profile1tokens2casino";
    /// <summary>
    /// What the server credits for Pack, in the balance's own unit; it has to change together with
    /// Pack.
    /// </summary>
    private const long PackTokens = 300_000;

    private TestServer _server = null!;
    /// <summary>
    /// Shared by the clients of one test. It holds the journal, so it must outlive the first client
    /// for a restart to mean anything.
    /// </summary>
    private string _dataDir = null!;
    private readonly List<IDisposable> _disposables = new();

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _dataDir = Path.Combine(Path.GetTempPath(), "ll-pending-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(_dataDir);
    }

    /// <summary>
    /// Clients go first, then the server, then the directory, since open files could block the
    /// delete. A directory that still cannot be removed is left behind and does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var d in _disposables) d.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private LocalServer Server => _server.Server;

    /// <summary>A client over the test's data directory (the same P every time), logged in and in the lobby.</summary>
    private (TestClient Client, RecordingWeb Web) Start(IStore? store = null)
    {
        var web = new RecordingWeb();
        var client = new TestClient(web, Server.WsUrl, Server.GraphUrl, dataDir: _dataDir, storeKey: Server.StoreKey);
        _disposables.Add(client);
        _disposables.Add(web);
        // The store has to be in the context before the loading screen opens, because start-up
        // goes on to use it. With null the client keeps its own store, which BuyOnTheSheet expects
        // to be a TestStore.
        if (store != null) client.Host.Context.Set(store);
        client.Host.OpenScreen(ControllerLoading.Screen);
        Assert.True(client.RunUntil(() => client.Host.CurrentScreen == "Lobby"), "the lobby did not open");
        // The lobby can be open before the store has started, and a purchase made in between would
        // be turned down as not initialized.
        Assert.True(client.RunUntil(() => PurchasingSession.Of(client.Host).m_StoreController != null), "the store did not start");
        return (client, web);
    }

    private long PlayerId(TestClient c) => long.Parse(c.Host.Find<ControllerConnection>().getPlayerId());

    private long Balance(long player) => Server.Stores.Sessions.GetPlayer(player)!.Balance;

    /// <summary>
    /// Counting ledger entries shows a double credit directly, whatever the balance says.
    /// </summary>
    private int Purchases(long player) => Server.Stores.Ledger.Entries(player).Count(e => e.Reason == "purchase");

    /// <summary>Buys the second pack on the test store's sheet; returns the journal's entry while the validation is on its way.</summary>
    private static PendingPurchase BuyOnTheSheet(TestClient client)
    {
        client.Host.Find<Purchaser>().BuyProductID(Pack, "");
        // The sheet needs a few frames to appear before a choice can be made on it.
        client.Host.RunFrames(2);
        var store = (TestStore)PurchasingSession.Of(client.Host).Store;
        Assert.NotNull(store.Sheet);
        store.Sheet!.Choose(TestStoreChoice.Buy);
        // No frame runs between the choice and this check, so the receipt is in the journal before
        // any answer can have been handled.
        return Assert.Single(PurchasingSession.Of(client.Host).Journal.Entries);
    }

    public enum Loss
    {
        /// <summary>The request never reached the ledger (the server failed it).</summary>
        BeforeTheServer,
        /// <summary>The server credited it and its answer was lost on the way back.</summary>
        AfterTheServer,
        /// <summary>The client ended while the request was on its way.</summary>
        CrashInFlight,
    }

    [Theory]
    [InlineData(Loss.BeforeTheServer)]
    [InlineData(Loss.AfterTheServer)]
    [InlineData(Loss.CrashInFlight)]
    public void A_purchase_whose_validation_was_lost_is_credited_exactly_once_after_a_restart(Loss loss)
    {
        var (first, firstWeb) = Start();
        var player = PlayerId(first);
        var before = Balance(player);
        // The fault is in place before the purchase, so it takes the first validation request and
        // not the one sent after the restart.
        Server.Faults.Add("validateAndroidInAppPurchase", loss switch
        {
            Loss.BeforeTheServer => FaultKind.Status,
            Loss.AfterTheServer => FaultKind.BrokenEnvelope,
            _ => FaultKind.Timeout,
        });
        var paid = BuyOnTheSheet(first);
        var journal = File.ReadAllText(Path.Combine(_dataDir, PendingPurchases.JournalFile));
        // The token must already be on disk at this point, since the client may end at any moment
        // from here on.
        Assert.Contains(paid.purchaseToken, journal);
        if (loss == Loss.CrashInFlight)
        {
            // The server holds the request: the fault has taken it.
            Assert.True(first.RunUntil(() => Server.Faults.Pending.Count == 0), "the validation did not reach the server");
            first.Host.RunFrames(5);
        }
        else
        {
            // The player is told of a failure, yet the entry stays: a lost answer does not say
            // whether the server credited the order.
            Assert.True(first.RunUntil(() => first.Host.TryFindElement("PopUpPurchaseFailed", activeOnly: true) != null), "no failed notice");
            Assert.Single(PurchasingSession.Of(first.Host).Journal.Entries);
        }
        // Confirms that the fault struck on the intended side of the ledger; without this the
        // three cases could silently test the same thing.
        Assert.Equal(loss == Loss.AfterTheServer ? 1 : 0, Purchases(player));

        // The crash: no more frames, nothing closed in order.
        firstWeb.Dispose();
        // The receipt sent again after the restart has to meet a working server.
        Server.Faults.Clear();

        var (second, _) = Start();
        // A pending entry belongs to a player id and is only sent for that player, so the restart
        // must log in as the same one.
        Assert.Equal(player, PlayerId(second));
        Assert.True(second.RunUntil(() => PurchasingSession.Of(second.Host).Journal.Entries.Count == 0), "the pending purchase was not sent again");
        Assert.Contains("pending purchase sent again: " + Pack, second.LogLines);
        // Still one entry when the first request was already credited, because the server
        // recognises the order the second time.
        Assert.Equal(1, Purchases(player));
        Assert.Equal(before + PackTokens, Balance(player));
        Assert.Empty(Server.Stores.Ledger.AuditBalances());
        // When the first request was credited, the second is refused as a duplicate. That refusal
        // settles the receipt too, so the journal is emptied without a new credit; in the other
        // two cases the purchase completes normally.
        if (loss == Loss.AfterTheServer)
            Assert.Contains("validateAndroidInAppPurchase: the purchase was refused: Order already validated", second.LogLines);
        else
            Assert.True(second.RunUntil(() => second.Host.TryFindElement("PopUpPurchaseCompleted", activeOnly: true) != null), "no completed notice");

        // Nothing but the journal ever held the proof of payment, and the journal no longer does.
        Assert.DoesNotContain(paid.purchaseToken, File.ReadAllText(Path.Combine(_dataDir, PendingPurchases.JournalFile)));
        // Besides the token itself, the field names are searched for, which would reveal a receipt
        // logged in another form.
        var secrets = new[] { paid.purchaseToken, "\"Payload\"", "purchaseToken" };
        foreach (var line in first.LogLines.Concat(second.LogLines))
            Assert.DoesNotContain(secrets, s => line.Contains(s, StringComparison.Ordinal));
        // Covers the client's and the server's directories, including the journal, which must no
        // longer hold the token either.
        foreach (var file in Directory.EnumerateFiles(_dataDir, "*", SearchOption.AllDirectories).Concat(
                     Directory.EnumerateFiles(_server.DataDir, "*", SearchOption.AllDirectories)))
        {
            // The server and the second client are still running and may have these files open.
            var bytes = ReadShared(file);
            Assert.False(Contains(bytes, paid.purchaseToken), "the purchase token is in " + Path.GetFileName(file));
        }
    }

    [Fact]
    public void A_receipt_delivered_again_is_never_credited_twice()
    {
        var fake = new FakeStore();
        var (client, web) = Start(fake);
        var player = PlayerId(client);
        var before = Balance(player);

        // The store hands the same purchase over twice before the first answer, and once more afterwards.
        fake.Buy(Pack, "GPA.5555-6666-7777-88888", Server.StoreKey);
        // The second delivery comes before any frame has run, so both fall on one journal entry
        // and lead to one request.
        fake.Buy(Pack, "GPA.5555-6666-7777-88888", Server.StoreKey);
        Assert.Single(PurchasingSession.Of(client.Host).Journal.Entries);
        // The first answer has to be in before the next delivery, otherwise the third would merge
        // with the waiting entry as well.
        Assert.True(client.RunUntil(() => PurchasingSession.Of(client.Host).Journal.Entries.Count == 0));
        fake.Buy(Pack, "GPA.5555-6666-7777-88888", Server.StoreKey);
        // An empty journal alone could hold for other reasons; the two requests, one for the early
        // pair and one for the late delivery, prove that the late one was really sent.
        Assert.True(client.RunUntil(() => PurchasingSession.Of(client.Host).Journal.Entries.Count == 0 &&
                                          web.Urls.Count(u => u.Contains("/validateAndroidInAppPurchase?", StringComparison.Ordinal)) == 2));
        client.Host.RunFrames(5);

        Assert.Equal(1, Purchases(player));
        Assert.Equal(before + PackTokens, Balance(player));
        Assert.Contains("validateAndroidInAppPurchase: the purchase was refused: Order already validated", client.LogLines);
        // The store's transaction is confirmed after the refusal as well as after the credit,
        // hence the order number twice for two answered requests.
        Assert.Equal(["GPA.5555-6666-7777-88888", "GPA.5555-6666-7777-88888"], fake.Confirmed);
    }

    [Fact]
    public void A_pending_purchase_of_another_player_waits_for_that_player()
    {
        var (client, _) = Start();
        var journal = PurchasingSession.Of(client.Host).Journal;
        // The entry names player "1" instead of the one logged in. The token is filler, as this
        // entry must not be sent.
        journal.Add(new PendingPurchase
        {
            orderId = "GPA.9999-0000-1111-22222", productId = Pack, purchaseToken = new string('a', 64), purchaseTime = "1", playerId = "1",
        });
        // A new login is what sends pending purchases again, so this gives the entry its chance to
        // go out wrongly.
        Reconnect(client);
        client.Host.RunFrames(10);
        Assert.Single(journal.Entries);
        Assert.DoesNotContain(client.LogLines, l => l.StartsWith("pending purchase sent again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_validation_lost_in_the_lobby_is_sent_again_after_the_reconnect()
    {
        var (client, _) = Start();
        var player = PlayerId(client);
        var before = Balance(player);
        // The request fails before the ledger, so the purchase counted later can only come from
        // the second attempt.
        Server.Faults.Add("validateAndroidInAppPurchase", FaultKind.Status);
        BuyOnTheSheet(client);
        Assert.True(client.RunUntil(() => client.PopUpVisible), "no reconnect pop-up");
        Assert.Equal(0, Purchases(player));

        Reconnect(client);
        Assert.True(client.RunUntil(() => PurchasingSession.Of(client.Host).Journal.Entries.Count == 0));
        Assert.True(client.RunUntil(() => client.Host.TryFindElement("PopUpPurchaseCompleted", activeOnly: true) != null));
        Assert.Equal(1, Purchases(player));
        Assert.Equal(before + PackTokens, Balance(player));
        // The client was not restarted, so the same store still knows the transaction, and
        // settling the receipt must close it there too.
        Assert.Empty(((TestStore)PurchasingSession.Of(client.Host).Store).OpenTransactions);
    }

    /// <summary>The reconnect button: back through the loading screen, a new login, the lobby again.</summary>
    private static void Reconnect(TestClient client)
    {
        // The lobby may still be the current screen just after the click. Waiting for a different
        // session id keeps the check below from passing on the old login.
        var session = client.Host.Find<ControllerConnection>().getSessionServerId();
        client.Host.Find<ControllerPopUpConexion>().clickReconnect();
        Assert.True(client.RunUntil(() => client.Host.CurrentScreen == "Lobby" &&
                                          client.Host.Find<ControllerConnection>().getSessionServerId() != session), "no new login");
        client.Host.RunFrames(2);
    }

    /// <summary>
    /// Lets other handles keep reading, writing or deleting the file; a plain read would fail on
    /// some platforms while a writer holds it open.
    /// </summary>
    private static byte[] ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        fs.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Looks for the text as single bytes, which also covers UTF-8 for plain ASCII tokens, and as
    /// UTF-16, the way .NET strings lie in memory.
    /// </summary>
    private static bool Contains(byte[] haystack, string needle) =>
        haystack.AsSpan().IndexOf(Encoding.ASCII.GetBytes(needle)) >= 0 || haystack.AsSpan().IndexOf(Encoding.Unicode.GetBytes(needle)) >= 0;
}

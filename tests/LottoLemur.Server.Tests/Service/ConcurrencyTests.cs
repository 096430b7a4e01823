/*
 * Races twenty parallel requests for the same reward and checks that the balance grows once, then
 * stops a server and starts another on its data folder to see what was kept. The first test uses
 * TestServer with a fixed key and a clock it moves by hand. The second uses Harness, a small
 * client around LocalServer that leaves the folder in place, and the first Harness must be
 * disposed before the next opens the same folder.
 */
namespace LottoLemur.Server.Tests.Service;

/// <summary>Claims raced by parallel requests pay once, and the store survives a restart.</summary>
public sealed class ConcurrencyTests
{
    [Fact]
    public async Task Parallel_claims_of_one_prize_or_one_order_pay_once()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 5, 1, 8, 0, 0, TimeSpan.Zero));
        // The key is fixed so that the test can sign a purchase with the same "k" below.
        await using var server = await TestServer.StartAsync(o => o with { Time = time, StoreKey = "k" });
        var s = await server.GuestLogin();
        // The opening balance is read after the login and before the race, so that the final sum
        // covers the two rewards alone.
        var start = server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Balance;
        // The draw has to be due before the race starts, or no answer would carry a prize.
        time.Advance(TimeSpan.FromMinutes(3));

        var draws = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.Call(s, "getStackDraw")));
        // All twenty calls are answered with a document; the one that won the draw is known by
        // prizeGiven.
        var paid = draws.Select(d => d.Document()).Where(d => d.Value("prizeGiven") == "true").ToList();
        Assert.Single(paid);

        const string product = "profile1tokens1casino";
        // The signature is made from the order, the product and the time "5", so the requests must
        // repeat exactly these values.
        var token = Store.Signatures.Purchase("k", "RACE.1", product, "5");
        var purchases = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.Call(s, "validateAndroidInAppPurchase",
            ("orderId", "RACE.1"), ("productId", product), ("purchaseToken", token), ("purchaseTime", "5"), ("promotionId", ""), ("gameId", ""))));
        // The other nineteen must answer with a different message.
        Assert.Single(purchases, p => p.Document().Text("message") == "Purchase completed");

        var balance = server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Balance;
        // The prize is multiplied by 100 to match the balance, and the order adds 100,000. A
        // finalPrize of 50 would add 5,000 + 100,000 = 105,000; a second payment of either would
        // break the equality.
        Assert.Equal(start + paid[0].Long("finalPrize") * 100 + 100_000, balance);
        Assert.Empty(server.Server.Stores.Ledger.AuditBalances());
    }

    [Fact]
    public async Task Players_and_orders_survive_a_restart_on_the_same_data_folder()
    {
        // The name is unique but the folder is not made here, so the cleanup checks that it exists
        // in case the server never got that far.
        var dir = Path.Combine(Path.GetTempPath(), "ll-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            string playerId;
            long balance;
            (string, string?)[] order = [];
            // The block ends by disposing the first server, so its files are free before the
            // second one starts. What has to be compared is kept in the variables above.
            await using (var first = await TestServerAt(dir))
            {
                // No key was given in the options, so the purchase is signed with the one the
                // server chose itself.
                var token = Store.Signatures.Purchase(first.Server.StoreKey, "KEEP.1", "profile1tokens1casino", "9");
                order = [("orderId", "KEEP.1"), ("productId", "profile1tokens1casino"), ("purchaseToken", token), ("purchaseTime", "9"), ("promotionId", ""), ("gameId", "")];
                var s = await first.GuestLogin("kept-device");
                Assert.Equal("Purchase completed", (await first.Call(s, "validateAndroidInAppPurchase", order)).Document().Text("message"));
                playerId = s.PlayerId;
                balance = first.Server.Stores.Sessions.GetPlayer(long.Parse(playerId))!.Balance;
            }
            await using (var second = await TestServerAt(dir))
            {
                // The device name is the link between the two logins: the same name must lead to
                // the same player, although the session is new.
                var s = await second.GuestLogin("kept-device");
                Assert.Equal("0", s.Login.Value("code"));
                Assert.Equal(playerId, s.PlayerId);
                Assert.Equal(balance, s.Login.Long("balanceCredits"));
                // The kept store key still checks the signature; the order itself was used.
                Assert.Equal("Order already validated", (await second.Call(s, "validateAndroidInAppPurchase", order)).Document().Text("message"));
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Nothing but the folder is set, so the store key has to come from what the server keeps
    /// there.
    /// </summary>
    private static async Task<Harness> TestServerAt(string dir) => new(await LocalServer.StartAsync(new LocalServerOptions { DataDir = dir }));

    /// <summary>A server on a given folder that is kept when it stops.</summary>
    private sealed class Harness(LocalServer server) : IAsyncDisposable
    {
        private readonly HttpClient _http = new() { BaseAddress = server.BaseAddress };

        public LocalServer Server => server;

        /// <summary>
        /// GetStringAsync throws on a failure status, so the answer can be given as OK once the
        /// body is here.
        /// </summary>
        public async Task<Session> GuestLogin(string device)
        {
            var session = TestServer.NewSession();
            var body = await _http.GetStringAsync("LottoLemur/services/WS_LottoLemur/loginFromGuestPlayer" +
                TestServer.Query(("idGuest", device), ("sessionServerId", session), ("playModeId", "0"), ("platform", "0"), ("appName", "appHTML5")));
            var doc = new WsAnswer(System.Net.HttpStatusCode.OK, body).Document();
            return new Session(device, session, doc.Value("playerId"), doc);
        }

        /// <summary>
        /// The status is passed on as it came, without throwing, so a caller can examine a failed
        /// answer too.
        /// </summary>
        public async Task<WsAnswer> Call(Session s, string op, params (string, string?)[] more)
        {
            using var r = await _http.GetAsync("LottoLemur/services/WS_LottoLemur/" + op + TestServer.Query(TestServer.Common(s, more)));
            return new WsAnswer(r.StatusCode, await r.Content.ReadAsStringAsync());
        }

        public async ValueTask DisposeAsync()
        {
            // The client goes first, so its open connections are closed before the server shuts
            // down.
            _http.Dispose();
            await server.DisposeAsync();
        }
    }
}

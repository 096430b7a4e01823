/*
 * Puts a real server under parallel HTTP traffic and then compares its stored balances with totals
 * the clients kept themselves. Each Client task repeats login, information calls, one content
 * download and a stack draw, going through Op, which checks the answer's document, and Get, which
 * checks the HTTP status. Failures go into a shared queue that also ends the other clients' loops.
 * The expected balances are compared only after all tasks have finished.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Xunit.Abstractions;

namespace LottoLemur.Server.Tests.Service;

/// <summary>
/// Fifty clients run the client's loading sequence in a loop on loopback for a bounded time (30 s, or
/// LOTTOLEMUR_LOAD_SECONDS), each also collecting a stack draw. No answer may fail and the books must agree.
/// </summary>
public sealed class LoadTests(ITestOutputHelper output)
{
    private const int Clients = 50;

    [Fact]
    [Trait("Category", "Load")]
    public async Task Fifty_clients_loading_in_a_loop_get_no_error_and_keep_balances_consistent()
    {
        // NumberStyles.None takes plain digits only, so a sign, a space, an overflow or an unset
        // variable falls back to 30, as does 0. Larger values are capped: 900 runs for 300
        // seconds.
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("LOTTOLEMUR_LOAD_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0 ? Math.Min(s, 300) : 30;
        // The zero draw period lets a player collect again in every loop, which the running total
        // in expected relies on.
        await using var server = await TestServer.StartAsync(o => o with { StackDrawPeriod = TimeSpan.Zero });
        // Allows 100 connections, two per client, so requests are not held back by the client's
        // own pool.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { BaseAddress = server.Server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        var ws = "LottoLemur/services/WS_LottoLemur/";
        long requests = 0, loops = 0;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Client n writes only slot n, so these arrays need no lock; the counters shared by all
        // clients go through Interlocked.
        var expected = new long[Clients];
        var playerIds = new long[Clients];
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var watch = Stopwatch.StartNew();

        async Task<string?> Get(string url)
        {
            using var response = await http.GetAsync(url);
            Interlocked.Increment(ref requests);
            var body = await response.Content.ReadAsStringAsync();
            if (response.StatusCode != HttpStatusCode.OK)
            {
                failures.Enqueue(url.Split('?')[0] + " " + (int)response.StatusCode);
                return null;
            }
            return body;
        }

        async Task<string?> Op(string op, string common, string extra = "")
        {
            var body = await Get(ws + op + "?" + common + extra);
            if (body is null) return null;
            var doc = Protocol.Envelope.Unwrap(body);
            // An error can arrive with status 200, so the unwrapped document is searched for both
            // error markers as well.
            if (doc.Length == 0 || doc.Contains(Protocol.Envelope.ErrorTransaction, StringComparison.Ordinal) || doc.Contains(Protocol.Envelope.ErrorRegister, StringComparison.Ordinal))
            {
                failures.Enqueue(op + " error answer");
                return null;
            }
            return doc;
        }

        async Task Client(int n)
        {
            var device = "load-device-" + n.ToString(CultureInfo.InvariantCulture);
            var first = true;
            // The stop token is looked at only between sequences and is not passed to the
            // requests. Cancelling a draw in flight could leave a prize credited by the server but
            // missing from expected.
            while (!stop.IsCancellationRequested && failures.IsEmpty)
            {
                var session = Guid.NewGuid().ToString("D");
                var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
                var login = await Op("loginFromGuestPlayer", "&idGuest=" + device + "&sessionServerId=" + session +
                    "&playModeId=0&platform=0&appName=appHTML5&emailDevice=&skipDraw=True&noCache=" + now);
                if (login is null) return;
                var doc = System.Xml.Linq.XElement.Parse(login);
                var playerId = doc.Value("playerId");
                // The device id stays the same while the session id changes per loop, so the
                // starting balance is taken once. Reading it again would count earlier draws
                // twice.
                if (first)
                {
                    playerIds[n] = long.Parse(playerId, CultureInfo.InvariantCulture);
                    expected[n] = doc.Long("balanceCredits");
                    first = false;
                }
                var common = "&sessionServerId=" + session + "&playModeId=0&playerId=" + playerId + "&noCache=" + now;
                if (await Op("getGameInformation", common, "&presentCode=0") is null) return;
                if (await Op("getRestoreLevel", common) is null) return;
                if (await Op("getPlayerInformation", common) is null) return;
                if (await Op("requestUnlockBetAndDenom", common) is null) return;
                if (await Op("infoVideoAds", "&sessionServerId=" + session + "&playModeId=0&playerId=" + playerId) is null) return;
                if (await Get(doc.Element("HTML5app")!.Value("gameImagesPath") + "/../config.json") is null) return;
                var stack = await Op("getStackDraw", common);
                if (stack is null) return;
                // The prize is in tokens and the balance in credits, 100 to a token: a finalPrize
                // of 25 adds 2,500.
                expected[n] += System.Xml.Linq.XElement.Parse(stack).Long("finalPrize") * 100;
                Interlocked.Increment(ref loops);
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => Task.Run(() => Client(i))));
        watch.Stop();

        var rate = requests / watch.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Clients} clients, {watch.Elapsed.TotalSeconds:0.0} s: {requests} requests, {loops} loading sequences, {rate:0} requests/s"));

        // Checked first, because a client that stopped early leaves its expected total, or even
        // its player id, unset.
        Assert.Empty(failures);
        Assert.True(loops >= Clients);
        Assert.Empty(server.Server.Stores.Ledger.AuditBalances());
        for (var i = 0; i < Clients; i++)
            Assert.Equal(expected[i], server.Server.Stores.Sessions.GetPlayer(playerIds[i])!.Balance);
    }
}

/*
 * Collects the addresses found in several answers and checks which base they start with.
 * HandedOutAddresses logs in, then asks for two level-type documents and the test accounts,
 * sending a foreign Host header through Get each time. The tests run it against a server with its
 * default base and one with a configured base. A last test checks that unusable bases are rejected
 * at start.
 */
using System.Text.Json;
using System.Xml.Linq;
using LottoLemur.Server.Protocol;

namespace LottoLemur.Server.Tests.Service;

/// <summary>The addresses the server hands out start with its public base address, never with what a request's Host header says.</summary>
public sealed class PublicAddressTests
{
    private const string ForgedHost = "evil.example:666";

    /// <summary>
    /// Setting Headers.Host changes only the header; the connection still goes to the client's base
    /// address. A status outside 2xx throws, so an error page cannot pass as an answer.
    /// </summary>
    private static async Task<string> Get(TestServer server, string relative, string host)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, relative);
        request.Headers.Host = host;
        using var response = await server.Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Every address of the login, level, catalogue and test-account answers, each asked for with a forged Host.</summary>
    private static async Task<List<string>> HandedOutAddresses(TestServer server)
    {
        var session = TestServer.NewSession();
        var login = XElement.Parse(Envelope.Unwrap(await Get(server, WebService.BasePath.TrimStart('/') + "/loginFromGuestPlayer" + TestServer.Query(
            ("idGuest", "device-" + Guid.NewGuid().ToString("N")), ("sessionServerId", session), ("playModeId", "0"), ("platform", "0"),
            ("appName", "appHTML5"), ("emailDevice", ""), ("skipDraw", "True"), ("noCache", "1")), ForgedHost)));
        var s = new Session("", session, login.Value("playerId"), login);
        var html = login.Element("HTML5app")!;
        // The slash is added because the expected prefixes end in one, which a bare server address
        // would not match.
        var addresses = new List<string> { html.Value("gameImagesPath"), html.Value("gameServer") + "/" };
        addresses.AddRange(html.Value("gameBingoPaths").Split(','));
        foreach (var op in new[] { "getRestoreLevel", "getGameInformation" })
        {
            var doc = XElement.Parse(Envelope.Unwrap(await Get(server, WebService.BasePath.TrimStart('/') + "/" + op +
                TestServer.Query(TestServer.Common(s, ("presentCode", "0"))), ForgedHost)));
            // Both offers must be present in both documents: a missing one ends in a null
            // reference, not in a shorter list.
            addresses.AddRange(new[] { "promotion", "upperPromotion" }.Select(n => doc.Element(n)!.Attribute("urlBackground")!.Value));
        }
        var accounts = JsonDocument.Parse(await Get(server, "graph/test-accounts", ForgedHost)).RootElement;
        addresses.AddRange(accounts.EnumerateArray().Select(a => a.GetProperty("picture").GetString()!));
        return addresses;
    }

    [Fact]
    public async Task By_default_every_address_starts_with_the_listening_address_whatever_the_Host_header_says()
    {
        await using var server = await TestServer.StartAsync();
        var addresses = await HandedOutAddresses(server);
        // Assert.All passes on an empty list, so this guards against checking nothing. Login and
        // offers give six fixed addresses; the rest must come from the bingo paths and account
        // pictures.
        Assert.True(addresses.Count > 20);
        Assert.All(addresses, a => Assert.StartsWith(server.Server.BaseAddress.ToString(), a, StringComparison.Ordinal));
        // The prefix check would miss the forged host further along in an address, such as in a
        // query.
        Assert.DoesNotContain(addresses, a => a.Contains("evil.example", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_configured_public_base_address_starts_every_address()
    {
        // The base has a path and no final slash. Plain relative resolution against it would drop
        // "ll", which the expected prefix would reveal.
        await using var server = await TestServer.StartAsync(o => o with { PublicBaseAddress = new Uri("https://games.example.test/ll") });
        var addresses = await HandedOutAddresses(server);
        Assert.All(addresses, a => Assert.StartsWith("https://games.example.test/ll/", a, StringComparison.Ordinal));
        Assert.Contains("https://games.example.test/ll/content/images/games", addresses);
        Assert.Contains("https://games.example.test/ll/", addresses); // the game server
    }

    /// <summary>
    /// The rows are a wrong scheme, a query and an address without a host. ThrowsAsync wants
    /// exactly ArgumentException, so a derived type would fail too.
    /// </summary>
    [Theory]
    [InlineData("ftp://games.example.test/")]
    [InlineData("https://games.example.test/?x=1")]
    [InlineData("/relative/")]
    public async Task A_public_base_address_that_is_no_web_address_stops_the_start(string address) =>
        await Assert.ThrowsAsync<ArgumentException>(() =>
            TestServer.StartAsync(o => o with { PublicBaseAddress = new Uri(address, UriKind.RelativeOrAbsolute) }));
}

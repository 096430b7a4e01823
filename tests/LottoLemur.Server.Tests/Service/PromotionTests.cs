/*
 * Starts a server with a chosen promotion plan and reads the resulting offers back over HTTP as a
 * client would. Start fixes the plan, the store key and, for the rotating plan, a clock moved by
 * hand. Level logs a guest in and returns the level document, from which the tests take product
 * ids, countdowns, picture addresses and offer ids. The purchase test signs its orders with the
 * same key the server was given, so its valid orders pass as store purchases.
 */
using System.Net;
using System.Xml.Linq;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Tests.Service;

/// <summary>The offers of the level document, their pictures and countdowns, and the store products behind them.</summary>
public sealed class PromotionTests
{
    private const string Key = "promotion-test-key";

    // Exactly one window after the epoch, so the window index is 1, then 2, then 3 after each two hours.
    private static readonly DateTimeOffset WindowStart = DateTimeOffset.FromUnixTimeMilliseconds((long)TimeSpan.FromHours(2).TotalMilliseconds * 1_000_002);

    private static async Task<TestServer> Start(PromotionPlan plan, TimeProvider? time = null) =>
        await TestServer.StartAsync(o => o with { Promotions = plan, StoreKey = Key, Time = time ?? TimeProvider.System });

    /// <summary>
    /// Logs in again on each call, so successive documents belong to separate sessions and depend
    /// on the plan and the clock, not on one session's state.
    /// </summary>
    private static async Task<XElement> Level(TestServer server)
    {
        var s = await server.GuestLogin();
        return (await server.Call(s, "getRestoreLevel")).Document();
    }

    /// <summary>
    /// A null column means the element or attribute must be absent: the ?. chains give null for a
    /// missing element, and null equals null. Open differs from Single only in having no countdown.
    /// </summary>
    [Theory]
    [InlineData(PromotionPlan.Both, "promo1", "promo2", "false", true)]
    [InlineData(PromotionPlan.Combined, "promo1", "promo2", "true", true)]
    [InlineData(PromotionPlan.Single, "promo3", null, null, true)]
    [InlineData(PromotionPlan.Open, "promo3", null, null, false)]
    [InlineData(PromotionPlan.None, null, null, null, false)]
    public async Task Each_plan_puts_its_offers_in_the_level_document(PromotionPlan plan, string? promotion, string? upper, string? combined, bool countDown)
    {
        await using var server = await Start(plan);
        var doc = await Level(server);
        Assert.Equal(promotion, doc.Element("promotion")?.Attribute("productId")?.Value);
        Assert.Equal(upper, doc.Element("upperPromotion")?.Attribute("productId")?.Value);
        Assert.Equal(combined, doc.Element("upperPromotion")?.Attribute("combinedDisplay")?.Value);
        Assert.Equal(countDown, doc.Element("promotion")?.Attribute("countDown") != null);
        // The same offers travel with the level prize's answer.
        var s = await server.GuestLogin();
        Assert.Equal(promotion, (await server.Call(s, "getLevelPrize")).Document().Element("promotion")?.Attribute("productId")?.Value);
    }

    [Fact]
    public async Task A_rotating_plan_changes_the_offers_with_each_window_and_counts_down_to_its_end()
    {
        // Thirty minutes into a two-hour window leaves 90 minutes, or 5,400,000 ms. Advancing by
        // whole windows keeps that offset, so the same countdown is expected in every pass.
        var time = new ManualTime(WindowStart + TimeSpan.FromMinutes(30));
        await using var server = await Start(PromotionPlan.Rotating, time);
        var seen = new List<string>();
        // Four passes cover the cycle of three and its return to the start: the window numbers
        // modulo 3 are 0, 1, 2, 0.
        for (var i = 0; i < 4; i++)
        {
            var doc = await Level(server);
            Assert.Equal((long)TimeSpan.FromMinutes(90).TotalMilliseconds, long.Parse(doc.Element("promotion")!.Attribute("countDown")!.Value));
            seen.Add(doc.Element("promotion")!.Attribute("productId")!.Value + "/" +
                     (doc.Element("upperPromotion")?.Attribute("combinedDisplay")?.Value ?? "alone"));
            time.Advance(TimeSpan.FromHours(2));
        }
        // Window 1000002 is 0 modulo 3: both offers, then one alone, then both shown together, then both again.
        Assert.Equal(["promo1/false", "promo3/alone", "promo1/true", "promo1/false"], seen);
    }

    [Theory]
    [InlineData(PromotionPlan.Both)]
    [InlineData(PromotionPlan.Single)]
    public async Task Every_offer_picture_is_served_as_an_opaque_png(PromotionPlan plan)
    {
        await using var server = await Start(plan);
        var doc = await Level(server);
        // OfType drops the null of a missing upper offer, so the Single plan checks one picture
        // and Both checks two.
        foreach (var offer in new[] { doc.Element("promotion"), doc.Element("upperPromotion") }.OfType<XElement>())
        {
            using var response = await server.Http.GetAsync(new Uri(offer.Attribute("urlBackground")!.Value));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var png = await response.Content.ReadAsByteArrayAsync();
            // Latin-1 maps each byte to the character of the same value, so the first signature
            // byte, 0x89, can be compared as text; UTF-8 decoding would replace it.
            Assert.Equal("\u0089PNG", System.Text.Encoding.Latin1.GetString(png, 0, 4));
            // Offset 25 follows the 8-byte signature, 4 bytes of chunk length, 4 of chunk type, 4
            // of width, 4 of height and 1 of bit depth.
            Assert.Equal(2, png[25]); // colour type 2: RGB, no alpha
        }
    }

    /// <summary>
    /// The last column is added to the balance without a factor, so it is in the balance's own
    /// unit.
    /// </summary>
    [Theory]
    [InlineData(PromotionPlan.Both, "promotion", 2_000_000)]
    [InlineData(PromotionPlan.Both, "upperPromotion", 6_000_000)]
    [InlineData(PromotionPlan.Single, "promotion", 1_000_000)]
    public async Task An_offer_bought_with_its_own_id_credits_its_tokens_once(PromotionPlan plan, string element, long tokens)
    {
        await using var server = await Start(plan);
        var s = await server.GuestLogin();
        var offer = (await server.Call(s, "getRestoreLevel")).Document().Element(element)!;
        // The store product is the offer's product id with a suffix, so promo1 is bought as
        // promo1casino.
        var product = offer.Attribute("productId")!.Value + "casino";
        var id = offer.Attribute("id")!.Value;
        long Balance() => server.Server.Stores.Sessions.GetPlayer(long.Parse(s.PlayerId))!.Balance;
        var before = Balance();
        (string, string?)[] Order(string orderId, string promotionId) =>
        [
            ("orderId", orderId), ("productId", product), ("purchaseToken", Signatures.Purchase(Key, orderId, product, "1767225600000")),
            ("purchaseTime", "1767225600000"), ("promotionId", promotionId), ("gameId", ""),
        ];

        Assert.Equal("Purchase completed", (await server.Call(s, "validateAndroidInAppPurchase", Order("GPA.PROMO-1", id))).Document().Text("message"));
        Assert.Equal(before + tokens, Balance());
        // The identical order is sent again, so its signature still fits and only the repetition
        // sets it apart from the accepted one.
        Assert.NotEqual("Purchase completed", (await server.Call(s, "validateAndroidInAppPurchase", Order("GPA.PROMO-1", id))).Document().Text("message"));
        // A new order number with a matching signature leaves the altered promotion id as the
        // difference, so the refusal cannot come from a reused order.
        Assert.NotEqual("Purchase completed", (await server.Call(s, "validateAndroidInAppPurchase", Order("GPA.PROMO-2", "1" + id))).Document().Text("message"));
        Assert.Equal(before + tokens, Balance());
    }
}

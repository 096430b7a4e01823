/*
 * Checks store purchases from Android and iOS and answers with a single message element. The
 * Android call passes its fields straight to Validate, while ValidateIos first unpacks them from
 * nested JSON and then takes the same path. Validate refuses malformed fields before it asks the
 * ledger, which decides the outcome and does the crediting. Failures are reported in the message
 * text, not through an error envelope.
 */
using System.Text.Json;
using LottoLemur.Server.Protocol;
using LottoLemur.Server.Store;

namespace LottoLemur.Server.Features;

/// <summary>
/// Store validations. A purchase is credited when its purchase token is the test store's signature of the order
/// (see <see cref="Signatures.Purchase"/>), and an order is credited once.
/// </summary>
internal sealed class Purchases(Ledger ledger)
{
    public const string Completed = "Purchase completed";

    public void Register(WebService ws)
    {
        ws.Add("validateAndroidInAppPurchase", call => Validate(call,
            call.GetOrEmpty("orderId"), call.GetOrEmpty("productId"), call.GetOrEmpty("purchaseToken"),
            call.GetOrEmpty("purchaseTime"), call.GetOrEmpty("promotionId")));
        ws.Add("validateIOSInAppPurchase", ValidateIos);
    }

    private string Validate(WsCall call, string orderId, string productId, string token, string time, string promotionId)
    {
        string message;
        // Absent fields arrive as empty strings. Time and promotion id are only limited to 32
        // characters, so an empty promotion id passes on to the ledger.
        if (!Identifiers.IsToken(orderId) || !Identifiers.IsToken(productId) || !Identifiers.IsToken(token, 256) ||
            time.Length > 32 || promotionId.Length > 32)
        {
            message = "Invalid receipt";
        }
        else
        {
            var (outcome, _) = ledger.ValidatePurchase(call.Me.Id, orderId, productId, token, time, promotionId);
            // Outcomes without a case of their own share the text used for malformed fields, so
            // the client cannot tell the two apart.
            message = outcome switch
            {
                PurchaseOutcome.Completed => Completed,
                PurchaseOutcome.OrderReused => "Order already validated",
                PurchaseOutcome.UnknownProduct => "Unknown product",
                PurchaseOutcome.PromotionMismatch => "Promotion not valid for this product",
                _ => "Invalid receipt",
            };
        }
        return XmlDoc.Root("validateInAppPurchase").T("message", message).ToString();
    }

    // The receipt carries the same store data as on Android: Payload / json / orderId, productId, purchaseToken, purchaseTime.
    private string ValidateIos(WsCall call)
    {
        var receipt = call.GetOrEmpty("receipt");
        try
        {
            // The receipt is JSON whose Payload is a string of JSON, whose json field is again a
            // string of JSON, hence three parses.
            using var outer = JsonDocument.Parse(receipt);
            var payload = outer.RootElement.GetProperty("Payload").GetString() ?? "";
            using var middle = JsonDocument.Parse(payload);
            var json = middle.RootElement.GetProperty("json").GetString() ?? "";
            using var inner = JsonDocument.Parse(json);
            // A missing field gives "" and is left for Validate to judge. A number keeps its raw
            // text, so a purchaseTime of 1700000000000 gives the same string whether it was quoted
            // or not.
            string S(string n) => inner.RootElement.TryGetProperty(n, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText()) : "";
            // The promotion id comes from the call, since it is not read from the receipt.
            return Validate(call, S("orderId"), S("productId"), S("purchaseToken"), S("purchaseTime"), call.GetOrEmpty("promotionId"));
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            // Broken JSON, a missing property or a value of the wrong type ends here, with the
            // same document Validate writes for a bad receipt.
            return XmlDoc.Root("validateInAppPurchase").T("message", "Invalid receipt").ToString();
        }
    }
}

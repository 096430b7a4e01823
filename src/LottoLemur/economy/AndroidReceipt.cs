using System.Text.Json;

namespace LottoLemur.Economy;

/// <summary>
/// The store data of a receipt of the Android form: an object whose member "Payload" is a JSON text whose member
/// "json" is the purchase-data JSON text, from which orderId, productId, purchaseToken and purchaseTime are read
/// as text (a number keeps its exact digits, which the purchase token signs).
/// </summary>
public sealed record AndroidReceipt(string orderId, string productId, string purchaseToken, string purchaseTime)
{
    /// <summary>Receipts beyond this length are not read.</summary>
    public const int MaxLength = 64 * 1024;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    public override string ToString() => "receipt of " + productId;

    /// <summary>Everything a validation sends is there.</summary>
    public bool IsComplete => orderId.Length > 0 && productId.Length > 0 && purchaseToken.Length > 0 && purchaseTime.Length > 0;

    /// <summary>The purchase data, or null when the text is not a receipt of that form (or names no product).</summary>
    public static AndroidReceipt? Read(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt) || receipt.Length > MaxLength) return null;
        try
        {
            using var outer = JsonDocument.Parse(receipt, Options);
            if (Member(outer.RootElement, "Payload") is not { } payload) return null;
            using var middle = JsonDocument.Parse(payload, Options);
            if (Member(middle.RootElement, "json") is not { } json) return null;
            using var inner = JsonDocument.Parse(json, Options);
            var data = inner.RootElement;
            var read = new AndroidReceipt(Member(data, "orderId") ?? "", Member(data, "productId") ?? "",
                Member(data, "purchaseToken") ?? "", Member(data, "purchaseTime") ?? "");
            return read.productId.Length > 0 ? read : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The productId of the purchase data, or null.</summary>
    public static string? ProductIdOf(string? receipt) => Read(receipt)?.productId;

    private static string? Member(JsonElement e, string name)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        };
    }
}

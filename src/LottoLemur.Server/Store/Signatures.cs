using System.Security.Cryptography;
using System.Text;

namespace LottoLemur.Server.Store;

/// <summary>The signatures the server checks: purchase tokens of the test store and video-ad reward claims.</summary>
public static class Signatures
{
    /// <summary>The purchase token the test store issues for an order: HMAC-SHA256 with the store key, lower-case hex.</summary>
    public static string Purchase(string storeKey, string orderId, string productId, string purchaseTime) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(storeKey),
            Encoding.UTF8.GetBytes(orderId + "\n" + productId + "\n" + purchaseTime)));

    /// <summary>The reward claim of a video-ad event: HMAC-SHA1 of the event id keyed with the player id, 40 lower-case hex digits.</summary>
#pragma warning disable CA5350 // The client signs with HMAC-SHA1; the server has to check the same.
    public static string VideoAd(string playerId, string eventId) =>
        Convert.ToHexStringLower(HMACSHA1.HashData(Encoding.ASCII.GetBytes(playerId), Encoding.ASCII.GetBytes(eventId)));
#pragma warning restore CA5350

    /// <summary>Compares in fixed time; upper-case hex digits are accepted.</summary>
    public static bool Matches(string expected, string? given) =>
        given is not null && given.Length == expected.Length &&
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(given.ToLowerInvariant()));
}

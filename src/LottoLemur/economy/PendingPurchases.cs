using System.Text.Json;
using System.Text.Json.Serialization;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>
/// One paid purchase the web service has not answered for yet: what its validation request sends again, the
/// player it was bought for, and the store transaction to close once it is answered.
/// </summary>
public sealed record PendingPurchase
{
    public required string orderId { get; init; }
    public required string productId { get; init; }
    public required string purchaseToken { get; init; }
    public required string purchaseTime { get; init; }
    public string promotionId { get; init; } = "";
    public required string playerId { get; init; }
    public string transactionId { get; init; } = "";

    // Never the token: whatever prints an entry prints no proof of payment.
    public override string ToString() => "pending purchase of " + productId;
}

/// <summary>
/// The pending-purchase journal in P: every receipt from the store stays here, written atomically, from the moment
/// the store hands it over until the web service has credited it or refused it for good, so a validation lost on
/// the way (a dropped connection, a crash, a closed window) is sent again after the next login. It is the only file
/// that ever holds a receipt's token, and nothing of it is logged.
/// </summary>
public sealed class PendingPurchases
{
    public const string JournalFile = "purchases/pending.json";

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    private readonly IStorage _storage;
    private readonly Logger _log;
    private List<PendingPurchase>? _entries;

    public PendingPurchases(IStorage storage, Logger log)
    {
        _storage = storage;
        _log = log;
    }

    public IReadOnlyList<PendingPurchase> Entries => Load();

    public bool Contains(string orderId) => Load().Exists(e => e.orderId == orderId);

    /// <summary>Journals a purchase; false (and nothing written) when its order is already there.</summary>
    public bool Add(PendingPurchase purchase)
    {
        var entries = Load();
        if (entries.Exists(e => e.orderId == purchase.orderId)) return false;
        entries.Add(purchase);
        Save(entries);
        return true;
    }

    /// <summary>Takes an answered purchase out of the journal.</summary>
    public void Remove(string orderId)
    {
        var entries = Load();
        if (entries.RemoveAll(e => e.orderId == orderId) > 0) Save(entries);
    }

    private List<PendingPurchase> Load()
    {
        if (_entries != null) return _entries;
        _entries = new List<PendingPurchase>();
        var text = _storage.ReadPersistentText(JournalFile);
        if (string.IsNullOrWhiteSpace(text)) return _entries;
        try
        {
            var read = JsonSerializer.Deserialize<List<PendingPurchase>>(text, Json);
            if (read != null) _entries.AddRange(read.Where(Complete));
        }
        catch (JsonException)
        {
            // The file is only ever replaced whole, so this is not a half-written journal; nothing in it can be sent.
            _log.Info("pending purchases: the journal could not be read and is started again");
        }
        return _entries;
    }

    private static bool Complete(PendingPurchase? p) =>
        p is { orderId.Length: > 0, productId.Length: > 0, purchaseToken.Length: > 0, playerId.Length: > 0 };

    private void Save(List<PendingPurchase> entries)
    {
        try
        {
            _storage.WritePersistentText(JournalFile, JsonSerializer.Serialize(entries, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store keeps the transaction open while the journal cannot be written, so it is not lost either.
            _log.Info("pending purchases: the journal could not be written (" + e.GetType().Name + ")");
        }
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Store;

/// <summary>
/// The store of the desktop build: every purchase is confirmed by the player on a sheet the client draws over
/// everything ("PopUpTestStore"), and a bought product comes back with a receipt of the Android form whose purchase
/// token is the HMAC-SHA256 of the order with the store key shared with the web service. Nothing is charged. Open
/// transactions are kept in memory only: the client's own pending journal is what survives a restart.
/// </summary>
public sealed class TestStore : IStore, IStoreController, IExtensionProvider
{
    public const string PackageName = "com.lottolemur.desktop";

    private readonly GameHost _host;
    private readonly string _storeKey;
    private readonly TimeProvider _time;
    private readonly ProductCollection _products = new();
    private readonly Queue<Action> _later = new();
    private readonly Dictionary<string, Product> _open = new(StringComparer.Ordinal);
    private IStoreListener? _listener;
    private TestStoreSheet? _sheet;

    /// <param name="storeKey">The key the web service checks purchase tokens with; without one the store cannot start.</param>
    public TestStore(GameHost host, string storeKey, TimeProvider? time = null)
    {
        _host = host;
        _storeKey = storeKey;
        _time = time ?? TimeProvider.System;
        // Answers are given at the start of a frame, never inside the caller's own call.
        host.AddPump(RunLater);
    }

    public StorePlatform ReceiptPlatform => StorePlatform.Android;

    public ProductCollection products => _products;

    /// <summary>Transactions the listener left pending and has not confirmed yet.</summary>
    public IReadOnlyCollection<string> OpenTransactions => _open.Keys;

    /// <summary>The sheet on screen, or null.</summary>
    public TestStoreSheet? Sheet => _sheet is { IsDestroyed: false } s ? s : null;

    public void Initialize(IStoreListener listener, IReadOnlyCollection<ProductDefinition> productDefinitions)
    {
        _listener = listener;
        if (_storeKey.Length == 0)
        {
            Later(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable));
            return;
        }
        Register(productDefinitions);
        Later(() => listener.OnInitialized(this, this));
    }

    public void FetchAdditionalProducts(IReadOnlyCollection<ProductDefinition> additional, Action done, Action<InitializationFailureReason> failed)
    {
        Register(additional);
        Later(done);
    }

    private void Register(IEnumerable<ProductDefinition> definitions)
    {
        foreach (var d in definitions) _products.Add(new Product(d, d.id, availableToPurchase: true));
    }

    public void InitiatePurchase(Product product)
    {
        var listener = _listener;
        if (listener == null) return;
        if (Sheet != null)
        {
            Later(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        if (_products.WithID(product.definition.id) == null)
        {
            Later(() => listener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        _sheet = TestStoreSheet.Open(_host, product, choice => Answer(listener, product, choice));
    }

    public void ConfirmPendingPurchase(Product product, string transactionId) => _open.Remove(transactionId);

    public T? GetExtension<T>() where T : class, IStoreExtension => null;

    private void Answer(IStoreListener listener, Product product, TestStoreChoice choice)
    {
        _sheet = null;
        switch (choice)
        {
            case TestStoreChoice.Buy:
                var orderId = NewOrderId();
                var receipt = Receipt(orderId, product.storeSpecificId, _time.GetUtcNow().ToUnixTimeMilliseconds(), _storeKey);
                _open[orderId] = product;
                if (listener.ProcessPurchase(new PurchaseEventArgs(product, receipt, orderId)) == PurchaseProcessingResult.Complete)
                    _open.Remove(orderId);
                break;
            case TestStoreChoice.Decline:
                listener.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined);
                break;
            default:
                listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                break;
        }
    }

    /// <summary>An order identifier of the store's form: "GPA." and four groups of random digits.</summary>
    public static string NewOrderId()
    {
        string Digits(int n)
        {
            var sb = new StringBuilder(n);
            for (var i = 0; i < n; i++) sb.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
            return sb.ToString();
        }
        return "GPA." + Digits(4) + "-" + Digits(4) + "-" + Digits(4) + "-" + Digits(5);
    }

    /// <summary>The purchase token of an order: lower-case hex of HMAC-SHA256(store key, orderId \n productId \n purchaseTime).</summary>
    public static string PurchaseToken(string storeKey, string orderId, string productId, string purchaseTime) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(storeKey),
            Encoding.UTF8.GetBytes(orderId + "\n" + productId + "\n" + purchaseTime)));

    /// <summary>A receipt of the Android form: an object whose "Payload" text holds a "json" text with the purchase data.</summary>
    public static string Receipt(string orderId, string productId, long purchaseTimeMs, string storeKey)
    {
        var time = purchaseTimeMs.ToString(CultureInfo.InvariantCulture);
        var json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = orderId,
            ["packageName"] = PackageName,
            ["productId"] = productId,
            ["purchaseTime"] = purchaseTimeMs,
            ["purchaseState"] = 0,
            ["purchaseToken"] = PurchaseToken(storeKey, orderId, productId, time),
        });
        var payload = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = json });
        return JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = "GooglePlay",
            ["TransactionID"] = orderId,
            ["Payload"] = payload,
        });
    }

    private void Later(Action a) => _later.Enqueue(a);

    private void RunLater()
    {
        var n = _later.Count;
        for (var i = 0; i < n && _later.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { _host.Log.Error("test store: a store answer failed", e); }
        }
    }
}

public enum TestStoreChoice
{
    Buy,
    Cancel,
    Decline,
}

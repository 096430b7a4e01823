namespace LottoLemur.Platform.Store;

/// <summary>
/// The store the client sells through. The purchase code talks to it only through these types, so a
/// real desktop store (a web checkout, a platform overlay) replaces the test store without touching it:
/// <list type="number">
/// <item><see cref="IStore.Initialize"/> with the products; the store answers once, with
/// <see cref="IStoreListener.OnInitialized"/> (a controller and its extensions) or <see cref="IStoreListener.OnInitializeFailed"/>.</item>
/// <item><see cref="IStoreController.InitiatePurchase"/> starts a payment the store runs in its own interface; it ends in
/// <see cref="IStoreListener.ProcessPurchase"/> with a receipt, or in <see cref="IStoreListener.OnPurchaseFailed"/>.</item>
/// <item>A listener that answers <see cref="PurchaseProcessingResult.Pending"/> keeps the transaction open until it calls
/// <see cref="IStoreController.ConfirmPendingPurchase"/>: the client does so only once its web service has validated
/// the receipt or refused it for good.</item>
/// </list>
/// Every callback arrives on the main thread, between frames or within one (a store fed by another thread hands its
/// events to a host pump). <see cref="IStore.ReceiptPlatform"/> says which receipt form, and so which validation
/// request, the purchase code uses: the test store hands over receipts of the Android form.
/// </summary>
public interface IStore
{
    /// <summary>The platform whose receipts this store hands over.</summary>
    StorePlatform ReceiptPlatform { get; }

    /// <summary>Registers the products and starts the store; the listener hears the outcome.</summary>
    void Initialize(IStoreListener listener, IReadOnlyCollection<ProductDefinition> productDefinitions);
}

/// <summary>The purchase side of a started store.</summary>
public interface IStoreController
{
    /// <summary>The registered products, by identifier.</summary>
    ProductCollection products { get; }

    /// <summary>Starts a purchase; the outcome reaches the listener.</summary>
    void InitiatePurchase(Product product);

    /// <summary>Closes a transaction the listener left pending; one the store no longer knows is ignored.</summary>
    void ConfirmPendingPurchase(Product product, string transactionId);

    /// <summary>Registers products that were not known when the store started.</summary>
    void FetchAdditionalProducts(IReadOnlyCollection<ProductDefinition> additional, Action done, Action<InitializationFailureReason> failed);
}

/// <summary>Store-specific extras, such as restoring the purchases of an Apple account.</summary>
public interface IExtensionProvider
{
    T? GetExtension<T>() where T : class, IStoreExtension;
}

public interface IStoreExtension;

public interface IAppleExtensions : IStoreExtension
{
    /// <summary>Asks the store to deliver the account's earlier transactions again; the callback tells whether it could.</summary>
    void RestoreTransactions(Action<bool> callback);
}

public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason error);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);
    void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason);
}

public enum StorePlatform
{
    Android,
    IPhonePlayer,
    OSXPlayer,
    Desktop,
}

public enum ProductType
{
    Consumable,
    NonConsumable,
}

public enum PurchaseProcessingResult
{
    /// <summary>The store may close the transaction now.</summary>
    Complete,
    /// <summary>The store keeps the transaction open until it is confirmed.</summary>
    Pending,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>
/// A product the client wants to sell. <paramref name="title"/> and <paramref name="price"/> are what the client knows
/// of it, for a store without a catalogue of its own (the test store shows them on its sheet).
/// </summary>
public sealed record ProductDefinition(string id, ProductType type, string title = "", string price = "");

/// <summary>A product as the store knows it.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, string storeSpecificId, bool availableToPurchase)
    {
        this.definition = definition;
        this.storeSpecificId = storeSpecificId;
        this.availableToPurchase = availableToPurchase;
    }

    public ProductDefinition definition { get; }

    /// <summary>The identifier inside the store (it may differ from the client's).</summary>
    public string storeSpecificId { get; }

    public bool availableToPurchase { get; }
}

public sealed class ProductCollection
{
    private readonly Dictionary<string, Product> _byId = new(StringComparer.Ordinal);

    public IEnumerable<Product> all => _byId.Values;

    public Product? WithID(string id) => _byId.GetValueOrDefault(id);

    internal void Add(Product p) => _byId.TryAdd(p.definition.id, p);
}

/// <summary>A bought product, its receipt and the store's transaction. The receipt is never logged or shown.</summary>
public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(Product purchasedProduct, string receipt, string transactionID)
    {
        this.purchasedProduct = purchasedProduct;
        this.receipt = receipt;
        this.transactionID = transactionID;
    }

    public Product purchasedProduct { get; }
    public string receipt { get; }
    public string transactionID { get; }

    public override string ToString() => "purchase of " + purchasedProduct.definition.id;
}

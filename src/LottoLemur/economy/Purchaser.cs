using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Store;

namespace LottoLemur.Economy;

/// <summary>
/// The store side of buying tokens: the product identifiers of the packs and offers, the store's set-up (once per
/// run, shared by every screen's purchaser), the purchase callbacks and the web service's validation. The client
/// never credits tokens itself. A bought product's receipt goes into the pending journal before its validation is
/// sent, and the store transaction stays open until the web service has credited the purchase or refused it for
/// good; whatever is left in the journal is sent again after the next login.
/// </summary>
public sealed class Purchaser : ClientComponent
{
    public const string PurchaseCompleted = "Purchase completed";
    public const string ProductSuffix = "casino";

    /// <summary>Product identifier → promotion id sent to the server (empty for token packs); each identifier once.</summary>
    public readonly Dictionary<string, string> productIDs = new(StringComparer.Ordinal);

    [Resolved(Optional = true)] public ModalServerLogin? login;
    [Resolved(Optional = true)] public ModalServerRestoreLevel? restoreLevel;
    [Resolved(Optional = true)] public ModalServerPlayerInformation? playerInformation;
    [Resolved(Optional = true)] public ControllerConnection? connection;
    [Resolved(Optional = true)] public ViewCanvasLoading? loading;
    [Resolved(Optional = true)] public ViewPopUpPurchases? view;

    // The orders this purchaser's tasks validate; they end with the screen.
    private readonly HashSet<string> _validating = new(StringComparer.Ordinal);

    public PurchasingSession Purchasing => PurchasingSession.Of(Host);
    public IStoreController? m_StoreController => Purchasing.m_StoreController;
    public IExtensionProvider? m_StoreExtensionProvider => Purchasing.m_StoreExtensionProvider;

    /// <summary>The platform whose receipts the store hands over: it decides the validation request.</summary>
    public StorePlatform platform => Purchasing.Store.ReceiptPlatform;

    public override void Start()
    {
        setProductIDs();
        if (m_StoreController == null) InitializePurchasing();
        else RegisterMissingProducts();
        Purchasing.Attach(this);
        RetryPendingPurchases();
    }

    public override void OnDestroy()
    {
        if (!IsAttached) return;
        Purchasing.Detach(this);
        // A validation cut short by the screen change stays in the journal for the next purchaser.
        foreach (var order in _validating) Purchasing.Validating.Remove(order);
        _validating.Clear();
    }

    // ---- product identifiers ----

    public void setProductIDs()
    {
        productIDs.Clear();
        foreach (var (id, promotionId) in IdentifiersFor(login?.getProfile(), restoreLevel?.getPromotion(), restoreLevel?.getUpperPromotion()))
            productIDs[id] = promotionId;
    }

    /// <summary>The token packs in list order, then the promotion, then the upper promotion; an identifier seen before keeps its first promotion id.</summary>
    public static List<(string Id, string PromotionId)> IdentifiersFor(ParserLogin.Profile? profile, ParserGameInformation.Promotion? promotion,
        ParserGameInformation.UpperPromotion? upperPromotion)
    {
        var list = new List<(string, string)>();
        void Add(string id, string promotionId)
        {
            if (!list.Exists(p => p.Item1 == id)) list.Add((id, promotionId));
        }
        if (profile != null)
            foreach (var item in profile.ItemToBuy)
                Add(PackProductId(profile.Id, item.Id), "");
        if (promotion != null) Add((promotion.ProductId ?? "") + ProductSuffix, promotion.Id ?? "");
        if (upperPromotion != null) Add((upperPromotion.ProductId ?? "") + ProductSuffix, upperPromotion.Id ?? "");
        return list;
    }

    /// <summary>"profile" + profile id + "tokens" + item id + "casino": profile 7, item 3 is profile7tokens3casino.</summary>
    public static string PackProductId(string? profileId, string? itemId) => "profile" + profileId + "tokens" + itemId + ProductSuffix;

    // ---- the store's set-up ----

    public bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    public void InitializePurchasing()
    {
        if (IsInitialized() || Purchasing.Initializing) return;
        Purchasing.Initializing = true;
        Purchasing.Store.Initialize(Purchasing, Definitions(productIDs.Keys));
    }

    // Offers that appear after the store started (a new promotion window) are registered too, so that they can be bought.
    private void RegisterMissingProducts()
    {
        if (m_StoreController is not { } controller) return;
        var missing = productIDs.Keys.Where(id => controller.products.WithID(id) == null).ToList();
        if (missing.Count == 0) return;
        controller.FetchAdditionalProducts(Definitions(missing), () => { },
            error => Log.Info("FetchAdditionalProducts FAIL. InitializationFailureReason:" + error));
    }

    /// <summary>What the store sells; the packs carry their tokens and price for a store without a catalogue.</summary>
    private List<ProductDefinition> Definitions(IEnumerable<string> ids)
    {
        var packs = new Dictionary<string, ParserLogin.ItemToBuy>(StringComparer.Ordinal);
        if (login?.getProfile() is { } profile)
            foreach (var item in profile.ItemToBuy)
                packs.TryAdd(PackProductId(profile.Id, item.Id), item);
        return ids.Select(id => packs.TryGetValue(id, out var item)
                ? new ProductDefinition(id, ProductType.Consumable, PackTexts.Tokens(item.NumberTokens) + " tokens", PackTexts.Price(item.WebCentUSD))
                : new ProductDefinition(id, ProductType.Consumable, "Special offer"))
            .ToList();
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Purchasing.m_StoreController = controller;
        Purchasing.m_StoreExtensionProvider = extensions;
        Purchasing.Initializing = false;
        Log.Info("OnInitialized: PASS");
        RegisterMissingProducts();
    }

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        Purchasing.Initializing = false;
        Log.Info("OnInitializeFailed InitializationFailureReason:" + error);
    }

    // ---- buying ----

    public void BuyConsumableTokens(string productID, string promotionID) => BuyProductID(productID, promotionID);

    /// <summary>Starts a store purchase; the promotion id comes from the map when the store reports the purchase.</summary>
    public void BuyProductID(string productId, string promotionId)
    {
        if (!IsInitialized())
        {
            Log.Info("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_StoreController!.products.WithID(productId);
        if (product != null && product.availableToPurchase)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.definition.id));
            m_StoreController.InitiatePurchase(product);
        }
        else
        {
            Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            view?.showPopUpFailed();
        }
    }

    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Log.Info("RestorePurchases FAIL. Not initialized.");
            return;
        }
        if (platform is StorePlatform.IPhonePlayer or StorePlatform.OSXPlayer)
        {
            Log.Info("RestorePurchases started ...");
            var apple = m_StoreExtensionProvider!.GetExtension<IAppleExtensions>();
            apple?.RestoreTransactions(result =>
                Log.Info("RestorePurchases continuing: " + result + ". If no further messages, no purchases available to restore."));
        }
        else
        {
            Log.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + platform);
        }
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}",
            product.storeSpecificId, failureReason));
        view?.showPopUpFailed();
    }

    /// <summary>
    /// A bought product. The transaction is left pending at the store: it is confirmed once the web service has
    /// answered for the purchase for good.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        if (!productIDs.ContainsKey(args.purchasedProduct.definition.id)) return PurchaseProcessingResult.Complete;
        switch (platform)
        {
            case StorePlatform.Android:
                return ProcessAndroid(args);
            case StorePlatform.IPhonePlayer:
                return ProcessIos(args);
            default:
                view?.showPopUpFailed();
                return PurchaseProcessingResult.Complete;
        }
    }

    private PurchaseProcessingResult ProcessAndroid(PurchaseEventArgs args)
    {
        var receipt = AndroidReceipt.Read(args.receipt);
        if (receipt is not { IsComplete: true })
        {
            // Nothing in it could ever be validated; keeping it open would only bring it back at every start.
            Log.Info("ProcessPurchase: the store's receipt could not be read; the purchase is refused");
            view?.showPopUpFailed();
            return PurchaseProcessingResult.Complete;
        }
        var purchase = new PendingPurchase
        {
            orderId = receipt.orderId,
            productId = receipt.productId,
            purchaseToken = receipt.purchaseToken,
            purchaseTime = receipt.purchaseTime,
            promotionId = productIDs.GetValueOrDefault(receipt.productId, ""),
            playerId = connection?.getPlayerId() ?? "",
            transactionId = args.transactionID,
        };
        Purchasing.Journal.Add(purchase);
        ValidateAndroid(purchase, withPlayer: true);
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>
    /// Sends a journaled purchase to the web service. <paramref name="withPlayer"/>: the player has just paid and
    /// watches (busy overlay, failed notice); a purchase sent again after a login only shows its completion.
    /// </summary>
    private void ValidateAndroid(PendingPurchase purchase, bool withPlayer)
    {
        if (connection == null)
        {
            Log.Info("validateAndroidInAppPurchase: no web service client on this screen; the purchase stays pending");
            if (withPlayer) view?.showPopUpFailed();
            return;
        }
        if (!Purchasing.Validating.Add(purchase.orderId)) return;
        _validating.Add(purchase.orderId);
        if (withPlayer) loading?.showLoading();
        StartCoroutine(connection.validateAndroidInAppPurchase(purchase.orderId, purchase.productId, purchase.purchaseToken,
            purchase.purchaseTime, purchase.promotionId, "", r => OnAndroidValidated(purchase, withPlayer, r)));
    }

    private void OnAndroidValidated(PendingPurchase purchase, bool withPlayer, CompletedRequest r)
    {
        Purchasing.Validating.Remove(purchase.orderId);
        _validating.Remove(purchase.orderId);
        if (r.failed)
        {
            // The request layer has shown the reconnect pop-up; the journal keeps the purchase for the next login.
            Log.Info("Error al validar compra Android, error al conectar con el servidor");
            Log.Info(r.error!);
            if (withPlayer)
            {
                view?.showPopUpFailed();
                loading?.hideLoading();
            }
            return;
        }
        var message = ValidationMessage(r.text);
        if (message == PurchaseCompleted)
        {
            Close(purchase);
            ReloadPlayerInformation(updateLevelBalance: true);
            if (withPlayer) loading?.hideLoading();
            return;
        }
        if (message != null)
        {
            Close(purchase);
            Log.Info("validateAndroidInAppPurchase: the purchase was refused: " + message);
        }
        else Log.Info("validateAndroidInAppPurchase: the answer could not be read; the purchase stays pending");
        if (withPlayer)
        {
            view?.showPopUpFailed();
            loading?.hideLoading();
        }
    }

    private PurchaseProcessingResult ProcessIos(PurchaseEventArgs args)
    {
        var productId = AndroidReceipt.Read(args.receipt)?.productId ?? "";
        var promotionId = productIDs.GetValueOrDefault(productId, "");
        if (connection == null)
        {
            view?.showPopUpFailed();
            return PurchaseProcessingResult.Pending;
        }
        loading?.showLoading();
        StartCoroutine(connection.validateIOSInAppPurchase("", promotionId, "", "", r =>
        {
            if (r.failed)
            {
                view?.showPopUpFailed();
                loading?.hideLoading();
                return;
            }
            Log.Info("RESPONSE VALIDATE IOS: " + r.text);
            var message = ValidationMessage(r.text);
            if (message != null) m_StoreController?.ConfirmPendingPurchase(args.purchasedProduct, args.transactionID);
            if (message == PurchaseCompleted) ReloadPlayerInformation(updateLevelBalance: false);
            else view?.showPopUpFailed();
            loading?.hideLoading();
        }));
        return PurchaseProcessingResult.Pending;
    }

    /// <summary>The text of the answer's message; null when the answer is no validation document (nothing was decided).</summary>
    public static string? ValidationMessage(string? answer)
    {
        var clean = ControllerConnection.cleanXML(answer);
        if (ControllerConnection.isError(clean)) return null;
        return DocumentReader.Read<ParserValidateInAppPurchase.ValidateInAppPurchase>(clean)?.Message?.Text;
    }

    /// <summary>The web service has answered for good: the purchase leaves the journal and the store closes it.</summary>
    private void Close(PendingPurchase purchase)
    {
        Purchasing.Journal.Remove(purchase.orderId);
        if (m_StoreController?.products.WithID(purchase.productId) is { } product)
            m_StoreController.ConfirmPendingPurchase(product, purchase.transactionId);
    }

    /// <summary>The new balance from the server, then the completed notice; nothing more when the reload fails.</summary>
    private void ReloadPlayerInformation(bool updateLevelBalance)
    {
        if (connection == null) return;
        StartCoroutine(connection.getPlayerInformation(r =>
        {
            if (r.failed)
            {
                Log.Info(r.error!);
                return;
            }
            var text = TryFind<ModalServerPlayerInformation>()?.getBalanceCredits() ?? "";
            Log.Info("dinero: " + text);
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var balance)) return;
            view?.showPopUpCompleted(balance);
            if (updateLevelBalance) restoreLevel?.setCreditsCounter(balance);
        }));
    }

    /// <summary>After a login, every purchase of this player left in the journal is sent again, once per server session.</summary>
    public void RetryPendingPurchases()
    {
        var session = connection?.getSessionServerId() ?? "";
        var player = connection?.getPlayerId() ?? "";
        if (session.Length == 0 || player.Length == 0 || Purchasing.RetriedForSession == session) return;
        Purchasing.RetriedForSession = session;
        foreach (var purchase in Purchasing.Journal.Entries.ToArray())
        {
            if (purchase.playerId != player || Purchasing.Validating.Contains(purchase.orderId)) continue;
            Log.Info("pending purchase sent again: " + purchase.productId);
            ValidateAndroid(purchase, withPlayer: false);
        }
    }
}

using LottoLemur.Core;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Store;

namespace LottoLemur.Economy;

/// <summary>
/// What the purchasers of one client share across screens: the store and, once it has started, its controller and
/// extensions (set up once per run), the pending-purchase journal, the orders being validated right now, and the
/// purchaser of the current screen. The store reports to this object, which hands every report to the live
/// purchaser; a report that arrives while no screen has one waits for the next.
/// </summary>
public sealed class PurchasingSession : IStoreListener
{
    private readonly Queue<Action<Purchaser>> _waiting = new();

    public PurchasingSession(IStore store, PendingPurchases journal)
    {
        Store = store;
        Journal = journal;
    }

    public IStore Store { get; }
    public PendingPurchases Journal { get; }

    public IStoreController? m_StoreController { get; internal set; }
    public IExtensionProvider? m_StoreExtensionProvider { get; internal set; }

    /// <summary>The store was asked to start and has not answered yet.</summary>
    public bool Initializing { get; internal set; }

    /// <summary>Orders whose validation request is on its way.</summary>
    public HashSet<string> Validating { get; } = new(StringComparer.Ordinal);

    /// <summary>The server session for which the journal was last sent again (one retry per login).</summary>
    public string RetriedForSession { get; internal set; } = "";

    public Purchaser? Current { get; private set; }

    /// <summary>The session of a client: the store given to the host (a real store), else the test store.</summary>
    public static PurchasingSession Of(GameHost host) => host.Context.GetOrAdd(() =>
    {
        var store = host.Context.TryGet<IStore>(out var given) ? given : new TestStore(host, host.Session().Settings.StoreKey);
        return new PurchasingSession(store, new PendingPurchases(host.Storage, host.Log));
    });

    internal void Attach(Purchaser purchaser)
    {
        Current = purchaser;
        while (_waiting.TryDequeue(out var report)) report(purchaser);
    }

    internal void Detach(Purchaser purchaser)
    {
        if (ReferenceEquals(Current, purchaser)) Current = null;
    }

    private void Deliver(Action<Purchaser> report)
    {
        if (Current is { IsDestroyed: false } p) report(p);
        else _waiting.Enqueue(report);
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Deliver(p => p.OnInitialized(controller, extensions));

    public void OnInitializeFailed(InitializationFailureReason error) => Deliver(p => p.OnInitializeFailed(error));

    public void OnPurchaseFailed(Product product, PurchaseFailureReason failureReason) => Deliver(p => p.OnPurchaseFailed(product, failureReason));

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        if (Current is { IsDestroyed: false } p) return p.ProcessPurchase(args);
        // Kept open at the store until a purchaser has taken it in.
        _waiting.Enqueue(later =>
        {
            if (later.ProcessPurchase(args) == PurchaseProcessingResult.Complete)
                m_StoreController?.ConfirmPendingPurchase(args.purchasedProduct, args.transactionID);
        });
        return PurchaseProcessingResult.Pending;
    }
}

/*
 * Gives the store tests a headless client whose server, store, clock and documents are in the
 * test's hands. StoreDocs renders the session documents from a few properties, and StoreHost saves
 * them into holder components and answers web requests from its own settings through ScriptedWeb,
 * which completes them when polled. FakeStore can take the place of the store: it records what the
 * client asks of it and reports a purchase when the test calls Buy. A test usually builds a
 * StoreHost, adjusts its answers, calls OpenLobby, and then clicks and runs frames. StoreHost owns
 * the TestHost beneath it, so it must be disposed.
 */
using System.Globalization;

using System.Text;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Store;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Economy;

/// <summary>The documents of a store visit: the login's packs and the level document's offers.</summary>
public sealed record StoreDocs
{
    public string ProfileId { get; init; } = "7";
    /// <summary>(id, numberTokens, webCentUSD) of each pack, in order.</summary>
    public (string Id, string Tokens, string Cents)[] Packs { get; init; } =
        [("1", "100000", "199"), ("2", "300000", "499"), ("3", "700000", "999")];
    /// <summary>The promotion's attributes, or null for none.</summary>
    public Offer? Promotion { get; init; } = new("11", "promo1", "3723999", "http://content.test/promotions/promotion1.png");
    /// <summary>
    /// Unlike the promotion above, this offer sets combinedDisplay, so the default level document
    /// has one element with that attribute and one without it.
    /// </summary>
    public Offer? UpperPromotion { get; init; } = new("12", "promo2", "3723999", "http://content.test/promotions/promotion2.png", "false");
    /// <summary>
    /// Goes into the level document, while PlayerBalance goes into the player document. They are
    /// separate so that a test can let the two disagree.
    /// </summary>
    public string Credits { get; init; } = "500000";
    public string PlayerBalance { get; init; } = "500000";

    /// <summary>
    /// A null CountDown or CombinedDisplay leaves the attribute out altogether, which differs from
    /// an empty value. The texts are put into the XML as they are, so they must not contain quotes,
    /// ampersands or angle brackets.
    /// </summary>
    public sealed record Offer(string Id, string ProductId, string? CountDown, string UrlBackground, string? CombinedDisplay = null);

    public string LoginXml()
    {
        var sb = new StringBuilder("<loginPlayer><code value=\"0\"/><playerId value=\"77\"/><gameSequence value=\"1,2,3\"/>");
        sb.Append($"<profile id=\"{ProfileId}\" name=\"standard\">");
        foreach (var p in Packs) sb.Append($"<itemToBuy id=\"{p.Id}\" numberTokens=\"{p.Tokens}\" webCentUSD=\"{p.Cents}\"/>");
        sb.Append("</profile><initialTokens value=\"500000\"/><hoursBetweenStackDraw value=\"4\"/>");
        return sb.Append("<HTML5app><gameImagesPath value=\"http://content.test/images/games\"/></HTML5app></loginPlayer>").ToString();
    }

    /// <summary>
    /// Used twice: for the holder filled when StoreHost is built, and for each later
    /// getRestoreLevel answer. A refresh from the server therefore brings back the same credits and
    /// offers.
    /// </summary>
    public string LevelXml() =>
        "<levelFacebook><points value=\"150\"/><initialPointsLevel value=\"100\"/><nextPointsLevel value=\"200\"/><level value=\"5\"/>" +
        $"<prizeInCredits value=\"0\"/><creditsCounter value=\"{Credits}\"/><achievements value=\"0\"/><charmUnlockId value=\"-1\"/>" +
        Element("promotion", Promotion) + Element("upperPromotion", UpperPromotion) + "</levelFacebook>";

    private static string Element(string name, Offer? o)
    {
        if (o == null) return "";
        var sb = new StringBuilder($"<{name} urlBackground=\"{o.UrlBackground}\" id=\"{o.Id}\" productId=\"{o.ProductId}\"");
        if (o.CountDown != null) sb.Append($" countDown=\"{o.CountDown}\"");
        if (o.CombinedDisplay != null) sb.Append($" combinedDisplay=\"{o.CombinedDisplay}\"");
        return sb.Append("/>").ToString();
    }

    public static string PlayerXml(string balance) => $"<playerInformation><balanceCredits value=\"{balance}\"/></playerInformation>";

    public static string GameInformationXml() =>
        "<gameInformation><levelsNextGame><game index=\"0\">1</game><game index=\"1\">1</game><game index=\"2\">1</game></levelsNextGame></gameInformation>";
}

/// <summary>HTTP answered by a function of the address; answers are handed over when the host polls.</summary>
public sealed class ScriptedWeb : IWebRequests
{
    /// <summary>
    /// Requests still without an answer, oldest first. Sent keeps all of them, answered or not.
    /// </summary>
    private readonly List<WebRequest> _pending = new();

    /// <summary>(status, body, error) for a request, or null to leave it unanswered.</summary>
    public Func<WebRequest, (int Status, byte[] Body, string? Error)?> Answer { get; set; } = _ => (404, [], "HTTP/1.1 404 Not Found");

    public List<WebRequest> Sent { get; } = new();

    public WebRequest Get(string url, RequestLimits limits) => Add(new WebRequest(url, "GET", limits));

    /// <summary>
    /// The form sections are not kept, so a test can check the address, method and limits of a post
    /// but not its fields.
    /// </summary>
    public WebRequest PostForm(string url, IReadOnlyList<FormSection> sections, RequestLimits limits) => Add(new WebRequest(url, "POST", limits));

    /// <summary>
    /// Nothing is written to persistentPath here; the answer's bytes go to the request alone.
    /// </summary>
    public WebRequest GetFile(string url, string persistentPath, RequestLimits limits) => Add(new WebRequest(url, "GET", limits));

    private WebRequest Add(WebRequest r)
    {
        Sent.Add(r);
        _pending.Add(r);
        return r;
    }

    public void Poll()
    {
        // Counts by index because entries are removed during the pass, which a foreach over the
        // list would not allow. A request added meanwhile lands at the end and is reached in the
        // same poll.
        for (int i = 0; i < _pending.Count; i++)
        {
            var r = _pending[i];
            // A null answer keeps the request in the list, and it is asked about again at the next
            // poll. A test can thus hold a request back and release it later by changing Answer.
            if (Answer(r) is not { } a) continue;
            // As the transport does: an answer over the request's limit fails it.
            if (a.Body.Length > r.Limits.MaxBytes) r.Complete(a.Status, [], $"the answer is larger than its limit of {r.Limits.MaxBytes} bytes");
            else r.Complete(a.Status, a.Body, a.Error);
            // Stepping back is needed because the next request moves into the freed index: with
            // three waiting and index 0 answered, the former second one is now at 0 and would
            // otherwise be passed over.
            _pending.RemoveAt(i--);
        }
    }

    public int InFlight => _pending.Count;

    /// <summary>
    /// The slash and question mark around the name prevent a match on part of a longer operation
    /// name. An address without a query is not found. The result is evaluated when enumerated, so
    /// it also covers requests sent after this call.
    /// </summary>
    public IEnumerable<WebRequest> To(string operation) => Sent.Where(r => r.Url.Contains("/" + operation + "?", StringComparison.Ordinal));

    /// <summary>A web service answer: the document escaped inside "ns:return".</summary>
    public static byte[] Envelope(string operation, string document) => Encoding.UTF8.GetBytes(
        $"<ns:{operation}Response xmlns:ns=\"http://ws.test\"><ns:return>{document.Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal)}</ns:return></ns:{operation}Response>");
}

/// <summary>A store driven by the test: products it knows, purchases it reports, transactions it is asked to close.</summary>
public sealed class FakeStore : IStore, IStoreController, IExtensionProvider
{
    private readonly ProductCollection _products = new();

    /// <summary>
    /// Null until Initialize has run. Buy reports through it and throws if purchasing has not been
    /// started by then.
    /// </summary>
    public IStoreListener? Listener { get; private set; }
    public StorePlatform ReceiptPlatform { get; set; } = StorePlatform.Android;
    public int Initializations { get; private set; }
    /// <summary>Answer the start at once (true) or leave it pending.</summary>
    public bool StartsAtOnce { get; set; } = true;
    /// <summary>Products registered as not available for purchase.</summary>
    public HashSet<string> Unavailable { get; } = new();
    public List<string> Initiated { get; } = new();
    public List<string> Confirmed { get; } = new();

    public ProductCollection products => _products;

    public void Initialize(IStoreListener listener, IReadOnlyCollection<ProductDefinition> productDefinitions)
    {
        Initializations++;
        Listener = listener;
        // The products are added before the listener hears of the start, so it can look them up
        // from within OnInitialized. With StartsAtOnce false, the test has to make that call
        // itself.
        Add(productDefinitions);
        if (StartsAtOnce) listener.OnInitialized(this, this);
    }

    private void Add(IEnumerable<ProductDefinition> definitions)
    {
        // The store's own id differs from the client's, for example "store.promo1" for "promo1",
        // so code that mixes up the two is noticed. Availability is read at this moment: a later
        // change to Unavailable does not reach products already added.
        foreach (var d in definitions) _products.Add(new Product(d, "store." + d.id, !Unavailable.Contains(d.id)));
    }

    /// <summary>
    /// Records the wish to buy and nothing more; no purchase is reported until the test calls Buy.
    /// </summary>
    public void InitiatePurchase(Product product) => Initiated.Add(product.definition.id);

    public void ConfirmPendingPurchase(Product product, string transactionId) => Confirmed.Add(transactionId);

    public void FetchAdditionalProducts(IReadOnlyCollection<ProductDefinition> additional, Action done, Action<InitializationFailureReason> failed)
    {
        Add(additional);
        // Success is reported before the method returns, and the failure callback is not used.
        done();
    }

    public T? GetExtension<T>() where T : class, IStoreExtension => null;

    /// <summary>The store reports a bought product with a receipt of the Android form signed with <paramref name="key"/>.</summary>
    public PurchaseProcessingResult Buy(string productId, string orderId = "GPA.1111-2222-3333-44444", string key = StoreHost.Key) =>
        Listener!.ProcessPurchase(new PurchaseEventArgs(_products.WithID(productId) ?? new Product(new ProductDefinition(productId, ProductType.Consumable), productId, true),
            TestStore.Receipt(orderId, productId, 1767225600000, key), orderId));
}

/// <summary>
/// A headless client with the session documents held, a web service client (session and player set), the packaged
/// lobby layout and a store of the test's choosing.
/// </summary>
public sealed class StoreHost : IDisposable
{
    /// <summary>
    /// Given to the client as its store key and used by Buy unless told otherwise. Passing Buy a
    /// different key makes a receipt whose signature does not fit.
    /// </summary>
    public const string Key = "store-test-key";
    public const string WsUrl = "http://ws.test/LottoLemur/services/WS_LottoLemur";

    private readonly TestHost _test;
    /// <summary>
    /// Both the sink and LogLines lock this list, and LogLines hands out a copy, so a test can go
    /// through the lines while more are being written.
    /// </summary>
    private readonly List<string> _log = new();

    public StoreHost(StoreDocs? docs = null, IStore? store = null, string? dataDir = null, TaskScheduler? pictureWorkers = null)
    {
        // Set first, because the holders below are filled from it. Web and Wall need no such care:
        // property initializers run before the constructor's body.
        Docs = docs ?? new StoreDocs();
        _test = new TestHost(ownAssets: false, web: Web, wallClock: Wall, dataDir: dataDir, pictureWorkers: pictureWorkers);
        Host.Log.AddSink(line => { lock (_log) _log.Add(line); });
        ClientSession.Attach(Host, new BuildSettings { WsUrl = WsUrl, StoreKey = Key });
        Host.Session().Languaje.setLanguage(null, Host.Storage);
        if (store != null) Host.Context.Set<IStore>(store);
        Connection = (ControllerConnection)Host.CreateComponent(nameof(ControllerConnection));
        Connection.Start();
        Connection.sessionServerId = "0f8fad5b-d9cb-469f-a165-70867728950e";
        // The same id as in the login document, assigned by hand along with the session id so that
        // the client counts as logged in without a login request.
        Connection.playerId = "77";
        Login = Holder<ModalServerLogin>(Docs.LoginXml());
        Holder<ModalServerGameInformation>(StoreDocs.GameInformationXml());
        RestoreLevel = Holder<ModalServerRestoreLevel>(Docs.LevelXml());
        PlayerInformation = Holder<ModalServerPlayerInformation>(StoreDocs.PlayerXml(Docs.PlayerBalance));
        Holder<ModalServerConfig>("{\"downloadVersion\": 1, \"gamesId\": []}");
        // Replaces the 404 that ScriptedWeb gives by default. ValidationMessage, BalanceAfter and
        // Pictures are read at each request, so a test may change them after construction.
        Web.Answer = DefaultAnswer;
    }

    private T Holder<T>(string document) where T : Component, IResponseHolder
    {
        var holder = (T)Host.CreateComponent(typeof(T).Name);
        // Stops here if the holder refuses its document; otherwise the mistake would surface later
        // as a puzzling failure in some store test.
        Assert.True(holder.saveData(document), $"{typeof(T).Name} did not read its test document");
        return holder;
    }

    public StoreDocs Docs { get; }
    public ScriptedWeb Web { get; } = new();
    public LottoLemur.Tests.Features.ManualWallClock Wall { get; } = new();
    public GameHost Host => _test.Host;
    public ManualClock Clock => _test.Clock;
    public string DataDir => _test.DataDir;
    public ControllerConnection Connection { get; }
    public ModalServerLogin Login { get; }
    public ModalServerRestoreLevel RestoreLevel { get; }
    public ModalServerPlayerInformation PlayerInformation { get; }

    /// <summary>What the web service says to a validation; "Purchase completed" unless the test says otherwise.</summary>
    public string ValidationMessage { get; set; } = Purchaser.PurchaseCompleted;
    /// <summary>The balance getPlayerInformation answers.</summary>
    public string BalanceAfter { get; set; } = "1200000";
    /// <summary>Picture bytes by address; any other address is not found.</summary>
    public Dictionary<string, byte[]> Pictures { get; } = new()
    {
        ["http://content.test/promotions/promotion1.png"] = Png(8, 5),
        ["http://content.test/promotions/promotion2.png"] = Png(6, 4),
    };

    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    private (int, byte[], string?)? DefaultAnswer(WebRequest r)
    {
        var url = r.Url;
        if (Pictures.TryGetValue(url, out var png)) return (200, png, null);
        if (!url.StartsWith(WsUrl, StringComparison.Ordinal)) return (404, [], "HTTP/1.1 404 Not Found");
        // Takes the text between the slash after WsUrl and the query: WsUrl followed by
        // "/getRestoreLevel?x=1" gives "getRestoreLevel". An operation not listed below still gets
        // status 200, with an empty document, so a misspelt name does not show up as a transport
        // error.
        var op = url[(WsUrl.Length + 1)..].Split('?')[0];
        return op switch
        {
            "validateAndroidInAppPurchase" or "validateIOSInAppPurchase" =>
                (200, ScriptedWeb.Envelope(op, $"<validateInAppPurchase><message>{ValidationMessage}</message></validateInAppPurchase>"), null),
            "getPlayerInformation" => (200, ScriptedWeb.Envelope(op, StoreDocs.PlayerXml(BalanceAfter)), null),
            "getRestoreLevel" => (200, ScriptedWeb.Envelope(op, Docs.LevelXml()), null),
            _ => (200, ScriptedWeb.Envelope(op, "<empty/>"), null),
        };
    }

    /// <param name="promotionOpened">The promotion pop-up has opened by itself earlier in this run (it does so once).</param>
    public StoreHost OpenLobby(bool promotionOpened = true)
    {
        // Set before the screen opens, so that the lobby finds it when it decides whether to show
        // the promotion. Pass false to see the pop-up open by itself.
        Host.Session().GameInfo.openPromotion = promotionOpened;
        Host.OpenScreen("Lobby");
        Host.RunFrames(3);
        return this;
    }

    public T Get<T>() where T : Component => Host.Find<T>();

    public Element E(string nameOrPath) => Host.FindElement(nameOrPath);

    /// <summary>
    /// An element that does not exist gives false just as a hidden one does, so a negative check
    /// does not prove that the name is right.
    /// </summary>
    public bool Shown(string nameOrPath) => Host.TryFindElement(nameOrPath)?.ActiveInHierarchy == true;

    public static string Text(Element e) => e.Text?.Content ?? "";

    /// <summary>
    /// Counts 60 frames to the second and rounds up, so 0.01 seconds, or 0.6 of a frame, still runs
    /// one frame.
    /// </summary>
    public void Seconds(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60f));

    public void Click(string nameOrPath)
    {
        // A press on the store's sheet waits until it has slid in, as a player's would.
        if (Purchasing.Store is TestStore { Sheet: { Settled: false } })
            Assert.True(Host.RunUntil(() => Purchasing.Store is TestStore { Sheet: null or { Settled: true } }, 60));
        // Looked up after the wait, among active elements only, so a press on something hidden
        // fails with its name. The click then goes to the element's centre through the input, and
        // two frames let it take effect.
        var e = Host.TryFindElement(nameOrPath, activeOnly: true) ?? throw new Xunit.Sdk.XunitException("no active element " + nameOrPath);
        _test.Input.Click(Host.CenterOf(e));
        Host.RunFrames(2);
    }

    public ControllerPopUpPromotions Promotions => Host.Find<ControllerPopUpPromotions>();

    public PurchasingSession Purchasing => PurchasingSession.Of(Host);

    /// <summary>The journal file as it is on disk.</summary>
    public string? JournalText => Host.Storage.ReadPersistentText(PendingPurchases.JournalFile);

    /// <summary>A tiny opaque PNG, made with the system's own encoder-free form: stored (uncompressed) deflate blocks.</summary>
    public static byte[] Png(int width, int height) => TinyPng.Rgb(width, height, 200, 40, 90);

    public static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => _test.Dispose();
}

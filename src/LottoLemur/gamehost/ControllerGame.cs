using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;

namespace LottoLemur.Gamehost;

/// <summary>
/// The "Game" screen: runs one game in the web view below the top menu and serves the page's
/// messages: page settings, the package's file list, purchases and promotions, the balance and level
/// bar, level prizes, achievement prizes and new bets, and, between rounds, the celebration pop-ups.
/// On the browser build the game is the web view's own page and calls the client directly
/// (<see cref="ControllerGameWebGL"/>) instead. Leaving always goes back through the loading screen.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the surface is disposed when the screen's component is destroyed")]
public sealed class ControllerGame : GamePageBridge
{
    public const string SCREEN = "Game";
    public const string LOADING_SCREEN = "Splashscreen";
    public const string MENU_TOP_GAME = "MenuTopGame";
    /// <summary>The reference element the top menu's height is measured against: the whole screen.</summary>
    public const string NAV_BAR = "NavBar";
    public const string WEB_VIEW_ELEMENT = "WebViewGame";
    public const string BACK_BUTTON = "ButtonBackGame";
    public const string BUILT_IN_GAME = "Game1";
    public const string CONTAINER_SETTINGS = "containerSettings";
    public const float FADE_SECONDS = 0.4f;

    public const string LOTTOLEMUR_GAME_RESTORED = "LOTTOLEMUR_GAME_RESTORED";
    public const string LOTTOLEMUR_SAVE_CONFIG = "LOTTOLEMUR_SAVE_CONFIG";
    public const string LOTTOLEMUR_GAME_REQUEST = "LOTTOLEMUR_GAME_REQUEST";
    public const string LOTTOLEMUR_NETWORK_ERROR = "LOTTOLEMUR_NETWORK_ERROR";
    public const string LOTTOLEMUR_CONNETION_ERROR = "LOTTOLEMUR_CONNETION_ERROR";
    public const string LOTTOLEMUR_BUTTON_BUY = "LOTTOLEMUR_BUTTON_BUY";
    public const string LOTTOLEMUR_NO_CREDITS = "LOTTOLEMUR_NO_CREDITS";
    public const string LOTTOLEMUR_BUTTON_BUY_PROMO = "LOTTOLEMUR_BUTTON_BUY_PROMO";
    public const string LOTTOLEMUR_LEVEL_PRIZE = "LOTTOLEMUR_LEVEL_PRIZE";
    public const string LOTTOLEMUR_END_GAME = "LOTTOLEMUR_END_GAME";
    public const string LOTTOLEMUR_ACHIEVEMENT_PRIZE = "LOTTOLEMUR_ACHIEVEMENT_PRIZE";

    public const string READY = "window.postMessage(JSON.stringify({ id:'READY'}),'*')";
    public const string NO_URL_LOG = "NO SE ABRE JUEGO PORQUE URL LLEGA VACIA";

    // ---- session state of this visit (the game session itself is the bridge's, see GamePageBridge) ----
    public string urlGame = "";
    public string urlLocal = "";
    public string gameActual = "";
    public string[] messages = Array.Empty<string>();
    public IWebView? webView;
    public Element? menuTopGame;
    /// <summary>The web view's top edge in screen pixels.</summary>
    public float topOffset;

    [Resolved] public ControllerWebView controllerWebView = null!;
    [Resolved] public ModalServerUnlockBetAndDenom modalServerUnlockBetAndDenom = null!;
    [Resolved(Optional = true)] public ControllerDownloads? controllerDownloads;
    [Resolved(Optional = true)] public ControllerLoading? controllerLoading;
    [Resolved(Optional = true)] public ControllerPurchases? purchases;
    [Resolved(Optional = true)] public ControllerPopUpPromotions? promotions;
    /// <summary>The bridge the game calls on the browser build.</summary>
    [Resolved(Optional = true)] public ControllerGameWebGL? controllerGameWebGL;

    private WebViewSurface? _surface;
    private bool _leaving;

    /// <summary>What shows the game's picture in the window; null before the web view is made.</summary>
    public WebViewSurface? surface => _surface;

    public override void Start()
    {
        menuTopGame = FindElement(MENU_TOP_GAME);
        if (Host.TryFindElement(BACK_BUTTON) is { } back)
        {
            if (back.Button != null) back.Button.Click += closeWebView;
            if (back.FindDescendant("Text")?.Text is { } label) label.Content = Languaje.getWords("popups", "volver");
        }
        openGame();
    }

    public override void Update()
    {
        _surface?.Step();
        // The connection pop-up is drawn by the client: the game's picture must not cover it.
        if (viewPopUpConexion?.isVisible == true && webView is { Visible: true } && !_hiddenForConnection)
        {
            _hiddenForConnection = true;
            controllerWebView.hideWebView();
        }
        base.Update();
    }

    private bool _hiddenForConnection;

    public override void OnDestroy()
    {
        if (webView != null)
        {
            webView.PageFinished -= OnPageFinished;
            webView.MessageReceived -= OnPageMessage;
            webView.BackKey -= closeWebView;
            webView.Faulted -= OnFaulted;
            webView.DirectCall -= OnDirectCall;
            webView.DirectCallRefused -= OnDirectCallRefused;
        }
        _surface?.Dispose();
        _surface = null;
        // Leaving by any other way than closeWebView still releases the view.
        if (webView != null && ReferenceEquals(controllerWebView?.webView, webView)) controllerWebView.hideAndDelete(false);
    }

    // ---- opening ----

    public void openGame()
    {
        urlLocal = GameInfo.urlIframe;
        urlGame = GameInfo.url;
        gameSequence = GameInfo.gameSequence ?? Array.Empty<int>();
        gameActual = GameInfo.gameName;
        dataCleaned = "";
        messages = Array.Empty<string>();

        var (screenWidth, screenHeight) = Host.Services.Device?.ScreenSize ?? ((int)Tweens.ScreenWidth, 720);
        float menuHeight = menuTopGame?.SizeDelta.Y ?? 0f;
        float navBarHeight = Host.TryFindElement(NAV_BAR) is { } nav ? DesignHeight(nav) : 720f;
        topOffset = navBarHeight <= 0 ? 0 : menuHeight * screenHeight / navBarHeight;

        if (Host.Services.WebViews is not { } factory)
        {
            Log.Info("ControllerGame: this client has no web view; the game cannot be shown");
            return;
        }
        if (urlLocal.Length == 0 && !Config.browserBuild)
        {
            urlLocal = "file://" + Host.Storage.PersistentDataPath.TrimEnd('/') + "/" + ControllerLoading.FramePage;
            Log.Info("ControllerGame: no container address was handed over; using " + urlLocal);
        }

        var designTop = navBarHeight <= 0 ? 0 : menuHeight * 720f / navBarHeight;
        var frame = new WebViewRect(0, designTop, Tweens.ScreenWidth, 720f - designTop);
        var view = factory.Create(frame, screenWidth, Math.Max(1, (int)MathF.Round(screenHeight - topOffset)));
        webView = view;
        controllerWebView.setWebView(view);
        view.SetRemoteDebugging(Config.development);

        // The game's picture lies above the screen's background and below everything else.
        var element = new Element(WEB_VIEW_ELEMENT);
        var root = Host.ScreenRoot ?? Element!;
        var background = Host.TryFindElement(NAV_BAR);
        root.AddChild(element, background?.Parent == root ? background.SiblingIndex + 1 : 0);
        _surface = new WebViewSurface(Host, view, element);

        view.BackKey += closeWebView;
        view.Faulted += OnFaulted;
        if (Config.browserBuild) openDirectCallGame(view);
        else
        {
            view.PageFinished += OnPageFinished;
            view.MessageReceived += OnPageMessage;
            view.LoadUrl(urlLocal);
        }
        view.Show(true, FADE_SECONDS);
    }

    /// <summary>
    /// The browser build: the game is the web view's own page (no container, no frame address, no messages)
    /// and calls the bridge's operations directly; the bridge is given the bet document and the lobby's
    /// sequence before the game can report a level-up.
    /// </summary>
    private void openDirectCallGame(IWebView view)
    {
        if (controllerGameWebGL == null)
        {
            Log.Info("ControllerGame: the browser build has no ControllerGameWebGL on this screen; the game cannot reach the client");
            return;
        }
        controllerGameWebGL.supply(gameSequence, modalServerUnlockBetAndDenom);
        view.DirectCall += OnDirectCall;
        view.DirectCallRefused += OnDirectCallRefused;
        if (urlGame.Length == 0)
        {
            Log.Info(NO_URL_LOG);
            return;
        }
        view.LoadWithDirectCalls(urlGame, ControllerGameWebGL.DIRECT_CALLS);
    }

    private void OnDirectCall(WebViewCall call) => controllerGameWebGL?.receive(call);

    private void OnDirectCallRefused(string reason) => Log.Info("ControllerGameWebGL: refused a call: " + reason);

    private static float DesignHeight(Element e)
    {
        var size = e.LaidOutSize;
        if (size.Y > 0) return size.Y;
        // Before the first layout a stretched element has no size yet; the whole screen is 720 high.
        return e.AnchorMin.Y == 0 && e.AnchorMax.Y == 1 ? 720f + e.SizeDelta.Y : e.SizeDelta.Y;
    }

    private void OnPageFinished(string url)
    {
        if (urlGame.Length == 0) Log.Info(NO_URL_LOG);
        webView?.EvaluateJavascript(frameAddressSnippet(urlGame), (result, error) =>
            Log.Info("frame address set: " + (error == null ? "ok, " + (result ?? "undefined") : "error, " + error)));
    }

    /// <summary>
    /// Points the container's frame at the game. The address is written inside a quoted script text:
    /// characters that would end that text are escaped, so no address can add script of its own.
    /// </summary>
    public static string frameAddressSnippet(string url) =>
        "var ifrm =document.getElementById('game');ifrm.setAttribute('src', '" + ScriptText(url) + "');";

    private static string ScriptText(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\'': sb.Append("\\'"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\u2028': sb.Append("\\u2028"); break;
                case '\u2029': sb.Append("\\u2029"); break;
                case '<': sb.Append("\\x3C"); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    private void OnFaulted(string reason)
    {
        // The browser died under the game, or never started: tell the player and go back.
        if (Host.Services.WebViews?.UnavailableReason != reason) MyNotifications.CallNotification(reason, 6f);
        closeWebView();
    }

    // ---- page messages ----

    private void OnPageMessage(WebViewMessage m) => handleMessage(m.Type, m.Argument("data"));

    /// <summary>One page message: decoded, handled, and acknowledged with READY whatever happened.</summary>
    public void handleMessage(string type, string? data)
    {
        Log.Info("ME LLEGA: " + type);
        try
        {
            if (type == LOTTOLEMUR_GAME_RESTORED)
            {
                messages = PageData.cleanList(data ?? "");
                gameRestored();
                return;
            }
            if (data != null) dataCleaned = PageData.clean(data);
            var payload = PageData.parse(dataCleaned);
            if (payload == null && dataCleaned.Length > 0) Log.Info("ControllerGame: the payload of " + type + " is not JSON: " + dataCleaned);
            switch (type)
            {
                case LOTTOLEMUR_SAVE_CONFIG:
                    var param = PageData.text(PageData.member(payload, "param"));
                    if (string.IsNullOrEmpty(param)) Log.Info("ControllerGame: a setting without a name was not saved");
                    else saveContainerSettings(param, PageData.text(PageData.member(payload, "value")) ?? "");
                    break;
                case LOTTOLEMUR_GAME_REQUEST:
                case LOTTOLEMUR_NETWORK_ERROR:
                    break;
                case LOTTOLEMUR_CONNETION_ERROR:
                    closeWebView();
                    break;
                case LOTTOLEMUR_BUTTON_BUY:
                    openPurchases(fromNoCredits: false);
                    break;
                case LOTTOLEMUR_NO_CREDITS:
                    openPurchases(fromNoCredits: true);
                    break;
                case LOTTOLEMUR_BUTTON_BUY_PROMO:
                    openPromotions();
                    break;
                case LOTTOLEMUR_LEVEL_PRIZE:
                    levelProgress(payload);
                    break;
                case LOTTOLEMUR_END_GAME:
                    roundEnd(payload);
                    break;
                case LOTTOLEMUR_ACHIEVEMENT_PRIZE:
                    achievementPrize();
                    break;
                default:
                    Log.Info("ControllerGame: unknown page message " + type);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("ControllerGame: " + type + " could not be handled", e);
        }
        finally
        {
            imReady();
        }
    }

    /// <summary>The acknowledgement the page waits for before its next message.</summary>
    public void imReady() => webView?.EvaluateJavascript(READY);

    private void gameRestored()
    {
        if (gameActual.Length == 0 || gameActual == BUILT_IN_GAME) return;
        if (Host.Preferences.GetInt(gameActual, 0) != 0) return;
        if (controllerDownloads == null)
        {
            Log.Info("ControllerGame: no downloader; the files of " + gameActual + " are not queued");
            return;
        }
        controllerDownloads.readyForDownload(gameActual, messages);
    }

    /// <summary>Buy and no-credits messages: the token packs over the game.</summary>
    public void openPurchases(bool fromNoCredits)
    {
        if (purchases != null) purchases.clickBuy();
        else Log.Info("ControllerGame: " + (fromNoCredits ? "the player cannot pay the round" : "the player asked to buy") +
                      "; no purchase pop-up on this screen");
    }

    /// <summary>The promotion message: the current offer, fetched afresh, over the game.</summary>
    public void openPromotions()
    {
        if (promotions != null) promotions.buttonOpenPromotions();
        else Log.Info("ControllerGame: the player asked for the promotion; no promotions pop-up on this screen");
    }

    // ---- page settings ----

    /// <summary>Merges one page setting into the "containerSettings" object; the page gets them back in its address.</summary>
    public void saveContainerSettings(string param, string value)
    {
        var current = Host.Preferences.GetString(CONTAINER_SETTINGS, "");
        Log.Info("JSON ACTUAL: " + current);
        JsonObject settings;
        try
        {
            settings = validateJson(current) && JsonNode.Parse(current) is JsonObject o ? o : new JsonObject();
        }
        catch (JsonException)
        {
            settings = new JsonObject();
        }
        settings[param] = value;
        var text = settings.ToJsonString();
        Host.Preferences.SetString(CONTAINER_SETTINGS, text);
        Host.Preferences.Save();
        Log.Info("DESPUES: " + text);
    }

    public static bool validateJson(string json) => PageData.validateJson(json);

    // ---- level progress ----

    private void levelProgress(JsonNode? payload)
    {
        endGame = false;
        var creditsNode = PageData.member(payload, "info", "credits");
        if (PageData.int64(creditsNode) is { } credits) viewLobbyCounters.updateBalance(credits >= 0 ? PageData.text(creditsNode)! : "");
        else Log.Info("ControllerGame: the round reported no balance");
        addReportedPoints(payload);
    }

    protected override ModalServerUnlockBetAndDenom betDocument => modalServerUnlockBetAndDenom;

    /// <summary>Tells the game page that a level-up opened a game and a bet, with the bet and denomination to start from.</summary>
    public override void sendCelebrated()
    {
        var snippet = celebratedSnippet(modalServerUnlockBetAndDenom.getBetIndex(), modalServerUnlockBetAndDenom.getDenomIndex());
        if (!Config.browserBuild) webView?.EvaluateJavascript(snippet);
    }

    /// <summary>
    /// The level-celebrated script. The indexes go in as numbers; one that is not a whole number goes
    /// in as a quoted text, so a document can never add script.
    /// </summary>
    public static string celebratedSnippet(string betIndex, string denomIndex) =>
        "var gameMessage = { type:\"LOTTOLEMUR_LEVEL_CELEBRATED\", betIndex:" + ScriptValue(betIndex) + ", denomIndex:" + ScriptValue(denomIndex) +
        " };var ifrmGame =document.getElementById('game').contentWindow;ifrmGame.postMessage(JSON.stringify(gameMessage),'*')";

    private static string ScriptValue(string v) =>
        long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n.ToString(CultureInfo.InvariantCulture)
            : JsonSerializer.Serialize(v);

    // ---- round end and celebration ----

    private void roundEnd(JsonNode? payload)
    {
        var creditsNode = PageData.member(payload, "info", "credits");
        var credits = PageData.text(creditsNode);
        if (credits != null)
        {
            // After a level-up the balance is written back in plain decimal.
            if (popUpType is LevelRules.ONLY_LEVEL or LevelRules.GAME_UNLOCKED or LevelRules.LEVEL_GAME_BET && PageData.int64(creditsNode) is { } c)
                credits = c.ToString(CultureInfo.InvariantCulture);
            viewLobbyCounters.updateBalance(credits);
        }
        endGame = true;
    }

    public override void stopPhaser() => controllerWebView.setPhaserPaused(true);

    /// <summary>The reconnect pop-up over the game: the web view goes away while it is up.</summary>
    protected override void showConnectionLost()
    {
        if (viewPopUpConexion == null) return;
        base.showConnectionLost();
        _hiddenForConnection = true;
        controllerWebView.hideWebView();
    }

    // ---- leaving ----

    /// <summary>Back to the lobby through the loading screen, which logs in again.</summary>
    public void closeWebView()
    {
        if (_leaving) return;
        _leaving = true;
        if (controllerLoading != null) controllerLoading.loginStatus = ControllerLoading.INIT_FACEBOOK;
        Host.OpenScreen(LOADING_SCREEN);
        controllerWebView.hideAndDelete(true);
        GameInfo.gameName = "";
    }
}

using System.Collections;
using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Core.Documents;
using LottoLemur.Economy;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Features;

/// <summary>
/// The promotion logic: loading the offer of the level document with its pictures, the countdown to its end (and
/// its catch-up after the application was in the background), switching between the two offers and buying the one
/// shown. Used as it is on the game screen, where the page opens the pop-up (<see cref="buttonOpenPromotions"/>);
/// the lobby's controller derives from it.
/// </summary>
public class ControllerPopUpPromotions : ClientComponent, LottoLemur.Lobby.IPromotionCountdown
{
    /// <summary>The time left.</summary>
    public readonly Countdown countdown = new();
    public int hours { get => countdown.hours; set => countdown.hours = value; }
    public int minutes { get => countdown.minutes; set => countdown.minutes = value; }
    public float seconds { get => countdown.seconds; set => countdown.seconds = value; }
    /// <summary>The countdown runs.</summary>
    public bool timer;
    /// <summary>The catch-up after the application was away.</summary>
    public TimeAway timeAway = null!;
    public DateTime lastMinimize => timeAway.lastMinimize;
    public double minimizedSeconds => timeAway.minimizedSeconds;
    public int focusCounter => timeAway.focusCounter;
    /// <summary>The offer shown: 1 the promotion, 2 the upper promotion.</summary>
    public int actualPromotion = 1;
    /// <summary>The running load-and-show task; a picture that fails stops it.</summary>
    public TaskHandle? loadAndShow;

    [Resolved] public ViewPopUpPromotions view = null!;
    [Resolved(Optional = true)] public ControllerWebView? webView;
    [Resolved(Optional = true)] public ViewCanvasLoading? loading;
    [Resolved(Optional = true)] public ModalServerRestoreLevel? restoreLevel;
    [Resolved(Optional = true)] public ControllerConnection? connection;
    [Resolved(Optional = true)] public ControllerPurchases? purchases;
    [Resolved(Optional = true)] public Purchaser? purchaser;

    private readonly List<ITexture> _pictures = new();
    // The pictures the pop-up shows; every opening fetches its own, so a closed pop-up holds none.
    private (ITexture? First, ITexture? Second) _shown;
    private IDisposable? _notices;

    public override void Awake() => timeAway = new TimeAway(Host.Services.WallClock.GetUtcNow().UtcDateTime);

    public override void Start()
    {
        _notices = timeAway.Follow(Host.Services.Notices, Host.Services.WallClock, GoToMaximize);
        Bind("ButtonPromotion1", buyPromotion);
        Bind("ButtonNext", nextPromotion);
        if (view.canvasPopUpPromotions?.FindDescendant("ButtonClosePromotions")?.Button is { } close) close.Click += closePromotions;
        if (view.canvasPopUpPromotions != null) Host.BackKey.Register(this, view.canvasPopUpPromotions, closePromotions);
        startPromotion();
    }

    private void Bind(string name, Action action)
    {
        foreach (var layout in new[] { view.promotionWithCounter, view.promotionWithOutCounter })
            if (layout?.FindDescendant(name)?.Button is { } b) b.Click += action;
    }

    public override void OnDestroy()
    {
        if (!IsAttached) return;
        _notices?.Dispose();
        foreach (var t in _pictures) Host.Renderer.ReleaseTexture(t);
        _pictures.Clear();
    }

    // ---- what the lobby's controller adds ----

    public virtual void startPromotion() { }

    public virtual void setTimerButton() { }

    public virtual void setButtonPromo() { }

    // ---- opening, closing, switching, buying ----

    /// <summary>Fetches the current offer from the web service and opens the pop-up with it (the page's promotion message).</summary>
    public void buttonOpenPromotions()
    {
        webView?.hideWebView();
        actualPromotion = 1;
        view.nextPromotion(1);
        loading?.showLoading();
        if (connection == null)
        {
            Log.Info("error al consultar las promociones al servidor");
            loading?.hideLoading();
            return;
        }
        StartCoroutine(connection.getRestoreLevel(r =>
        {
            if (r.failed)
            {
                Log.Info(r.error!);
                Log.Info("error al consultar las promociones al servidor");
                loading?.hideLoading();
                return;
            }
            var level = TryFind<ModalServerRestoreLevel>();
            loadAndShow = StartCoroutine(checkPromotions(level?.getPromotion(), level?.getUpperPromotion()));
        }));
    }

    /// <summary>Shows the pop-up as it was last loaded.</summary>
    public void showPromotions()
    {
        view.showBackGroundInGame(webView?.webView != null);
        view.showPopUp();
    }

    public void closePromotions()
    {
        webView?.showWebView();
        view.hidePopUp();
        releaseShownPictures();
    }

    public void nextPromotion()
    {
        actualPromotion = actualPromotion == 1 ? 2 : 1;
        view.nextPromotion(actualPromotion);
    }

    /// <summary>Buys the offer shown, with the promotion's id as the promotion id.</summary>
    public void buyPromotion()
    {
        var promotion = restoreLevel?.getPromotion();
        var upper = restoreLevel?.getUpperPromotion();
        string? productId;
        if (actualPromotion == 1)
        {
            Log.Info("COMPRO PROMO 1, CODIGO: " + promotion?.ProductId);
            productId = promotion?.ProductId;
        }
        else
        {
            Log.Info("COMPRO PROMO 2, CODIGO: " + upper?.ProductId);
            productId = upper?.ProductId;
        }
        if (productId == null || purchaser == null)
        {
            Log.Info("buyPromotion: no such offer to buy on this screen");
            return;
        }
        purchaser.BuyConsumableTokens(productId + Purchaser.ProductSuffix, promotion?.Id ?? "");
    }

    // ---- load and show ----

    /// <summary>The load-and-show task: the button and countdown, the pictures, then the layout that fits the offer.</summary>
    public IEnumerator checkPromotions(ParserGameInformation.Promotion? promotion, ParserGameInformation.UpperPromotion? upperPromotion)
    {
        ITexture? s1 = null, s2 = null;
        if (promotion == null)
        {
            view.setButtonsPromo(false);
            closePromotions();
            loading?.hideLoading();
            yield break;
        }
        setButtonPromo();
        setTimer();
        yield return downloadPromotion(promotion.UrlBackground, picture => s1 = picture);
        if (upperPromotion != null) yield return downloadPromotion(upperPromotion.UrlBackground, picture => s2 = picture);
        bool combined = upperPromotion != null && IsTrue(upperPromotion.CombinedDisplay);
        if (CountDownOf(promotion) != null) view.setPromotionWithCounter(combined, s1, s2);
        else view.setPromotionWithOutCounter(combined, s1, s2);
        KeepOnly(s1, s2);
        _shown = (s1, s2);
        showPromotions();
        loading?.hideLoading();
    }

    /// <summary>Fetches a picture; on failure the overlay goes, the held load-and-show task stops and no picture is handed on.</summary>
    public IEnumerator downloadPromotion(string? url, Action<ITexture?> callback)
    {
        string? problem = null;
        ITexture? picture = null;
        if (!PromotionPicture.IsAllowedAddress(url)) problem = "not an http(s) address";
        else
        {
            var www = Host.Web.Get(url!, PromotionPicture.Limits);
            yield return www;
            problem = PromotionPicture.Refusal(www);
            if (problem == null)
            {
                var decoding = PromotionPicture.PixelsOn(Host.Services.PictureWorkers, www.Bytes);
                if (!decoding.IsCompleted) yield return new WaitUntil(() => decoding.IsCompleted);
                var (pixels, refusal) = decoding.GetAwaiter().GetResult();
                problem = refusal;
                if (pixels != null) picture = Host.Renderer.CreateTexture(pixels.Width, pixels.Height, pixels.Rgba);
            }
        }
        if (picture == null)
        {
            Log.Info("promotion picture not shown: " + problem);
            loading?.hideLoading();
            StopCoroutine(loadAndShow);
            callback(null);
            yield break;
        }
        _pictures.Add(picture);
        callback(picture);
    }

    // Pictures of earlier offers go once the new ones are on screen.
    private void KeepOnly(ITexture? s1, ITexture? s2)
    {
        for (int i = _pictures.Count - 1; i >= 0; i--)
        {
            var t = _pictures[i];
            if (ReferenceEquals(t, s1) || ReferenceEquals(t, s2)) continue;
            Host.Renderer.ReleaseTexture(t);
            _pictures.RemoveAt(i);
        }
    }

    // A picture still being fetched for an opening is not among those shown, and stays.
    private void releaseShownPictures()
    {
        var (first, second) = _shown;
        _shown = default;
        if (first == null && second == null) return;
        view.clearPictures();
        foreach (var t in new[] { first, second })
        {
            if (t == null || !_pictures.Remove(t)) continue;
            Host.Renderer.ReleaseTexture(t);
        }
    }

    private static bool IsTrue(string? text) => string.Equals(text?.Trim(), "true", StringComparison.OrdinalIgnoreCase);

    private static long? CountDownOf(ParserGameInformation.Promotion? promotion) =>
        long.TryParse(promotion?.CountDown, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms) ? ms : null;

    // ---- the countdown ----

    /// <summary>Starts the countdown from the promotion's countDown (milliseconds); without one no countdown runs.</summary>
    public void setTimer()
    {
        if (CountDownOf(restoreLevel?.getPromotion()) is not { } ms) return;
        var (h0, m0, s0) = PromotionCountdown.FromMilliseconds(ms);
        countdown.Set(h0, m0, s0);
        var (h, m, s) = ShownTime;
        view.setTimerPromotionPopUp(h, m, s);
        setTimerButton();
        timer = true;
    }

    /// <summary>The time left as the countdown texts show it.</summary>
    protected (int Hours, int Minutes, int Seconds) ShownTime => PromotionCountdown.Shown(countdown);

    public override void Update()
    {
        float dt = DeltaTime;
        timeAway.Frame(dt);
        if (!timer) return;
        if (PromotionCountdown.Step(countdown, dt)) promotionEnd();
        var (h, m, s) = ShownTime;
        view.setTimerPromotionPopUp(h, m, s);
        setTimerButton();
    }

    public void effectButtonZoom()
    {
        if (view.effectButton) return;
        view.effectButton = true;
        view.StartCoroutine(view.zoomEffect());
    }

    /// <summary>Ends the offer on the client: the pop-up and the promotion button go, the countdown stops at zero.</summary>
    public void promotionEnd()
    {
        view.hidePopUp();
        releaseShownPictures();
        view.effectButton = false;
        view.setButtonsPromo(false);
        countdown.Zero();
        timer = false;
    }

    /// <summary>The time left in whole seconds, as decimal text (for the game's start address).</summary>
    public string getSecondsRemaining() =>
        PromotionCountdown.TotalSeconds(countdown).ToString(CultureInfo.InvariantCulture);

    // ---- the catch-up after the background ----

    /// <summary>The time the frames did not count while the application was away comes off the time left, in whole seconds.</summary>
    public void GoToMaximize(double missedSeconds) => countdown.CatchUp(missedSeconds, wholeSeconds: true);
}

/// <summary>
/// The lobby's promotions: the pop-up opens by itself once per application run when there is an offer, and the
/// pulsing promotion button shows the countdown on every lobby visit that has one.
/// </summary>
public sealed class ControllerPromotionsLobby : ControllerPopUpPromotions
{
    public override void Start()
    {
        base.Start();
        if (view.buttonPromo?.Button is { } promo) promo.Click += buttonOpenPromotions;
    }

    public override void startPromotion()
    {
        var promotion = restoreLevel?.getPromotion();
        if (promotion == null)
        {
            view.setButtonsPromo(false);
            closePromotions();
            return;
        }
        if (!GameInfo.openPromotion)
        {
            GameInfo.openPromotion = true;
            loadAndShow = StartCoroutine(checkPromotions(promotion, restoreLevel?.getUpperPromotion()));
        }
        setButtonPromo();
        setTimer();
    }

    public override void setTimerButton()
    {
        var (h, m, s) = ShownTime;
        view.setTimerPromotionButton(h, m, s);
    }

    public override void setButtonPromo()
    {
        effectButtonZoom();
        view.setButtonsPromo(true);
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using LottoLemur.Core;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Ads;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Economy;

/// <summary>
/// Rewarded videos: the button's countdown to the next free video, the start notification, the advert
/// itself (through the advert integration), the signed claim of its reward and the reward pop-up.
///
/// At lobby start the button is shown when an advert integration is on, the login allows videos and the
/// information document leaves one today on some network; it counts down to the document's
/// "nextVideoAds" time and is offered (with its glow) when that time has come. Pressing the offered
/// button sends the start notification and, when the server accepts it, plays the advert.
/// </summary>
public sealed class ControllerAds : ClientComponent, IAdvertListener
{
    public const string EndClaimFailed = ". ERROR AL CONECTAR AL SERVIDOR PARA RECIBIR RECOMPENSA";
    public const string AdvertLayer = "CanvasAdvert";

    /// <summary>Set when the video was watched to the end.</summary>
    public bool rewarded;
    /// <summary>Set when the video was closed without its reward.</summary>
    public bool skipped;
    /// <summary>Set when the video failed.</summary>
    public bool error;
    public bool timer;

    public readonly Countdown countdown = new();
    public int hours { get => countdown.hours; set => countdown.hours = value; }
    public int minutes { get => countdown.minutes; set => countdown.minutes = value; }
    public float seconds { get => countdown.seconds; set => countdown.seconds = value; }

    public TimeAway timeAway = null!;
    public DateTime lastMinimize => timeAway.lastMinimize;
    public int focusCounter => timeAway.focusCounter;

    [Resolved] public ViewAds view = null!;
    [Resolved(Optional = true)] public ControllerConnection? conn;
    [Resolved(Optional = true)] public ModalServerLogin? login;
    [Resolved(Optional = true)] public ModalVideoAdsInfo? videoAdsInfo;
    [Resolved(Optional = true)] public ModalNotifyVideoAds? notifyVideoAds;
    [Resolved(Optional = true)] public ModalServerRestoreLevel? restoreLevel;
    [Resolved(Optional = true)] public ViewPopUpTokens? popUpTokens;
    [Resolved(Optional = true)] public ControllerWebView? webViewHolder;

    /// <summary>The advert integration; null when none is switched on.</summary>
    public IAdverts? adverts { get; set; }

    /// <summary>A video is under way: from the press to its claim answered, closed or failed.</summary>
    public bool busy { get; private set; }

    // The reward of the video being shown was earned, whatever became of the flag since.
    private bool _earned;
    private IDisposable? _notices;

    public override void Awake() => timeAway = new TimeAway(Host.Services.WallClock.GetUtcNow().UtcDateTime);

    public override void Start()
    {
        admobStart();
        _notices = timeAway.Follow(Host.Services.Notices, Host.Services.WallClock, missed => countdown.CatchUp(missed, wholeSeconds: false));
        if (view.Button is { } button) button.Click += clickAds;
        if (view.NoticeAcceptButton is { } accept) accept.Click += view.closeVideoNotCompleted;
        showAtLobbyStart();
    }

    public override void OnDestroy()
    {
        _notices?.Dispose();
        adverts?.Dispose();
    }

    /// <summary>Starts the advert integration: the test adverts when the build setting names their page.</summary>
    public void admobStart()
    {
        if (adverts != null || Config.testAdvertUrl.Length == 0) return;
        var layer = Host.TryFindElement(AdvertLayer);
        if (layer == null || webViewHolder == null)
        {
            Log.Info("adverts: this screen has no advert layer or web view holder; no adverts");
            return;
        }
        adverts = new TestAdverts(Host, Host.Services.WebViews, Config.testAdvertUrl, layer, new HeldByControllerWebView(webViewHolder));
    }

    /// <summary>The button as the lobby opens: hidden, counting down to the next video, or offered.</summary>
    public void showAtLobbyStart()
    {
        view.disableAds();
        if (adverts == null || adverts.UnavailableReason is { } reason && LogReason(reason)) return;
        if (login != null && !login.getVideoAdsEnabled()) return;
        if (videoAdsInfo == null || !videoAdsInfo.allowsAVideo()) return;
        view.showAds();
        setTimer(videoAdsInfo.getMillisecondsToNextVideo(Host.Services.WallClock.GetUtcNow()));
    }

    private bool LogReason(string reason)
    {
        Log.Info("adverts unavailable: " + reason);
        return true;
    }

    public override void Update()
    {
        float dt = DeltaTime;
        timeAway.Frame(dt);
        adverts?.Step(Host.Clock.UnscaledDeltaTime);
        if (timer) StepCountdown(dt);
        if (rewarded)
        {
            rewarded = false;
            adCompleteGiveReward();
        }
        if (skipped)
        {
            skipped = false;
            view.showLoading(false);
            view.showVideoNotCompleted();
            busy = false;
        }
        if (error)
        {
            error = false;
            view.showLoading(false);
            busy = false;
        }
    }

    /// <summary>One frame of the countdown; h and m are the values at the start of the step.</summary>
    private void StepCountdown(float dt)
    {
        int h = hours, m = minutes;
        seconds -= dt;
        if (h == 0 && m == 0 && seconds < 1f)
        {
            timerEnd();
            return;
        }
        if (seconds <= 0f)
        {
            if (h > 0 || m >= 1)
            {
                minutes = m - 1; // with m = 0 this leaves -1 for one frame: the hour is borrowed next
                seconds = 60f;
            }
        }
        else if (m < 0)
        {
            hours = h - 1;
            minutes = 59;
        }
        if (hours < 0) hours = 0;
        setTimerButton();
    }

    /// <summary>The countdown to the next free video: the remaining seconds of the current minute plus one, then minutes and hours.</summary>
    public void setTimer(int miliseconds)
    {
        int ms = Math.Max(0, miliseconds);
        int s = ms / 1000;
        seconds = (ms % 1000) / 1000f + s % 60 + 1;
        int totalMinutes = (int)(s / 60f);
        hours = totalMinutes / 60;
        minutes = totalMinutes % 60;
        setTimerButton();
        view.statusAdsButton(false);
        timer = true;
    }

    /// <summary>Ends the countdown and offers the button (its text is the word alone).</summary>
    public void timerEnd()
    {
        countdown.Zero();
        timer = false;
        view.adAvailable();
    }

    public void setTimerButton() => view.setTimerButton(countdown);

    /// <summary>The offered button: the start notification first, so that the claim signs this video's event.</summary>
    public void clickAds()
    {
        if (busy || timer || adverts == null || conn == null) return;
        busy = true;
        _earned = false;
        view.showLoading(true);
        StartCoroutine(conn.getNotifyStartVideoAds(OnStarted));
    }

    private void OnStarted(CompletedRequest r)
    {
        if (r.failed || ControllerConnection.isError(r.text) || notifyVideoAds == null)
        {
            Log.Info("notifyStartVideoAds: " + (r.error ?? "the server refused the request"));
            view.showLoading(false);
            busy = false;
            return;
        }
        if (notifyVideoAds.getStatus() != "OK")
        {
            Log.Info("ERROR: " + notifyVideoAds.getMsg());
            view.showLoading(false);
            busy = false;
            setTimer(SafeNext());
            return;
        }
        RequestRewardBasedVideo();
    }

    /// <summary>Plays one video on the network the information document allows.</summary>
    public void RequestRewardBasedVideo()
    {
        // The network the server opened the event on; the information document's choice otherwise.
        var network = notifyVideoAds?.getType() is { Length: > 0 } type ? type : videoAdsInfo?.networkForNextVideo() ?? "google";
        Log.Info("advert: a rewarded video on " + network);
        adverts!.Show(network, this);
    }

    public void OnAdvertRewarded()
    {
        _earned = true;
        rewarded = true;
    }

    public void OnAdvertFailed(string reason)
    {
        Log.Info("advert failed: " + reason);
        error = true;
    }

    public void OnAdvertClosed() => HandleRewardBasedVideoClosed(this, EventArgs.Empty);

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        if (!rewarded && !_earned) skipped = true;
    }

    /// <summary>Claims the reward of the video just watched, signed with the player's identifier.</summary>
    public void adCompleteGiveReward()
    {
        if (conn == null || notifyVideoAds == null)
        {
            busy = false;
            return;
        }
        var sc = getSha1(login?.getPlayerId() ?? conn.getPlayerId(), notifyVideoAds.getId());
        view.showLoading(true);
        StartCoroutine(conn.getNotifyEndVideoAds(sc, OnEnded));
    }

    private void OnEnded(CompletedRequest r)
    {
        view.showLoading(false);
        busy = false;
        _earned = false;
        if (r.failed || ControllerConnection.isError(r.text))
        {
            Log.Info((r.error ?? "the server refused the claim") + EndClaimFailed);
            return;
        }
        if (notifyVideoAds!.getStatus() != "OK")
        {
            Log.Info("ERROR: " + notifyVideoAds.getMsg());
            return;
        }
        int credits = SafeInt(notifyVideoAds.getPlayerCreditsCounter);
        // The getter converts the figure and throws on a missing one, like the others: guarded the same way.
        long tokens = long.TryParse(SafeText(notifyVideoAds.getRewardTokens), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var t) ? t : 0;
        popUpTokens?.showPopUpTokensAds(tokens, credits);
        setTimer(SafeNext());
        restoreLevel?.setCreditsCounter(credits);
    }

    private int SafeNext() => SafeInt(notifyVideoAds!.getNextVideoAds);

    private static int SafeInt(Func<int> read)
    {
        try { return read(); }
        catch (FormatException) { return 0; }
        catch (OverflowException) { return 0; }
    }

    private static string SafeText(Func<string> read)
    {
        try { return read(); }
        catch (FormatException) { return ""; }
        catch (OverflowException) { return ""; }
    }

    /// <summary>HMAC-SHA1 over the ASCII bytes of the text, keyed with the ASCII bytes of the secret; 40 lower-case hex digits.</summary>
    public static string getSha1(string secretCode, string stringToSign)
    {
#pragma warning disable CA5350 // the server checks exactly this signature
        var digest = HMACSHA1.HashData(Encoding.ASCII.GetBytes(secretCode ?? ""), Encoding.ASCII.GetBytes(stringToSign ?? ""));
#pragma warning restore CA5350
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>The web view holder keeps the advert's view as it keeps a game's: pumped, faded out and closed.</summary>
    private sealed class HeldByControllerWebView(ControllerWebView holder) : IAdvertViewHolder
    {
        public void Hold(IWebView view) => holder.setWebView(view);

        public void Release(IWebView view)
        {
            if (ReferenceEquals(holder.webView, view)) holder.hideAndDelete(fade: true);
        }
    }
}

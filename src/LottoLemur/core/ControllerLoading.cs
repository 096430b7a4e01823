using System.Collections;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Social;

namespace LottoLemur.Core;

/// <summary>
/// The loading screen's controller: logs the player in (as a guest, or through the social network),
/// fetches every document the lobby needs one request after the other, copies the game frame page
/// into the data folder and opens the lobby. One instance for the process; other screens start a
/// login by opening the loading screen and setting <see cref="loginStatus"/>.
/// </summary>
public sealed class ControllerLoading : ClientComponent
{
    public const string Screen = "Splashscreen";
    public const string LobbyScreen = "Lobby";
    public const string FramePage = "game.html";
    public const string InitialDirectoryHtml = "/local_www/";

    // Loading states.
    public const int NOT_LOGGED = 0;
    public const int LOGGED = 1;
    public const int REQUEST_LOGGED = 2;
    public const int GAME_INFORMATION = 3;
    public const int RESTORE_LEVEL = 4;
    public const int PLAYER_INFORMATION = 5;
    public const int UNLOCK_BET_AND_DENOM = 6;
    public const int VIDEOADSINFO = 7;
    public const int SERVER_INFO = 8;
    public const int EXIT = 9;
    public const int ERROR = 10;
    public const int COPYHTML = 11;

    // Login statuses.
    public const int INIT_FACEBOOK = 0;
    public const int NOTHING = 1;
    public const int LOGIN_FACEBOOK = 2;
    public const int LOGIN_WITHOUT_FACEBOOK = 3;

    public static readonly string[] ReadPermissions = { "public_profile", "email", "user_friends" };
    public const string ProfileQuery = "/me?fields=id,name,first_name,last_name,email,locale,gender";

    /// <summary>True once this is the instance the session keeps.</summary>
    public bool _created => ReferenceEquals(Host.TryFindPersistent(Name), this);

    public int loginStatus = INIT_FACEBOOK;
    public bool activeIOS;
    [Resolved] public ControllerConnection conn = null!;
    [Resolved] public ModalLogin modalLogin = null!;
    [Resolved] private SocialNetwork Social { get; set; } = null!;

    /// <summary>Raised by the iOS tracking-consent screen; nothing raises it on the desktop.</summary>
    public event Action? sentTrackingAuthorizationRequest
    {
        add => _trackingSent += value;
        remove => _trackingSent -= value;
    }

    private Action? _trackingSent;

    /// <summary>What the iOS consent screen calls once the system's tracking request was sent.</summary>
    public void notifyTrackingAuthorizationSent() => _trackingSent?.Invoke();

    private int _generation;

    /// <summary>The connection pop-up of the screen that is open now (the loading screen's while the sequence runs).</summary>
    public ViewPopUpConexion? viewPopUpConexion => TryFind<ViewPopUpConexion>();

    /// <summary>The state the sequence reached last; for tests and the developer panel.</summary>
    public int lastState { get; private set; } = -1;

    public override void Awake()
    {
        activeIOS = true;
        if (GameInfo.firstTimeOpenApp)
        {
            Host.Log.StackTraces = Config.development;
            GameInfo.firstTimeOpenApp = false;
        }
        Languaje.setLanguage(Host.Services.Device, Host.Storage);
        if (!KeepFirstInstance()) return;
        sentTrackingAuthorizationRequest += OnTrackingAuthorizationSent;
    }

    public override void Start()
    {
        Session.Push.Initialize(Config.pushAppId);
        loginStatus = INIT_FACEBOOK;
    }

    public override void OnDestroy()
    {
        if (!IsPersistent) return;
        sentTrackingAuthorizationRequest -= OnTrackingAuthorizationSent;
    }

    private void OnTrackingAuthorizationSent() => StartCoroutine(loadIOS());

    public IEnumerator loadIOS()
    {
        activeIOS = true;
        yield return null;
    }

    public override void Update()
    {
        if (!activeIOS) return;
        switch (loginStatus)
        {
            case LOGIN_WITHOUT_FACEBOOK:
                getAllServerInfo(NOT_LOGGED);
                loginStatus = NOTHING;
                break;
            case LOGIN_FACEBOOK:
                loginStatus = NOTHING;
                Social.LogInWithReadPermissions(ReadPermissions, AuthCallback);
                break;
            case INIT_FACEBOOK:
                loginStatus = NOTHING;
                if (!Social.IsInitialized) Social.Init(InitCallback, OnHideApp);
                else
                {
                    Social.ActivateApp();
                    getAllServerInfo(Social.IsLoggedIn ? LOGGED : NOT_LOGGED);
                }
                break;
        }
    }


    public void InitCallback()
    {
        if (!Social.IsInitialized)
        {
            // The social network is optional: the player still gets in as a guest.
            Log.Info("Failed to Initialize the Facebook SDK");
            getAllServerInfo(NOT_LOGGED);
            return;
        }
        Social.ActivateApp();
        getAllServerInfo(Social.IsLoggedIn ? LOGGED : NOT_LOGGED);
    }

    public void AuthCallback(LoginResult result)
    {
        if (Social.IsLoggedIn)
        {
            loginStatus = NOTHING;
            getAllServerInfo(LOGGED);
        }
        else
        {
            // Refused or cancelled: tell the player, then carry on as a guest on the next frame.
            loginStatus = LOGIN_WITHOUT_FACEBOOK;
            getAllServerInfo(ERROR);
        }
    }

    /// <summary>While the social network's dialog covers the client, frame-time animation stands still.</summary>
    public void OnHideApp(bool isGameShown) => Host.Clock.TimeScale = isGameShown ? 1f : 0f;

    /// <summary>The reconnect button on the loading screen: start everything again on the next frame.</summary>
    public void clickReconnect()
    {
        viewPopUpConexion?.hidePopupReconnect();
        loginStatus = INIT_FACEBOOK;
    }

    /// <summary>
    /// Runs the sequence from the given loading state, replacing whatever an earlier call left running.
    /// The steps run in one task on this controller: each step's request is sent in the frame
    /// in which the previous answer arrived.
    /// </summary>
    public void getAllServerInfo(int state)
    {
        // A state outside the table does nothing, and leaves a running sequence alone.
        if (state is < NOT_LOGGED or > COPYHTML) return;
        StopAllCoroutines();
        _generation++;
        lastState = state;
        if (state == ERROR)
        {
            ShowError();
            return;
        }
        StartCoroutine(Sequence(state, _generation));
    }

    private IEnumerator Sequence(int state, int gen)
    {
        while (gen == _generation)
        {
            lastState = state;
            int next = -1;
            Exception? fault = null;
            // Whatever a step throws, the player gets the reconnect pop-up, never a spinner for ever.
            yield return Routines.Guarded(Step(state, n => next = n), e => fault = e);
            if (gen != _generation) yield break;
            if (fault != null)
            {
                Log.Error($"loading step {state} failed", fault);
                ShowError();
                yield break;
            }
            if (state is EXIT or ERROR || state is < NOT_LOGGED or > COPYHTML) yield break;
            if (next < 0)
            {
                Log.Info($"loading step {state} ended without an outcome");
                ShowError();
                yield break;
            }
            state = next;
        }
    }

    /// <summary>One step of the sequence; it reports the state that follows through <paramref name="next"/>.</summary>
    private IEnumerator Step(int state, Action<int> next)
    {
        switch (state)
        {
            case NOT_LOGGED:
                return conn.loginFromGuestPlayer(r => next(Outcome(r, "loginFromGuestPlayer", GAME_INFORMATION)));
            case LOGGED:
                return Social.GraphRequest(ProfileQuery, result =>
                {
                    if (result.Error != null)
                    {
                        Log.Info("profile query failed: " + result.Error);
                        next(ERROR);
                        return;
                    }
                    var profile = modalLogin;
                    profile.setAttributes(result.ResultDictionary);
                    profile.setAccessToken(Social.CurrentAccessToken ?? "");
                    next(REQUEST_LOGGED);
                });
            case REQUEST_LOGGED:
                return conn.loginFromFBPlatformAndLinkGuestPlayer(modalLogin, r =>
                {
                    if (r.failed)
                    {
                        Log.Info("Error en el login");
                        Log.Info(r.error!);
                        next(ERROR);
                    }
                    else next(GAME_INFORMATION);
                });
            case GAME_INFORMATION:
                return conn.getGameInformation(r => next(Outcome(r, "getGameInformation", RESTORE_LEVEL)));
            case RESTORE_LEVEL:
                return conn.getRestoreLevel(r => next(Outcome(r, "getRestoreLevel", PLAYER_INFORMATION)));
            case PLAYER_INFORMATION:
                return conn.getPlayerInformation(r => next(Outcome(r, "getPlayerInformation", UNLOCK_BET_AND_DENOM)));
            case UNLOCK_BET_AND_DENOM:
                return conn.requestUnlockBetAndDenom(r => next(Outcome(r, "requestUnlockBetAndDenom", VIDEOADSINFO)));
            case VIDEOADSINFO:
                return conn.getVideoAdsInfo(r => next(Outcome(r, "getVideoAdsInfo", SERVER_INFO)));
            case SERVER_INFO:
                return conn.getConfig(r => next(Outcome(r, "getConfig", COPYHTML)));
            case COPYHTML:
                return copyHTMLIframe(ok => next(EXIT));
            case EXIT:
                return loadLobby();
            case ERROR:
                ShowError();
                return Enumerable.Empty<object>().GetEnumerator();
            default:
                return Enumerable.Empty<object>().GetEnumerator();
        }
    }

    private int Outcome(CompletedRequest r, string step, int next)
    {
        if (!r.failed) return next;
        Log.Info(step + ": " + r.error);
        return ERROR;
    }

    private void ShowError()
    {
        lastState = ERROR;
        viewPopUpConexion?.showPopupReconnect();
        Log.Info("Error estoy en la maquina de estados del loading");
    }

    /// <summary>Copies the packaged game frame page into the data folder, replacing an earlier copy, then calls back with true.</summary>
    public IEnumerator copyHTMLIframe(Action<bool> callback)
    {
        var storage = Host.Storage;
        var source = storage.AssetsPath + InitialDirectoryHtml + FramePage;
        if (source.Contains("://", StringComparison.Ordinal))
        {
            var request = Host.Web.Get(source);
            yield return request;
            if (request.Failed) Log.Info("the game frame page could not be read: " + request.Error);
            else yield return Write(request.Text);
        }
        else if (!storage.AssetExists(InitialDirectoryHtml + FramePage))
        {
            Log.Info("the game frame page \"" + FramePage + "\" is not in the package; nothing copied");
        }
        else
        {
            yield return Write(storage.ReadAssetText(InitialDirectoryHtml + FramePage));
        }
        callback(true);
    }

    // Written off the frame thread: the page is small, but a slow disk must not stall a frame.
    private IEnumerator Write(string text)
    {
        var storage = Host.Storage;
        var work = Host.Services.RunThenWake(() => storage.WritePersistentText(FramePage, text));
        yield return new WaitUntil(() => work.IsCompleted);
        if (work.IsFaulted) Log.Error("the game frame page could not be written", work.Exception!.GetBaseException());
    }

    /// <summary>Opens the lobby asynchronously and waits, a frame at a time, until it is open.</summary>
    public IEnumerator loadLobby()
    {
        var opening = Host.OpenScreenAsync(LobbyScreen);
        while (!opening.IsDone) yield return null;
    }
}

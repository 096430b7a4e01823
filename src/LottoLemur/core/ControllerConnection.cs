using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using LottoLemur.Core.Documents;
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Ranking;

namespace LottoLemur.Core;

/// <summary>
/// The one way to the web service: session identifiers, request addresses, unwrapping and failure
/// detection. Data flows one way: each answer is read once and stored in the holder of its kind
/// (found by type in whatever screen is current when it arrives), and a lost connection is
/// announced by <see cref="ConnectionLost"/>, which the screen's pop-up listens to. One instance
/// for the client session.
/// </summary>
public sealed class ControllerConnection : ClientComponent
{
    /// <summary>What a request does with its answer before the caller's callback runs.</summary>
    private enum AnswerPolicy
    {
        /// <summary>Unwrap and store; a failure or a server-side error text raises <see cref="ConnectionLost"/>.</summary>
        StoreOrReconnect,
        /// <summary>Unwrap and store when there is a document; nothing raised: the caller looks at the error text.</summary>
        StoreQuietly,
    }

    /// <summary>Raised when a request failed in a way the player must be told of (the reconnect pop-up).</summary>
    public event Action? ConnectionLost;

    public const string ErrorTransaction = "Se ha producido un error al realizar la transaccion";
    public const string ErrorRegister = "Can't register player";
    /// <summary>Error text of a request whose answer arrived but could not be read.</summary>
    public const string UnreadableAnswer = "the answer could not be read";

    public string sessionServerId = "";
    public string playerId = "";
    public string presentCode = "0";
    /// <summary>Not sent on the desktop: one shared guest identity would merge every desktop player into one account.</summary>
    public readonly string falseUser = "1234";
    public string deviceID = "";
    public string url = "";
    public string gameMode = "";
    public string platformId = "";
    public string appName = "";
    public readonly int elementsRank = 50;
    public int rankingType;
    public readonly bool skipDraw = true;

    private string? _fallbackDeviceId;

    /// <summary>True once this is the instance the session keeps.</summary>
    public bool _created => ReferenceEquals(Host.TryFindPersistent(Name), this);

    public override void Awake() => KeepFirstInstance();

    public override void Start()
    {
        url = Config.wsUrl;
        gameMode = Config.gameMode.ToString(CultureInfo.InvariantCulture);
        platformId = getPlatformId();
        appName = Config.appName;
    }

    // ---- accessors ----

    public void setPlayerId(string id) => playerId = id ?? "";
    public string getPlayerId() => playerId;
    public string getDeviceID() => deviceID;
    public void setPresentCode(string value) => presentCode = value ?? "";
    public string getPresentCode() => presentCode;
    public string getSessionServerId() => sessionServerId;
    public bool isDrawSkippedOnLogin() => skipDraw;

    // ---- support ----

    public string getBasicParams() =>
        P("sessionServerId", sessionServerId) + P("playModeId", gameMode) + P("playerId", playerId) +
        P("noCache", getNoCache().ToString(CultureInfo.InvariantCulture));

    private string ShortCommon() => P("sessionServerId", sessionServerId) + P("playModeId", gameMode) + P("playerId", playerId);

    /// <summary>One query item: "&amp;name=" and the value percent-encoded, so no value can add or alter a parameter.</summary>
    public static string P(string name, string? value) => "&" + name + "=" + Uri.EscapeDataString(value ?? "");

    public static long getNoCache() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>A new lower-case GUID text of the 8-4-4-4-12 shape with "4" opening the third group.</summary>
    public static string generateGUID() =>
        (S4() + S4() + "-" + S4() + "-4" + S4()[..3] + "-" + S4() + "-" + S4() + S4() + S4()).ToLowerInvariant();

    /// <summary>Four lower-case hexadecimal digits, every value equally likely.</summary>
    // The session identifier authorises every request of the session, so it comes from the system's secure generator.
    public static string S4() =>
        RandomNumberGenerator.GetInt32(65536, 131072).ToString("x", CultureInfo.InvariantCulture)[1..];

    /// <summary>The identifier this device logs in as a guest with: random, made at first start and kept with the player's data.</summary>
    public string getDeviceUUID()
    {
        var id = Host.Services.Device?.DeviceId;
        if (!string.IsNullOrEmpty(id)) return id;
        return _fallbackDeviceId ??= Guid.NewGuid().ToString();
    }

    public string getPlatformId() => Host.Services.Device?.PlatformId ?? "0";

    /// <summary>The document inside an answer's "ns:return" element, with its angle brackets restored; empty when a marker is missing.</summary>
    public static string cleanXML(string? xml) => Unwrap(xml) ?? "";

    /// <summary>What <see cref="cleanXML"/> gives, or null when the envelope is missing or broken.</summary>
    internal static string? Unwrap(string? xml)
    {
        if (xml == null) return null;
        var t = xml.Replace("&lt;", "<", StringComparison.Ordinal).Replace("&gt;", ">", StringComparison.Ordinal);
        var start = t.IndexOf("<ns:return>", StringComparison.Ordinal);
        if (start < 0) return null;
        t = t[(start + 11)..];
        var end = t.IndexOf("</ns:return>", StringComparison.Ordinal);
        return end < 0 ? null : t[..end];
    }

    private static readonly System.Text.RegularExpressions.Regex LoggedCredentials =
        new("(?<=[?&](?:idGuest|sessionServerId)=)([^&]*)", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// An address as it may be logged: the guest account's key and the session's key are shortened to their
    /// first characters and "…", since either lets whoever reads the log act as the player.
    /// </summary>
    public static string forLog(string address) => LoggedCredentials.Replace(address, m => Logger.Shorten(m.Value));

    public static bool isError(string? response) =>
        response != null && (response.Contains(ErrorTransaction, StringComparison.Ordinal) || response.Contains(ErrorRegister, StringComparison.Ordinal));

    // ---- requests ----

    public IEnumerator loginFromGuestPlayer(Action<CompletedRequest>? callback) => Login(null, callback);

    /// <summary>The linking login, with the social-network profile the loading sequence has just read.</summary>
    public IEnumerator loginFromFBPlatformAndLinkGuestPlayer(ModalLogin profile, Action<CompletedRequest>? callback) =>
        Login(profile, callback);

    public IEnumerator getGameInformation(Action<CompletedRequest>? callback) =>
        Send<ModalServerGameInformation>(() => url + "/getGameInformation?" + getBasicParams() + P("presentCode", presentCode),
            AnswerPolicy.StoreOrReconnect, callback, logAddress: true);

    public IEnumerator getRestoreLevel(Action<CompletedRequest>? callback) =>
        Send<ModalServerRestoreLevel>(() => url + "/getRestoreLevel?" + getBasicParams(), AnswerPolicy.StoreOrReconnect, callback, logAddress: true);

    public IEnumerator requestUnlockBetAndDenom(Action<CompletedRequest>? callback) =>
        Send<ModalServerUnlockBetAndDenom>(() => url + "/requestUnlockBetAndDenom?" + getBasicParams(), AnswerPolicy.StoreQuietly, callback);

    public IEnumerator getLevelPrize(Action<CompletedRequest>? callback) =>
        Send<ModalServerRestoreLevel>(() => url + "/getLevelPrize?" + getBasicParams(), AnswerPolicy.StoreQuietly, callback);

    public IEnumerator getPlayerInformation(Action<CompletedRequest>? callback) =>
        Send<ModalServerPlayerInformation>(() => url + "/getPlayerInformation?" + getBasicParams(), AnswerPolicy.StoreOrReconnect, callback, logAddress: true);

    /// <summary>Game "0" is the app-wide list, any other game its own list; each has its holder.</summary>
    public IEnumerator getAchievements(string gameId, Action<CompletedRequest>? callback)
    {
        string Address() => url + "/getAchievements?" + getBasicParams() + P("gameId", gameId);
        return gameId == "0"
            ? Send<ModalAchievementsLottoLemur>(Address, AnswerPolicy.StoreOrReconnect, callback, logAddress: true)
            : Send<ModalAchievements>(Address, AnswerPolicy.StoreOrReconnect, callback, logAddress: true);
    }

    public IEnumerator getAchievementPrize(Action<CompletedRequest>? callback) =>
        Send<ModalAchievementPrize>(() => url + "/getAchievementPrize?" + getBasicParams(), AnswerPolicy.StoreQuietly, callback);

    public IEnumerator getBigDrawPrize(Action<CompletedRequest>? callback) =>
        Check(() => url + "/getBigDrawPrize?" + getBasicParams(), callback);

    public IEnumerator getStackDraw(Action<CompletedRequest>? callback) =>
        Check(() => url + "/getStackDraw?" + getBasicParams(), callback);

    public IEnumerator getRanking(Action<CompletedRequest>? callback) =>
        Send<ModalRanking>(() => url + "/getRanking?" + getBasicParams() + P("elements", Dec(elementsRank)) + P("mode", Dec(rankingType)),
            AnswerPolicy.StoreOrReconnect, callback);

    public IEnumerator getRankingFriends(string users, Action<CompletedRequest>? callback) =>
        Send<ModalRankingFriends>(() => url + "/getRankingFriends?" + getBasicParams() + P("users", users) + P("elements", Dec(elementsRank)) +
                                        P("mode", Dec(rankingType)),
            AnswerPolicy.StoreOrReconnect, callback);

    public IEnumerator getVideoAdsInfo(Action<CompletedRequest>? callback) =>
        Send<ModalVideoAdsInfo>(() => url + "/infoVideoAds?" + ShortCommon(), AnswerPolicy.StoreOrReconnect, callback);

    public IEnumerator getNotifyStartVideoAds(Action<CompletedRequest>? callback) =>
        Send<ModalNotifyVideoAds>(() => url + "/notifyStartVideoAds?" + ShortCommon(), AnswerPolicy.StoreOrReconnect, callback);

    public IEnumerator getNotifyEndVideoAds(string sc, Action<CompletedRequest>? callback) =>
        Send<ModalNotifyVideoAds>(() => url + "/notifyEndVideoAds?" + ShortCommon() + P("sc", sc), AnswerPolicy.StoreOrReconnect, callback);

    public IEnumerator validateAndroidInAppPurchase(string orderId, string productId, string purchaseToken, string purchaseTime,
        string promotionId, string gameId, Action<CompletedRequest>? callback) =>
        Check(() => url + "/validateAndroidInAppPurchase?" + getBasicParams() + P("orderId", orderId) + P("productId", productId) +
                    P("purchaseToken", purchaseToken) + P("purchaseTime", purchaseTime) + P("promotionId", promotionId) + P("gameId", gameId),
            callback);

    /// <summary>A form post whose single unnamed text section carries the parameters; only a failed request is reported.</summary>
    public IEnumerator validateIOSInAppPurchase(string receipt, string promotionId, string gameId, string receiptNewFormat,
        Action<CompletedRequest>? callback)
    {
        var body = getBasicParams() + P("receipt", receipt) + P("promotionId", promotionId) + P("gameId", gameId) +
                   P("receiptNewFormat", receiptNewFormat);
        var request = Host.Web.PostForm(url + "/validateIOSInAppPurchase", new[] { new FormSection(null, body) }, RequestLimits.Document);
        yield return request;
        if (request.Failed) LoseConnection();
        Call(callback, CompletedRequest.From(request));
    }

    /// <summary>"config.json" in the parent folder of the game images folder of the login answer; stored or reconnect.</summary>
    public IEnumerator getConfig(Action<CompletedRequest>? callback)
    {
        var images = TryFind<ModalServerLogin>()?.getGameImagesPath() ?? "";
        var address = images + "/../config.json";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Log.Info("getConfig: the login answer names no usable images folder: \"" + images + "\"");
            LoseConnection();
            Call(callback, new CompletedRequest(address, "", "no address for config.json"));
            yield break;
        }
        var request = Host.Web.Get(address, RequestLimits.Document);
        yield return request;
        string? error = null;
        if (request.Failed) LoseConnection();
        // An empty configuration is no configuration: the lobby would run without its download version and games.
        else if (request.Text.Length == 0 || !Store<ModalServerConfig>(request.Text))
        {
            LoseConnection();
            error = UnreadableAnswer;
        }
        Call(callback, CompletedRequest.From(request, error));
    }

    /// <summary>Both logins: a new server session, the answer stored, and the player id taken from the document just read.</summary>
    private IEnumerator Login(ModalLogin? profile, Action<CompletedRequest>? callback)
    {
        sessionServerId = generateGUID();
        string address;
        if (profile == null)
        {
            deviceID = getDeviceUUID();
            address = url + "/loginFromGuestPlayer?" + P("idGuest", deviceID) + P("sessionServerId", sessionServerId) +
                      P("playModeId", gameMode) + P("platform", platformId) + P("appName", appName) + P("emailDevice", "") +
                      P("skipDraw", skipDraw ? "True" : "False") + P("noCache", getNoCache().ToString(CultureInfo.InvariantCulture));
            Log.Info(forLog(address));
        }
        else
        {
            // Never logged: it carries the access token.
            address = url + "/loginFromFBPlatformAndLinkGuestPlayer?" + P("idFaceBook", profile.getIdFB()) + P("accessToken", profile.getAccessToken()) +
                      P("username", profile.getName()) + P("idGuest", getDeviceUUID()) + P("first_name", profile.getFirstName()) +
                      P("last_name", profile.getLastName()) + P("email", profile.getEmail()) + P("gender", profile.getGender()) +
                      P("locale", profile.getLocale()) + P("city", profile.getCity()) + P("country", profile.getCountry()) +
                      P("sessionServerId", sessionServerId) + P("playModeId", gameMode) + P("platform", platformId) +
                      P("appName", appName) + P("emailDevice", "") + P("skipDraw", skipDraw ? "True" : "False") +
                      P("noCache", getNoCache().ToString(CultureInfo.InvariantCulture));
        }
        var request = Host.Web.Get(address, RequestLimits.Document);
        yield return request;
        var document = Unwrap(request.Text);
        var clean = document ?? "";
        Log.Info("LOGIN: " + clean);
        string? error = null;
        if (request.Failed || isError(clean)) LoseConnection();
        else if (document == null)
        {
            LoseConnection();
            error = UnreadableAnswer;
        }
        else if (clean.Length > 0)
        {
            var holder = TryFind<ModalServerLogin>();
            if (holder?.Read(clean) is { } login)
            {
                holder.Replace(login);
                playerId = login.PlayerId?.Value ?? "";
            }
            else
            {
                if (holder == null) Log.Info($"no ModalServerLogin in screen \"{Host.CurrentScreen}\"; the login answer was dropped");
                LoseConnection();
                error = UnreadableAnswer;
            }
        }
        Call(callback, CompletedRequest.From(request, error));
    }

    private IEnumerator Send<THolder>(Func<string> buildAddress, AnswerPolicy policy, Action<CompletedRequest>? callback, bool logAddress = false)
        where THolder : Component, IResponseHolder
    {
        var address = buildAddress();
        if (logAddress) Log.Info(forLog(address));
        var request = Host.Web.Get(address, RequestLimits.Document);
        yield return request;
        string? error = null;
        var document = Unwrap(request.Text);
        var clean = document ?? "";
        if (policy == AnswerPolicy.StoreOrReconnect)
        {
            if (request.Failed || isError(clean)) LoseConnection();
            else if (document == null || (clean.Length > 0 && !Store<THolder>(clean)))
            {
                LoseConnection();
                error = UnreadableAnswer;
            }
        }
        else if (!request.Failed && (document == null || (clean.Length > 0 && !Store<THolder>(clean))))
        {
            error = UnreadableAnswer;
        }
        Call(callback, CompletedRequest.From(request, error));
    }

    /// <summary>A request whose answer the caller reads itself; a failure or an error text in the raw body is reported.</summary>
    private IEnumerator Check(Func<string> buildAddress, Action<CompletedRequest>? callback)
    {
        var request = Host.Web.Get(buildAddress(), RequestLimits.Document);
        yield return request;
        if (request.Failed || isError(request.Text)) LoseConnection();
        Call(callback, CompletedRequest.From(request));
    }

    /// <summary>
    /// Hands a document to the holder of its kind (the response holder registered under the kind's
    /// name) in whatever screen is current; false when it was not taken.
    /// </summary>
    private bool Store<THolder>(string text) where THolder : Component, IResponseHolder
    {
        var holder = Host.TryFind(typeof(THolder).Name, typeof(IResponseHolder)) as IResponseHolder;
        if (holder == null)
        {
            Log.Info($"no response holder \"{typeof(THolder).Name}\" in screen \"{Host.CurrentScreen}\"; the answer was dropped");
            return false;
        }
        try
        {
            if (holder.saveData(text)) return true;
        }
        catch (Exception e)
        {
            Log.Error(typeof(THolder).Name + ".saveData failed", e);
        }
        Log.Info(typeof(THolder).Name + ": the answer could not be read; the previous document stays");
        return false;
    }

    private void LoseConnection()
    {
        if (ConnectionLost is { } listeners) listeners();
        else Log.Info($"connection lost, and screen \"{Host.CurrentScreen}\" has no connection pop-up");
    }

    private void Call(Action<CompletedRequest>? callback, CompletedRequest result)
    {
        if (callback == null) return;
        try { callback(result); }
        catch (Exception e) { Log.Error("request callback failed", e); }
    }

    private static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
}

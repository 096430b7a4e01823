using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using LottoLemur.Platform;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Core;

/// <summary>
/// The one way to the web service: session identifiers, request addresses, unwrapping, failure
/// detection, the holders' documents and the connection pop-up. One instance for the process.
/// </summary>
public sealed class ControllerConnection : Component
{
    public const string ErrorTransaction = "Se ha producido un error al realizar la transaccion";
    public const string ErrorRegister = "Can't register player";
    /// <summary>Error text of a request whose answer arrived but could not be read.</summary>
    public const string UnreadableAnswer = "the answer could not be read";

    /// <summary>Kept in step with the persistence rule; the rule itself is per host.</summary>
    public static bool _created { get; private set; }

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

    private enum Kind { A, B, C, D, E }

    public override void Awake()
    {
        if (!KeepFirstInstance()) return;
        _created = true;
    }

    public override void Start()
    {
        url = Config.wsUrl;
        gameMode = Config.gameMode.ToString(CultureInfo.InvariantCulture);
        platformId = getPlatformId();
        appName = Config.appName;
    }

    public override void OnDestroy()
    {
        if (IsPersistent) _created = false;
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
    public static string cleanXML(string? xml)
    {
        if (xml == null) return "";
        var t = xml.Replace("&lt;", "<", StringComparison.Ordinal).Replace("&gt;", ">", StringComparison.Ordinal);
        var start = t.IndexOf("<ns:return>", StringComparison.Ordinal);
        if (start < 0) return "";
        t = t[(start + 11)..];
        var end = t.IndexOf("</ns:return>", StringComparison.Ordinal);
        return end < 0 ? "" : t[..end];
    }

    public static bool isError(string? response) =>
        response != null && (response.Contains(ErrorTransaction, StringComparison.Ordinal) || response.Contains(ErrorRegister, StringComparison.Ordinal));

    // ---- requests ----

    public IEnumerator loginFromGuestPlayer(Action<CompletedRequest>? callback) => Login(guest: true, callback);

    public IEnumerator loginFromFBPlatformAndLinkGuestPlayer(Action<CompletedRequest>? callback) => Login(guest: false, callback);

    public IEnumerator getGameInformation(Action<CompletedRequest>? callback) =>
        Send(() => url + "/getGameInformation?" + getBasicParams() + P("presentCode", presentCode), Kind.A, "ModalServerGameInformation", callback, logAddress: true);

    public IEnumerator getRestoreLevel(Action<CompletedRequest>? callback) =>
        Send(() => url + "/getRestoreLevel?" + getBasicParams(), Kind.A, "ModalServerRestoreLevel", callback, logAddress: true);

    public IEnumerator requestUnlockBetAndDenom(Action<CompletedRequest>? callback) =>
        Send(() => url + "/requestUnlockBetAndDenom?" + getBasicParams(), Kind.B, "ModalServerUnlockBetAndDenom", callback);

    public IEnumerator getLevelPrize(Action<CompletedRequest>? callback) =>
        Send(() => url + "/getLevelPrize?" + getBasicParams(), Kind.B, "ModalServerRestoreLevel", callback);

    public IEnumerator getPlayerInformation(Action<CompletedRequest>? callback) =>
        Send(() => url + "/getPlayerInformation?" + getBasicParams(), Kind.A, "ModalServerPlayerInformation", callback, logAddress: true);

    public IEnumerator getAchievements(string gameId, Action<CompletedRequest>? callback) =>
        Send(() => url + "/getAchievements?" + getBasicParams() + P("gameId", gameId), Kind.A,
            gameId == "0" ? "ModalAchievementsLottoLemur" : "ModalAchievements", callback, logAddress: true);

    public IEnumerator getAchievementPrize(Action<CompletedRequest>? callback) =>
        Send(() => url + "/getAchievementPrize?" + getBasicParams(), Kind.B, "ModalAchievementPrize", callback);

    public IEnumerator getBigDrawPrize(Action<CompletedRequest>? callback) =>
        Send(() => url + "/getBigDrawPrize?" + getBasicParams(), Kind.C, null, callback);

    public IEnumerator getStackDraw(Action<CompletedRequest>? callback) =>
        Send(() => url + "/getStackDraw?" + getBasicParams(), Kind.C, null, callback);

    public IEnumerator getRanking(Action<CompletedRequest>? callback) =>
        Send(() => url + "/getRanking?" + getBasicParams() + P("elements", Dec(elementsRank)) + P("mode", Dec(rankingType)),
            Kind.A, "ModalRanking", callback);

    public IEnumerator getRankingFriends(string users, Action<CompletedRequest>? callback) =>
        Send(() => url + "/getRankingFriends?" + getBasicParams() + P("users", users) + P("elements", Dec(elementsRank)) + P("mode", Dec(rankingType)),
            Kind.A, "ModalRankingFriends", callback);

    public IEnumerator getVideoAdsInfo(Action<CompletedRequest>? callback) =>
        Send(() => url + "/infoVideoAds?" + ShortCommon(), Kind.A, "ModalVideoAdsInfo", callback);

    public IEnumerator getNotifyStartVideoAds(Action<CompletedRequest>? callback) =>
        Send(() => url + "/notifyStartVideoAds?" + ShortCommon(), Kind.A, "ModalNotifyVideoAds", callback);

    public IEnumerator getNotifyEndVideoAds(string sc, Action<CompletedRequest>? callback) =>
        Send(() => url + "/notifyEndVideoAds?" + ShortCommon() + P("sc", sc), Kind.A, "ModalNotifyVideoAds", callback);

    public IEnumerator validateAndroidInAppPurchase(string orderId, string productId, string purchaseToken, string purchaseTime,
        string promotionId, string gameId, Action<CompletedRequest>? callback) =>
        Send(() => url + "/validateAndroidInAppPurchase?" + getBasicParams() + P("orderId", orderId) + P("productId", productId) +
                   P("purchaseToken", purchaseToken) + P("purchaseTime", purchaseTime) + P("promotionId", promotionId) + P("gameId", gameId),
            Kind.C, null, callback);

    /// <summary>A form post whose single unnamed text section carries the parameters.</summary>
    public IEnumerator validateIOSInAppPurchase(string receipt, string promotionId, string gameId, string receiptNewFormat,
        Action<CompletedRequest>? callback)
    {
        var body = getBasicParams() + P("receipt", receipt) + P("promotionId", promotionId) + P("gameId", gameId) +
                   P("receiptNewFormat", receiptNewFormat);
        var request = Host.Web.PostForm(url + "/validateIOSInAppPurchase", new[] { new FormSection(null, body) });
        yield return request;
        if (request.Failed) ShowPopUp();
        Call(callback, CompletedRequest.From(request));
    }

    /// <summary>"config.json" in the parent folder of the game images folder of the login answer.</summary>
    public IEnumerator getConfig(Action<CompletedRequest>? callback)
    {
        var images = Host.TryFind<ModalServerLogin>("ModalServerLogin")?.getGameImagesPath() ?? "";
        var address = images + "/../config.json";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Log.Info("getConfig: the login answer names no usable images folder: \"" + images + "\"");
            ShowPopUp();
            Call(callback, new CompletedRequest(address, "", "no address for config.json"));
            yield break;
        }
        var request = Host.Web.Get(address);
        yield return request;
        string? error = null;
        if (request.Failed) ShowPopUp();
        else if (request.Text.Length > 0 && !Save("ModalServerConfig", request.Text))
        {
            ShowPopUp();
            error = UnreadableAnswer;
        }
        Call(callback, CompletedRequest.From(request, error));
    }

    private IEnumerator Login(bool guest, Action<CompletedRequest>? callback)
    {
        sessionServerId = generateGUID();
        string address;
        if (guest)
        {
            deviceID = getDeviceUUID();
            address = url + "/loginFromGuestPlayer?" + P("idGuest", deviceID) + P("sessionServerId", sessionServerId) +
                      P("playModeId", gameMode) + P("platform", platformId) + P("appName", appName) + P("emailDevice", "") +
                      P("skipDraw", skipDraw ? "True" : "False") + P("noCache", getNoCache().ToString(CultureInfo.InvariantCulture));
            Log.Info(address);
        }
        else
        {
            var m = Host.TryFind<ModalLogin>("ModalLogin");
            address = url + "/loginFromFBPlatformAndLinkGuestPlayer?" + P("idFaceBook", m?.getIdFB()) + P("accessToken", m?.getAccessToken()) +
                      P("username", m?.getName()) + P("idGuest", getDeviceUUID()) + P("first_name", m?.getFirstName()) +
                      P("last_name", m?.getLastName()) + P("email", m?.getEmail()) + P("gender", m?.getGender()) +
                      P("locale", m?.getLocale()) + P("city", m?.getCity()) + P("country", m?.getCountry()) +
                      P("sessionServerId", sessionServerId) + P("playModeId", gameMode) + P("platform", platformId) +
                      P("appName", appName) + P("emailDevice", "") + P("skipDraw", skipDraw ? "True" : "False") +
                      P("noCache", getNoCache().ToString(CultureInfo.InvariantCulture));
        }
        var request = Host.Web.Get(address);
        yield return request;
        var clean = cleanXML(request.Text);
        Log.Info("LOGIN: " + clean);
        string? error = null;
        if (request.Failed || isError(clean)) ShowPopUp();
        else if (clean.Length > 0)
        {
            if (Save("ModalServerLogin", clean))
                playerId = Host.TryFind<ModalServerLogin>("ModalServerLogin")?.getPlayerId() ?? "";
            else
            {
                ShowPopUp();
                error = UnreadableAnswer;
            }
        }
        Call(callback, CompletedRequest.From(request, error));
    }

    private IEnumerator Send(Func<string> buildAddress, Kind kind, string? holder, Action<CompletedRequest>? callback, bool logAddress = false)
    {
        var address = buildAddress();
        if (logAddress) Log.Info(address);
        var request = Host.Web.Get(address);
        yield return request;
        string? error = null;
        switch (kind)
        {
            case Kind.A:
            {
                var clean = cleanXML(request.Text);
                if (request.Failed || isError(clean)) ShowPopUp();
                else if (clean.Length > 0 && !Save(holder!, clean))
                {
                    ShowPopUp();
                    error = UnreadableAnswer;
                }
                break;
            }
            case Kind.B:
            {
                // No pop-up here: the caller looks at the error text itself.
                var clean = cleanXML(request.Text);
                if (!request.Failed && clean.Length > 0 && !Save(holder!, clean)) error = UnreadableAnswer;
                break;
            }
            case Kind.C:
                if (request.Failed || isError(request.Text)) ShowPopUp();
                break;
        }
        Call(callback, CompletedRequest.From(request, error));
    }

    /// <summary>Hands a document to the holder of that name in whatever screen is current; false when it was not taken.</summary>
    private bool Save(string holderName, string text)
    {
        var component = Host.TryFind<Component>(holderName);
        if (component is not IResponseHolder holder)
        {
            Log.Info($"no response holder \"{holderName}\" in screen \"{Host.CurrentScreen}\"; the answer was dropped");
            return false;
        }
        try
        {
            if (holder.saveData(text)) return true;
        }
        catch (Exception e)
        {
            Log.Error(holderName + ".saveData failed", e);
        }
        Log.Info(holderName + ": the answer could not be read; the previous document stays");
        return false;
    }

    private void ShowPopUp()
    {
        var popUp = Host.TryFind<ViewPopUpConexion>("ViewPopUpConexion");
        if (popUp != null) popUp.showPopupReconnect();
        else Log.Info($"connection lost, and screen \"{Host.CurrentScreen}\" has no \"ViewPopUpConexion\"");
    }

    private static void Call(Action<CompletedRequest>? callback, CompletedRequest result)
    {
        if (callback == null) return;
        try { callback(result); }
        catch (Exception e) { Log.Error("request callback failed", e); }
    }

    private static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
}

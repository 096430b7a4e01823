using System.Collections;
using System.Text.Json;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Social;

/// <summary>The outcome of the log-in dialog.</summary>
public sealed class LoginResult
{
    public bool Cancelled { get; init; }
    public string? Error { get; init; }
    public string? UserId { get; init; }
}

/// <summary>The outcome of a graph query: the decoded object, or an error text.</summary>
public sealed class GraphResult
{
    public string? Error { get; init; }
    public string RawResult { get; init; } = "";
    public IDictionary<string, object?>? ResultDictionary { get; init; }
}

/// <summary>One account the log-in dialog offers.</summary>
public sealed record SocialAccount(string Id, string Name, string PictureUrl);

/// <summary>
/// The social network as the client sees it: initialisation, the log-in dialog (drawn by the
/// client from the accounts the graph service offers), graph queries, the current access token
/// and log-out. The token lives in this object only: never stored, never logged.
/// Lives on a persistent overlay element, so the dialog covers whichever screen is open.
/// </summary>
public sealed class SocialNetwork : Component
{
    public const string DialogTemplate = "SocialLoginDialog";
    public const string AccountTemplate = "SocialLoginAccount";

    private string? _accessToken;
    private string? _userId;
    private long _expiresAtMs;
    private Action<bool>? _onHide;
    private Element? _dialog;
    private Action<LoginResult>? _pendingLogin;

    /// <summary>Base of the graph queries; the build setting unless a test sets another.</summary>
    public string GraphUrl { get; set; } = "";

    public bool IsInitialized { get; private set; }

    // Token lifetime is wall time (monotonic), not frame time: a paused clock must not keep a token alive.
    public bool IsLoggedIn => _accessToken != null && Environment.TickCount64 < _expiresAtMs;

    /// <summary>The current session's token, or null. Kept in memory only.</summary>
    public string? CurrentAccessToken => IsLoggedIn ? _accessToken : null;

    public string? CurrentUserId => IsLoggedIn ? _userId : null;

    /// <summary>Open while the player chooses an account.</summary>
    public bool DialogOpen => _dialog != null;

    public override void Awake()
    {
        if (!KeepFirstInstance()) return;
        if (GraphUrl.Length == 0) GraphUrl = Host.Context.GetOrAdd(() => new SocialNetworkSettings("")).GraphUrl;
    }

    /// <summary>Initialises the network's client; <paramref name="onInit"/> runs on a later frame.</summary>
    public void Init(Action? onInit, Action<bool>? onHideApp)
    {
        _onHide = onHideApp;
        // Nothing to wait for on the desktop: the graph address is a setting.
        IsInitialized = Uri.TryCreate(GraphUrl, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https");
        if (!IsInitialized) Log.Info("social network: no usable graph address configured");
        onInit?.Invoke();
    }

    public override void Update()
    {
        // The back key closes the dialog like its cancel button.
        if (_dialog != null && Host.Input.BackPressed) Cancel();
    }

    public void ActivateApp() => Log.Info("social network: application activated");

    /// <summary>Shows the log-in dialog; the callback runs once, when the player has chosen an account or cancelled.</summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        if (_pendingLogin != null)
        {
            callback(new LoginResult { Error = "a log-in dialog is already open" });
            return;
        }
        _pendingLogin = callback;
        Log.Info("social network: log-in asked for " + string.Join(",", permissions));
        StartCoroutine(ShowDialog());
    }

    private IEnumerator ShowDialog()
    {
        var accounts = Host.Web.Get(GraphUrl + "/test-accounts");
        yield return accounts;
        List<SocialAccount>? list = accounts.Failed ? null : ParseAccounts(accounts.Text);
        if (list == null)
        {
            Log.Info("social network: the log-in dialog could not load its accounts: " + (accounts.Error ?? "unreadable answer"));
            FinishLogin(new LoginResult { Error = accounts.Error ?? "unreadable account list" });
            yield break;
        }
        OpenDialog(list);
    }

    internal static List<SocialAccount>? ParseAccounts(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var list = new List<SocialAccount>();
            foreach (var a in doc.RootElement.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object) continue;
                var id = Str(a, "id");
                if (string.IsNullOrEmpty(id)) continue;
                list.Add(new SocialAccount(id, Str(a, "name") ?? id, Str(a, "picture") ?? ""));
            }
            return list;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.ToString() : null;

    private void OpenDialog(List<SocialAccount> accounts)
    {
        var parent = Element ?? Host.ScreenRoot ?? throw new InvalidOperationException("no screen to show the log-in dialog on");
        _dialog = Host.Instantiate(DialogTemplate, parent);
        _dialog.SetAsLastSibling();
        var list = _dialog.FindDescendant("AccountList") ?? throw new MissingElementException("the log-in dialog has no \"AccountList\"");
        for (int i = 0; i < accounts.Count; i++)
        {
            var account = accounts[i];
            var row = Host.Instantiate(AccountTemplate, list, "Account" + account.Id);
            var label = row.FindDescendant("AccountName");
            if (label?.Text != null) label.Text.Content = account.Name;
            var initial = row.FindDescendant("AccountInitial");
            if (initial?.Text != null) initial.Text.Content = account.Name.Length > 0 ? account.Name[..1].ToUpperInvariant() : "?";
            if (row.Button != null) row.Button.Click += () => Choose(account);
        }
        var cancel = _dialog.FindDescendant("ButtonCancelLogin");
        if (cancel?.Button != null) cancel.Button.Click += Cancel;
        _onHide?.Invoke(false);
    }

    private void Choose(SocialAccount account)
    {
        if (_dialog == null) return;
        foreach (var e in _dialog.SelfAndDescendants())
            if (e.Button != null) e.Button.Interactable = false;
        StartCoroutine(TestLogin(account));
    }

    private IEnumerator TestLogin(SocialAccount account)
    {
        var request = Host.Web.PostForm(GraphUrl + "/test-login?id=" + Uri.EscapeDataString(account.Id),
            new[] { new FormSection("id", account.Id) });
        yield return request;
        CloseDialog();
        if (request.Failed || !TryReadToken(request.Text, out var token, out var seconds))
        {
            Log.Info("social network: log-in failed: " + (request.Error ?? "unreadable answer"));
            FinishLogin(new LoginResult { Error = request.Error ?? "unreadable log-in answer" });
            yield break;
        }
        BeginSession(account.Id, token, seconds);
        Log.Info("social network: logged in");
        FinishLogin(new LoginResult { UserId = account.Id });
    }

    /// <summary>Holds the session the network has just granted: the user, the token and how long it lives.</summary>
    internal void BeginSession(string userId, string token, double seconds)
    {
        _accessToken = token;
        _userId = userId;
        _expiresAtMs = Environment.TickCount64 + (long)(seconds * 1000);
    }

    internal static bool TryReadToken(string json, out string token, out double seconds)
    {
        token = "";
        seconds = 0;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("access_token", out var t) || t.ValueKind != JsonValueKind.String)
                return false;
            token = t.GetString() ?? "";
            seconds = root.TryGetProperty("expires_in", out var e) && e.TryGetDouble(out var s) && s > 0 ? s : 3600;
            return token.Length > 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The player closed the dialog without choosing: a refused log-in.</summary>
    public void Cancel()
    {
        if (_dialog == null) return;
        CloseDialog();
        Log.Info("social network: log-in cancelled");
        FinishLogin(new LoginResult { Cancelled = true });
    }

    private void CloseDialog()
    {
        if (_dialog != null) Host.DestroyElement(_dialog);
        _dialog = null;
        _onHide?.Invoke(true);
    }

    private void FinishLogin(LoginResult result)
    {
        var callback = _pendingLogin;
        _pendingLogin = null;
        callback?.Invoke(result);
    }

    /// <summary>A graph GET such as "/me?fields=id,name"; the session's token goes along.</summary>
    public void API(string query, Action<GraphResult> callback) => StartCoroutine(GraphRequest(query, callback));

    /// <summary>The same query as a task of the caller's, so the caller can run it inline.</summary>
    public IEnumerator GraphRequest(string query, Action<GraphResult> callback)
    {
        var token = CurrentAccessToken;
        if (token == null)
        {
            callback(new GraphResult { Error = "not logged in" });
            yield break;
        }
        var address = GraphUrl + (query.StartsWith('/') ? query : "/" + query);
        address += (address.Contains('?') ? "&" : "?") + "access_token=" + Uri.EscapeDataString(token);
        var request = Host.Web.Get(address);
        yield return request;
        if (request.Failed)
        {
            // The network refused the token: the session is over, as a real client would notice.
            if (request.StatusCode == 401) LogOut();
            callback(new GraphResult { Error = request.Error, RawResult = request.Text });
            yield break;
        }
        var dict = ReadObject(request.Text);
        callback(dict == null
            ? new GraphResult { Error = "unreadable graph answer", RawResult = request.Text }
            : new GraphResult { ResultDictionary = dict, RawResult = request.Text });
    }

    /// <summary>
    /// The address of a user's public profile picture, 64 × 64 pixels; null for an id that is not a plain
    /// identifier, so that no id taken from an answer can reach another address.
    /// </summary>
    public string? ProfilePictureUrl(string userId) =>
        IsPlainId(userId) ? GraphUrl + "/" + userId + "/picture?width=64&height=64" : null;

    internal static bool IsPlainId(string? id) => id is { Length: > 0 and <= 64 } && id.All(char.IsAsciiLetterOrDigit);

    /// <summary>A JSON object as a dictionary: texts, numbers as text, booleans, nested objects and lists.</summary>
    internal static Dictionary<string, object?>? ReadObject(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? (Dictionary<string, object?>)Convert(doc.RootElement)! : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? Convert(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => ToDictionary(e),
        JsonValueKind.Array => e.EnumerateArray().Select(Convert).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    // A name given twice keeps its last value, as JSON readers commonly do, instead of failing the whole answer.
    private static Dictionary<string, object?> ToDictionary(JsonElement e)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject()) d[p.Name] = Convert(p.Value);
        return d;
    }

    public void LogOut()
    {
        _accessToken = null;
        _userId = null;
        Log.Info("social network: logged out");
    }

    public override void OnDestroy()
    {
        _accessToken = null;
        if (_pendingLogin != null) FinishLogin(new LoginResult { Cancelled = true });
    }
}

/// <summary>Where this client's social network answers its graph queries; set by the client's composition.</summary>
public sealed record SocialNetworkSettings(string GraphUrl);

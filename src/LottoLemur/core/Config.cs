namespace LottoLemur.Core;

/// <summary>Values fixed when the client is built (from the packaged settings, or the command line at start).</summary>
public static class Config
{
    /// <summary>Path every web service address starts with, after the host.</summary>
    public const string WsPath = "/LottoLemur/services/WS_LottoLemur";

    public static string appId { get; private set; } = "";
    public static string wsUrl { get; private set; } = "";
    public static int gameMode => 0;
    public static bool development { get; private set; }
    public static string appName => "appHTML5";
    public static string currency => "T";
    public static bool ignoreSlots5Games => true;
    public static string version => "1.27.01";

    /// <summary>Identifier of the push-notification service.</summary>
    public static string pushAppId { get; private set; } = "";
    /// <summary>The built-in game's entry page: a full address ending in "/html5/mini.html".</summary>
    public static string builtInGameUrl { get; private set; } = "";
    /// <summary>Base of the social network's graph queries.</summary>
    public static string graphUrl { get; private set; } = "";

    /// <summary>Sets the build settings once, at start-up, before any component reads them.</summary>
    internal static void Apply(BuildSettings s)
    {
        appId = s.AppId;
        wsUrl = s.WsUrl;
        development = s.Development;
        pushAppId = s.PushAppId;
        builtInGameUrl = s.BuiltInGameUrl;
        graphUrl = s.GraphUrl;
    }
}

/// <summary>The values one screen hands to the next; process lifetime, never stored.</summary>
public static class GameInfo
{
    public static bool firstTimeOpenApp = true;
    public static string url = "";
    public static string gameName = "";
    public static int[]? gameSequence;
    public static float scrollX;
    public static string urlIframe = "";
    public static bool openPromotion;

    /// <summary>Back to the values of a fresh process (tests run many clients in one process).</summary>
    internal static void Reset()
    {
        firstTimeOpenApp = true;
        url = "";
        gameName = "";
        gameSequence = null;
        scrollX = 0;
        urlIframe = "";
        openPromotion = false;
    }
}

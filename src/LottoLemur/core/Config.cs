namespace LottoLemur.Core;

/// <summary>Values fixed when the client is built (from the packaged settings, or the command line at start).</summary>
public sealed class Config
{
    /// <summary>Path every web service address starts with, after the host.</summary>
    public const string WsPath = "/LottoLemur/services/WS_LottoLemur";

    public Config(BuildSettings s)
    {
        appId = s.AppId;
        wsUrl = s.WsUrl;
        development = s.Development;
        pushAppId = s.PushAppId;
        builtInGameUrl = s.BuiltInGameUrl;
        graphUrl = s.GraphUrl;
        browserBuild = s.BrowserBuild;
        testAdvertUrl = s.TestAdvertUrl;
    }

    public string appId { get; }
    public string wsUrl { get; }
    public int gameMode => 0;
    public bool development { get; }
    public string appName => "appHTML5";
    public string currency => "T";
    public bool ignoreSlots5Games => true;
    public string version => "1.27.01";

    /// <summary>Identifier of the push-notification service.</summary>
    public string pushAppId { get; }
    /// <summary>The built-in game's entry page: a full address ending in "/html5/mini.html".</summary>
    public string builtInGameUrl { get; }
    /// <summary>Base of the social network's graph queries.</summary>
    public string graphUrl { get; }
    /// <summary>The browser build: the game page calls the client's bridge directly instead of sending messages.</summary>
    public bool browserBuild { get; }
    /// <summary>The test advert's page; empty when no advert integration is switched on.</summary>
    public string testAdvertUrl { get; }
}

/// <summary>The values one screen hands to the next; they live as long as the client session and are never stored.</summary>
public sealed class GameInfo
{
    public bool firstTimeOpenApp = true;
    public string url = "";
    public string gameName = "";
    public int[]? gameSequence;
    public float scrollX;
    public string urlIframe = "";
    public bool openPromotion;
}

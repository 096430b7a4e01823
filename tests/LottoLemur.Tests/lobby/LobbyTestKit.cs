using System.Globalization;
using System.Text;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Gamehost;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Lobby;

/// <summary>What the session documents say for one lobby visit.</summary>
public sealed record LobbyDocs
{
    public string Code { get; init; } = "0";
    public string Sequence { get; init; } = "1,2,3,4,5";
    public string InitialTokens { get; init; } = "500000";
    public string ImagesPath { get; init; } = "http://127.0.0.1:9/content/images/games";
    public string[]? Levels { get; init; }
    public string PlayerLevel { get; init; } = "5";
    public long Points { get; init; } = 150;
    public long Initial { get; init; } = 100;
    public long Next { get; init; } = 200;
    public string Credits { get; init; } = "1234500";
    public string PlayerBalance { get; init; } = "500000";
    public int DownloadVersion { get; init; } = 1;
    public string HoursBetweenStackDraw { get; init; } = "4";
    public string GameServer { get; init; } = "http://games.test";
    public string Bets { get; init; } = "1,2,5,10";
    public string Denoms { get; init; } = "100,200";
    /// <summary>The games' remote entry pages; by default one per game of the sequence under <see cref="ContentRoot"/>.</summary>
    public string? Paths { get; init; }
    public const string ContentRoot = "http://content.test/games/";
    public string BetIndex { get; init; } = "2";
    public string DenomIndex { get; init; } = "1";
    /// <summary>The promotion's countdown in milliseconds, or null for a level document without a promotion.</summary>
    public string? PromotionCountDown { get; init; }

    public static string EntryPage(int game) => ContentRoot + "Game" + game + "/html5/mini.html";

    public string GamePaths() => Paths ?? string.Join(",", Sequence.Split(',').Select(n => EntryPage(int.Parse(n))));

    public string LoginXml() =>
        $"<loginPlayer><code value=\"{Code}\"/><playerId value=\"77\"/><gameSequence value=\"{Sequence}\"/>" +
        $"<initialTokens value=\"{InitialTokens}\"/><hoursBetweenStackDraw value=\"{HoursBetweenStackDraw}\"/>" +
        $"<HTML5app><gameImagesPath value=\"{ImagesPath}\"/><gameBingoPaths value=\"{GamePaths()}\"/>" +
        $"<gameServer value=\"{GameServer}\"/><defaultBetsPerGame value=\"{Bets}\"/><defaultDenomsPerGame value=\"{Denoms}\"/></HTML5app></loginPlayer>";

    public string BetXml() => $"<infoBetAndDenom><betIndex value=\"{BetIndex}\"/><denomIndex value=\"{DenomIndex}\"/><lastBet value=\"5\"/></infoBetAndDenom>";

    public string GameInformationXml()
    {
        var levels = Levels ?? Sequence.Split(',').Select(_ => "1").ToArray();
        var sb = new StringBuilder("<gameInformation><levelsNextGame>");
        for (int i = 0; i < levels.Length; i++) sb.Append($"<game index=\"{i}\">{levels[i]}</game>");
        return sb.Append("</levelsNextGame></gameInformation>").ToString();
    }

    public string LevelXml() =>
        $"<levelFacebook><points value=\"{Points}\"/><initialPointsLevel value=\"{Initial}\"/><nextPointsLevel value=\"{Next}\"/>" +
        $"<level value=\"{PlayerLevel}\"/><prizeInCredits value=\"0\"/><creditsCounter value=\"{Credits}\"/>" +
        (PromotionCountDown == null ? "" : $"<promotion urlBackground=\"http://content.test/p.png\" id=\"3\" productId=\"promo3\" countDown=\"{PromotionCountDown}\"/>") +
        "</levelFacebook>";

    public string PlayerXml() => $"<playerInformation><balanceCredits value=\"{PlayerBalance}\"/></playerInformation>";

    public string ConfigJson() => $"{{\"downloadVersion\": {DownloadVersion}, \"gamesId\": [{{\"id\": 4, \"name\": \"Candy\"}}]}}";
}

/// <summary>
/// HTTP answered from a table, completed when the host polls (as the real one is). An address is
/// looked up as it was asked for, then without its "?noCache=" cache breaker.
/// </summary>
public sealed class FakeWeb : QueuedWeb
{
    public Dictionary<string, byte[]> Answers { get; } = new();
    /// <summary>Addresses (without the cache breaker) that fail however often they are asked for.</summary>
    public HashSet<string> Failing { get; } = new();

    public void Answer(string url, string text) => Answers[url] = Encoding.UTF8.GetBytes(text);

    /// <summary>An address without the "?noCache=" part the downloader appends.</summary>
    public static string WithoutCacheBreaker(string url)
    {
        int at = url.LastIndexOf("?noCache=", StringComparison.Ordinal);
        return at < 0 ? url : url[..at];
    }

    /// <summary>The addresses asked for, without their cache breakers.</summary>
    public List<string> Asked() => Requested.Select(WithoutCacheBreaker).ToList();
    /// <summary>Hold answers back until released, to test what happens meanwhile.</summary>
    public bool Hold { get; set; }

    public override void Poll()
    {
        if (Hold) return;
        foreach (var r in Pending)
        {
            var plain = WithoutCacheBreaker(r.Url);
            if (Failing.Contains(plain)) r.Complete(500, Array.Empty<byte>(), "HTTP/1.1 500 Internal Server Error");
            else if (Answers.TryGetValue(r.Url, out var body) || Answers.TryGetValue(plain, out body)) r.Complete(200, body, null);
            else r.Complete(404, Array.Empty<byte>(), "HTTP/1.1 404 Not Found");
        }
        Pending.Clear();
    }
}

/// <summary>A transport made once the data folder it downloads into is known.</summary>
internal sealed class Deferred : IWebRequests, IDisposable
{
    public IWebRequests? Inner { get; set; }
    private IWebRequests Web => Inner ?? throw new InvalidOperationException("the transport is not made yet");
    public WebRequest Get(string url, RequestLimits limits) => Web.Get(url, limits);
    public WebRequest PostForm(string url, IReadOnlyList<FormSection> sections, RequestLimits limits) => Web.PostForm(url, sections, limits);
    public WebRequest GetFile(string url, string persistentPath, RequestLimits limits) => Web.GetFile(url, persistentPath, limits);
    public void Poll() => Web.Poll();
    public int InFlight => Web.InFlight;
    public void Dispose() => (Inner as IDisposable)?.Dispose();
}

/// <summary>A headless client with the session holders filled from documents, ready to open the lobby.</summary>
public sealed class LobbyHost : IDisposable
{
    private readonly TestHost _test;

    /// <param name="transport">Real HTTP instead of the <see cref="Web"/> table (its file downloads need <see cref="TestHost.DataDir"/>).</param>
    public LobbyHost(LobbyDocs? docs = null, BuildSettings? settings = null, IDeviceInfo? device = null, AtomicFileWriter? writer = null,
        Func<string, IWebRequests>? transport = null, TaskScheduler? pictureWorkers = null)
    {
        Docs = docs ?? new LobbyDocs();
        _test = new TestHost(ownAssets: false, web: transport == null ? Web : new Deferred(), writer: writer, pictureWorkers: pictureWorkers);
        if (transport != null) ((Deferred)Host.Services.Web!).Inner = transport(_test.DataDir);
        if (settings != null) ClientSession.Attach(Host, settings);
        // What the loading screen does before any lobby opens.
        Host.Session().Languaje.setLanguage(device, Host.Storage);
        Login = Holder<ModalServerLogin>(Docs.LoginXml());
        GameInformation = Holder<ModalServerGameInformation>(Docs.GameInformationXml());
        RestoreLevel = Holder<ModalServerRestoreLevel>(Docs.LevelXml());
        PlayerInformation = Holder<ModalServerPlayerInformation>(Docs.PlayerXml());
        Config = Holder<ModalServerConfig>(Docs.ConfigJson());
        BetAndDenom = Holder<ModalServerUnlockBetAndDenom>(Docs.BetXml());
        Downloads = (ControllerDownloads)Host.CreateComponent(nameof(ControllerDownloads));
    }

    private T Holder<T>(string document) where T : Component, IResponseHolder
    {
        var holder = (T)Host.CreateComponent(typeof(T).Name);
        Assert.True(holder.saveData(document), $"{typeof(T).Name} did not read its test document");
        return holder;
    }

    public LobbyDocs Docs { get; }
    public FakeWeb Web { get; } = new();
    public GameHost Host => _test.Host;
    public ManualClock Clock => _test.Clock;
    public ScriptedInput Input => _test.Input;
    public IPreferences Preferences => Host.Preferences;
    public SilentAudio Audio => (SilentAudio)Host.Audio;
    public string DataDir => _test.DataDir;
    public SwitchableReachability Reachability => _test.Reachability;
    public ModalServerLogin Login { get; }
    public ModalServerGameInformation GameInformation { get; }
    public ModalServerRestoreLevel RestoreLevel { get; }
    public ModalServerPlayerInformation PlayerInformation { get; }
    public ModalServerConfig Config { get; }
    public ModalServerUnlockBetAndDenom BetAndDenom { get; }
    public ControllerDownloads Downloads { get; }

    /// <summary>The web service client, with a session identifier, as the loading screen leaves it.</summary>
    public ControllerConnection Connection(string sessionServerId)
    {
        var conn = Host.TryFind<ControllerConnection>() ?? (ControllerConnection)Host.CreateComponent(nameof(ControllerConnection));
        conn.sessionServerId = sessionServerId;
        return conn;
    }

    /// <summary>Every log line of this client from now on.</summary>
    public List<string> Logged()
    {
        var lines = new List<string>();
        Host.Log.AddSink(line => { lock (lines) lines.Add(line); });
        return lines;
    }

    /// <summary>Opens "Lobby" and runs its first frame, where the map is built.</summary>
    public LobbyHost OpenLobby()
    {
        Host.OpenScreen("Lobby");
        Host.RunFrames(2);
        return this;
    }

    public T Get<T>() where T : Component => Host.Find<T>();

    public ClientSession Session => Host.Session();

    public Element E(string nameOrPath) => Host.FindElement(nameOrPath);

    public void Seconds(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60f));

    public void Click(string nameOrPath)
    {
        Input.Click(Host.CenterOf(E(nameOrPath)));
        Host.RunFrames(2);
    }

    public static string Text(Element e) => e.Text?.Content ?? "";

    public static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        (Host.Services.Web as IDisposable)?.Dispose();
        _test.Dispose();
    }
}

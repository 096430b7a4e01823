using System.Globalization;
using System.Text;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Features;
using LottoLemur.Gamehost;
using LottoLemur.Lobby;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;
using LottoLemur.Tests.Core;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Gamehost;

/// <summary>The web service of a game visit: answers by operation, each held back until the test lets it go.</summary>
public sealed class GameWeb : QueuedWeb
{

    /// <summary>Operation name ("getLevelPrize") → (status, unwrapped document, error); a missing one answers 404.</summary>
    public Dictionary<string, Func<(int Status, string Document, string? Error)>> Answers { get; } = new();

    /// <summary>Operations whose answers wait until <see cref="Release"/>.</summary>
    public HashSet<string> Held { get; } = new();

    public static string Operation(string url)
    {
        var path = url.Split('?')[0];
        return path[(path.LastIndexOf('/') + 1)..];
    }

    public int Count(string operation) => Requested.Count(u => Operation(u) == operation);

    public void Release(string operation) => Held.Remove(operation);

    private readonly Dictionary<string, int> _passes = new();

    /// <summary>Lets the oldest waiting request of a held operation through, the others stay held.</summary>
    public void ReleaseOne(string operation) => _passes[operation] = _passes.GetValueOrDefault(operation) + 1;

    public override void Poll()
    {
        foreach (var r in Pending.ToArray())
        {
            var op = Operation(r.Url);
            if (Held.Contains(op))
            {
                if (_passes.GetValueOrDefault(op) == 0) continue;
                _passes[op]--;
            }
            Pending.Remove(r);
            if (Answers.TryGetValue(op, out var answer))
            {
                var (status, doc, error) = answer();
                r.Complete(status, Encoding.UTF8.GetBytes(error == null ? "<ns:return>" + doc + "</ns:return>" : ""), error);
            }
            else r.Complete(404, Array.Empty<byte>(), "HTTP/1.1 404 Not Found");
        }
    }
}

/// <summary>The level figures of one level document.</summary>
public sealed record Level(int Number, long Points, long Initial, long Next, long Prize = 0, long Credits = 1_000_000)
{
    public string Xml() =>
        $"<levelFacebook><points value=\"{Points}\"/><initialPointsLevel value=\"{Initial}\"/><nextPointsLevel value=\"{Next}\"/>" +
        $"<level value=\"{Number}\"/><prizeInCredits value=\"{Prize}\"/><creditsCounter value=\"{Credits}\"/></levelFacebook>";
}

/// <summary>
/// A headless client on the "Game" screen with the web view's test double: the session's holders filled
/// from documents, the web service answered by <see cref="GameWeb"/>, and the page's messages delivered
/// by the test.
/// </summary>
public sealed class GameVisit : IDisposable
{
    public const string Sequence = "1,2,3,4,5,6,7";
    private readonly TestHost _t;
    private readonly List<string> _log = new();

    public GameVisit(Level? level = null, string[]? unlockLevels = null, string lastBet = "20", string gameName = "Game2", string url = "http://127.0.0.1:9/content/games/Game2/html5/mini.html?x=1",
        bool browserBuild = false)
    {
        _t = new TestHost(ownAssets: false, web: Web, webViews: Views);
        ClientSession.Attach(Host, new BuildSettings { WsUrl = "http://127.0.0.1:9/LottoLemur/services/WS_LottoLemur", BrowserBuild = browserBuild });
        Host.Log.AddSink(line => { lock (_log) _log.Add(line); });
        Host.Session().Languaje.setLanguage(null, Host.Storage);
        Connection = (ControllerConnection)Host.CreateComponent(nameof(ControllerConnection));
        Holder<ModalServerLogin>($"<loginPlayer><code value=\"0\"/><playerId value=\"77\"/><gameSequence value=\"{Sequence}\"/></loginPlayer>");
        var levels = unlockLevels ?? new[] { "1", "1", "1", "3", "5", "7", "-1" };
        var info = new StringBuilder("<gameInformation><levelsNextGame>");
        for (int i = 0; i < levels.Length; i++) info.Append($"<game index=\"{i}\">{levels[i]}</game>");
        Holder<ModalServerGameInformation>(info.Append("</levelsNextGame></gameInformation>").ToString());
        RestoreLevel = Holder<ModalServerRestoreLevel>((level ?? new Level(2, 150, 100, 200)).Xml());
        Bets = Holder<ModalServerUnlockBetAndDenom>(BetXml(lastBet, 2, 1));
        WebViewHolder = (ControllerWebView)Host.CreateComponent(nameof(ControllerWebView));
        Downloads = (ControllerDownloads)Host.CreateComponent(nameof(ControllerDownloads));
        var gi = Host.Session().GameInfo;
        gi.url = url;
        gi.gameName = gameName;
        gi.gameSequence = Sequence.Split(',').Select(int.Parse).ToArray();
        gi.urlIframe = "file://" + DataDir + "/game.html";
    }

    public static string BetXml(string lastBet, int betIndex, int denomIndex) =>
        $"<infoBetAndDenom><betIndex value=\"{betIndex}\"/><denomIndex value=\"{denomIndex}\"/><lastBet value=\"{lastBet}\"/><lastDenom value=\"200\"/></infoBetAndDenom>";

    private T Holder<T>(string document) where T : Component, IResponseHolder
    {
        var holder = (T)Host.CreateComponent(typeof(T).Name);
        Assert.True(holder.saveData(document), $"{typeof(T).Name} did not read its test document");
        return holder;
    }

    public GameWeb Web { get; } = new();
    public FakeWebViewFactory Views { get; } = new();
    public GameHost Host => _t.Host;
    public string DataDir => _t.DataDir;
    public ControllerConnection Connection { get; }
    public ModalServerRestoreLevel RestoreLevel { get; }
    public ModalServerUnlockBetAndDenom Bets { get; }
    public ControllerWebView WebViewHolder { get; }
    public ControllerDownloads Downloads { get; }
    public FakeWebView View => Views.Created.Single();
    public ControllerGame Game => Host.Find<ControllerGame>();
    public ControllerGameWebGL Bridge => Host.Find<ControllerGameWebGL>();
    public ViewPopUpInGame PopUps => Host.Find<ViewPopUpInGame>();
    public SilentAudio Audio => (SilentAudio)Host.Audio;

    public IReadOnlyList<string> Log
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>Opens "Game" and runs until the web view is created and shown.</summary>
    public GameVisit Open()
    {
        Host.OpenScreen("Game");
        Host.RunFrames(2);
        Assert.Single(Views.Created);
        return this;
    }

    /// <summary>The page sends one message; the frames that deliver it and carry its requests run.</summary>
    public void Page(string type, string? data = "{}")
    {
        if (data == null) View.DeliverMessage("gamebridge://" + type);
        else View.DeliverMessage(type, data);
        Host.RunFrames(8);
    }

    public void Seconds(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>The game page calls one of the operations it was given; the frames that deliver it and carry its requests run.</summary>
    public void Call(string operation, params object?[] arguments)
    {
        View.CallFromPage(operation, arguments);
        Host.RunFrames(8);
    }

    public int Readies => View.Evaluated.Count(js => js == ControllerGame.READY);

    public string Text(string path) => Host.FindElement(path).Text?.Content ?? "";

    public string Balance => Text("TextCreditsNavBar");

    public void Click(string path)
    {
        _t.Input.Click(Host.CenterOf(Host.FindElement(path)));
        Host.RunFrames(2);
    }

    public static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => _t.Dispose();
}

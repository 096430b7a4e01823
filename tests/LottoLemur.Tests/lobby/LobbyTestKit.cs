using System.Globalization;
using System.Text;
using LottoLemur.Core;
using LottoLemur.Economy;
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

    public string LoginXml() =>
        $"<loginPlayer><code value=\"{Code}\"/><playerId value=\"77\"/><gameSequence value=\"{Sequence}\"/>" +
        $"<initialTokens value=\"{InitialTokens}\"/><hoursBetweenStackDraw value=\"4\"/>" +
        $"<HTML5app><gameImagesPath value=\"{ImagesPath}\"/></HTML5app></loginPlayer>";

    public string GameInformationXml()
    {
        var levels = Levels ?? Sequence.Split(',').Select(_ => "1").ToArray();
        var sb = new StringBuilder("<gameInformation><levelsNextGame>");
        for (int i = 0; i < levels.Length; i++) sb.Append($"<game index=\"{i}\">{levels[i]}</game>");
        return sb.Append("</levelsNextGame></gameInformation>").ToString();
    }

    public string LevelXml() =>
        $"<levelFacebook><points value=\"{Points}\"/><initialPointsLevel value=\"{Initial}\"/><nextPointsLevel value=\"{Next}\"/>" +
        $"<level value=\"{PlayerLevel}\"/><prizeInCredits value=\"0\"/><creditsCounter value=\"{Credits}\"/></levelFacebook>";

    public string PlayerXml() => $"<playerInformation><balanceCredits value=\"{PlayerBalance}\"/></playerInformation>";

    public string ConfigJson() => $"{{\"downloadVersion\": {DownloadVersion}, \"gamesId\": [{{\"id\": 4, \"name\": \"Candy\"}}]}}";
}

/// <summary>HTTP answered from a table, completed when the host polls (as the real one is).</summary>
public sealed class FakeWeb : IWebRequests
{
    private readonly List<WebRequest> _pending = new();
    public Dictionary<string, byte[]> Answers { get; } = new();
    public List<string> Requested { get; } = new();
    /// <summary>Hold answers back until released, to test what happens meanwhile.</summary>
    public bool Hold { get; set; }

    /// <summary>The limits each request was sent with, in order.</summary>
    public List<RequestLimits> Limits { get; } = new();

    public WebRequest Get(string url, RequestLimits limits)
    {
        Requested.Add(url);
        Limits.Add(limits);
        var r = new WebRequest(url, "GET", limits);
        _pending.Add(r);
        return r;
    }

    public WebRequest PostForm(string url, IReadOnlyList<FormSection> sections, RequestLimits limits) => Get(url, limits);

    public WebRequest GetFile(string url, string persistentPath, RequestLimits limits) => Get(url, limits);

    public void Poll()
    {
        if (Hold) return;
        foreach (var r in _pending)
        {
            if (Answers.TryGetValue(r.Url, out var body)) r.Complete(200, body, null);
            else r.Complete(404, Array.Empty<byte>(), "HTTP/1.1 404 Not Found");
        }
        _pending.Clear();
    }

    public int InFlight => _pending.Count;
}

/// <summary>A headless client with the session holders filled from documents, ready to open the lobby.</summary>
public sealed class LobbyHost : IDisposable
{
    private readonly TestHost _test;

    public LobbyHost(LobbyDocs? docs = null)
    {
        Docs = docs ?? new LobbyDocs();
        _test = new TestHost(ownAssets: false, web: Web);
        // What the loading screen does before any lobby opens.
        Host.Session().Languaje.setLanguage(null, Host.Storage);
        Login = Holder<ModalServerLogin>(Docs.LoginXml());
        GameInformation = Holder<ModalServerGameInformation>(Docs.GameInformationXml());
        RestoreLevel = Holder<ModalServerRestoreLevel>(Docs.LevelXml());
        PlayerInformation = Holder<ModalServerPlayerInformation>(Docs.PlayerXml());
        Config = Holder<ModalServerConfig>(Docs.ConfigJson());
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
    public ModalServerLogin Login { get; }
    public ModalServerGameInformation GameInformation { get; }
    public ModalServerRestoreLevel RestoreLevel { get; }
    public ModalServerPlayerInformation PlayerInformation { get; }
    public ModalServerConfig Config { get; }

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
        _test.Dispose();
    }
}

using System.Globalization;
using System.Text;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Social;
using LottoLemur.Server.Protocol;
using LottoLemur.Tests.Lobby;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Features;

/// <summary>
/// HTTP answered by the first route whose text the address contains (routes added later win), completed
/// when the host polls. Answers can be held back to look at what the client does meanwhile.
/// </summary>
public sealed class RoutedWeb : QueuedWeb
{
    private readonly List<(string Part, int Status, byte[] Body)> _routes = new();

    /// <summary>While true nothing completes.</summary>
    public bool Hold { get; set; }

    /// <summary>While set, the requests whose address contains it do not complete.</summary>
    public string? HoldOnly { get; set; }

    public void On(string part, string body, int status = 200) => OnBytes(part, Encoding.UTF8.GetBytes(body), status);

    public void OnBytes(string part, byte[] body, int status = 200) => _routes.Insert(0, (part, status, body));

    public override void Poll()
    {
        if (Hold) return;
        foreach (var r in Pending.ToArray())
        {
            if (HoldOnly != null && r.Url.Contains(HoldOnly, StringComparison.Ordinal)) continue;
            Pending.Remove(r);
            var route = _routes.FirstOrDefault(x => r.Url.Contains(x.Part, StringComparison.Ordinal));
            if (route.Part == null) r.Complete(404, Array.Empty<byte>(), "HTTP/1.1 404 Not Found");
            else r.Complete(route.Status, route.Body, route.Status >= 400 ? "HTTP/1.1 " + route.Status : null);
        }
    }

    public int Count(string part) => Requested.Count(u => u.Contains(part, StringComparison.Ordinal));
}

/// <summary>A headless lobby with the session documents held, a web service client and a social network, on a routed web.</summary>
public sealed class SocialLobby : IDisposable
{
    public const string WsUrl = "http://ws.test/LottoLemur/services/WS_LottoLemur";
    public const string GraphUrl = "http://graph.test/graph";

    private readonly TestHost _test;

    public SocialLobby(LobbyDocs? docs = null, string medals = "2", string language = "English")
    {
        Docs = docs ?? new LobbyDocs();
        _test = new TestHost(ownAssets: false, web: Web);
        ClientSession.Attach(Host, new BuildSettings { WsUrl = WsUrl, GraphUrl = GraphUrl });
        Host.Session().Languaje.setLanguage(new Device(language), Host.Storage);
        Login = Holder<ModalServerLogin>(Docs.LoginXml());
        Holder<ModalServerGameInformation>(Docs.GameInformationXml());
        Holder<ModalServerRestoreLevel>(Docs.LevelXml());
        Holder<ModalServerPlayerInformation>($"<playerInformation><balanceCredits value=\"{Docs.PlayerBalance}\"/><numberMedals value=\"{medals}\"/></playerInformation>");
        Holder<ModalServerConfig>(Docs.ConfigJson());
        Conn = (ControllerConnection)Host.CreateComponent("ControllerConnection");
        Social = (SocialNetwork)Host.CreateComponent("SocialNetwork");
        // The lobby asks for the first game's achievements as it opens; an empty list unless a test says otherwise.
        Answer("getAchievements", Achievements("0"));
        Host.Frame();
    }

    private sealed class Device(string language) : IDeviceInfo
    {
        public string SystemLanguage => language;
        public string DeviceId => "0d6b2e1c-9a55-4c9e-8f7a-3f2c8a4e5b1d";
        public string PlatformId => "0";
        public (int Width, int Height) ScreenSize => (1280, 720);
    }

    private T Holder<T>(string document) where T : Component, IResponseHolder
    {
        var holder = (T)Host.CreateComponent(typeof(T).Name);
        Assert.True(holder.saveData(document), $"{typeof(T).Name} did not read its test document");
        return holder;
    }

    public LobbyDocs Docs { get; }
    public RoutedWeb Web { get; } = new();
    public GameHost Host => _test.Host;
    public ScriptedInput Input => _test.Input;
    public SilentAudio Audio => (SilentAudio)Host.Audio;
    public ModalServerLogin Login { get; }
    public ControllerConnection Conn { get; }
    public SocialNetwork Social { get; }

    /// <summary>Opens "Lobby": the frame that applies it, then the frame where its components start.</summary>
    public SocialLobby OpenLobby()
    {
        Host.OpenScreen("Lobby");
        Host.RunFrames(2);
        return this;
    }

    /// <summary>Answers a web service operation with a document in its envelope.</summary>
    public void Answer(string operation, string document) => Web.On("/" + operation + "?", Envelope.Wrap(operation, document));

    public T Get<T>() where T : Component => Host.Find<T>();

    public Element E(string nameOrPath) => Host.FindElement(nameOrPath);

    public static string Text(Element e) => e.Text?.Content ?? "";

    /// <summary>Clicks an element where it is drawn, and runs the frames that deliver the click.</summary>
    public void Click(string nameOrPath)
    {
        Input.Click(Host.CenterOf(E(nameOrPath)));
        Host.RunFrames(2);
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(float seconds) => Host.RunFrames((int)MathF.Ceiling(seconds * 60f));

    /// <summary>Runs frames until nothing has been in flight for a few frames, so that callbacks and the tasks they start have run.</summary>
    public void Settle()
    {
        int quiet = 0;
        for (int i = 0; i < 600 && quiet < 5; i++)
        {
            Host.Frame();
            quiet = Web.InFlight == 0 ? quiet + 1 : 0;
        }
    }

    public void LogInToTheSocialNetwork(string userId = "100000000000001") => Social.BeginSession(userId, "test-token", 3600);

    public List<string> LogLines()
    {
        var lines = new List<string>();
        Host.Log.AddSink(l => { lock (lines) lines.Add(l); });
        return lines;
    }

    public void Dispose() => _test.Dispose();

    // ---- documents ----

    public sealed record Entry(string Id, string? Achieve, string PrizeCredits, string Count = "0", string Repetitions = "10", string Type = "",
        string GameId = "0");

    /// <summary>A per-game list, or with game "0" the app-wide list; null fields are left out of the entries.</summary>
    public static string Achievements(string gameId, params Entry[] entries)
    {
        var sb = new StringBuilder($"<totalAchievements><achievements gameid=\"{gameId}\">");
        foreach (var e in entries)
        {
            sb.Append("<achievement><id>").Append(e.Id).Append("</id>");
            if (e.Achieve != null) sb.Append("<achieve>").Append(e.Achieve).Append("</achieve>");
            sb.Append("<prizeCredits>").Append(e.PrizeCredits).Append("</prizeCredits><count>").Append(e.Count).Append("</count>");
            sb.Append("<prizeId>p").Append(e.Id).Append("</prizeId><repetitions>").Append(e.Repetitions).Append("</repetitions>");
            if (gameId == "0")
                sb.Append("<description>d</description><type>").Append(e.Type).Append("</type><gameId>").Append(e.GameId).Append("</gameId>");
            sb.Append("</achievement>");
        }
        return sb.Append("</achievements></totalAchievements>").ToString();
    }

    public sealed record Row(string Id, string Name, string Points, string Charm = "-1", string Medals = "0");

    public static string RankingAnswer(string mode, params Row[] rows)
    {
        var sb = new StringBuilder($"<ranking><positionPlayer value=\"7\"/><mode value=\"{mode}\"/>");
        int i = 1;
        foreach (var r in rows)
            sb.Append("<element><position value=\"").Append((i++).ToString(CultureInfo.InvariantCulture)).Append("\"/>")
                .Append("<idFaceBook value=\"").Append(r.Id).Append("\"/><firstName value=\"").Append(r.Name).Append("\"/>")
                .Append("<idCharm value=\"").Append(r.Charm).Append("\"/><numberMedals value=\"").Append(r.Medals).Append("\"/>")
                .Append("<lastLogin value=\"2026-01-01 10:00:00\"/><points value=\"").Append(r.Points).Append("\"/></element>");
        return sb.Append("</ranking>").ToString();
    }
}

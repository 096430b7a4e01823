/*
 * Builds a lobby for tests of draws and video adverts, with its login and advert documents, its
 * web answers and its wall clock all set by the test. PrizeDocs supplies the documents, and the
 * PrizeLobby constructor loads them into the session's holders and runs one frame. A test then
 * registers answers, calls OpenLobby, and moves on by clicks, Back and Seconds. Two clocks are
 * involved: Seconds runs frames on the host's clock, while the wall clock changes only through
 * Advance.
 */
using System.Globalization;
using LottoLemur.Core;
using LottoLemur.Economy;
using LottoLemur.Gamehost;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;
using LottoLemur.Server.Protocol;
using LottoLemur.Tests.Lobby;
using LottoLemur.Tests.TestSupport;
using CoreFakeWeb = LottoLemur.Tests.Core.FakeWeb;

namespace LottoLemur.Tests.Features;

/// <summary>A wall clock the tests move by hand.</summary>
public sealed class ManualWallClock : TimeProvider
{
    /// <summary>
    /// A fixed UTC start, so that results do not depend on when the tests run.
    /// </summary>
    private DateTimeOffset _now = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>What the login and the video-ad documents say for one lobby visit with free prizes.</summary>
public sealed record PrizeDocs
{
    /// <summary>
    /// Hours, minutes and seconds, separated by commas, so the default is five minutes. LoginXml
    /// reads three parts, and fewer would throw.
    /// </summary>
    public string StackTime { get; init; } = "0,5,0";
    public int StackElements { get; init; }
    public string BigDrawTime { get; init; } = "1,0,0";
    public string VideoAdsEnabled { get; init; } = "True";
    public string PlayerId { get; init; } = "100033";

    /// <summary>Null: no information document is held.</summary>
    public string? VideoAdsInfo { get; init; } = Info(googleLeft: 10, unityLeft: 10, nextTime: "");

    /// <summary>
    /// Takes the adverts left and writes the adverts already seen, out of 10 a day: googleLeft 3
    /// becomes a numTodayVideoAds of 7. An empty nextTime yields an empty time element.
    /// </summary>
    public static string Info(int googleLeft, int unityLeft, string nextTime, string status = "OK") =>
        $"<videoAds><status>{status}</status><google><maxVideosAdsByDay>10</maxVideosAdsByDay><numTodayVideoAds>{10 - googleLeft}</numTodayVideoAds></google>" +
        $"<unity><maxVideosAdsByDay>10</maxVideosAdsByDay><numTodayVideoAds>{10 - unityLeft}</numTodayVideoAds></unity>" +
        $"<minimumMillistimeBetweenVideosAds>300000</minimumMillistimeBetweenVideosAds><rewardTokensByVideoAds>25000</rewardTokensByVideoAds>" +
        $"<nextVideoAds><time>{nextTime}</time><type>google</type></nextVideoAds></videoAds>";

    public string LoginXml()
    {
        var s = StackTime.Split(',');
        var b = BigDrawTime.Split(',');
        return $"<loginPlayer><code value=\"0\"/><playerId value=\"{PlayerId}\"/><gameSequence value=\"1,2,3\"/>" +
               "<initialTokens value=\"500000\"/><hoursBetweenStackDraw value=\"1\"/>" +
               $"<hoursNextBigDraw value=\"{b[0]}\"/><minutesNextBigDraw value=\"{b[1]}\"/><secondsNextBigDraw value=\"{b[2]}\"/>" +
               $"<hoursNextStackDraw value=\"{s[0]}\"/><minutesNextStackDraw value=\"{s[1]}\"/><secondsNextStackDraw value=\"{s[2]}\"/>" +
               $"<currentElementsStackDraw value=\"{StackElements}\"/><totalElementsStackDraw value=\"5\"/>" +
               "<HTML5app><gameImagesPath value=\"http://127.0.0.1:9/content/images/games\"/></HTML5app>" +
               $"<videoAds><enabled value=\"{VideoAdsEnabled}\"/><timeToNextVideoAds value=\"0\"/></videoAds></loginPlayer>";
    }
}

/// <summary>
/// A headless lobby with the session's persistent components (the web service client, the holders, the
/// web view holder) on the manual clock, whose web service answers the draw and video-ad requests from
/// the test; every other address is not found.
/// </summary>
public sealed class PrizeLobby : IDisposable
{
    public const string AdvertPage = "http://127.0.0.1:9/content/adverts/rewarded.html";

    private readonly TestHost _test;
    /// <summary>
    /// Touched only under its own lock, so a line logged on another thread cannot disturb a reader.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// Keyed by operation name. The function receives the full address, so one operation can answer
    /// differently by its parameters.
    /// </summary>
    private readonly Dictionary<string, Func<string, (int Status, string Body, string? Error)?>> _answers = new();

    public PrizeLobby(PrizeDocs? docs = null, bool adverts = false)
    {
        Docs = docs ?? new PrizeDocs();
        // Set before the host is built, so no request can go out without an answer function behind
        // it.
        Web.Answer = Answer;
        _test = new TestHost(ownAssets: false, web: Web, webViews: WebViews, wallClock: Wall);
        ClientSession.Attach(Host, new BuildSettings { TestAdvertUrl = adverts ? AdvertPage : "" });
        Host.Log.AddSink(line => { lock (_log) _log.Add(line); });
        Host.Session().Languaje.setLanguage(null, Host.Storage);
        var lobby = new LobbyDocs();
        Connection = (ControllerConnection)Host.CreateComponent(nameof(ControllerConnection));
        Login = Holder<ModalServerLogin>(Docs.LoginXml());
        Holder<ModalServerGameInformation>(lobby.GameInformationXml());
        RestoreLevel = Holder<ModalServerRestoreLevel>(lobby.LevelXml());
        Holder<ModalServerPlayerInformation>(lobby.PlayerXml());
        Holder<ModalServerConfig>(lobby.ConfigJson());
        // Without an information document the holder still exists, but nothing has been read into
        // it.
        VideoAdsInfo = Docs.VideoAdsInfo is { } info ? Holder<ModalVideoAdsInfo>(info) : (ModalVideoAdsInfo)Host.CreateComponent(nameof(ModalVideoAdsInfo));
        Notify = (ModalNotifyVideoAds)Host.CreateComponent(nameof(ModalNotifyVideoAds));
        Host.CreateComponent(nameof(ControllerWebView));
        Host.Frame(); // the session's components start
    }

    /// <summary>
    /// Creates the component under its type's name and loads the document at once. The assertion
    /// makes a malformed test document fail here, with the holder named, instead of as a puzzling
    /// result later.
    /// </summary>
    private T Holder<T>(string document) where T : Component, IResponseHolder
    {
        var holder = (T)Host.CreateComponent(typeof(T).Name);
        Assert.True(holder.saveData(document), $"{typeof(T).Name} did not read its test document");
        return holder;
    }

    public PrizeDocs Docs { get; }
    public CoreFakeWeb Web { get; } = new();
    public FakeWebViewFactory WebViews { get; } = new();
    public ManualWallClock Wall { get; } = new();
    public GameHost Host => _test.Host;
    public ManualClock Clock => _test.Clock;
    public SilentAudio Audio => (SilentAudio)Host.Audio;
    public ControllerConnection Connection { get; }
    public ModalServerLogin Login { get; }
    public ModalServerRestoreLevel RestoreLevel { get; }
    public ModalVideoAdsInfo VideoAdsInfo { get; }
    public ModalNotifyVideoAds Notify { get; }

    public IReadOnlyList<string> LogLines
    {
        // Returns a copy, so lines logged afterwards need a new read of the property.
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>Requests sent to a web service operation ("getStackDraw"), in order.</summary>
    public IReadOnlyList<string> Sent(string operation) =>
        Web.Sent.Select(r => r.Url).Where(u => u.Contains("/" + operation + "?", StringComparison.Ordinal)).ToList();

    /// <summary>How an operation is answered: (status, body, error), or null to leave it unanswered.</summary>
    public void Answer(string operation, Func<string, (int, string, string?)?> answer) => _answers[operation] = answer;

    /// <summary>
    /// Wraps the document in the envelope of its operation and answers every request for it with
    /// status 200.
    /// </summary>
    public void AnswerDocument(string operation, string document) => Answer(operation, _ => (200, Envelope.Wrap(operation, document), null));

    public void AnswerFailure(string operation) => Answer(operation, _ => (500, "", "HTTP/1.1 500 Internal Server Error"));

    /// <summary>
    /// The slash and question mark around the name make the match exact, so an answer for
    /// getStackDraw is not used for a longer name that begins the same way. An operation whose
    /// function returns null stays unanswered, whereas an unregistered one gets 404.
    /// </summary>
    private (int, string, string?)? Answer(string url)
    {
        foreach (var (operation, answer) in _answers)
            if (url.Contains("/" + operation + "?", StringComparison.Ordinal)) return answer(url);
        return (404, "", "HTTP/1.1 404 Not Found");
    }

    public PrizeLobby OpenLobby()
    {
        Host.OpenScreen("Lobby");
        Host.RunFrames(2);
        return this;
    }

    public T Get<T>() where T : Component => Host.Find<T>();

    public Element E(string nameOrPath) => Host.FindElement(nameOrPath);

    /// <summary>
    /// False both for an element that does not exist and for one hidden by an inactive parent.
    /// </summary>
    public bool Shown(string nameOrPath) => Host.TryFindElement(nameOrPath)?.ActiveInHierarchy == true;

    public static string Text(Element e) => e.Text?.Content ?? "";

    /// <summary>Runs frames of the clock's step until this much time has passed.</summary>
    public void Seconds(float seconds)
    {
        // Rounds up to whole frames, but takes off a sliver first so that float error does not add
        // one: a quotient of 3.00001 runs 3 frames, and 2.5 also runs 3.
        int frames = (int)MathF.Ceiling(seconds / Clock.Step - 1e-4f);
        Host.RunFrames(frames);
    }

    public void Click(string nameOrPath)
    {
        // Goes through the input at the element's centre rather than calling a handler, then runs
        // two frames for the click to take effect.
        _test.Input.Click(Host.CenterOf(E(nameOrPath)));
        Host.RunFrames(2);
    }

    /// <summary>The device's back key (Escape).</summary>
    public void Back()
    {
        _test.Input.Back();
        Host.RunFrames(2);
    }

    public static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => _test.Dispose();
}

/*
 * Crosses a table of client request kinds with a set of network and server faults, and checks that
 * each pair ends in the expected pop-up, notice or file result and that the client then works
 * again. One local server and the front before it serve all the cases, while each case builds its
 * own client, request recorder and hand-moved clock. The test arms one fault, lets the client send
 * the request, waits in Await and then repeats the request or reconnects. Arm must run before the
 * request goes out, because Applied compares against the baseline it takes. The kind's stage
 * decides whether arming comes before or after the lobby opens.
 */
using System.Collections;
using System.Diagnostics;
using LottoLemur.Core;
using LottoLemur.Features;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Social;
using LottoLemur.Ranking;
using LottoLemur.Server;
using LottoLemur.Tests.TestSupport;
using Microsoft.Extensions.Time.Testing;

namespace LottoLemur.Tests.Core;

/// <summary>
/// Arm places Http500, ErrorText, BrokenEnvelope and Stall on the server itself and the other seven
/// on the front. Matrix picks up a new value by itself, but Arm needs a case for it, or nothing is
/// armed and the wait runs out. The enum is public because the public theory method takes it as a
/// parameter.
/// </summary>
public enum MatrixFault { Http500, Reset, Empty, Garbage, Truncated, ErrorText, BrokenEnvelope, Oversized, TooDeep, Trickle, Stall }

/// <summary>One local server behind a misbehaving front, shared by the cases of a matrix (they run one after the other).</summary>
public sealed class FaultMatrixFixture : IAsyncLifetime
{
    /// <summary>
    /// Both properties are filled by InitializeAsync, which xUnit awaits before it builds the first
    /// test instance, so the null placeholders are not seen by a case.
    /// </summary>
    public MisbehavingFront Front { get; private set; } = null!;
    public TestServer Server { get; private set; } = null!;

    /// <summary>
    /// The two sides need each other's address, so the order matters: the front starts first to
    /// have an address for the server's documents, and gets its target only once the server is
    /// running.
    /// </summary>
    public async Task InitializeAsync()
    {
        Front = await MisbehavingFront.StartAsync();
        // The documents name the front as the server's address, so pictures and config.json pass through it too.
        Server = await TestServer.StartAsync(Front.BaseAddress);
        Front.Target = Server.Server.BaseAddress;
        // A held request is let go by the server once the client has given up; keep the hold past every deadline.
        Server.Server.Faults.TimeoutHold = TimeSpan.FromMinutes(2);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        await Front.DisposeAsync();
    }

    /// <summary>
    /// Both addresses go through the front, not straight to the server. A client given the server's
    /// own address would never meet a fault armed on the front. The front's address ends in a
    /// slash, so the paths are appended without one.
    /// </summary>
    public string WsUrl => Front.BaseAddress + "LottoLemur/services/WS_LottoLemur";
    public string GraphUrl => Front.BaseAddress + "graph";
}

/// <summary>
/// Every request kind against every fault: the pop-up (or, where the request's kind has none, the notice its caller
/// gets) comes in bounded time on the client's clock, and reconnecting gets the client back to a working lobby.
/// Time runs on a clock the test moves, so the deadline and stall cases take no real time.
/// </summary>
public sealed class FaultMatrixTests : IClassFixture<FaultMatrixFixture>, IDisposable
{
    /// <summary>
    /// The point in the client's run at which the request is sent. It selects the branch of the
    /// test that provokes the request, and in Await the time bound that applies.
    /// </summary>
    private enum Stage { Loading, Social, Lobby, Picture, PackageFile }

    /// <param name="QuietKind">Stored quietly: a failure is the caller's to tell, never the pop-up.</param>
    /// <param name="CallerReads">The caller reads the answer itself: one it cannot read gets the caller's own notice.</param>
    private sealed record Kind(string Name, string Target, Stage Stage, bool QuietKind = false, bool CallerReads = false,
        Func<ControllerConnection, Action<CompletedRequest>, IEnumerator>? Request = null);

    /// <summary>
    /// Starts with a slash and does not end with one, so Targets compares the whole path. The
    /// download address trims the leading slash, since the front's address already ends in one.
    /// </summary>
    private const string PackageFile = "/content/games/Game2/html5/css/theme.css";

    /// <summary>
    /// Name must be unique, as the test finds its row with Single; Target may repeat, as the two
    /// getAchievements rows do. Name and Target can also differ: getVideoAdsInfo is sent as
    /// infoVideoAds. Lobby rows need a Request, because Issue starts them directly, while the other
    /// stages provoke their request by running the client or downloading the file.
    /// </summary>
    private static readonly Kind[] Kinds =
    {
        new("loginFromGuestPlayer", "loginFromGuestPlayer", Stage.Loading),
        new("getGameInformation", "getGameInformation", Stage.Loading),
        new("getRestoreLevel", "getRestoreLevel", Stage.Loading),
        new("getPlayerInformation", "getPlayerInformation", Stage.Loading),
        new("requestUnlockBetAndDenom", "requestUnlockBetAndDenom", Stage.Loading),
        new("getVideoAdsInfo", "infoVideoAds", Stage.Loading),
        new("getConfig", "/content/images/config.json", Stage.Loading),
        new("profile query", "/graph/me", Stage.Social),
        new("loginFromFBPlatformAndLinkGuestPlayer", "loginFromFBPlatformAndLinkGuestPlayer", Stage.Social),
        new("getLevelPrize", "getLevelPrize", Stage.Lobby, QuietKind: true, Request: (c, cb) => c.getLevelPrize(cb)),
        new("getAchievementPrize", "getAchievementPrize", Stage.Lobby, QuietKind: true, Request: (c, cb) => c.getAchievementPrize(cb)),
        new("getAchievements general", "getAchievements", Stage.Lobby, Request: (c, cb) => c.getAchievements("0", cb)),
        new("getAchievements of a game", "getAchievements", Stage.Lobby, Request: (c, cb) => c.getAchievements("7", cb)),
        new("getRanking", "getRanking", Stage.Lobby, Request: (c, cb) => c.getRanking(cb)),
        new("getRankingFriends", "getRankingFriends", Stage.Lobby, Request: (c, cb) => c.getRankingFriends("100000000000001,", cb)),
        new("getNotifyStartVideoAds", "notifyStartVideoAds", Stage.Lobby, Request: (c, cb) => c.getNotifyStartVideoAds(cb)),
        new("getNotifyEndVideoAds", "notifyEndVideoAds", Stage.Lobby, Request: (c, cb) => c.getNotifyEndVideoAds("0", cb)),
        new("getBigDrawPrize", "getBigDrawPrize", Stage.Lobby, CallerReads: true, Request: (c, cb) => c.getBigDrawPrize(cb)),
        new("getStackDraw", "getStackDraw", Stage.Lobby, CallerReads: true, Request: (c, cb) => c.getStackDraw(cb)),
        new("validateAndroidInAppPurchase", "validateAndroidInAppPurchase", Stage.Lobby, CallerReads: true,
            Request: (c, cb) => c.validateAndroidInAppPurchase("GPA.1", "tokens_1", "x", "1", "0", "0", cb)),
        new("validateIOSInAppPurchase", "validateIOSInAppPurchase", Stage.Lobby, CallerReads: true,
            Request: (c, cb) => c.validateIOSInAppPurchase("{}", "0", "0", "1", cb)),
        new("game picture", "/content/images/games/", Stage.Picture),
        new("package file", PackageFile, Stage.PackageFile),
    };

    /// <summary>
    /// Only the name and the fault travel as theory data, since Kind is private and cannot appear
    /// in a public signature. The 23 rows and 11 faults make 253 cases.
    /// </summary>
    public static TheoryData<string, MatrixFault> Matrix()
    {
        var data = new TheoryData<string, MatrixFault>();
        foreach (var k in Kinds)
            foreach (var f in Enum.GetValues<MatrixFault>())
                data.Add(k.Name, f);
        return data;
    }

    private readonly FaultMatrixFixture _fx;
    /// <summary>
    /// This clock stands still until Await advances it, which happens only for Trickle and Stall.
    /// Under the other faults no deadline measured on it can expire, so the outcome has to come
    /// from the fault itself.
    /// </summary>
    private readonly FakeTimeProvider _time = new();
    private readonly RecordingWeb _web;
    private readonly TestClient _client;
    private readonly string _files = Path.Combine(Path.GetTempPath(), "ll-matrix-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// Remembers that the pop-up was visible in some frame of Await, even if it has closed by the
    /// time the outcome holds. Reconnect clears it so that the next phase starts afresh.
    /// </summary>
    private bool _sawPopUp;

    public FaultMatrixTests(FaultMatrixFixture fx)
    {
        _fx = fx;
        // xUnit builds a new instance for each case but keeps the fixture, so faults that an
        // earlier case left unused must be removed here, or they would hit this case's start-up
        // requests.
        _fx.Front.Clear();
        _fx.Server.Server.Faults.Clear();
        Directory.CreateDirectory(_files);
        // The recorder wraps the real HTTP code, so requests do travel to the front while their
        // addresses and results stay available to Matching. The same clock and files folder are
        // handed in, which lets the test control deadlines and inspect stored files.
        _web = new RecordingWeb(new HttpWebRequests(time: _time, filesRoot: _files));
        _client = new TestClient(_web, fx.WsUrl, fx.GraphUrl);
    }

    public void Dispose()
    {
        _client.Dispose();
        _web.Dispose();
        // Failing to remove the temporary folder, for example because a file is still open, must
        // not turn a passed case into a failed one.
        try { Directory.Delete(_files, recursive: true); } catch (IOException) { }
    }

    private string Screen => _client.Host.CurrentScreen ?? "";
    private LocalServer Server => _fx.Server.Server;

    [Theory]
    [MemberData(nameof(Matrix))]
    public void Every_request_kind_meets_every_fault_with_its_pop_up_or_notice_in_bounded_time_and_reconnect_recovers(string kindName, MatrixFault fault)
    {
        var kind = Kinds.Single(k => k.Name == kindName);
        switch (kind.Stage)
        {
            case Stage.Loading:
                // Armed before the screen opens, because the loading screen sends these requests
                // on its own as it runs.
                Arm(kind, fault);
                _client.Host.OpenScreen(ControllerLoading.Screen);
                // A failed loading request may leave the loading screen in its error state or
                // still let the lobby open. Both are accepted, but only if the pop-up was seen.
                Await(kind, fault, () => _sawPopUp && (Loading.lastState == ControllerLoading.ERROR || Screen == "Lobby"), "the pop-up");
                RecoverThroughTheLoadingScreen(kind);
                break;
            case Stage.Social:
                ReachTheLobby();
                StartTheSocialLogIn();
                // Armed only after the lobby and the account dialog are open, so that the earlier
                // guest start-up and log-in steps run without the fault and the click on the
                // account is what meets it.
                Arm(kind, fault);
                _client.Click("Account100000000000001");
                Await(kind, fault, () => _sawPopUp && (Loading.lastState == ControllerLoading.ERROR || Screen == "Lobby"), "the pop-up");
                RecoverThroughTheLoadingScreen(kind);
                break;
            case Stage.Lobby:
            {
                ReachTheLobby();
                Arm(kind, fault);
                // Issue hands back a function, not a result: done() stays null until the request's
                // callback has run, so it can be polled every frame.
                var done = Issue(kind);
                if (kind.QuietKind)
                {
                    Await(kind, fault, () => done() != null, "the caller's notice");
                    Assert.NotNull(done()!.error);
                    Assert.False(_sawPopUp, "a quietly stored request showed the pop-up");
                }
                else
                {
                    // A completed request alone is not enough. Either the pop-up was seen, or the
                    // row is marked CallerReads and the text is one the caller cannot read. For
                    // getRanking only the pop-up counts; for getStackDraw an unreadable answer is
                    // accepted too.
                    Await(kind, fault, () => done() != null && (_sawPopUp || (kind.CallerReads && !CallerCanRead(done()!))), "the pop-up");
                    if (_sawPopUp)
                    {
                        Reconnect();
                        Assert.True(_client.RunUntil(() => Screen == "Lobby" && !_client.PopUpVisible), "reconnect did not reach the lobby");
                    }
                }
                EnsureFeatureHolders();
                // The same request is sent a second time, now with the fault used up, to show that
                // the connection works again and not merely that the screen came back.
                var again = Issue(kind);
                Assert.True(_client.RunUntil(() => again() != null), "the request did not complete after reconnecting");
                // Working again: the server's own answer arrives whole. (It may be the server's "no": no prize is
                // pending, the big draw is not due, which the request kind then reports as it should.)
                var answer = again()!;
                Assert.True(answer.statusCode == 200 && (answer.error == null || ControllerConnection.isError(answer.text)),
                    answer.error + ": " + answer.text);
                // The pop-up must match the answer in both directions: a server "no" shows it for
                // an ordinary kind, while a good answer, or any answer to a quiet kind, must leave
                // it hidden.
                Assert.Equal(ControllerConnection.isError(answer.text) && !kind.QuietKind, _client.PopUpVisible);
                break;
            }
            case Stage.Picture:
            {
                // Armed before the lobby is opened, because the client asks for the pictures on
                // its way there and would otherwise have fetched them already.
                Arm(kind, fault);
                ReachTheLobby(keepFault: true);
                // The count is checked first because All is true for an empty list, which would
                // end the wait before a picture had been requested.
                Await(kind, fault, () => Matching(kind).Count > 0 && Matching(kind).All(r => r.IsDone), "every picture");
                Assert.False(_sawPopUp, "a picture showed the pop-up");
                // Forgets the requests of the failed round, so that the checks after reconnecting
                // judge only newly sent pictures.
                _web.Clear();
                Reconnect();
                Assert.True(_client.RunUntil(() => Screen == "Lobby" && Matching(kind).Count > 0 && Matching(kind).All(r => r.IsDone)));
                Assert.All(Matching(kind), r => Assert.True(!r.Failed && r.Bytes.Length > 0, r.Url + ": " + r.Error));
                break;
            }
            case Stage.PackageFile:
            {
                Arm(kind, fault);
                var file = Path.Combine(_files, "theme.css");
                // Taken before the download starts, so that the Trickle check can measure how far
                // the client's clock moved during it.
                var start = _time.GetUtcNow();
                var r = _web.GetFile(_fx.Front.BaseAddress + PackageFile.TrimStart('/'), "theme.css");
                Await(kind, fault, () => r.IsDone, "the end of the download");
                // Lists the faults that still deliver a complete answer. Garbage counts as stored
                // because its bytes all arrive, while Truncated, Reset, Oversized, Stall and
                // Http500 must end in an error and leave no file.
                var stored = fault is MatrixFault.Empty or MatrixFault.Garbage or MatrixFault.ErrorText or MatrixFault.BrokenEnvelope
                    or MatrixFault.TooDeep or MatrixFault.Trickle;
                // A package file is any bytes: an answer that arrives whole is stored; its version check is the safeguard.
                Assert.True(stored == (r.Error == null), $"{fault}: {r.Error}");
                Assert.Equal(stored, File.Exists(file));
                if (fault == MatrixFault.Trickle) Assert.True(_time.GetUtcNow() - start > TimeSpan.FromSeconds(60), "a trickling package file keeps going");
                // Neither a stored nor a failed download may leave its temporary file behind.
                Assert.Empty(Directory.GetFiles(_files, "*.tmp"));
                // Downloads to the same name again. After a fault such as Garbage the wrong
                // content is already on disk, so the comparison with the server's copy also proves
                // that it is replaced.
                var again = _web.GetFile(_fx.Front.BaseAddress + PackageFile.TrimStart('/'), "theme.css");
                Assert.True(_client.RunUntil(() => again.IsDone));
                Assert.Null(again.Error);
                Assert.Equal(File.ReadAllText(Path.Combine(Server.ContentDir, "games", "Game2", "html5", "css", "theme.css")), File.ReadAllText(file));
                break;
            }
        }
    }

    // ---- steps ----

    private ControllerLoading Loading => _client.Host.Find<ControllerLoading>();

    /// <summary>
    /// The front's count at the moment of arming. If it stood at 4, Applied turns true at 5,
    /// whatever earlier requests added to the count.
    /// </summary>
    private int _frontAppliedBefore;

    private void Arm(Kind kind, MatrixFault fault)
    {
        var faults = Server.Faults;
        _frontAppliedBefore = _fx.Front.Applied;
        _frontArmed = fault is not (MatrixFault.Http500 or MatrixFault.ErrorText or MatrixFault.BrokenEnvelope or MatrixFault.Stall);
        switch (fault)
        {
            case MatrixFault.Http500: faults.Add(kind.Target, FaultKind.Status, status: 500); break;
            case MatrixFault.ErrorText: faults.Add(kind.Target, FaultKind.ErrorText1); break;
            case MatrixFault.BrokenEnvelope: faults.Add(kind.Target, FaultKind.BrokenEnvelope); break;
            case MatrixFault.Stall: faults.Add(kind.Target, FaultKind.Timeout); break;
            case MatrixFault.Reset: _fx.Front.Add(kind.Target, FrontFault.Reset); break;
            case MatrixFault.Empty: _fx.Front.Add(kind.Target, FrontFault.Empty); break;
            case MatrixFault.Garbage: _fx.Front.Add(kind.Target, FrontFault.Garbage); break;
            case MatrixFault.Truncated: _fx.Front.Add(kind.Target, FrontFault.Truncated); break;
            case MatrixFault.Oversized: _fx.Front.Add(kind.Target, FrontFault.Oversized); break;
            case MatrixFault.TooDeep: _fx.Front.Add(kind.Target, FrontFault.TooDeep); break;
            case MatrixFault.Trickle: _fx.Front.Add(kind.Target, FrontFault.Trickle); break;
        }
    }

    /// <summary>
    /// The two sides report differently: the front counts the faults it has applied, whereas the
    /// server holds a pending list that is empty once the armed fault has been used.
    /// </summary>
    private bool Applied() => _frontArmed ? _fx.Front.Applied > _frontAppliedBefore : Server.Faults.Pending.Count == 0;

    private bool _frontArmed;

    /// <summary>
    /// Frames until the outcome holds. Once the fault has been met, every frame moves the client's clock on by a
    /// second (and lets a trickling answer send a byte): the outcome must come before the clock passes the bound.
    /// </summary>
    private void Await(Kind kind, MatrixFault fault, Func<bool> outcome, string what)
    {
        // Only these two faults need time to pass. For the others the clock is left alone, and the
        // 60 seconds of real time below are the only limit.
        bool timing = fault is MatrixFault.Trickle or MatrixFault.Stall;
        // Each bound is the limit the client itself applies plus 15 seconds of slack. A trickling
        // package file gets 3600 seconds because its bytes keep arriving, so the stall limit does
        // not end it.
        double bound = kind.Stage switch
        {
            Stage.PackageFile when fault == MatrixFault.Trickle => 3600,
            Stage.PackageFile => HttpWebRequests.DefaultStallTimeout.TotalSeconds + 15,
            Stage.Picture => RequestLimits.Picture.Deadline!.Value.TotalSeconds + 15,
            _ => RequestLimits.Document.Deadline!.Value.TotalSeconds + 15,
        };
        DateTimeOffset? met = null;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            _client.Host.Frame();
            _sawPopUp |= _client.PopUpVisible;
            if (outcome())
            {
                // A Trickle or Stall case that ends before the fault was noticed has proved
                // nothing about deadlines, so it fails here instead of passing by accident.
                Assert.True(!timing || met != null, "the outcome came before the fault was met");
                return;
            }
            if (met == null && Applied()) met = _time.GetUtcNow();
            // The client's clock stops at the bound: what must come by then gets the wall time it needs to arrive,
            // however busy the machine (a deadline's cancellation still has to run on the thread pool).
            if (timing && met != null && (_time.GetUtcNow() - met.Value).TotalSeconds < bound)
            {
                // One tick goes with each second, so a trickling answer progresses at a steady
                // rate on the client's clock and the deadline, not the speed of the machine,
                // decides the result.
                _fx.Front.Tick();
                _time.Advance(TimeSpan.FromSeconds(1));
            }
            else if (timing && met != null) Thread.Sleep(5);
            // Gives the network threads real time while a request is open; without the pause the
            // loop would spin through frames.
            if (_web.InFlight > 0) Thread.Sleep(1);
        }
        var within = timing && met != null ? $" within {bound} s of the client's clock" : "";
        Assert.Fail($"no {what}{within} ({kind.Name} × {fault}); screen {Screen}, sent: {string.Join(" ", _web.Urls.Select(Short))}");
    }

    /// <summary>What a caller that reads the answer itself finds: a document it can read, or none.</summary>
    private static bool CallerCanRead(CompletedRequest r) =>
        ControllerConnection.cleanXML(r.text) is { Length: > 0 } doc && LottoLemur.Core.Documents.DocumentReader.IsReadable(doc);

    private static string Short(string url) => url.Split('?')[0].Split('/')[^1];

    /// <summary>
    /// keepFault only decides whether _sawPopUp is kept; armed faults are not touched either way.
    /// </summary>
    private void ReachTheLobby(bool keepFault = false)
    {
        _client.Host.OpenScreen(ControllerLoading.Screen);
        Assert.True(_client.RunUntil(() => Screen == "Lobby"), "the lobby did not open");
        if (!keepFault) _sawPopUp = false;
        EnsureFeatureHolders();
    }

    private void StartTheSocialLogIn()
    {
        _client.Host.OpenScreen("Login");
        _client.Host.RunFrames(3);
        _client.Click(ControllerLogin.ButtonSocial);
        Assert.True(_client.RunUntil(() => _client.Host.TryFindElement(SocialNetwork.DialogTemplate, activeOnly: true) != null));
    }

    /// <summary>The holders of the features' own screens, which the lobby does not carry yet.</summary>
    private void EnsureFeatureHolders()
    {
        // Each holder is added only if it is absent, so the method can be called again after a
        // reconnect without creating duplicates.
        var host = _client.Host;
        if (host.TryFind<ModalAchievementsLottoLemur>() == null) host.AddComponent(new ModalAchievementsLottoLemur());
        if (host.TryFind<ModalAchievements>() == null) host.AddComponent(new ModalAchievements());
        if (host.TryFind<ModalAchievementPrize>() == null) host.AddComponent(new ModalAchievementPrize());
        if (host.TryFind<ModalRanking>() == null) host.AddComponent(new ModalRanking());
        if (host.TryFind<ModalRankingFriends>() == null) host.AddComponent(new ModalRankingFriends());
    }

    private Func<CompletedRequest?> Issue(Kind kind)
    {
        CompletedRequest? done = null;
        var conn = _client.Host.Find<ControllerConnection>();
        conn.StartCoroutine(kind.Request!(conn, r => done = r));
        return () => done;
    }

    private void Reconnect()
    {
        // Takes the way back that the client currently offers: the visible pop-up's button, else
        // the pop-up's own controller, else the loading screen.
        if (_client.PopUpVisible) _client.Click(ViewPopUpConexion.ButtonName);
        else if (_client.Host.TryFind<ControllerPopUpConexion>() is { } screen) screen.clickReconnect();
        else Loading.clickReconnect();
        _sawPopUp = false;
    }

    private void RecoverThroughTheLoadingScreen(Kind kind)
    {
        Reconnect();
        Assert.True(_client.RunUntil(() => Screen == "Lobby" && !_client.PopUpVisible), "reconnect did not reach the lobby");
        // The record still holds the failed attempt, so the last match is the one sent after
        // reconnecting. A null means that the request was never sent at all.
        var last = Matching(kind).LastOrDefault();
        Assert.NotNull(last);
        Assert.True(last!.IsDone && !last.Failed, kind.Name + " still fails after reconnecting: " + last.Error);
    }

    private List<WebRequest> Matching(Kind kind) => _web.Requests.Where(r => Targets(kind, r.Url)).ToList();

    /// <summary>
    /// A target without a leading slash matches the last path segment, so "getRanking" does not
    /// catch ".../getRankingFriends". One with a leading slash must equal the whole path, unless it
    /// also ends in a slash, as the pictures folder does, and then matches everything below it. The
    /// query string is ignored.
    /// </summary>
    private static bool Targets(Kind kind, string url)
    {
        var path = new Uri(url).AbsolutePath;
        if (!kind.Target.StartsWith('/')) return path.EndsWith("/" + kind.Target, StringComparison.Ordinal);
        return path == kind.Target || (kind.Target.EndsWith('/') && path.StartsWith(kind.Target, StringComparison.Ordinal));
    }
}

/*
 * Gives server tests a running LocalServer of their own and the client side to talk to it.
 * StartAsync opens the server on a new temporary folder, GuestLogin turns a device into a Session,
 * and Call adds that session's common parameters to an operation, which Ws sends as a GET. The
 * answer comes back as a WsAnswer, whose Document unwraps the envelope, fails the test on an error
 * answer and parses the XML for the extension methods to read by element name. DisposeAsync stops
 * the server and then tries to remove the folder.
 */
using System.Net;
using System.Xml.Linq;
using LottoLemur.Server.Protocol;

namespace LottoLemur.Server.Tests.Service;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks in one long, read and moved through Interlocked because the server may ask for the
    /// time on other threads while a test advances it.
    /// </summary>
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>A local server on 127.0.0.1 with a free port and a temporary data folder, removed on dispose.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(LocalServer server, string dir)
    {
        Server = server;
        DataDir = dir;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public LocalServer Server { get; }

    public string DataDir { get; }

    public HttpClient Http { get; }

    /// <summary>
    /// The options passed to configure already hold DataDir. It should change them using "with" and
    /// keep that folder, because dispose removes the folder made here, not one that configure put
    /// in its place.
    /// </summary>
    public static async Task<TestServer> StartAsync(Func<LocalServerOptions, LocalServerOptions>? configure = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ll-server-tests-" + Guid.NewGuid().ToString("N"));
        var options = new LocalServerOptions { DataDir = dir };
        if (configure is not null) options = configure(options);
        try
        {
            return new TestServer(await LocalServer.StartAsync(options), dir);
        }
        catch
        {
            // A failed start leaves no TestServer to dispose, so the folder is removed here, and
            // the rethrow keeps the first error.
            TryDelete(dir);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server stops before the pools are cleared, and both come before
        // the delete, so that the database file is closed by then.
        Http.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        TryDelete(DataDir);
    }

    /// <summary>
    /// A file still in use leaves the folder behind instead of failing a test that passed or hiding
    /// the error that StartAsync is about to rethrow.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public static string NewSession() => Guid.NewGuid().ToString("D");

    /// <summary>A web service request in the client's form: "?&amp;name=value..." with percent-encoded values.</summary>
    public static string Query(params (string Name, string? Value)[] items) =>
        "?" + string.Concat(items.Select(i => "&" + i.Name + "=" + Uri.EscapeDataString(i.Value ?? "")));

    public async Task<WsAnswer> Ws(string operation, params (string Name, string? Value)[] items)
    {
        // The base path loses its leading slash and is resolved against BaseAddress. An item ("a",
        // "x y") is sent as "?&a=x%20y", and a null value as "&a=".
        using var response = await Http.GetAsync(WebService.BasePath.TrimStart('/') + "/" + operation + Query(items));
        return new WsAnswer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The common parameters of a session: sessionServerId, playModeId, playerId, noCache.</summary>
    public static (string, string?)[] Common(Session s, params (string, string?)[] more) =>
        [("sessionServerId", s.SessionServerId), ("playModeId", "0"), ("playerId", s.PlayerId), ("noCache", "1700000000000"), .. more];

    public async Task<Session> GuestLogin(string? device = null)
    {
        // Without a device a random one is made, so that logins do not share one by accident.
        device ??= "device-" + Guid.NewGuid().ToString("N");
        var session = NewSession();
        var a = await Ws("loginFromGuestPlayer", ("idGuest", device), ("sessionServerId", session), ("playModeId", "0"),
            ("platform", "0"), ("appName", "appHTML5"), ("emailDevice", ""), ("skipDraw", "True"), ("noCache", "1700000000000"));
        Assert.Equal(HttpStatusCode.OK, a.Status);
        var doc = a.Document();
        return new Session(device, session, doc.Value("playerId"), doc);
    }

    public async Task<WsAnswer> Call(Session s, string operation, params (string, string?)[] more) => await Ws(operation, Common(s, more));
}

public sealed record Session(string Device, string SessionServerId, string PlayerId, XElement Login);

public sealed record WsAnswer(HttpStatusCode Status, string Body)
{
    public string Unwrapped => Envelope.Unwrap(Body);

    /// <summary>
    /// Looks for the error markers anywhere in the unwrapped text. A refusal written inside a
    /// normal document, such as status KO, is not an error here and reaches the test through
    /// Document.
    /// </summary>
    public bool IsError => Unwrapped.Contains(Envelope.ErrorTransaction, StringComparison.Ordinal) ||
                           Unwrapped.Contains(Envelope.ErrorRegister, StringComparison.Ordinal);

    public XElement Document()
    {
        Assert.False(IsError, "error answer: " + Unwrapped);
        return XElement.Parse(Unwrapped);
    }
}

public static class XmlExtensions
{
    /// <summary>The value attribute of a value element.</summary>
    public static string Value(this XElement e, string name) =>
        e.Element(name)?.Attribute("value")?.Value ?? throw new Xunit.Sdk.XunitException("missing value element " + name);

    public static long Long(this XElement e, string name) => long.Parse(e.Value(name), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the element's content, where Value reads its "value" attribute. An empty element gives
    /// "", and only a missing one fails the test.
    /// </summary>
    public static string Text(this XElement e, string name) =>
        e.Element(name)?.Value ?? throw new Xunit.Sdk.XunitException("missing text element " + name);
}

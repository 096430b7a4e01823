/*
 * Checks how ServiceSession.Start settles which server the client talks to. An unacceptable
 * address gives null and a reason on the error writer, a given address has the other addresses
 * derived from it, and with no address a server is started in this process. The outcome is read
 * from the session's Settings. Sessions are disposed at the end of the test method, before Dispose
 * removes the data folder.
 */
using LottoLemur.Platform.Engine;
using LottoLemur.Core;

namespace LottoLemur.Tests.Core;

public sealed class ServiceSessionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one has a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ll-svc-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // A refused start may leave no folder at all, and the exception for a missing directory is
        // an IOException. Swallowing these keeps cleanup from failing a test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The command line refuses such an address itself (exit 2); one packaged in the settings is refused here.</summary>
    [Theory]
    [InlineData("http://198.51.100.7/LottoLemur/services/WS_LottoLemur", "https")]
    [InlineData("ftp://127.0.0.1/x", "http")]
    [InlineData("http://127.0.0.1:9", "must end in")]
    public void An_address_off_this_machine_must_use_https(string url, string hint)
    {
        var err = new StringWriter();
        // The cases differ in what is wrong: plain http to another machine, a scheme that is not
        // http even on loopback, and a loopback address without the expected service path.
        var session = ServiceSession.Start(new BuildSettings { WsUrl = url }, CommandLine.Parse(Array.Empty<string>()), _dir, err, new Logger());
        Assert.Null(session);
        Assert.Contains(hint, err.ToString());
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(new[] { "--ws-url", url }));
    }

    [Fact]
    public void A_loopback_address_names_the_graph_and_the_built_in_game_on_the_same_host()
    {
        using var session = ServiceSession.Start(new BuildSettings(),
            CommandLine.Parse(new[] { "--ws-url", "http://127.0.0.1:4567/LottoLemur/services/WS_LottoLemur" }), _dir, TextWriter.Null, new Logger())!;
        // Host and port are kept and the service path is replaced, here by "/graph" and below by
        // the game page.
        Assert.Equal("http://127.0.0.1:4567/graph", session.Settings.GraphUrl);
        Assert.Equal("http://127.0.0.1:4567/content/games/Game1/html5/mini.html", session.Settings.BuiltInGameUrl);
        Assert.Null(session.EmbeddedServer);
        // Another web service has no test adverts unless a setting names their page.
        Assert.Equal("", session.Settings.TestAdvertUrl);
        // A setting that is only a path is completed with the host and port of the service.
        using var withAdverts = ServiceSession.Start(new BuildSettings { TestAdvertUrl = "/content/adverts/rewarded.html" },
            CommandLine.Parse(new[] { "--ws-url", "http://127.0.0.1:4567/LottoLemur/services/WS_LottoLemur" }), _dir, TextWriter.Null, new Logger())!;
        Assert.Equal("http://127.0.0.1:4567/content/adverts/rewarded.html", withAdverts.Settings.TestAdvertUrl);
    }

    [Fact]
    public async Task Without_an_address_the_local_server_runs_in_this_process()
    {
        // The packaged key is given on purpose, to show below that the embedded server's own key
        // wins over it.
        using var session = ServiceSession.Start(new BuildSettings { StoreKey = "k-test" }, CommandLine.Parse(Array.Empty<string>()), _dir, TextWriter.Null, new Logger())!;
        Assert.NotNull(session.EmbeddedServer);
        Assert.True(session.ServiceIsLocal);
        Assert.StartsWith("http://127.0.0.1:", session.Settings.WsUrl);
        Assert.EndsWith(Config.WsPath, session.Settings.WsUrl);
        Assert.Equal(session.EmbeddedServer!.GraphUrl, session.Settings.GraphUrl);
        // The test store signs with the key the embedded server keeps, never with a packaged one.
        Assert.Equal(session.EmbeddedServer.StoreKey, session.Settings.StoreKey);
        Assert.NotEqual("k-test", session.Settings.StoreKey);
        Assert.True(Directory.Exists(Path.Combine(_dir, "server")));
        using var http = new HttpClient();
        // A real request shows that the server is already listening when Start returns.
        var config = await http.GetAsync(session.EmbeddedServer.BaseAddress + "content/images/config.json");
        Assert.True(config.IsSuccessStatusCode);
        // The embedded server's test advert is switched on and served.
        Assert.Equal(session.EmbeddedServer.BaseAddress + LottoLemur.Server.LocalServer.TestAdvertPath.TrimStart('/'), session.Settings.TestAdvertUrl);
        Assert.True((await http.GetAsync(session.Settings.TestAdvertUrl)).IsSuccessStatusCode);
    }
}

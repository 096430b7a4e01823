/*
 * Loads the local server's test advert into a Chromium view and follows the messages its page
 * sends. The class fixture supplies the browser, while a server with its own data folder is
 * started for each test. Advert opens the page and returns once it reports ready; the tests then
 * either click it closed or wait for its end, and check that the other message did not come.
 */
using System.Diagnostics;
using LottoLemur.Platform.Ads;
using LottoLemur.Platform.Engine;
using LottoLemur.Server;
using LottoLemur.Tests.Platform.Web;

namespace LottoLemur.Tests.Platform.Ads;

/// <summary>The local server's rewarded test advert in a real web view, as the test advert integration shows it.</summary>
public sealed class TestAdvertPageTests : IClassFixture<ChromiumFixture>, IAsyncLifetime
{
    private readonly ChromiumFixture _fx;
    private readonly string _serverData = Directory.CreateTempSubdirectory("ll-advert-").FullName;
    private LocalServer? _server;

    public TestAdvertPageTests(ChromiumFixture fx) => _fx = fx;

    public async Task InitializeAsync()
    {
        // Without a browser no server is started; the tests skip before they reach Advert, which
        // relies on it being there.
        if (_fx.Missing == null) _server = await LocalServer.StartAsync(new LocalServerOptions { DataDir = _serverData });
    }

    public async Task DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_serverData, true); } catch (IOException) { }
    }

    private async Task<ViewUnderTest> Advert()
    {
        var v = new ViewUnderTest(_fx.Service.Create(new WebViewRect(0, 0, 1280, 720), 1280, 720));
        v.View.LoadUrl(_server!.BaseAddress + LocalServer.TestAdvertPath.TrimStart('/') + "?network=unity");
        v.View.Show(false, 0);
        await v.Until(() => v.Messages.Any(m => m.Type == TestAdverts.ReadyMessage), "the advert to be ready");
        return v;
    }

    [SkippableFact]
    public async Task The_close_button_closes_the_advert_before_its_end()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await Advert();
        Assert.Equal("unity", await v.Page.EvaluateExpressionAsync<string>("document.getElementById('network').textContent"));
        // Waits for painted frames so that the click lands on a page that is already drawn.
        await v.Until(() => v.View.FramesDecoded > 2, "the advert painted");
        // The close button sits in the top right corner.
        v.View.SendMouse(MouseKind.Down, 1227, 47, MouseButton.Left);
        v.View.SendMouse(MouseKind.Up, 1227, 47, MouseButton.Left);
        await v.Until(() => v.Messages.Any(m => m.Type == TestAdverts.ClosedMessage), "the close message");
        Assert.DoesNotContain(v.Messages, m => m.Type == TestAdverts.CompletedMessage);
        Assert.Null(v.Fault);
    }

    [SkippableFact]
    public async Task The_advert_completes_no_sooner_than_the_server_s_advert_length()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await Advert();
        var watch = Stopwatch.StartNew();
        await v.Until(() => v.Messages.Any(m => m.Type == TestAdverts.CompletedMessage), "the completion");
        // The watch starts only after the ready message has been seen, when the advert may already
        // be running, so 200 ms are allowed for that delay.
        Assert.True(watch.Elapsed >= new LocalServerOptions { DataDir = _serverData }.VideoAdLength - TimeSpan.FromMilliseconds(200), watch.Elapsed.ToString());
        Assert.DoesNotContain(v.Messages, m => m.Type == TestAdverts.ClosedMessage);
    }
}

using System.Text.Json;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;
using PuppeteerSharp;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>
/// The direct calls on real Chromium: the page has its functions from its first script on; frames inside it,
/// of its origin or any other, and pages of another origin cannot reach the client; calls with anything but
/// texts within the bound throw in the page; nothing a page dispatches can break the view.
/// </summary>
public sealed class DirectCallsOnChromiumTests : IClassFixture<ChromiumFixture>, IDisposable
{
    private static readonly DirectCallSpec Spec = new("testBridge", new Dictionary<string, int> { ["report"] = 1, ["ping"] = 0, ["pair"] = 2 }, 32);

    private readonly ChromiumFixture _fx;
    // The same site as the game (127.0.0.1), another origin (its port): the browser keeps its frames in the game's process.
    private readonly TestSite _sameSite = new();

    private const string Child = """
<!DOCTYPE html><html><body><script>
  const tryIt = (f) => { try { f(); return 'ran'; } catch (e) { return e.name; } };
  const call = (target, text) => target.dispatchEvent(new CustomEvent('lottolemur-direct-call', { detail: JSON.stringify({ op: 'report', args: [text] }) }));
  window.result = {
    own: typeof window.testBridge,
    channel: typeof window.__lottoLemurDirect,
    parentFunction: tryIt(() => parent.testBridge.report('frame: function')),
    parentEvent: tryIt(() => call(parent.document, 'frame: event on the page')),
    ownEvent: tryIt(() => call(document, 'frame: event on itself')),
  };
</script></body></html>
""";

    public DirectCallsOnChromiumTests(ChromiumFixture fx)
    {
        _fx = fx;
        const string top = """
<!DOCTYPE html><html><head><meta charset="utf-8"><script>
  window.atStart = typeof window.testBridge;
  window.channelAtStart = typeof window.__lottoLemurDirect;
</script></head><body style="margin:0;background:rgb(20,40,80)">FRAMES</body></html>
""";
        var frames = "<iframe id=\"same\" src=\"/child.html\"></iframe><iframe id=\"site\" src=\"" + _sameSite.Url("/child.html") +
                     "\"></iframe><iframe id=\"far\" src=\"" + fx.Site.OtherSiteUrl("/child.html") + "\"></iframe>";
        foreach (var site in new[] { fx.Site, _sameSite })
        {
            site.Pages["/direct.html"] = top.Replace("FRAMES", "");
            site.Pages["/framed.html"] = top.Replace("FRAMES", frames);
            site.Pages["/child.html"] = Child;
        }
    }

    public void Dispose() => _sameSite.Dispose();

    /// <summary>A view whose own page is <paramref name="url"/>, with the test operations, and what reaches the client from it.</summary>
    private sealed class Calls : IDisposable
    {
        public Calls(ChromiumFixture fx, string url)
        {
            View = new ViewUnderTest(fx.Service.Create(new WebViewRect(0, 60, 1280, 660), 640, 360));
            View.View.DirectCall += c => { lock (Arrived) Arrived.Add(c.Operation + ":" + string.Join("|", c.Arguments)); };
            View.View.DirectCallRefused += r => { lock (Refused) Refused.Add(r); };
            View.View.LoadWithDirectCalls(url, Spec);
            View.View.Show(false, 0);
        }

        public ViewUnderTest View { get; }
        public List<string> Arrived { get; } = new();
        public List<string> Refused { get; } = new();
        public IPage Page => View.Page;

        public async Task<T> Top<T>(string js)
        {
            T result = default!;
            await View.Until(async () =>
            {
                try
                {
                    result = await Page.MainFrame.EvaluateExpressionAsync<T>(js);
                    return true;
                }
                catch (PuppeteerException) { return false; }
            }, js);
            return result;
        }

        public void Dispose() => View.Dispose();
    }

    /// <summary>A view whose own page has loaded.</summary>
    private async Task<Calls> Loaded(string url)
    {
        var c = new Calls(_fx, url);
        await c.View.Until(() => c.View.Finished.Count > 0, "the page");
        return c;
    }

    [SkippableTheory]
    [InlineData("server")]
    [InlineData("stored")]
    public async Task The_page_has_its_functions_from_its_first_script_on_and_its_calls_arrive_in_order(string from)
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        var url = from == "server" ? _fx.Site.Url("/direct.html") : "file://" + _fx.DataDir + "/Game7/html5/mini.html?locale=en_EN";
        using var c = await Loaded(url);
        Assert.Equal(url, c.View.Finished[0]);
        if (from == "server")
        {
            Assert.Equal("object", await c.Top<string>("window.atStart"));
            Assert.Equal("undefined", await c.Top<string>("window.channelAtStart"));
        }
        Assert.Equal("undefined", await c.Top<string>("typeof window.__lottoLemurDirect"));
        Assert.True(await c.Top<bool>("Object.isFrozen(testBridge) && !(delete window.testBridge) && (window.testBridge = 1, typeof testBridge === 'object')"));

        await c.Top<bool>("testBridge.report('one'); testBridge.pair('a', 'b'); testBridge.ping(); testBridge.report(''); true");
        await c.View.Until(() => c.Arrived.Count >= 4, "the calls");
        await c.View.Settle();
        Assert.Equal(["report:one", "pair:a|b", "ping:", "report:"], c.Arrived);
        Assert.Empty(c.Refused);
    }

    [SkippableFact]
    public async Task Frames_inside_the_page_cannot_reach_the_client_and_only_a_frame_of_the_pages_own_origin_reaches_its_functions()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var c = await Loaded(_fx.Site.Url("/framed.html"));
        var results = new Dictionary<string, JsonElement>();
        await c.View.Until(async () =>
        {
            foreach (var f in c.Page.Frames.Where(f => f.ParentFrame != null))
            {
                try
                {
                    var id = await (await f.FrameElementAsync())!.EvaluateFunctionAsync<string>("e => e.id");
                    if (await f.EvaluateExpressionAsync<JsonElement?>("window.result") is { ValueKind: JsonValueKind.Object } r) results[id] = r;
                }
                catch (PuppeteerException) { }
            }
            return results.Count == 3;
        }, "the three frames");
        await c.View.Settle(500);

        foreach (var (frame, r) in results)
        {
            Assert.True(r.GetProperty("own").GetString() == "undefined", frame + " has no functions of its own");
            Assert.True(r.GetProperty("channel").GetString() == "undefined", frame + " sees no channel to the client");
            Assert.Equal("ran", r.GetProperty("ownEvent").GetString());
        }
        // Other origins, of the same site or another, are kept out of the page by the browser.
        foreach (var frame in new[] { "site", "far" })
        {
            Assert.Equal("SecurityError", results[frame].GetProperty("parentFunction").GetString());
            Assert.Equal("SecurityError", results[frame].GetProperty("parentEvent").GetString());
        }
        // A frame of the page's own origin is, by the browser's rules, the page's own content: it may run
        // script in the page, so whatever it does there counts as the page.
        Assert.Equal("ran", results["same"].GetProperty("parentFunction").GetString());
        Assert.Equal("ran", results["same"].GetProperty("parentEvent").GetString());
        Assert.Equal(["report:frame: event on the page", "report:frame: function"], c.Arrived.Order());
        Assert.Empty(c.Refused);
    }

    [SkippableFact]
    public async Task Calls_with_anything_but_texts_within_the_bound_throw_in_the_page_forged_events_are_dropped_and_the_view_keeps_working()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var c = await Loaded(_fx.Site.Url("/direct.html"));
        var outcome = await c.Top<string>("""
(() => {
  const r = {};
  const t = (k, f) => { try { f(); r[k] = 'ran'; } catch (e) { r[k] = e.name; } };
  const ev = (detail) => document.dispatchEvent(new CustomEvent('lottolemur-direct-call', { detail }));
  t('number', () => testBridge.report(5));
  t('object', () => testBridge.report({ toString() { return 'x'; } }));
  t('long', () => testBridge.report('x'.repeat(33)));
  t('missing', () => testBridge.report());
  t('extra', () => testBridge.ping('x'));
  t('forgedNumber', () => ev(JSON.stringify({ op: 'report', args: [5] })));
  t('forgedUnknown', () => ev(JSON.stringify({ op: 'close', args: [] })));
  t('forgedObject', () => ev({ op: 'report', args: ['x'] }));
  t('forgedNotJson', () => ev('not json'));
  t('forgedDeep', () => ev('['.repeat(5000) + ']'.repeat(5000)));
  t('forgedHuge', () => ev(JSON.stringify({ op: 'report', args: ['x'.repeat(100000)] })));
  t('channel', () => window.__lottoLemurDirect('{"type":"internal","name":1}'));
  return JSON.stringify(r);
})()
""");
        var r = JsonSerializer.Deserialize<Dictionary<string, string>>(outcome)!;
        Assert.Equal(("TypeError", "TypeError", "RangeError", "TypeError", "TypeError"), (r["number"], r["object"], r["long"], r["missing"], r["extra"]));
        foreach (var k in new[] { "forgedNumber", "forgedUnknown", "forgedObject", "forgedNotJson", "forgedDeep", "forgedHuge" }) Assert.Equal("ran", r[k]);
        Assert.Equal("TypeError", r["channel"]);

        await c.Top<bool>("testBridge.report('x'.repeat(32)); true");
        await c.View.Until(() => c.Arrived.Count > 0, "the call after them");
        await c.View.Settle();
        Assert.Equal(["report:" + new string('x', 32)], c.Arrived);
        Assert.Empty(c.Refused);
        Assert.Null(c.View.Fault);
    }

    /// <summary>
    /// Scripts of the client's own world evaluated where no page can put one, to see the client's own checks
    /// of the caller at work behind the page's: in a frame inside the page, in a page of another origin, and
    /// without the load's key.
    /// </summary>
    [SkippableFact]
    public async Task The_client_tells_callers_apart_by_the_frame_and_origin_the_browser_reports_and_by_the_loads_key()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var c = await Loaded(_fx.Site.Url("/framed.html"));
        // A frame is listed before its address is; the frame of the page's own origin is waited for by its address.
        bool SameOrigin(IFrame f) => f.ParentFrame != null && f.Url.StartsWith(_fx.Site.Url("/"), StringComparison.Ordinal);
        await c.View.Until(() => c.Page.Frames.Count(f => f.ParentFrame != null) == 3 && c.Page.Frames.Any(SameOrigin), "the frames");
        var key = c.View.View.DirectCalls!.Token;
        string Record(string token, string text) => JsonSerializer.Serialize(JsonSerializer.Serialize(new { token, op = "report", args = new[] { text } }));

        async Task CallInClientWorld(IFrame frame, string record)
        {
            var world = await c.Page.Client.SendAsync("Page.createIsolatedWorld", new Dictionary<string, object> { ["frameId"] = frame.Id, ["worldName"] = DirectCallGate.WorldName });
            await c.Page.Client.SendAsync("Runtime.evaluate", new Dictionary<string, object>
            {
                ["contextId"] = world!.Value.GetProperty("executionContextId").GetInt32(),
                ["expression"] = DirectCallGate.BindingName + "(" + record + ")",
            });
        }

        var same = c.Page.Frames.First(SameOrigin);
        await CallInClientWorld(same, Record(key, "from a frame"));
        await CallInClientWorld(c.Page.MainFrame, Record(new string('0', 32), "without the key"));
        await CallInClientWorld(c.Page.MainFrame, Record(key, "the page itself"));
        await c.View.Until(() => c.Refused.Count >= 2 && c.Arrived.Contains("report:the page itself"), "the three calls");
        Assert.Equal(["a call from a frame inside the page", "a call without this visit's key"], c.Refused);
        // (The frame of the page's own origin made its own calls through the page, see above.)
        Assert.Equal(["report:frame: event on the page", "report:frame: function", "report:the page itself"], c.Arrived.Order());

        await c.Top<bool>("location.href = '" + _sameSite.Url("/direct.html") + "'; true");
        await c.View.Until(() => c.View.Finished.Count > 1, "a page of another origin");
        await CallInClientWorld(c.Page.MainFrame, Record(key, "another origin"));
        await c.View.Until(() => c.Refused.Count >= 3, "the call of the other origin");
        Assert.Equal("a call from a page of " + _sameSite.Url("") + ", not the game's origin", c.Refused[2]);
        Assert.Equal(3, c.Arrived.Count);
    }

    [SkippableFact]
    public async Task A_page_of_another_origin_the_game_goes_to_gets_no_functions_and_the_games_own_page_gets_them_back()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var c = await Loaded(_fx.Site.Url("/direct.html"));
        await c.Top<bool>("location.href = '" + _sameSite.Url("/direct.html") + "'; true");
        await c.View.Until(() => c.View.Finished.Count > 1, "the other page");
        Assert.Equal("undefined", await c.Top<string>("window.atStart"));
        await c.Top<bool>("document.dispatchEvent(new CustomEvent('lottolemur-direct-call', { detail: JSON.stringify({ op: 'ping', args: [] }) })); true");

        await c.Top<bool>("location.href = '" + _fx.Site.Url("/direct.html") + "'; true");
        await c.View.Until(() => c.View.Finished.Count > 2, "the game's page again");
        await c.Top<bool>("testBridge.ping(); true");
        await c.View.Until(() => c.Arrived.Count > 0, "the call of the game's page");
        await c.View.Settle();
        Assert.Equal(["ping:"], c.Arrived);
        Assert.Empty(c.Refused);
    }
}

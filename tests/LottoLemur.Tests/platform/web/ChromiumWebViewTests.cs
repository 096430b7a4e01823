/*
 * Exercises a web view on real Chromium, from the bridge messages a page sends out to the input,
 * scripts and frames that pass between client and page. The tests share one ChromiumFixture, but
 * each opens its own container view, loads a small game page into its frame from the stored files
 * or from the test site, acts through the view and reads the outcome back from the page. Stored
 * games share the container's origin while site games do not, which decides what the page script
 * can intercept. NavigationWatch listens to the browser's protocol to show whether a caught
 * address was also navigated to.
 */
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;
using PuppeteerSharp;

namespace LottoLemur.Tests.Platform.Web;

public sealed class ChromiumWebViewTests : IClassFixture<ChromiumFixture>
{
    private readonly ChromiumFixture _fx;

    public ChromiumWebViewTests(ChromiumFixture fx) => _fx = fx;

    /// <summary>
    /// Builds 27 cases, three starting places times nine ways. "container" runs the script in the
    /// container page itself, "stored" in a game from its own origin, "server" in a game from the
    /// test site.
    /// </summary>
    public static TheoryData<string, string> Ways()
    {
        var ways = new[] { "href", "assign", "replace", "link", "link-top", "top", "hidden-frame", "hidden-frame-attribute", "open" };
        var data = new TheoryData<string, string>();
        foreach (var from in new[] { "container", "stored", "server" })
            foreach (var way in ways)
                data.Add(from, way);
        return data;
    }

    /// <summary>
    /// The address goes between single quotes without escaping, so it must not contain one. An
    /// unknown way throws, so a new entry in Ways without a script here fails.
    /// </summary>
    private static string Script(string way, string url) => way switch
    {
        "href" => $"location.href = '{url}'",
        "assign" => $"location.assign('{url}')",
        "replace" => $"location.replace('{url}')",
        "link" => $"(() => {{ const a = document.createElement('a'); a.href = '{url}'; document.body.appendChild(a); a.click(); }})()",
        "link-top" => $"(() => {{ const a = document.createElement('a'); a.href = '{url}'; a.target = '_top'; document.body.appendChild(a); a.click(); }})()",
        "top" => $"window.top.location = '{url}'",
        "hidden-frame" => $"(() => {{ const f = document.createElement('iframe'); f.style.display = 'none'; f.src = '{url}'; document.body.appendChild(f); }})()",
        "hidden-frame-attribute" => $"(() => {{ const f = document.createElement('iframe'); f.setAttribute('src', '{url}'); document.body.appendChild(f); }})()",
        "open" => $"window.open('{url}')",
        _ => throw new ArgumentException(way),
    };

    /// <summary>
    /// Ways the page script cannot catch: a frame of another origin navigating the top. The browser starts that
    /// navigation, and the container holds it at its leave prompt.
    /// </summary>
    private static bool HeldAtTheTop(string from, string way) => from == "server" && way is "top" or "link-top";

    [SkippableTheory]
    [MemberData(nameof(Ways))]
    public async Task Every_way_of_sending_a_message_is_caught_once_and_never_followed(string from, string way)
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx);
        // The case's own name is part of the data, so the watch can tell this navigation from any
        // other. The # signs also check that the argument arrives whole and is not cut off as a
        // fragment.
        var data = $"{from}-{way}--1--a##2##b";
        var url = $"gamebridge://LOTTOLEMUR_GAME_REQUEST?data={data}";
        // A reload would make a new window, without this mark.
        await v.Page.EvaluateExpressionAsync("window.notReloaded = true");
        var navigations = new NavigationWatch(data);
        navigations.Watch(v.Page.Client);
        // The fixture's log outlives a single case, so only the lines added after this point
        // count.
        var logged = LogCount();
        if (from == "container")
        {
            v.View.EvaluateJavascript(Script(way, url));
        }
        else
        {
            var frame = await v.OpenGame(from == "stored" ? "Game7/html5/mini.html?locale=en_EN" : _fx.Site.Url("/games/bingo/html5/mini.html?locale=en_EN"));
            // The sessions can only be attached once the game is open, because its frame's target
            // does not exist earlier, and they must be attached before the script runs.
            if (from == "server") await navigations.WatchFramesOf(v.Page, _fx.Site.Url("/"));
            try { await frame.EvaluateExpressionAsync(Script(way, url)); }
            catch (Exception) { /* the frame may already be navigating away when it is not caught */ }
        }
        await v.Until(() => v.Messages.Count > 0, "the message");
        // The wait above ends at the first message. Settling leaves time for a duplicate or a late
        // navigation to show up before the single message is asserted.
        await v.Settle();

        var m = Assert.Single(v.Messages);
        Assert.Equal("LOTTOLEMUR_GAME_REQUEST", m.Type);
        Assert.Equal(data, m.Argument("data"));
        Assert.Equal(LocalOrigin.Origin + "/game.html", v.Page.Url);
        // Caught by the page script: the browser never started a navigation to the address, and nothing was reloaded.
        if (HeldAtTheTop(from, way)) Assert.All(navigations.Seen, n => Assert.Equal(v.Page.MainFrame.Id, n.FrameId));
        else Assert.Empty(navigations.Seen);
        // Finished already holds the container's first load, so a second entry would mean that it
        // loaded again.
        Assert.Single(v.Finished);
        Assert.True(await v.Page.EvaluateExpressionAsync<bool>("window.notReloaded === true"), "the container was reloaded");
        Assert.Equal(0, LogCount() - logged);
        Assert.Null(v.Fault);
        Assert.Equal(("2", null), await v.Evaluate("1+1"));
    }

    private int LogCount()
    {
        lock (_fx.LogLines) return _fx.LogLines.Count(l => l.Contains("gamebridge navigation reached the browser", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_frame_of_another_origin_leaving_the_top_by_a_real_click_keeps_the_input_working()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx);
        var frame = await v.OpenGame(_fx.Site.Url("/games/bingo/html5/mini.html"));
        // The link covers the top left 100 by 100 pixels, so the click at 50,50 hits it and the
        // later press at 300,200 lands on the game beside it.
        await frame.EvaluateExpressionAsync("(() => { const a = document.createElement('a'); a.href = 'gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}'; a.target = '_top'; a.style.cssText = 'position:absolute;left:0;top:0;width:100px;height:100px;display:block'; document.body.appendChild(a); })()");

        v.View.SendMouse(MouseKind.Move, 50, 50, MouseButton.None);
        v.View.SendMouse(MouseKind.Down, 50, 50, MouseButton.Left);
        v.View.SendMouse(MouseKind.Up, 50, 50, MouseButton.Left);
        await v.Until(() => v.Messages.Count > 0, "the message");
        await v.Settle();
        Assert.Equal("LOTTOLEMUR_CONNETION_ERROR", Assert.Single(v.Messages).Type);
        Assert.Equal("{id:LOTTOLEMUR_CONNETION_ERROR}", v.Messages[0].Argument("data"));

        v.View.SendMouse(MouseKind.Down, 300, 200, MouseButton.Left);
        v.View.SendMouse(MouseKind.Up, 300, 200, MouseButton.Left);
        // The press on the link is counted in the page too, which makes the second press downs[1].
        // It only arrives if the held navigation has not blocked the input.
        await v.Until(() => ViewUnderTest.Safe(async () => await frame.EvaluateExpressionAsync<int>("downs.length") == 2), "the second press");
        Assert.Equal("300,200", await frame.EvaluateExpressionAsync<string>("downs[1]"));
        Assert.Equal(LocalOrigin.Origin + "/game.html", v.Page.Url);
    }

    [SkippableFact]
    public async Task Evaluation_reports_results_errors_and_time_outs()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx);
        Assert.Equal(("3", null), await v.Evaluate("1+2"));
        // Results come back as JSON text, so a string keeps its quotes. A call that returns
        // undefined, like the next one, gives null for both result and error.
        Assert.Equal(("\"game\"", null), await v.Evaluate("document.getElementById('game').id"));
        Assert.Equal(((string?)null, (string?)null), await v.Evaluate("window.postMessage(JSON.stringify({ id:'READY'}),'*')"));
        var (result, error) = await v.Evaluate("throw new Error('boom')");
        Assert.Null(result);
        Assert.Contains("boom", error);
        (result, error) = await v.Evaluate("new Promise(() => {})");
        Assert.Null(result);
        Assert.Equal("evaluation timed out", error);
        // The promise that never settled must not block the evaluations that follow it.
        Assert.Equal(("4", null), await v.Evaluate("2+2"));
    }

    [SkippableTheory]
    [InlineData("stored")]
    [InlineData("server")]
    public async Task The_ready_snippet_reaches_the_container_and_the_game(string from)
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx);
        var frame = await v.OpenGame(from == "stored" ? "Game7/html5/mini.html" : _fx.Site.Url("/games/bingo/html5/mini.html"));
        // The snippet posts to the container's own window. Finding READY in the game's list
        // therefore shows that the container passed it on, and the ready count of 1 that it was
        // handled once.
        Assert.Equal(((string?)null, (string?)null), await v.Evaluate("window.postMessage(JSON.stringify({ id:'READY'}),'*')"));
        await v.Until(() => ViewUnderTest.Safe(async () => await frame.EvaluateExpressionAsync<int>("got.length") == 1), "READY in the game");
        Assert.Equal("{\"id\":\"READY\"}", await frame.EvaluateExpressionAsync<string>("got[0]"));
        Assert.Equal(("1", null), await v.Evaluate("window.lottoLemurReadyCount"));
    }

    [SkippableFact]
    public async Task The_pause_snippets_reach_a_stored_game()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx);
        // The snippets reach into the frame through contentWindow, which the browser allows only
        // within one origin, so this test uses a stored game.
        var frame = await v.OpenGame("Game7/html5/mini.html");
        Assert.Null((await v.Evaluate("document.getElementById('game').contentWindow.Phaser.GAMES[0].paused=true;")).Error);
        Assert.True(await frame.EvaluateExpressionAsync<bool>("Phaser.GAMES[0].paused"));
        Assert.Null((await v.Evaluate("document.getElementById('game').contentWindow.Phaser.GAMES[0].paused=false;")).Error);
        Assert.False(await frame.EvaluateExpressionAsync<bool>("Phaser.GAMES[0].paused"));
    }

    [SkippableFact]
    public async Task Pages_read_the_served_folders_and_nothing_else()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx);
        var frame = await v.OpenGame("Game7/html5/mini.html");
        // Each address is fetched from inside the game and reduced to one word or status, joined
        // in the order listed: the body for 200, the status otherwise, "refused" when fetch
        // rejects. DATA is replaced below by the real data directory.
        const string probe = """
            Promise.all(['version.txt', '/Game7/secret.txt', '/prefs.json', '/Game7/html5/%2e%2e/secret.txt', '/Game7/html5/..%2fsecret.txt',
                         'file:///etc/hostname', 'file://DATA/prefs.json']
              .map(u => fetch(u).then(r => r.status === 200 ? r.text() : 'status ' + r.status, e => 'refused')))
              .then(a => a.join('|'))
            """;
        var result = await frame.EvaluateExpressionAsync<string>(probe.Replace("DATA", _fx.DataDir));
        // Only the file beside the game page is read. The other served-origin addresses, including
        // both encoded ways of climbing out of html5, answer 404, and the two file: addresses are
        // rejected by the browser.
        Assert.Equal("7|status 404|status 404|status 404|status 404|refused|refused", result);
    }

    [SkippableFact]
    public async Task Frames_stream_while_shown_and_stop_when_hidden()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx, 320, 180);
        await v.OpenGame("Game7/html5/mini.html");
        WebViewFrame? frame = null;
        // Four bytes a pixel, row by row: the centre of a 320 by 180 frame is pixel 90 * 320 + 160
        // = 28960, so its red byte is at 115840 and green, blue and alpha follow.
        await v.Until(() => v.View.TryTakeFrame(out frame) && frame.Rgba[(90 * 320 + 160) * 4] > 200, "a red frame");
        Assert.Equal((320, 180, 320 * 180 * 4), (frame!.Width, frame.Height, frame.Rgba.Length));
        var centre = (90 * 320 + 160) * 4;
        Assert.True(frame.Rgba[centre + 1] < 60 && frame.Rgba[centre + 2] < 60 && frame.Rgba[centre + 3] == 255);

        v.View.Hide(false, 0);
        // The view's commands run in order: once this evaluation is answered, the stream was stopped and the window
        // minimised, and the browser sends no frame after the answer to its stop.
        await v.Evaluate("1");
        // Takes a frame left over from before the hide, which could otherwise satisfy the wait
        // after Show.
        v.View.TryTakeFrame(out _);
        var before = v.View.FramesDecoded;
        // Gives the page something new to paint, so an unchanged count means that the stream
        // stopped and not merely that the picture stood still.
        await v.Page.EvaluateExpressionAsync("document.body.style.background = 'blue'");
        Assert.Equal("hidden", await v.Page.EvaluateExpressionAsync<string>("document.visibilityState"));
        // Through the view's queue and the browser once more, after the change: still nothing new.
        await v.Evaluate("1");
        Assert.Equal(before, v.View.FramesDecoded);

        v.View.Show(false, 0);
        await v.Until(() => v.View.TryTakeFrame(out frame), "a frame after showing again");
        Assert.Equal("visible", await v.Page.EvaluateExpressionAsync<string>("document.visibilityState"));
    }

    [SkippableFact]
    public async Task Mouse_wheel_keys_and_text_reach_the_game_and_escape_is_the_back_key()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx);
        var frame = await v.OpenGame(_fx.Site.Url("/games/bingo/html5/mini.html"));
        // The screen point 640,390 must come out as 320,180 on the page, which the first entry of
        // downs confirms below.
        Assert.True(v.View.TryMapToPage(640, 60 + 330, out var px, out var py));
        v.View.SendMouse(MouseKind.Down, px, py, MouseButton.Left);
        v.View.SendMouse(MouseKind.Up, px, py, MouseButton.Left);
        v.View.SendMouse(MouseKind.Down, 20, 310, MouseButton.Left); // the text field
        v.View.SendMouse(MouseKind.Up, 20, 310, MouseButton.Left);
        // The backspace removes the 5, so the field ends as "Hé"; this covers typed text, a letter
        // outside ASCII and a key press together.
        v.View.SendText("Hé5");
        v.View.SendKey(WebKey.Backspace, true);
        v.View.SendKey(WebKey.Backspace, false);
        v.View.SendWheel(100, 100, 0, 120);
        v.View.SendKey(WebKey.Escape, true);
        // The wheel is the last input meant for the page, so its arrival stands for the presses
        // and text sent before it. Escape is sent later still and must raise the back event once
        // without showing up among the page's keys.
        await v.Until(() => ViewUnderTest.Safe(async () => await frame.EvaluateExpressionAsync<int>("wheels") > 0), "the wheel");
        Assert.Equal("320,180|20,310", await frame.EvaluateExpressionAsync<string>("downs.join('|')"));
        Assert.Equal("Hé", await frame.EvaluateExpressionAsync<string>("document.getElementById('t').value"));
        Assert.DoesNotContain("Escape", await frame.EvaluateExpressionAsync<string[]>("keys"));
        Assert.Equal(1, v.Backs);
    }

    [SkippableFact]
    public async Task A_crashed_page_is_reported()
    {
        Skip.If(_fx.Missing != null, _fx.Missing);
        using var v = await ViewUnderTest.OpenContainer(_fx);
        // Not awaited, because a page that crashes may never answer the command that crashed it.
        _ = v.Page.Client.SendAsync("Page.crash");
        await v.Until(() => v.Fault != null, "the fault");
        Assert.Equal("the game page crashed", v.Fault);
        Assert.Equal((null, "the game page crashed"), await v.Evaluate("1"));
    }
}

/// <summary>
/// Navigations to one bridge address that reached the browser, as its protocol reports them: requested by a
/// page, or started. (A navigation the page script cancels is at most scheduled, never requested.)
/// </summary>
internal sealed class NavigationWatch(string data)
{
    private readonly List<(string Event, string FrameId)> _seen = new();
    private readonly List<ICDPSession> _sessions = new();

    /// <summary>
    /// Returns a copy made under the lock, so assertions can walk through it while events are still
    /// being added.
    /// </summary>
    public IReadOnlyList<(string Event, string FrameId)> Seen
    {
        get { lock (_seen) return _seen.ToArray(); }
    }

    public void Watch(ICDPSession session) => session.MessageReceived += (_, e) =>
    {
        if (e.MessageID is not ("Page.frameRequestedNavigation" or "Page.frameStartedNavigating")) return;
        // Events without an address, or for an address that lacks this case's data, are ignored;
        // the game's own page load is one of them.
        if (!e.MessageData.TryGetProperty("url", out var url) || url.GetString()?.Contains(data, StringComparison.Ordinal) != true) return;
        lock (_seen) _seen.Add((e.MessageID, e.MessageData.GetProperty("frameId").GetString() ?? ""));
    };

    /// <summary>Frames of another origin run in their own process, which reports on its own session.</summary>
    public async Task WatchFramesOf(IPage page, string origin)
    {
        foreach (var target in page.Browser.Targets().Where(t => t.Url.StartsWith(origin, StringComparison.Ordinal)))
        {
            var session = await target.CreateCDPSessionAsync();
            // The handler is attached before Page.enable, since the session starts reporting page
            // events with that command and an early one would otherwise be missed.
            Watch(session);
            await session.SendAsync("Page.enable");
            _sessions.Add(session);
        }
        // Without a matching target nothing would be watched, and an empty Seen would prove
        // nothing.
        Assert.NotEmpty(_sessions);
    }
}

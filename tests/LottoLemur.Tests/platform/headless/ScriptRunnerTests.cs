/*
 * Runs text scripts against a small Home screen and checks what the steps do, what a failing step
 * reports and which scripts are refused. The Run helper alternates the runner's BeforeFrame with a
 * host frame until the script is over, and the tests then read Failure and QuitRequested from the
 * runner. The Go button opens the Next screen, which gives the waiting steps something to wait
 * for.
 */
using System.Text.Json;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Headless;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform.Headless;

public sealed class ScriptRunnerTests : IDisposable
{
    private readonly TestHost _t = new();

    public ScriptRunnerTests()
    {
        // ButtonAcceptQuit exists twice, once under an inactive parent, so a script names the one
        // it wants by its path.
        _t.AddScreen("Home", """
        { "root": { "children": [
            { "name": "PopUpCloseApp", "children": [ { "name": "ButtonAcceptQuit", "size": [100, 40], "color": "#FFFFFF", "button": true, "text": "Yes" } ] },
            { "name": "Hidden", "active": false, "children": [ { "name": "ButtonAcceptQuit", "size": [100, 40], "button": true } ] },
            { "name": "Go", "size": [100, 40], "pos": [0, 100], "color": "#FFFFFF", "button": true }
        ] } }
        """);
        _t.AddScreen("Next", """{ "root": { "children": [ { "name": "Arrived", "text": "ok" } ] } }""");
        _t.Open("Home");
        _t.Host.FindElement("Go").Button!.Click += () => _t.Host.OpenScreen("Next");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Ends when BeforeFrame returns false or after maxFrames, so a script that never finishes
    /// cannot hang the test. No screenshot function is passed, which is why the screenshot step
    /// fails in these tests.
    /// </summary>
    private ScriptRunner Run(string script, int maxFrames = 600)
    {
        var runner = new ScriptRunner(_t.Host, _t.Input, script, screenshot: null);
        for (int i = 0; i < maxFrames && runner.BeforeFrame(); i++) _t.Host.Frame();
        return runner;
    }

    [Fact]
    public void Steps_click_wait_and_dump_the_tree()
    {
        var dump = Path.Combine(_t.DataDir, "ui.json");
        int accepted = 0;
        _t.Host.FindElement("PopUpCloseApp/ButtonAcceptQuit").Button!.Click += () => accepted++;
        var runner = Run($"""
            # comments and blank lines are skipped

            click PopUpCloseApp/ButtonAcceptQuit
            wait 0.1
            click Go
            wait-screen Next 2
            wait-element Arrived
            dump-ui {dump}
            quit
            """);
        Assert.Null(runner.Failure);
        // Quit is the last step, so this also shows that the steps before it were all passed.
        Assert.True(runner.QuitRequested);
        Assert.Equal(1, accepted);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("Next", doc.RootElement.GetProperty("screen").GetString());
        var node = doc.RootElement.GetProperty("elements")[0];
        Assert.Equal("Arrived", node.GetProperty("name").GetString());
        Assert.Equal("Next/Arrived", node.GetProperty("path").GetString());
        Assert.Equal("ok", node.GetProperty("text").GetString());
        // An element without a picture still has the key, with a null value.
        Assert.Equal(JsonValueKind.Null, node.GetProperty("picture").ValueKind);
        Assert.Equal("#FFFFFFFF", node.GetProperty("color").GetString());
        foreach (var key in new[] { "active", "activeInHierarchy", "x", "y", "width", "height", "scaleX", "scaleY", "rotation", "interactable", "children" })
            Assert.True(node.TryGetProperty(key, out _), key);
        Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("persistent").ValueKind);
    }

    [Theory]
    [InlineData("click Nowhere", "line 1 \"click Nowhere\"", "no element \"Nowhere\"")]
    [InlineData("wait 0\nclick Hidden", "line 2", "not active")]
    [InlineData("wait-screen Never 0.2", "line 1", "did not open within 0.2 s")]
    [InlineData("wait-element Nothing 0.1", "line 1", "no active element \"Nothing\"")]
    [InlineData("screenshot x.png", "line 1", "window mode")]
    public void A_step_that_cannot_be_done_fails_and_says_which_and_why(string script, string which, string why)
    {
        var runner = Run(script);
        Assert.NotNull(runner.Failure);
        Assert.Contains(which, runner.Failure);
        Assert.Contains(why, runner.Failure);
    }

    [Theory]
    [InlineData("fly Go", "unknown step \"fly\"")]
    [InlineData("wait soon", "expected wait SECONDS")]
    [InlineData("key enter", "expected key escape")]
    [InlineData("hold Go", "expected hold NAME SECONDS")]
    public void A_malformed_script_is_refused_before_it_runs(string script, string why)
    {
        // The constructor itself throws, so no step has touched the host when a script is refused.
        var e = Assert.Throws<ScriptException>(() => new ScriptRunner(_t.Host, _t.Input, script, null));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Hold_presses_for_the_given_time_then_releases()
    {
        var b = _t.Host.FindElement("Go").Button!;
        double pressedAt = 0, releasedAt = 0;
        b.Press += () => pressedAt = _t.Host.Clock.Time;
        b.Release += () => releasedAt = _t.Host.Clock.Time;
        var runner = Run("hold Go 1.5\nquit");
        Assert.Null(runner.Failure);
        // Press and release fall on whole frames, so the held time can differ a little from 1.5 s.
        // If neither event came, the difference would be 0 and fail.
        Assert.InRange(releasedAt - pressedAt, 1.45, 1.6);
    }
}

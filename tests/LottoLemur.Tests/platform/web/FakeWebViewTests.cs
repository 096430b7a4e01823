using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;

namespace LottoLemur.Tests.Platform.Web;

public class FakeWebViewTests
{
    [Fact]
    public void Events_wait_for_the_pump_and_keep_their_order()
    {
        var view = new FakeWebView();
        var seen = new List<string>();
        view.PageFinished += u => seen.Add("finished " + u);
        view.MessageReceived += m => seen.Add("message " + m.Type + " " + m.Argument("data"));
        view.BackKey += () => seen.Add("back");
        view.LoadUrl("file:///p/game.html");
        view.Show(false, 0);

        view.FinishPage();
        view.DeliverMessage("LOTTOLEMUR_END_GAME", "{\"info\":{\"credits\":5}}");
        view.PressBack();
        Assert.Empty(seen);

        view.Pump(0.016f);
        Assert.Equal(["finished file:///p/game.html", "message LOTTOLEMUR_END_GAME {\"info\":{\"credits\":5}}", "back"], seen);
    }

    [Fact]
    public void Evaluations_complete_on_the_pump_with_result_or_error()
    {
        var view = new FakeWebView { Responder = js => js.Contains("throw") ? (null, "Error: boom") : ("3", null) };
        var results = new List<(string?, string?)>();
        view.EvaluateJavascript("1+2", (r, e) => results.Add((r, e)));
        view.EvaluateJavascript("throw 1", (r, e) => results.Add((r, e)));
        Assert.Empty(results);
        view.Pump(0);
        Assert.Equal([("3", null), (null, "Error: boom")], results);
        Assert.Equal(["1+2", "throw 1"], view.Evaluated);
    }

    [Fact]
    public void Waiting_evaluations_complete_when_the_test_says()
    {
        var view = new FakeWebView { Responder = null };
        string? got = null;
        view.EvaluateJavascript("x", (r, _) => got = r);
        view.Pump(0);
        Assert.Null(got);
        Assert.Equal(1, view.WaitingEvaluations);
        view.CompleteNext("\"done\"");
        view.Pump(0);
        Assert.Equal("\"done\"", got);
    }

    [Fact]
    public void A_fault_is_reported_once_and_later_evaluations_fail()
    {
        var view = new FakeWebView();
        var faults = new List<string>();
        view.Faulted += faults.Add;
        view.Fail("the game page crashed");
        view.Fail("again");
        string? error = null;
        view.EvaluateJavascript("1", (_, e) => error = e);
        view.Pump(0);
        Assert.Equal(["the game page crashed"], faults);
        Assert.Equal("the game page crashed", error);
        Assert.Empty(view.Evaluated);
    }

    [Fact]
    public void Fades_follow_the_pumped_time_and_hiding_ends_invisible()
    {
        var view = new FakeWebView();
        view.Show(true, 0.4f);
        Assert.True(view.Visible);
        Assert.Equal(0f, view.Alpha);
        view.Pump(0.2f);
        Assert.Equal(0.5f, view.Alpha, 3);
        view.Pump(0.3f);
        Assert.Equal(1f, view.Alpha);

        view.Hide(true, 0.4f);
        view.Pump(0.1f);
        Assert.True(view.Visible);
        Assert.Equal(0.75f, view.Alpha, 3);
        view.Pump(1f);
        Assert.False(view.Visible);
        Assert.Equal(0f, view.Alpha);
        Assert.Equal((1, 1), (view.ShowCount, view.HideCount));

        view.Show(false, 0.4f);
        Assert.Equal(1f, view.Alpha);
        view.Hide(false, 0.4f);
        Assert.False(view.Visible);
        Assert.Equal((2, 2), (view.ShowCount, view.HideCount));
    }

    [Fact]
    public void Input_reaches_the_page_only_while_visible_and_escape_is_the_back_key()
    {
        var view = new FakeWebView();
        var backs = 0;
        view.BackKey += () => backs++;
        view.SendMouse(MouseKind.Down, 1, 2, MouseButton.Left);
        view.Show(false, 0);
        view.SendMouse(MouseKind.Down, 3, 4, MouseButton.Left);
        view.SendWheel(3, 4, 0, 120);
        view.SendKey(WebKey.Enter, true);
        view.SendKey(WebKey.Escape, true);
        view.SendKey(WebKey.Escape, false);
        view.SendText("é");
        view.Pump(0);
        Assert.Equal(["mouse Down 3 4 Left", "wheel 3 4 0 120", "key Enter down None", "text é"], view.InputLog);
        Assert.Equal(1, backs);
    }

    [Theory]
    [InlineData(0, 60, 1280, 660, 1280, 660, 640, 390, true, 640, 330)]
    [InlineData(0, 60, 1280, 660, 640, 330, 640, 390, true, 320, 165)]
    [InlineData(0, 60, 1280, 660, 1280, 660, 10, 30, false, 10, -30)]
    public void Maps_window_positions_into_the_page(float x, float y, float w, float h, int pw, int ph,
        float dx, float dy, bool inside, float px, float py)
    {
        var view = new FakeWebView(new WebViewRect(x, y, w, h), pw, ph);
        Assert.Equal(inside, view.TryMapToPage(dx, dy, out var gx, out var gy));
        Assert.Equal((px, py), (gx, gy));
    }

    [Fact]
    public void An_unavailable_factory_hands_out_views_that_say_why()
    {
        var factory = new FakeWebViewFactory { IsAvailable = false };
        var view = factory.Create(new WebViewRect(0, 0, 10, 10), 10, 10);
        string? why = null;
        view.Faulted += r => why = r;
        view.Pump(0);
        Assert.Equal(ChromiumLocator.MissingReason, why);
        Assert.StartsWith("the game view needs Chromium: ", why);
    }
}

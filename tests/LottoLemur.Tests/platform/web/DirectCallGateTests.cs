using System.Text.Json;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;

namespace LottoLemur.Tests.Platform.Web;

public sealed class DirectCallGateTests
{
    private static readonly DirectCallSpec Spec = new("testBridge", new Dictionary<string, int> { ["report"] = 1, ["ping"] = 0, ["pair"] = 2 }, 16);

    [Theory]
    [InlineData("http://127.0.0.1:5123/content/games/Game2/html5/mini.html?a=1", "http://127.0.0.1:5123")]
    [InlineData("https://Games.Example.COM/x", "https://games.example.com")]
    [InlineData("http://host:80/", "http://host")]
    [InlineData("https://user:secret@host:8443/p", "https://host:8443")]
    [InlineData("https://lottolemur.invalid/Game7/html5/mini.html", "https://lottolemur.invalid")]
    [InlineData("file:///data/Game7/html5/mini.html", null)]
    [InlineData("about:blank", null)]
    [InlineData("gamebridge://LOTTOLEMUR_END_GAME?data=x", null)]
    [InlineData("", null)]
    public void The_origin_a_page_must_have_is_written_as_a_browser_writes_it(string url, string? origin) =>
        Assert.Equal(origin, DirectCallGate.OriginOf(url));

    [Fact]
    public void Each_load_has_its_own_key_which_only_the_relay_of_the_clients_world_holds()
    {
        var a = new DirectCallGate(Spec, "http://127.0.0.1:9/g.html");
        var b = new DirectCallGate(Spec, "http://127.0.0.1:9/g.html");
        Assert.Equal(32, a.Token.Length);
        Assert.NotEqual(a.Token, b.Token);
        Assert.DoesNotContain(a.Token, a.PageScript());
        Assert.Contains(JsonSerializer.Serialize(a.Token), a.RelayScript());
        Assert.Contains(JsonSerializer.Serialize(DirectCallGate.BindingName), a.RelayScript());
        Assert.DoesNotContain(DirectCallGate.BindingName, a.PageScript());
        foreach (var script in new[] { a.PageScript(), a.RelayScript() })
        {
            Assert.Contains("location.origin !== \"http://127.0.0.1:9\"", script);
            Assert.Contains("{\"report\":1,\"ping\":0,\"pair\":2}", script);
            Assert.DoesNotContain("@@", script);
        }
    }

    [Theory]
    [InlineData("a'b", "report", 1)]
    [InlineData("testBridge", "re port", 1)]
    [InlineData("testBridge", "</script>", 1)]
    [InlineData("testBridge", "report", 5)]
    [InlineData("testBridge", "report", -1)]
    public void Only_script_names_and_small_counts_of_arguments_can_be_offered(string global, string operation, int arity) =>
        Assert.ThrowsAny<ArgumentException>(() => new DirectCallSpec(global, new Dictionary<string, int> { [operation] = arity }, 16));

    [Fact]
    public void The_calls_of_an_earlier_load_are_void_and_a_closed_view_hears_nothing()
    {
        var view = new FakeWebView();
        var calls = new List<string>();
        var refused = new List<string>();
        view.DirectCall += c => calls.Add(c.Operation + ":" + string.Join("|", c.Arguments));
        view.DirectCallRefused += refused.Add;

        view.DeliverDirectCall("{}");
        view.LoadWithDirectCalls("http://127.0.0.1:9/one.html", Spec);
        var first = view.DirectCalls!.Token;
        view.CallFromPage("pair", "a", "b");
        view.LoadWithDirectCalls("http://127.0.0.1:9/two.html", Spec);
        view.DeliverDirectCall(JsonSerializer.Serialize(new { token = first, op = "ping", args = Array.Empty<string>() }));
        view.CallFromPage("report", "");
        view.Pump(0);
        Assert.Equal(["pair:a|b", "report:"], calls);
        Assert.Equal(["no calls were offered to this page", "a call without this visit's key"], refused);
        Assert.Equal(["http://127.0.0.1:9/one.html", "http://127.0.0.1:9/two.html"], view.Loaded);

        view.Dispose();
        view.CallFromPage("ping");
        view.Pump(0);
        Assert.Equal(2, calls.Count);
        Assert.Equal(2, refused.Count);
    }

    [Fact]
    public void The_longest_record_that_can_carry_a_call_still_passes()
    {
        var gate = new DirectCallGate(Spec, "http://127.0.0.1:9/g.html");
        // Control characters take six characters each in a record.
        var worst = new string('\u0001', Spec.MaxArgumentLength);
        var record = JsonSerializer.Serialize(new { token = gate.Token, op = "pair", args = new[] { worst, worst } });
        Assert.True(record.Length <= gate.MaxPayloadChars, record.Length + " > " + gate.MaxPayloadChars);
        var call = gate.Accept(record, null, out var refusal);
        Assert.Null(refusal);
        Assert.Equal([worst, worst], call!.Arguments);
    }
}

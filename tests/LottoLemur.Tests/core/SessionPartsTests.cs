/*
 * Tests smaller pieces of the session without a server: the profile holder, the readers for graph
 * answers, and branches of the loading sequence that are hard to reach over real HTTP. FakeWeb
 * stands in for the network and records what was sent. Where its Answer gives null the request
 * stays in flight, which holds the sequence at that step while the test looks at it.
 */
using LottoLemur.Core;
using LottoLemur.Platform.Social;

namespace LottoLemur.Tests.Core;

public sealed class SessionPartsTests
{
    /// <summary>
    /// The holder is added by hand because no loading screen is opened here. The caller disposes
    /// the client; its address is never contacted, since FakeWeb only records.
    /// </summary>
    private static TestClient ClientWithProfile(out ModalLogin profile)
    {
        var client = new TestClient(new FakeWeb(), "http://127.0.0.1:9/LottoLemur/services/WS_LottoLemur");
        profile = client.Host.AddComponent(new ModalLogin());
        return client;
    }

    [Fact]
    public void The_profile_holder_takes_defaults_for_missing_keys()
    {
        using var client = ClientWithProfile(out var profile);
        Assert.Equal("0", profile.getGender());
        Assert.Equal("", profile.getIdFB());

        profile.setAttributes(new Dictionary<string, object?> { ["id"] = "42", ["name"] = "Hugo Brennan", ["locale"] = "en_US" });
        Assert.Equal("42", profile.getIdFB());
        Assert.Equal("Hugo Brennan", profile.getName());
        // Gender has two defaults: "0" before any profile was set, and "1" once a profile arrived
        // without that key.
        Assert.Equal("1", profile.getGender());
        Assert.Equal("", profile.getEmail());
        Assert.Equal("en_US", profile.getLocale());

        profile.setAttributes(new Dictionary<string, object?> { ["id"] = "43", ["gender"] = "male", ["email"] = "h@example.com" });
        // Each call replaces the whole profile, so the name from the first one does not linger
        // when the second has none.
        Assert.Equal("", profile.getName());
        Assert.Equal("male", profile.getGender());
        Assert.Equal("h@example.com", profile.getEmail());
        Assert.Equal("tok", profile.setAccessToken("tok"));
        // Keeps the token out of any text made from the profile, such as a log line.
        Assert.DoesNotContain("tok", profile.ToString());
    }

    [Theory]
    [InlineData("text", "text")]
    [InlineData(12, "12")]
    [InlineData(1.5, "1.5")]
    [InlineData(true, "True")]
    [InlineData(null, "dflt")]
    public void Attributes_are_read_as_text(object? value, string expected)
    {
        var result = new Dictionary<string, object?> { ["k"] = value };
        // A key that is present with a null value counts as missing, just like an absent key or a
        // null dictionary.
        Assert.Equal(expected, ModalLogin.attributeExist(result, "k", "dflt"));
        Assert.Equal("dflt", ModalLogin.attributeExist(result, "other", "dflt"));
        Assert.Equal("dflt", ModalLogin.attributeExist(null, "k", "dflt"));
    }

    [Fact]
    public void Graph_answers_are_read_into_dictionaries_and_tokens_out_of_the_log_in_answer()
    {
        var d = SocialNetwork.ReadObject("{\"id\":\"7\",\"n\":3,\"b\":false,\"o\":{\"x\":\"y\"},\"l\":[1]}")!;
        Assert.Equal("7", d["id"]);
        // Numbers come out as text, while booleans stay booleans. A root that is not an object, or
        // broken JSON, gives null and no exception.
        Assert.Equal("3", d["n"]);
        Assert.Equal(false, d["b"]);
        Assert.Null(SocialNetwork.ReadObject("[1,2]"));
        Assert.Null(SocialNetwork.ReadObject("{broken"));

        Assert.True(SocialNetwork.TryReadToken("{\"access_token\":\"abc\",\"expires_in\":60}", out var token, out var seconds));
        Assert.Equal(("abc", 60d), (token, seconds));
        Assert.False(SocialNetwork.TryReadToken("{\"error\":{}}", out _, out _));
        Assert.False(SocialNetwork.TryReadToken("not json", out _, out _));

        // An entry without an id is dropped, and one without a name is shown by its id, so three
        // entries yield two accounts.
        var accounts = SocialNetwork.ParseAccounts("[{\"id\":\"1\",\"name\":\"A\"},{\"name\":\"no id\"},{\"id\":\"2\"}]")!;
        Assert.Equal(new[] { "1", "2" }, accounts.Select(a => a.Id));
        Assert.Equal("2", accounts[1].Name);
        Assert.Null(SocialNetwork.ParseAccounts("{}"));
    }

    [Fact]
    public void Without_a_social_network_the_client_says_so_and_logs_in_as_a_guest()
    {
        // The unanswered guest login keeps the sequence from going further, so the first request
        // is the one to inspect.
        var web = new FakeWeb { Answer = _ => null };
        using var client = new TestClient(web, "http://127.0.0.1:9/LottoLemur/services/WS_LottoLemur", graphUrl: "");
        client.Host.OpenScreen(ControllerLoading.Screen);
        Assert.True(client.RunUntil(() => web.Sent.Count > 0));
        Assert.Contains("Failed to Initialize the Facebook SDK", client.LogLines);
        Assert.Contains("/loginFromGuestPlayer?&idGuest=", web.Sent[0].Url);
    }

    [Fact]
    public void A_refused_log_in_shows_the_pop_up_and_the_guest_login_follows_on_the_next_frame()
    {
        var web = new FakeWeb { Answer = _ => null };
        using var client = new TestClient(web, "http://127.0.0.1:9/LottoLemur/services/WS_LottoLemur");
        client.Host.OpenScreen(ControllerLoading.Screen);
        // Two frames bring the loading component up, so that it can be found and handed a log-in
        // result directly, with no dialog.
        client.Host.RunFrames(2);
        var loading = client.Host.Find<ControllerLoading>();
        // Drops what the start itself has sent, which could otherwise satisfy the check for a
        // guest login at the end.
        web.Sent.Clear();
        loading.AuthCallback(new LoginResult { Cancelled = true });
        Assert.True(client.PopUpVisible);
        // The callback only shows the pop-up and sets the status; the login request goes out when
        // frames run again.
        Assert.Equal(ControllerLoading.LOGIN_WITHOUT_FACEBOOK, loading.loginStatus);
        client.Host.RunFrames(3);
        Assert.Contains(web.Sent, r => r.Url.Contains("/loginFromGuestPlayer?"));
    }

    [Fact]
    public void A_missing_frame_page_creates_nothing_and_the_sequence_goes_on()
    {
        var web = new FakeWeb { Answer = _ => null };
        using var client = new TestClient(web, "http://127.0.0.1:9/LottoLemur/services/WS_LottoLemur");
        var emptyAssets = Path.Combine(client.DataDir, "no-assets");
        Directory.CreateDirectory(emptyAssets);
        // TestClient reads the packaged assets, where the page exists, so a second host is built
        // over an empty asset folder. It shares the client's log, which is why the message can be
        // read from client.LogLines.
        var host = new LottoLemur.Platform.Engine.GameHost(new LottoLemur.Platform.Engine.HostServices
        {
            Clock = new LottoLemur.Platform.Engine.ManualClock(),
            Renderer = new LottoLemur.Platform.Headless.HeadlessRenderer(),
            Input = new LottoLemur.Platform.Engine.ScriptedInput(),
            Storage = new LottoLemur.Platform.Desktop.FileStorage(Path.Combine(client.DataDir, "p"), emptyAssets),
            Web = web,
            Device = new FakeDevice(),
            Log = client.Host.Log,
        });
        var loading = host.AddComponent(new ControllerLoading());
        // Stays null until the coroutine reports, which tells "not finished" apart from a false
        // result.
        bool? called = null;
        loading.StartCoroutine(loading.copyHTMLIframe(ok => called = ok));
        host.RunUntil(() => called != null, 30);
        // A missing page is reported as success, so that the loading sequence is not stopped by
        // it.
        Assert.True(called);
        Assert.False(File.Exists(Path.Combine(client.DataDir, "p", "game.html")));
        Assert.Contains(client.LogLines, l => l.Contains("game.html") && l.Contains("nothing copied"));
    }
}

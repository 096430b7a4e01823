/*
 * Checks log-in and graph queries of SocialNetwork against canned web answers. Build gives each
 * test its own client, component and FakeWeb, so no session or recorded request carries over.
 * Log-in opens a dialog filled from the account list, and a click or a cancellation reaches the
 * caller through a callback. The tests therefore start an action, run frames until its callback or
 * the dialog appears, and only then assert.
 */
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Social;

namespace LottoLemur.Tests.Core;

public sealed class SocialNetworkTests
{
    private static (TestClient Client, SocialNetwork Social, FakeWeb Web) Build()
    {
        // The first matching fragment wins; an address that matches none gets 404. Queries on
        // "/me" answer 401 even with a valid token, which is how the first test ends a session.
        var web = new FakeWeb
        {
            Answer = url =>
                url.Contains("/test-accounts") ? (200, "[{\"id\":\"1\",\"name\":\"Ann Example\"},{\"id\":\"2\",\"name\":\"Bo\"}]", null)
                : url.Contains("/test-login?id=1") ? (200, "{\"access_token\":\"T-secret\",\"expires_in\":3600}", null)
                : url.Contains("/me") ? (401, "{\"error\":{}}", "HTTP/1.1 401 Unauthorized")
                : (404, "", "HTTP/1.1 404 Not Found"),
        };
        var client = new TestClient(web, "http://127.0.0.1:9/LottoLemur/services/WS_LottoLemur", "http://127.0.0.1:9/graph");
        var social = client.Host.AddComponent(new SocialNetwork(), new Element("SocialOverlay"));
        bool? hidden = null;
        social.Init(null, shown => hidden = !shown);
        Assert.True(social.IsInitialized);
        return (client, social, web);
    }

    [Fact]
    public void The_dialog_lists_the_accounts_and_a_choice_gives_a_token_that_a_refused_query_ends()
    {
        var (client, social, web) = Build();
        using var _ = client;
        LoginResult? result = null;
        social.LogInWithReadPermissions(new[] { "public_profile" }, r => result = r);
        Assert.True(client.RunUntil(() => social.DialogOpen));
        Assert.NotNull(client.Host.TryFindElement("Account2"));
        Assert.Equal("Ann Example", client.Host.FindElement("Account1").FindDescendant("AccountName")!.Text!.Content);

        client.Click("Account1");
        Assert.True(client.RunUntil(() => result != null));
        Assert.Null(result!.Error);
        Assert.False(social.DialogOpen);
        Assert.True(social.IsLoggedIn);
        Assert.Equal("T-secret", social.CurrentAccessToken);

        GraphResult? graph = null;
        social.API("/me?fields=id,name", g => graph = g);
        Assert.True(client.RunUntil(() => graph != null));
        // The path already has a question mark, so the token is joined with an ampersand.
        Assert.EndsWith("/graph/me?fields=id,name&access_token=T-secret", web.Sent[^1].Url);
        Assert.NotNull(graph!.Error);
        // The 401 both reports an error to the caller and drops the session.
        Assert.False(social.IsLoggedIn);
        Assert.DoesNotContain(client.LogLines, l => l.Contains("T-secret"));
    }

    [Fact]
    public void Cancelling_or_the_back_key_is_a_refused_log_in()
    {
        var (client, social, _) = Build();
        using var __ = client;
        LoginResult? result = null;
        social.LogInWithReadPermissions(new[] { "public_profile" }, r => result = r);
        Assert.True(client.RunUntil(() => social.DialogOpen));
        client.Click("ButtonCancelLogin");
        Assert.True(result!.Cancelled);
        Assert.False(social.IsLoggedIn);

        // Cleared so that the second assertion can pass only through a new callback, not the
        // earlier click's result.
        result = null;
        social.LogInWithReadPermissions(new[] { "public_profile" }, r => result = r);
        Assert.True(client.RunUntil(() => social.DialogOpen));
        client.Input.Back();
        client.Host.RunFrames(2);
        Assert.True(result!.Cancelled);
        Assert.False(social.DialogOpen);
    }

    [Fact]
    public void A_query_without_a_session_fails_without_sending_anything()
    {
        var (client, social, web) = Build();
        using var _ = client;
        GraphResult? graph = null;
        // No log-in came first, so the error must arrive through the callback within three frames
        // while the list of sent requests stays empty.
        social.API("/me", g => graph = g);
        client.Host.RunFrames(3);
        Assert.NotNull(graph!.Error);
        Assert.Empty(web.Sent);
    }

    /// <summary>
    /// The second case repeats "k" inside a nested object, where it must not make the outer name
    /// unreadable.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"1\",\"name\":\"A\",\"name\":\"B\"}", "B")]
    [InlineData("{\"id\":\"1\",\"name\":\"A\",\"x\":{\"k\":1,\"k\":2}}", "A")]
    public void A_graph_answer_with_a_name_given_twice_reads_with_its_last_value(string json, string name)
    {
        var read = SocialNetwork.ReadObject(json);
        Assert.NotNull(read);
        Assert.Equal(name, read!["name"]);
    }

    [Fact]
    public void A_graph_answer_nested_too_deep_is_unreadable_not_a_failure()
    {
        // Each of the 5000 opened objects is closed again, so the text is well-formed and only its
        // depth can make the result null.
        var deep = string.Concat(Enumerable.Repeat("{\"a\":", 5000)) + "1" + new string('}', 5000);
        Assert.Null(SocialNetwork.ReadObject(deep));
    }
}

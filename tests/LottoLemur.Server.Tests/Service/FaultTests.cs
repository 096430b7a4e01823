/*
 * Tests the faults a server can be told to produce: error statuses, error texts, cut-off answers,
 * delays and requests that are never answered. A fault names an operation or a content path and
 * how many requests it affects; matching requests use it up, and answers are then normal again.
 * Tests set faults directly on the server's injector or over HTTP at __faults, which requires the
 * server's token and refuses requests with an Origin header.
 */
using System.Net;
using System.Text.Json;
using LottoLemur.Server.Protocol;

namespace LottoLemur.Server.Tests.Service;

public sealed class FaultTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// This is the running server's own injector, so a fault added here affects the next matching
    /// request.
    /// </summary>
    private FaultInjector Faults => _server.Server.Faults;

    [Fact]
    public async Task Status_fault_fails_the_next_answers_of_that_operation_only()
    {
        var s = await _server.GuestLogin();
        Faults.Add("getGameInformation", FaultKind.Status, count: 2, status: 503);

        // Another operation is called first to show that it neither fails nor uses up the fault.
        // The two 503 answers below then account for the full count of 2.
        Assert.False((await _server.Call(s, "getRestoreLevel")).IsError);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _server.Call(s, "getGameInformation")).Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await _server.Call(s, "getGameInformation")).Status);
        var third = await _server.Call(s, "getGameInformation");
        Assert.Equal(HttpStatusCode.OK, third.Status);
        Assert.Equal("gameInformation", third.Document().Name.LocalName);
        // A fault that is used up leaves the list instead of staying there with a count of 0.
        Assert.Empty(Faults.Pending);
    }

    [Theory]
    [InlineData(FaultKind.ErrorText1, Envelope.ErrorTransaction)]
    [InlineData(FaultKind.ErrorText2, Envelope.ErrorRegister)]
    public async Task Error_text_faults_answer_the_text_inside_the_envelope(FaultKind kind, string text)
    {
        var s = await _server.GuestLogin();
        Faults.Add("getPlayerInformation", kind);
        var a = await _server.Call(s, "getPlayerInformation");
        // The status stays 200, so a caller can only notice this failure by reading the text.
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal(text, a.Unwrapped);
        // Without a count a fault applies once, so the second call is answered normally.
        Assert.False((await _server.Call(s, "getPlayerInformation")).IsError);
    }

    [Fact]
    public async Task Broken_envelope_fault_drops_the_closing_marker()
    {
        var s = await _server.GuestLogin();
        Faults.Add("getRestoreLevel", FaultKind.BrokenEnvelope);
        var a = await _server.Call(s, "getRestoreLevel");
        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Contains("<ns:return>&lt;levelFacebook", a.Body, StringComparison.Ordinal);
        Assert.DoesNotContain("</ns:return>", a.Body, StringComparison.Ordinal);
        // Without the closing marker there is no complete envelope, and unwrapping gives an empty
        // string.
        Assert.Equal("", a.Unwrapped);
    }

    [Fact]
    public async Task Delay_fault_still_answers_and_timeout_fault_never_does()
    {
        var s = await _server.GuestLogin();
        Faults.Add("requestUnlockBetAndDenom", FaultKind.Delay, delayMs: 200);
        Assert.Equal("infoBetAndDenom", (await _server.Call(s, "requestUnlockBetAndDenom")).Document().Name.LocalName);

        Faults.Add("requestUnlockBetAndDenom", FaultKind.Timeout);
        // A separate client with a short timeout keeps the wait to half a second. HttpClient
        // reports its timeout as a TaskCanceledException.
        using var impatient = new HttpClient { BaseAddress = _server.Server.BaseAddress, Timeout = TimeSpan.FromMilliseconds(500) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() =>
            impatient.GetAsync("LottoLemur/services/WS_LottoLemur/requestUnlockBetAndDenom" + TestServer.Query(TestServer.Common(s))));
        // The abandoned request used up the fault, so the operation answers again.
        Assert.False((await _server.Call(s, "requestUnlockBetAndDenom")).IsError);
    }

    [Fact]
    public async Task A_held_request_does_not_keep_the_server_from_stopping()
    {
        // Uses a second server because the test stops it midway, while DisposeAsync still has to
        // stop the shared one.
        var other = await TestServer.StartAsync();
        var s = await other.GuestLogin();
        other.Server.Faults.Add("getRestoreLevel", FaultKind.Timeout);
        // Not awaited, because no answer will come. The loop below waits until the fault has been
        // taken, which shows that the request reached the server before the stop begins.
        var held = other.Http.GetAsync("LottoLemur/services/WS_LottoLemur/getRestoreLevel" + TestServer.Query(TestServer.Common(s)));
        while (other.Server.Faults.Pending.Count > 0) await Task.Delay(10);

        var stopped = other.DisposeAsync().AsTask();
        // Guards against a hang only; the stop itself takes well under this.
        Assert.Same(stopped, await Task.WhenAny(stopped, Task.Delay(TimeSpan.FromSeconds(60))));
        // WhenAny does not rethrow, so this await is what brings out an error from the stop
        // itself.
        await stopped;
        await Assert.ThrowsAnyAsync<Exception>(() => held);
    }

    [Fact]
    public async Task Content_paths_can_fail_too()
    {
        Faults.Add("/content/images/config.json", FaultKind.Status, status: 404);
        Assert.Equal(HttpStatusCode.NotFound, (await _server.Http.GetAsync("content/images/config.json")).StatusCode);
        // A target that is only the beginning of a path matches the files below it, here
        // config.json.
        Faults.Add("/content/images/", FaultKind.BrokenEnvelope);
        var half = await _server.Http.GetStringAsync("content/images/config.json");
        var whole = await _server.Http.GetStringAsync("content/images/config.json");
        // Content is cut to half its length, rounded down: 101 characters become 50. The second
        // request came after the fault was used up and gives the full length.
        Assert.Equal(whole.Length / 2, half.Length);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(half));
    }

    /// <summary>A request to the fault control, with the server's token unless told otherwise.</summary>
    private async Task<HttpResponseMessage> Control(HttpMethod method, string query = "", string? token = "", string? origin = null)
    {
        using var request = new HttpRequestMessage(method, "__faults" + query);
        // Null sends no header, an empty string stands for the server's own token, and anything
        // else is sent as it is.
        if (token is not null) request.Headers.Add(FaultAndLogMiddleware.TokenHeader, token.Length == 0 ? _server.Server.FaultToken : token);
        if (origin is not null) request.Headers.Add("Origin", origin);
        return await _server.Http.SendAsync(request);
    }

    [Fact]
    public async Task Http_control_sets_lists_and_clears_faults()
    {
        var s = await _server.GuestLogin();
        using var set = await Control(HttpMethod.Post, "?op=getRanking&count=3&kind=status&status=500");
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        using var bad = await Control(HttpMethod.Post, "?op=getRanking&kind=explode");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        using var list = await Control(HttpMethod.Get);
        // Only the first fault is listed, so the refused kind has added nothing.
        Assert.Equal(1, JsonDocument.Parse(await list.Content.ReadAsStringAsync()).RootElement.GetArrayLength());

        // Uses one of the three. The DELETE must remove the other two, or the call after it would
        // fail as well.
        Assert.Equal(HttpStatusCode.InternalServerError, (await _server.Call(s, "getRanking", ("elements", "5"), ("mode", "0"))).Status);
        using var cleared = await Control(HttpMethod.Delete);
        Assert.Equal(HttpStatusCode.NoContent, cleared.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _server.Call(s, "getRanking", ("elements", "5"), ("mode", "0"))).Status);

        using var path = await Control(HttpMethod.Post, "?path=/content/images/config.json&kind=errortext1");
        Assert.Equal(Envelope.ErrorTransaction, await _server.Http.GetStringAsync("content/images/config.json"));
    }

    /// <summary>
    /// Each row holds a method, a token and an origin. An empty token means the right one, so the
    /// last three rows must be refused for their Origin alone, even when it is the text null.
    /// </summary>
    public static TheoryData<string, string?, string?> Refusals => new()
    {
        { "POST", null, null },
        { "GET", null, null },
        { "DELETE", null, null },
        { "POST", "wrong-token", null },
        { "POST", "TOKEN-AND-MORE", null },
        { "POST", "", "http://127.0.0.1:8080" },
        { "GET", "", "null" },
        { "DELETE", "", "https://attacker.example" },
    };

    /// <summary>No token, another token, or a browser (any Origin, even with the right token): refused, nothing changes.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Http_control_refuses_requests_without_the_token_and_any_browser_request(string method, string? token, string? origin)
    {
        // Set beforehand so that any effect would show: a POST would add a second fault, a DELETE
        // would remove this one, and its count must still be 2.
        Faults.Add("getRanking", FaultKind.Status, count: 2);
        // The token is random for each server, so the static rows can only hold a marker. Here it
        // becomes the right token with one character too many.
        var tokenSent = token == "TOKEN-AND-MORE" ? _server.Server.FaultToken + "x" : token;
        using var response = await Control(new HttpMethod(method), "?op=getRestoreLevel&kind=status", tokenSent, origin);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal("", await response.Content.ReadAsStringAsync());
        var pending = Assert.Single(Faults.Pending);
        Assert.Equal(("getRanking", 2), (pending.Target, pending.Remaining));
    }

    [Fact]
    public async Task Each_server_has_its_own_random_fault_token_unless_one_is_given()
    {
        await using var other = await TestServer.StartAsync();
        // 32 lowercase hex digits, which is 16 bytes.
        Assert.Matches("^[0-9a-f]{32}$", _server.Server.FaultToken);
        Assert.NotEqual(_server.Server.FaultToken, other.Server.FaultToken);
        await using var given = await TestServer.StartAsync(o => o with { FaultToken = "given-token" });
        Assert.Equal("given-token", given.Server.FaultToken);
        // An empty token stops the server from starting; it is not replaced by a random one.
        await Assert.ThrowsAsync<ArgumentException>(() => TestServer.StartAsync(o => o with { FaultToken = "" }));
    }
}

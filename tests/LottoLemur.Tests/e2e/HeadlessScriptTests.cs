/*
 * Runs the built client as a separate process in headless mode and checks from outside which
 * requests it made, what it printed and which screen it ended on. InitializeAsync gives each test
 * its own temporary folder and TestServer; a test may add faults to that server before RunClient
 * writes the script, starts the process and waits for its end. ServerRequests and ScreenInDump
 * then read the server's log and the client's UI dump from disk, so they are of use only after
 * RunClient has returned.
 */
using System.Diagnostics;
using System.Text.Json;
using LottoLemur.Server;
using LottoLemur.Tests.Core;

namespace LottoLemur.Tests.E2e;

/// <summary>The client as a process in --headless --script mode against a local server of the test, faults injected per request.</summary>
public sealed class HeadlessScriptTests : IAsyncLifetime
{
    /// <summary>
    /// The order matters, as tests compare it as a sequence with ServerRequests. Entries are
    /// spelled as in the server log: bare names for operations, a leading slash for paths.
    /// </summary>
    private static readonly string[] FreshStart =
    {
        "loginFromGuestPlayer", "getGameInformation", "getRestoreLevel", "getPlayerInformation",
        "requestUnlockBetAndDenom", "infoVideoAds", "/content/images/config.json",
    };

    private TestServer _server = null!;
    /// <summary>
    /// xUnit creates a new instance for each test, so the random suffix keeps the folders of tests
    /// and runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ll-e2e-" + Guid.NewGuid().ToString("N")[..10]);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _server = await TestServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // Deletion is best effort: a file that is still locked leaves the folder behind and does
        // not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The client's data folder, which is not _server.DataDir, where the log read by ServerRequests
    /// lies.
    /// </summary>
    private string DataDir => Path.Combine(_dir, "p");

    private sealed record Run(int Exit, string Stdout, string Stderr);

    /// <summary>
    /// With embedded set, no --ws-url is passed and the client has to start a server of its own.
    /// </summary>
    private async Task<Run> RunClient(string script, bool embedded = false)
    {
        var scriptFile = Path.Combine(_dir, "steps.txt");
        await File.WriteAllTextAsync(scriptFile, script);
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the client runs
        // on the same host as the tests; otherwise dotnet is looked up on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "LottoLemur.dll"), "--headless", "--data-dir", DataDir,
                     "--script", scriptFile, "--dump-ui", Path.Combine(_dir, "ui.json"),
                 })
            psi.ArgumentList.Add(a);
        if (!embedded)
        {
            psi.ArgumentList.Add("--ws-url");
            psi.ArgumentList.Add(_server.Server.WsUrl);
        }
        using var process = Process.Start(psi)!;
        // Both reads start before the wait: a client that filled an unread pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Limits the whole process, startup included, independently of the numbers given to the
        // script's wait steps.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // The whole tree is killed so that no child process outlives the test.
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException("the client did not finish its script in time");
        }
        return new Run(process.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// The web service operations, graph paths and the configuration file the server answered, in order, with their
    /// statuses; pictures and packages fetched by the lobby's own components are left out.
    /// </summary>
    private List<(string Name, int Status)> ServerRequests()
    {
        var lines = File.ReadAllLines(Path.Combine(_server.DataDir, "logs", "server.log"));
        var list = new List<(string, int)>();
        foreach (var line in lines)
        {
            var w = line.Split(' ');
            // "date time METHOD NAME STATUS ms"
            if (w.Length < 6 || (w[2] != "GET" && w[2] != "POST")) continue;
            // Field 3 is the name and field 4 the status, so "date time POST getRestoreLevel 200
            // 4" gives ("getRestoreLevel", 200).
            var name = w[3];
            // The leading slash tells paths from operations; a path such as
            // /content/images/games/a.png is dropped, which keeps picture loading out of the
            // compared order.
            if (!name.StartsWith('/') || name.StartsWith("/graph/", StringComparison.Ordinal) || name == "/content/images/config.json")
                list.Add((name, int.Parse(w[4])));
        }
        return list;
    }

    /// <summary>
    /// The file name must match the --dump-ui argument in RunClient.
    /// </summary>
    private string ScreenInDump() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "ui.json"))).RootElement.GetProperty("screen").GetString()!;

    [Fact]
    public async Task A_fresh_start_reaches_the_lobby_after_the_requests_in_order()
    {
        var run = await RunClient("wait-screen Lobby 40\nquit\n");
        // The client's output serves as the failure message, since the exit code alone does not
        // tell which step failed.
        Assert.True(run.Exit == 0, run.Stderr + run.Stdout);
        Assert.Equal(FreshStart, ServerRequests().Select(r => r.Name));
        Assert.All(ServerRequests(), r => Assert.Equal(200, r.Status));
        Assert.True(File.Exists(Path.Combine(DataDir, "game.html")));
        Assert.Equal("Lobby", ScreenInDump());
        Assert.Contains("/loginFromGuestPlayer?&idGuest=", run.Stdout);
    }

    [Fact]
    public async Task Without_an_address_the_client_runs_its_own_local_server()
    {
        var run = await RunClient("wait-screen Lobby 40\nquit\n", embedded: true);
        Assert.True(run.Exit == 0, run.Stderr + run.Stdout);
        Assert.Equal("Lobby", ScreenInDump());
        Assert.Contains("embedded local server at http://127.0.0.1:", run.Stdout);
        // The embedded server keeps its log beneath the client's data folder.
        Assert.True(File.Exists(Path.Combine(DataDir, "server", "logs", "server.log")));
        Assert.Empty(ServerRequests()); // the test's own server was not used
    }

    [Fact]
    public async Task A_failed_catalogue_shows_the_pop_up_and_reconnect_repeats_the_sequence()
    {
        _server.Server.Faults.Add("getGameInformation", FaultKind.Status, status: 503);
        var run = await RunClient(string.Join('\n',
            "wait-element CanvasPopUpConexion 40",
            "wait 0.5",
            "dump-ui " + Path.Combine(_dir, "popup.json"),
            "click ButtonConnexionError",
            "wait-screen Lobby 40",
            "quit"));
        Assert.True(run.Exit == 0, run.Stderr + run.Stdout);
        var requests = ServerRequests();
        // The first pass stops at the failed request: just two requests precede the repeat, which
        // begins again at the login and not at the step that failed.
        Assert.Equal(new[] { ("loginFromGuestPlayer", 200), ("getGameInformation", 503) }, requests.Take(2));
        Assert.Equal(FreshStart, requests.Skip(2).Select(r => r.Name));
        // This dump was taken by the script while the pop-up was open; it has its own file name so
        // that the --dump-ui file does not replace it.
        var popup = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "popup.json"))).RootElement;
        Assert.Equal("Splashscreen", popup.GetProperty("screen").GetString());
        Assert.Contains("Error estoy en la maquina de estados del loading", run.Stdout);
    }

    [Fact]
    public async Task An_error_text_to_the_login_shows_the_pop_up_and_the_sequence_carries_on()
    {
        // This fault goes in over HTTP with the server's token in a header, where the other tests
        // call Faults.Add directly.
        using (var http = new HttpClient())
        {
            http.DefaultRequestHeaders.Add("X-Fault-Token", _server.Server.FaultToken);
            var r = await http.PostAsync(_server.Server.BaseAddress + "__faults?op=loginFromGuestPlayer&kind=errortext2", null);
            Assert.True(r.IsSuccessStatusCode);
        }
        var run = await RunClient(string.Join('\n',
            "wait-element CanvasPopUpConexion 40",
            "wait 1",
            "click ButtonConnexionError",
            "wait-screen Lobby 40",
            "quit"));
        Assert.True(run.Exit == 0, run.Stderr + run.Stdout);
        var names = ServerRequests().Select(r => r.Name).ToList();
        Assert.Equal("loginFromGuestPlayer", names[0]);
        // Unlike a failed status on the catalogue, an error text to the login does not stop the
        // sequence: the next operation is still requested.
        Assert.Equal("getGameInformation", names[1]);
        // How far the first pass gets before the click is left open; only the requests from the
        // last login onwards must form a full sequence.
        Assert.Equal(FreshStart, names.Skip(names.LastIndexOf("loginFromGuestPlayer")));
    }

    [Fact]
    public async Task A_failed_config_file_stops_the_sequence_on_the_loading_screen()
    {
        _server.Server.Faults.Add("/content/images/config.json", FaultKind.Status, status: 500);
        var run = await RunClient("wait-element CanvasPopUpConexion 40\nwait 0.5\nquit\n");
        Assert.True(run.Exit == 0, run.Stderr + run.Stdout);
        // The configuration file comes last in FreshStart, so the list is complete although that
        // request failed; the missing game.html and the splash screen show the stop.
        Assert.Equal(FreshStart, ServerRequests().Select(r => r.Name));
        Assert.False(File.Exists(Path.Combine(DataDir, "game.html")));
        Assert.Equal("Splashscreen", ScreenInDump());
    }

    [Fact]
    public async Task A_cancelled_social_log_in_shows_the_pop_up_and_continues_as_a_guest()
    {
        var run = await RunClient(string.Join('\n',
            "wait-screen Lobby 40",
            // A new player is welcomed first: the pop-up scales in, and goes 1.5 s after its button.
            "wait-element PopUpTokensWelcome 10",
            "wait 0.7",
            "click PopUpTokensWelcome/ButtonAcceptTokens",
            "wait 1.8",
            // Then the promotion on offer, once per run.
            "wait-element ButtonClosePromotions 10",
            "wait 0.6",
            "click ButtonClosePromotions",
            "wait 0.3",
            "click BotonLogIn",
            "wait-element ButtonCancelLogin 20",
            "click ButtonCancelLogin",
            "wait-element CanvasPopUpConexion 10",
            "wait-screen Lobby 40",
            "quit"));
        Assert.True(run.Exit == 0, run.Stderr + run.Stdout);
        var names = ServerRequests().Select(r => r.Name).ToList();
        // Cancelling makes the client run the whole guest sequence a second time, after the one
        // request for the test accounts.
        Assert.Equal([.. FreshStart, "/graph/test-accounts", .. FreshStart], names);
        Assert.Contains("social network: log-in cancelled", run.Stdout);
    }

    [Fact]
    public async Task A_plain_http_address_off_this_machine_is_refused()
    {
        // Started without RunClient, which would pass the test server's address or none at all.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The address is from a block reserved for documentation, so it belongs to no real host.
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "LottoLemur.dll"), "--headless", "--data-dir", DataDir,
                     "--ws-url", "http://203.0.113.9/LottoLemur/services/WS_LottoLemur", "--quit-after", "1",
                 })
            psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var stderr = await process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.NotEqual(0, process.ExitCode);
        // The message is checked as well because a crash for another reason would also give a
        // non-zero exit code.
        Assert.Contains("must use https", stderr);
    }
}

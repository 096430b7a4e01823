using System.Diagnostics;
using System.Xml.Linq;

namespace LottoLemur.Tests.Platform.Web;

/// <summary>
/// The rule of the browser tests, tried on the tests themselves in a test run of their own: pointed at a
/// browser that is there but does not start, they fail; pointed at one that is not there, they skip.
/// One test of each way a test gets its browser: the class fixture, the game client, a test that owns its
/// browser, the client process.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BrowserTestRuleTests : IDisposable
{
    private static readonly string[] Tests =
    [
        "LottoLemur.Tests.Platform.Web.ChromiumWebViewTests.Evaluation_reports_results_errors_and_time_outs",
        "LottoLemur.Tests.Platform.Web.GameScreenOnChromiumTests." +
        "A_game_played_from_the_lobby_levels_up_to_a_new_game_and_bet_celebrates_over_the_paused_game_and_leaves_for_the_lobby",
        "LottoLemur.Tests.Platform.Web.ChromiumRelaunchTests.A_killed_browser_is_reported_to_its_views_and_started_again",
        "LottoLemur.Tests.Platform.Web.BrowserEndsWithTheClientTests.The_browser_tree_ends_with_the_client",
    ];

    private readonly string _dir = Directory.CreateTempSubdirectory("ll-rule-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory]
    [InlineData(true, "Failed", "Chromium is installed but did not start")]
    [InlineData(false, "NotExecuted", "Chromium not found at " + TestChromium.Variable)]
    public void Browser_tests_fail_when_the_browser_is_there_but_does_not_start_and_skip_only_when_it_is_absent(
        bool installed, string outcome, string reason)
    {
        var browser = Path.Combine(_dir, "chromium");
        // A browser that is there but cannot be run (it lost its execute permission).
        if (installed) File.WriteAllText(browser, "#!/bin/sh\nexit 1\n");

        var results = Run(browser);

        Assert.Equal(Tests.Length, results.Select(r => r.Test).Distinct().Count());
        Assert.All(results, r =>
        {
            Assert.True(r.Outcome == outcome, r.Test + " was " + r.Outcome + ": " + r.Message);
            Assert.Contains(reason, r.Message);
        });
    }

    private sealed record Result(string Test, string Outcome, string Message);

    /// <summary>Runs <see cref="Tests"/> (only the quit of the client process) with the browser at <paramref name="browser"/>.</summary>
    private List<Result> Run(string browser)
    {
        var filter = string.Join('|', Tests.Select(t => t.EndsWith("_client", StringComparison.Ordinal)
            ? "(FullyQualifiedName~" + t + "&DisplayName~Quit)"
            : "(FullyQualifiedName=" + t + ")"));
        var results = Path.Combine(_dir, "results");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     "test", typeof(BrowserTestRuleTests).Assembly.Location, "--filter", filter,
                     "--logger", "trx;LogFileName=run.trx", "--results-directory", results,
                 })
            psi.ArgumentList.Add(a);
        psi.Environment[TestChromium.Variable] = browser;
        using var run = Process.Start(psi)!;
        var stdout = run.StandardOutput.ReadToEndAsync();
        var stderr = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            run.Kill(entireProcessTree: true);
            throw new TimeoutException("the test run did not end: " + stdout.Result + stderr.Result);
        }
        var trx = Path.Combine(results, "run.trx");
        Assert.True(File.Exists(trx), "no results: " + stdout.Result + stderr.Result);

        XNamespace ns = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";
        var doc = XDocument.Load(trx);
        var names = doc.Descendants(ns + "UnitTest").ToDictionary(
            u => (string)u.Attribute("id")!,
            u => (string)u.Element(ns + "TestMethod")!.Attribute("className")! + "." + (string)u.Element(ns + "TestMethod")!.Attribute("name")!);
        return doc.Descendants(ns + "UnitTestResult").Select(r => new Result(
            names[(string)r.Attribute("testId")!],
            (string)r.Attribute("outcome")!,
            string.Join("\n", r.Descendants().Where(e => e.Name == ns + "Message" || e.Name == ns + "StdOut").Select(e => e.Value)))).ToList();
    }
}

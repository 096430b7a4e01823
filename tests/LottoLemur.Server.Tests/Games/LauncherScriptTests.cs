/*
 * Runs launcher.js in a headless Chromium and checks the values its functions return. The test
 * hands Run one JavaScript expression; Run writes a page that loads the launcher, evaluates the
 * expression and puts the result as JSON into a pre element. The browser prints the finished DOM,
 * from which Run cuts the JSON and parses it for the asserts. The page and the browser profile
 * live in a temporary folder that Dispose deletes. A machine without a browser skips the test.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace LottoLemur.Server.Tests.Games;

/// <summary>The shared launcher's reading of the start address and its message addresses, run in headless Chromium.</summary>
public sealed class LauncherScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so a test never sees the page or profile of
    /// another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("launcher-test").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>The browser named by LOTTOLEMUR_TEST_CHROMIUM, else the one on PATH; null when there is none.</summary>
    private static string? FindChromium()
    {
        // A variable that is set decides alone: if its file does not exist the answer is null and
        // PATH is not searched. An empty value counts as unset.
        if (Environment.GetEnvironmentVariable("LOTTOLEMUR_TEST_CHROMIUM") is { Length: > 0 } given) return File.Exists(given) ? given : null;
        // The name is the outer loop, so "chromium" in the last PATH folder wins over
        // "google-chrome" in the first. An unset PATH is read as an empty string, which leaves one
        // empty folder name to try.
        foreach (var name in new[] { "chromium", "chromium-browser", "google-chrome" })
            foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path)) return path;
            }
        return null;
    }

    /// <summary>
    /// The script is pasted inside JSON.stringify(...), so it must be a single expression, not
    /// statements. It can reach the launcher through L.
    /// </summary>
    private JsonElement Run(string script)
    {
        var chromium = FindChromium();
        // Skip.If throws when there is no browser, so the path is not null from here on.
        Skip.If(chromium is null, "Chromium is not installed");
        var launcher = new Uri(Path.Combine(AppContext.BaseDirectory, "content", "GameLauncher", "launcher.js")).AbsoluteUri;
        var page = Path.Combine(dir, "t.html");
        // The page writes its id in single quotes, but Chromium prints attributes in double
        // quotes, which is what the pattern further down looks for.
        File.WriteAllText(page, $"<html><body><pre id='out'></pre><script src='{launcher}'></script><script>" +
            $"var L = GameLauncher; document.getElementById('out').textContent = JSON.stringify({script});</script></body></html>");

        // With --dump-dom the browser prints the DOM after the page's scripts have run, then
        // exits. A profile folder of its own keeps it apart from a browser already running on the
        // machine.
        var args = new List<string> { "--headless", "--disable-gpu", "--no-first-run", $"--user-data-dir={Path.Combine(dir, "profile")}", "--dump-dom" };
        // Chromium refuses to start as root while its sandbox is on.
        if (Environment.UserName == "root") args.Add("--no-sandbox");
        args.Add(new Uri(page).AbsoluteUri);
        var start = new ProcessStartInfo(chromium!) { RedirectStandardOutput = true, RedirectStandardError = true };
        args.ForEach(start.ArgumentList.Add);
        using var process = Process.Start(start)!;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Error output is drained by events while standard output is read below. If it were left
        // unread, a full pipe could block the browser and so the read as well. The events arrive
        // on other threads, hence the concurrent queue.
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        process.BeginErrorReadLine();
        var dom = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "Chromium did not finish");
        process.WaitForExit(); // and its error output has been read
        // A browser that is installed but does not run fails the test; only a missing one skips it.
        Assert.True(process.ExitCode == 0, "Chromium is installed but did not run (status " + process.ExitCode + "): " + string.Join("\n", errors.TakeLast(10)));
        // Markup characters in the JSON are printed as entities, so a value cannot end the match
        // early, and they are decoded before parsing. If the expression throws in the page, the
        // pre stays empty and Parse throws on the empty text.
        var text = Regex.Match(dom, "<pre id=\"out\">(.*?)</pre>", RegexOptions.Singleline).Groups[1].Value;
        return JsonDocument.Parse(WebUtility.HtmlDecode(text)).RootElement;
    }

    [SkippableFact]
    public void The_start_address_is_read_with_its_quirks_and_the_messages_are_encoded()
    {
        // The odd parts are the encoded settings object stuck to the digits of countDown with no
        // separator, the encoded space after betIndex, and a lobbyURL with a "?" and "=" of its
        // own.
        const string withPromo = "?sessionServerId=0f8fad5b-d9cb-469f-a165-70867728950e&gameServer=http://127.0.0.1:5080&gameMode=0&locale=es_ES" +
            "&isLottoLemur=true&defaultBet=1,2,5&defaultDenom=100,200&betIndex=3%20&denomIndex=1&hasPromo=true&countDown=3725" +
            "%7B%22sound%22%3A%22off%22%7D&lobbyURL=gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}";
        // Here the space after betIndex is a plain one, the settings hang on denomIndex instead,
        // and hasPromo and countDown are left out.
        const string plain = "?sessionServerId=s&gameServer=g&gameMode=1&locale=nb_NB&isLottoLemur=true&defaultBet=1&defaultDenom=100" +
            "&betIndex=0 &denomIndex=2%7B%22music%22%3A%22on%22%7D&lobbyURL=gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}";

        // Serialize turns each address into a quoted, escaped JavaScript literal. All four calls
        // share one object, so the browser starts once.
        var r = Run("{ a: L.readStart(" + JsonSerializer.Serialize(withPromo) + "), b: L.readStart(" + JsonSerializer.Serialize(plain) + "), " +
                    "enc: L.encodeData('a?b=c,d://e'), list: L.messageUrl('LOTTOLEMUR_GAME_RESTORED', [{ url: 'http://h/x/html5/a.js' }, { url: 'b' }]) }");

        var a = r.GetProperty("a");
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", a.GetProperty("sessionServerId").GetString());
        Assert.Equal("http://127.0.0.1:5080", a.GetProperty("gameServer").GetString());
        // The region is dropped: es_ES gives es.
        Assert.Equal("es", a.GetProperty("language").GetString());
        Assert.True(a.GetProperty("inClient").GetBoolean());
        Assert.Equal([1, 2, 5], a.GetProperty("defaultBets").EnumerateArray().Select(x => x.GetInt32()));
        Assert.Equal(3, a.GetProperty("betIndex").GetInt32());
        Assert.Equal(1, a.GetProperty("denomIndex").GetInt32());
        Assert.True(a.GetProperty("hasPromo").GetBoolean());
        // The number ends where the settings object begins, and the object is read separately as
        // settings.
        Assert.Equal(3725, a.GetProperty("countDown").GetInt32());
        Assert.Equal("off", a.GetProperty("settings").GetProperty("sound").GetString());
        Assert.Equal("gamebridge://LOTTOLEMUR_CONNETION_ERROR?data={id:LOTTOLEMUR_CONNETION_ERROR}", a.GetProperty("lobbyURL").GetString());

        var b = r.GetProperty("b");
        Assert.Equal(0, b.GetProperty("betIndex").GetInt32());
        Assert.Equal(2, b.GetProperty("denomIndex").GetInt32());
        // A missing hasPromo is read as false; GetProperty would throw if the field were left out
        // of the result.
        Assert.False(b.GetProperty("hasPromo").GetBoolean());
        Assert.Equal("on", b.GetProperty("settings").GetProperty("music").GetString());
        Assert.Equal("nb", b.GetProperty("language").GetString());

        Assert.Equal("a--1--b##2##c@@3@@d!!4!!e", r.GetProperty("enc").GetString());
        var list = r.GetProperty("list").GetString()!;
        Assert.StartsWith("gamebridge://LOTTOLEMUR_GAME_RESTORED?data=", list);
        var items = list["gamebridge://LOTTOLEMUR_GAME_RESTORED?data=".Length..].Split(',')
            .Select(x => Uri.UnescapeDataString(x).Replace("--1--", "?").Replace("##2##", "=").Replace("@@3@@", ",").Replace("!!4!!", "://"))
            .ToArray();
        Assert.Equal(["{\"url\":\"http://h/x/html5/a.js\"}", "{\"url\":\"b\"}"], items);
    }
}

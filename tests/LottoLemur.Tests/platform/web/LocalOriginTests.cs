/*
 * Checks how LocalOrigin maps between addresses of its browser origin and paths under one root
 * directory. Resolve turns an address into a path or null, while ToBrowserUrl and ToClientUrl
 * rewrite file addresses to the origin and back. The tests put no files in the root, so a resolved
 * path does not mean that the file exists.
 */
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Web;

namespace LottoLemur.Tests.Platform.Web;

public sealed class LocalOriginTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every data row gets its own directory,
    /// which Dispose removes.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("ll-origin-").FullName;
    private readonly LocalOrigin _origin;

    public LocalOriginTests() => _origin = new LocalOrigin(_root);

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData("/game.html", "game.html")]
    [InlineData("/game.html?x=1#y", "game.html")]
    [InlineData("/Game7/html5/mini.html?sessionServerId=a&lobbyURL=gamebridge://X", "Game7/html5/mini.html")]
    [InlineData("/Game12/html5/img/a%20b.png", "Game12/html5/img/a b.png")]
    [InlineData("/Game1/html5/js/app.js", "Game1/html5/js/app.js")]
    public void Serves_the_container_and_the_stored_games(string path, string file)
    {
        // The query and fragment are dropped and escapes are decoded before the path is joined to
        // the root, so "a%20b.png" names the file "a b.png".
        Assert.Equal(Path.Combine(_root, file), _origin.Resolve(LocalOrigin.Origin + path));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/prefs.json")]
    [InlineData("/Game7/version.txt")]
    [InlineData("/Game7/html5")]
    [InlineData("/Game7/html5/")]
    [InlineData("/Game7/other/mini.html")]
    [InlineData("/downloadsImg/html5/a.png")]
    [InlineData("/Gamex/html5/a.js")]
    [InlineData("/Game/html5/a.js")]
    [InlineData("/Game7/html5/../../prefs.json")]
    [InlineData("/Game7/html5/%2e%2e/%2e%2e/prefs.json")]
    [InlineData("/Game7/html5/..%2f..%2fprefs.json")]
    [InlineData("/Game7/html5/..%5c..%5cprefs.json")]
    [InlineData("/Game7/html5/%2fetc%2fpasswd")]
    [InlineData("/Game7/html5//etc/passwd")]
    [InlineData("/Game7/html5/C:%5cWindows")]
    [InlineData("/Game7/html5/a%00.js")]
    [InlineData("/game.html/x")]
    [InlineData("/logs/client.log")]
    public void Refuses_everything_else(string path) => Assert.Null(_origin.Resolve(LocalOrigin.Origin + path));

    [Fact]
    public void Refuses_other_origins() => Assert.Null(_origin.Resolve("https://example.invalid/game.html"));

    [Fact]
    public void Translates_client_file_addresses_both_ways()
    {
        var client = "file://" + _root + "/game.html";
        var browser = _origin.ToBrowserUrl(client);
        Assert.Equal(LocalOrigin.Origin + "/game.html", browser);
        Assert.Equal(client, _origin.ToClientUrl(browser));
        // The query is added after the Uri is built, because a question mark inside the path would
        // be escaped.
        Assert.Equal(LocalOrigin.Origin + "/Game3/html5/mini.html?a=1", _origin.ToBrowserUrl(new Uri(Path.Combine(_root, "Game3", "html5", "mini.html")).AbsoluteUri + "?a=1"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/games/x/html5/mini.html")]
    [InlineData("file:///etc/passwd")]
    [InlineData("Game7/html5/mini.html?x=1")]
    public void Leaves_other_addresses_alone(string url) => Assert.Equal(url, _origin.ToBrowserUrl(url));

    [Fact]
    public void A_directory_with_the_same_prefix_is_not_inside()
    {
        // The sibling's path begins with the same characters as the root, so a bare prefix
        // comparison would wrongly accept it.
        var client = "file://" + _root + "-other/game.html";
        Assert.Equal(client, _origin.ToBrowserUrl(client));
    }
}

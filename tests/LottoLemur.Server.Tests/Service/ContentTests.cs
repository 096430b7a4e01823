/*
 * Checks that the server publishes the games listed in its content folder and serves their
 * pictures. InitializeAsync builds a small folder with five list entries and one picture and
 * starts a server on it before each test; DisposeAsync stops the server and then deletes the
 * folder. The tests take the picture address from the login answer, as a client would, and request
 * files relative to it.
 */
using System.Net;
using System.Text.Json;

namespace LottoLemur.Server.Tests.Service;

public sealed class ContentTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private string _content = null!;

    public async Task InitializeAsync()
    {
        // A content folder of our own, so the test does not depend on which pictures exist yet.
        _content = Path.Combine(Path.GetTempPath(), "ll-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_content, "images", "games"));
        // The numbers run 1, 7, 3 on purpose, so sorting would show. The last two entries must be
        // left out: one has the number 0, the other a name that climbs out of the folder.
        File.WriteAllText(Path.Combine(_content, "games.json"), """
            [{"number":1,"name":"Game1","title":"One","engine":"bingo75","cards":1},
             {"number":7,"name":"Game7","title":"Seven","engine":"bingo90","cards":2},
             {"number":3,"name":"Game3","title":"Three","engine":"bingo75","cards":1},
             {"number":0,"name":"Bad","title":"refused"},
             {"number":9,"name":"../escape","title":"refused"}]
            """);
        // Four bytes are enough, because the tests compare the length and never open the picture.
        File.WriteAllBytes(Path.Combine(_content, "images", "games", "Game7.png"), [0x89, 0x50, 0x4E, 0x47]);
        _server = await TestServer.StartAsync(o => o with { ContentDir = _content, DownloadVersion = 4 });
    }

    public async Task DisposeAsync()
    {
        // The server stops first so that it no longer uses the folder being deleted.
        await _server.DisposeAsync();
        Directory.Delete(_content, recursive: true);
    }

    [Fact]
    public async Task Config_json_sits_in_the_parent_of_the_game_images_folder()
    {
        var s = await _server.GuestLogin();
        var images = s.Login.Element("HTML5app")!.Value("gameImagesPath");
        // The .NET Uri class resolves "/.." before sending, so the request goes straight to
        // config.json in the parent folder.
        using var response = await _server.Http.GetAsync(images + "/../config.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var config = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(4, config.GetProperty("downloadVersion").GetInt32());
        var games = config.GetProperty("gamesId").EnumerateArray().Select(g => (g.GetProperty("id").GetInt32(), g.GetProperty("name").GetString())).ToList();
        // The order is that of games.json, and the login's gameSequence must agree with it.
        Assert.Equal([(1, "Game1"), (7, "Game7"), (3, "Game3")], games);
        Assert.Equal("1,7,3", s.Login.Value("gameSequence"));
    }

    [Fact]
    public async Task Game_pictures_are_found_by_number_and_by_name()
    {
        var s = await _server.GuestLogin();
        var images = s.Login.Element("HTML5app")!.Value("gameImagesPath");
        Assert.Equal(4, (await _server.Http.GetByteArrayAsync(images + "/7.png")).Length);
        Assert.Equal(4, (await _server.Http.GetByteArrayAsync(images + "/Game7.png")).Length);
        // Game 3 is in the list but has no picture, so it is not found rather than replaced by
        // another.
        Assert.Equal(HttpStatusCode.NotFound, (await _server.Http.GetAsync(images + "/3.png")).StatusCode);
    }
}

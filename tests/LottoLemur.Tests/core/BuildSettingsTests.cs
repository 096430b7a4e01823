/*
 * Checks what BuildSettings.Load makes of a settings file by writing text to settings.json in a
 * temporary directory and loading it. xUnit builds a new instance for each test case, so no case
 * sees another's file, and Dispose removes the directory afterwards.
 */
using LottoLemur.Core;

namespace LottoLemur.Tests.Core;

/// <summary>The packaged settings file as a person writes it: comments, trailing commas, names in any case.</summary>
public sealed class BuildSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lottolemur-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private BuildSettings Load(string text)
    {
        var path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, text);
        return BuildSettings.Load(path);
    }

    [Fact]
    public void A_written_file_gives_its_values_and_leaves_the_rest_empty()
    {
        var s = Load("""
            {
              // the web service
              "WSURL": "https://ws.example/LottoLemur/services/WS_LottoLemur",
              "appId": "381726354019283",
              "development": true,
              "storeKey": null,
              "somethingElse": [1, 2],
            }
            """);
        // "WSURL" in the file fills WsUrl, so names match whatever their case; the unknown
        // "somethingElse" does not stop the load.
        Assert.Equal("https://ws.example/LottoLemur/services/WS_LottoLemur", s.WsUrl);
        Assert.Equal("381726354019283", s.AppId);
        Assert.True(s.Development);
        Assert.False(s.BrowserBuild);
        // An explicit null reads like a missing name: empty text, not null.
        Assert.Equal("", s.StoreKey);
        Assert.Equal("", s.PushAppId);
        Assert.Equal("", s.TestAdvertUrl);
    }

    /// <summary>
    /// The two sides are separate instances, so this passes only while BuildSettings compares by
    /// value.
    /// </summary>
    [Fact]
    public void No_file_gives_the_defaults() =>
        Assert.Equal(new BuildSettings(), BuildSettings.Load(Path.Combine(_dir, "missing.json")));

    /// <summary>
    /// A wrong value type, a wrong root and cut-off text must all surface as InvalidDataException,
    /// with a message that names the trouble.
    /// </summary>
    [Theory]
    [InlineData("""{ "development": "yes" }""", "\"development\" must be true or false")]
    [InlineData("""{ "wsUrl": 8 }""", "\"wsUrl\" must be text")]
    [InlineData("""[ "wsUrl" ]""", "not an object")]
    [InlineData("""{ "wsUrl": """, "settings.json is not valid")]
    public void A_file_that_does_not_read_is_refused_with_what_is_wrong(string text, string said)
    {
        var e = Assert.Throws<InvalidDataException>(() => Load(text));
        Assert.Contains(said, e.Message);
    }
}

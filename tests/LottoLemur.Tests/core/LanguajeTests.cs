/*
 * Checks how the client picks its language and looks up texts, and checks the packaged translation
 * files themselves. The lookup tests call Use, which loads a language for a made-up device from
 * either the packaged assets or a folder the test builds, and then read texts through the shared
 * Languaje instance. The file tests bypass that class: Texts parses a packaged file into flat
 * keys, which are compared with the required list, the font and the spacing rules.
 */
using System.Text.Json;
using LottoLemur.Core;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Core;

/// <summary>
/// xUnit creates a new instance for each case, so the logger, the Languaje object and the data
/// folder are not carried over from one case to the next.
/// </summary>
public sealed class LanguajeTests : IDisposable
{
    /// <summary>
    /// Feeds AllCodes, so a code added here runs through each of the file theories and needs a
    /// packaged localizations file with that code in its name.
    /// </summary>
    private static readonly string[] Codes = { "en", "es", "de", "fr", "nb", "pt", "it" };

    /// <summary>Every text the client looks up; a file that lacks one shows a marker to the player.</summary>
    private static readonly string[] RequiredKeys =
    {
        "connectionLost.title", "connectionLost.text", "connectionLost.reconnect",
        "connectionLost.titleNeverConnected", "connectionLost.textNeverConnected",
        "closeApp.title", "closeApp.info", "closeApp.yes", "closeApp.no",
        "popups.accept", "popups.volver", "popups.showMoreOffers",
        "infoInsufficientLevel.title", "infoInsufficientLevel.info",
        "infoComingSoon.title", "infoComingSoon.info", "infoComingSoon.label",
        "infoGameDeleted.title", "infoGameDeleted.info", "infoGameDeleted.notification",
        "infoGameDownloaded.notification",
        "buy",
        "buyError.title", "buyError.message",
        "buyAccept.title", "buyAccept.message",
        "levelUp.title", "levelUp.message1", "levelUp.message2", "levelUp.message4", "levelUp.message1Game", "levelUp.message2Game",
        "unlockBetDenom.title", "unlockBetDenom.unlockBet1", "unlockBetDenom.unlockBet2",
        "achievementEarned.title", "achievementEarned.prizeText", "achievementEarned.prizeTextMedal",
        "ads.title", "ads.info", "ads.free", "ads.text1", "ads.text2",
        "welcome.title", "welcome.message2", "welcome.message3", "welcome.message4", "welcome.message3One", "welcome.message4One",
        "congratRoulette.title",
        "stack.title", "stack.prize", "stack.collect",
        "roulette.play", "roulette.info1", "roulette.info2",
        "achievements.title", "achievements.medals", "achievements.allInGame", "achievements.rounds",
        "promo",
        "ranking.rankType0", "ranking.rankType1", "ranking.rankType2",
        "ranking.title", "ranking.friends", "ranking.everyone", "ranking.friendsLogin",
        "login.title", "login.facebook", "login.guest", "login.logIn", "login.logOut",
    };

    /// <summary>
    /// Also the parent of the asset folders that some tests build, so deleting it in Dispose
    /// removes those as well.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "lottolemur-lang-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The files that are deployed next to the test binaries, so the tests read the translations
    /// from the build output.
    /// </summary>
    private static string PackagedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    public void Dispose()
    {
        // Some tests never create the folder. Deleting it then throws DirectoryNotFoundException,
        // which is an IOException and is swallowed here.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Only the system language varies between tests; the other values are fixed fillers for the
    /// interface.
    /// </summary>
    private sealed class Device(string language) : IDeviceInfo
    {
        public string SystemLanguage { get; } = language;
        public string DeviceId => "test-device";
        public string PlatformId => "0";
        public (int Width, int Height) ScreenSize => (1280, 720);
    }

    /// <summary>
    /// Shared with the Languaje instance, so a test can attach a sink and read what a lookup logs.
    /// </summary>
    private readonly Logger _log = new();
    private readonly Languaje Languaje;

    /// <summary>
    /// The instance is created in the constructor because a field initializer may not refer to
    /// another instance field such as _log.
    /// </summary>
    public LanguajeTests() => Languaje = new Languaje(_log);

    /// <summary>
    /// Must run before a text is looked up. Leaving assets out selects the packaged files; passing
    /// a folder lets a test remove or damage them.
    /// </summary>
    private void Use(string systemLanguage, string? assets = null) =>
        Languaje.setLanguage(new Device(systemLanguage), new FileStorage(_dataDir, assets ?? PackagedAssets));

    [Theory]
    [InlineData("German", "de")]
    [InlineData("French", "fr")]
    [InlineData("Spanish", "es")]
    [InlineData("Catalan", "es")]
    [InlineData("Norwegian", "nb")]
    [InlineData("Portuguese", "pt")]
    [InlineData("Italian", "it")]
    [InlineData("English", "en")]
    [InlineData("Japanese", "en")]
    [InlineData("Basque", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public void The_language_follows_the_system_language(string? systemLanguage, string code)
    {
        // The mapping is static and needs no call to Use. Catalan maps to Spanish, whereas Basque,
        // Japanese, an empty name and null all end at English.
        Assert.Equal(code, LottoLemur.Core.Languaje.codeFor(systemLanguage));
    }

    [Theory]
    [InlineData("Catalan", "es", "COMPRAR", "Conexión perdida")]
    [InlineData("Japanese", "en", "BUY", "Connection lost")]
    [InlineData("German", "de", "KAUFEN", "Verbindung unterbrochen")]
    [InlineData("Norwegian", "nb", "KJØP", "Mistet forbindelsen")]
    [InlineData("Italian", "it", "COMPRA", "Connessione persa")]
    public void Texts_are_read_one_and_two_levels_below_the_language(string systemLanguage, string code, string buy, string title)
    {
        // The rows cover both depths: "buy" is a text directly under the language, and
        // "connectionLost" is a section that holds "title".
        Use(systemLanguage);
        Assert.Equal(code, Languaje.language);
        Assert.Equal(buy, Languaje.getWords("buy"));
        Assert.Equal(title, Languaje.getWords("connectionLost", "title"));
        Assert.Contains("\"" + code + "\"", Languaje.jsonText);
        Assert.NotNull(Languaje.jsonParsed);
    }

    [Fact]
    public void Set_language_without_arguments_uses_the_device_given_last()
    {
        Use("French");
        // Overwrites the code with one that has no language, so the next call can only arrive at
        // "fr" by working it out again from the remembered device.
        Languaje.language = "xx";
        Languaje.setLanguage();
        Assert.Equal("fr", Languaje.language);
        Assert.Equal("ACHETER", Languaje.getWords("buy"));
    }

    [Theory]
    [InlineData("nope", null, "#nope#")]
    [InlineData("connectionLost", "nope", "#connectionLost.nope#")]
    [InlineData("connectionLost", null, "#connectionLost#")]
    [InlineData("buy", "title", "#buy.title#")]
    [InlineData("nope", "title", "#nope.title#")]
    public void A_missing_text_shows_a_marker_and_is_logged_once(string w1, string? w2, string marker)
    {
        // The language is loaded before the sink is attached, so the list holds only lines written
        // by the lookups. The rows include a section asked for as a text ("connectionLost") and a
        // text asked for as a section ("buy", "title"); both count as missing.
        Use("English");
        var lines = new List<string>();
        _log.AddSink(lines.Add);
        // Three lookups must give the marker each time but only one log line, so a view that asks
        // in every frame does not flood the log.
        for (int i = 0; i < 3; i++)
            Assert.Equal(marker, w2 == null ? Languaje.getWords(w1) : Languaje.getWords(w1, w2));
        var key = marker.Trim('#');
        // The key is matched together with its quotes, so a line about "connectionLost.nope" would
        // not count as one about "connectionLost".
        Assert.Single(lines, l => l.Contains('"' + key + '"'));
    }

    [Fact]
    public void Without_language_files_every_lookup_shows_its_marker()
    {
        // The folder exists but holds no localization files, so the English fallback has nothing
        // to load either.
        var empty = Path.Combine(_dataDir, "no-assets");
        Directory.CreateDirectory(empty);
        Use("Spanish", empty);
        Assert.Equal("#buy#", Languaje.getWords("buy"));
        Assert.Equal("#popups.accept#", Languaje.getWords("popups", "accept"));
    }

    [Fact]
    public void A_language_without_its_file_falls_back_to_english()
    {
        var assets = Path.Combine(_dataDir, "only-en");
        Directory.CreateDirectory(Path.Combine(assets, "localization"));
        // English is the only file copied, so the request for Italian has to fall back, and the
        // language property must then report "en", not "it".
        File.Copy(Path.Combine(PackagedAssets, "localization", "localizations_en.json"), Path.Combine(assets, "localization", "localizations_en.json"));
        Use("Italian", assets);
        Assert.Equal("en", Languaje.language);
        Assert.Equal("BUY", Languaje.getWords("buy"));
    }

    [Fact]
    public void A_broken_language_file_does_not_crash_the_lookups()
    {
        var assets = Path.Combine(_dataDir, "broken");
        Directory.CreateDirectory(Path.Combine(assets, "localization"));
        // The JSON stops right after the "buy" key. The damaged file is the English one, so no
        // other language can stand in and the lookup must give its marker.
        File.WriteAllText(Path.Combine(assets, "localization", "localizations_en.json"), "{\"en\": {\"buy\": ");
        Use("English", assets);
        Assert.Equal("#buy#", Languaje.getWords("buy"));
    }

    public static TheoryData<string> AllCodes => new(Codes);

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void Each_file_holds_every_text_the_client_looks_up_and_nothing_else(string code)
    {
        var texts = Texts(code);
        // Both sides are sorted the same way, so the order within a file does not matter, but a
        // missing key and a surplus key both fail. A text added to the client therefore needs its
        // key in RequiredKeys and in every language file.
        Assert.Equal(RequiredKeys.OrderBy(k => k, StringComparer.Ordinal), texts.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t.Value), $"{code}: {t.Key} is empty"));
        Assert.Equal(Texts("en").Keys.Order(StringComparer.Ordinal), texts.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void Each_file_is_drawable_with_the_client_font(string code)
    {
        // The code points the renderer asks the font to load. The texts are walked by rune, not by
        // char, so a character beyond U+FFFF is checked as one value instead of two surrogate
        // halves.
        var drawable = RaylibRenderer.FontCodepoints().ToHashSet();
        foreach (var (key, text) in Texts(code))
            foreach (var rune in text.EnumerateRunes())
                Assert.True(drawable.Contains(rune.Value), $"{code}: {key} has U+{rune.Value:X4}, which the font does not load");
    }

    [Theory]
    [MemberData(nameof(AllCodes))]
    public void Texts_joined_with_numbers_keep_their_spaces(string code)
    {
        // The views put a number between these pairs; the number must not stick to a word.
        var t = Texts(code);
        // A text before the number must end in a space and one after it must begin with a space.
        // With "a " and " b" around 5 the player reads "a 5 b"; without the spaces it would be
        // "a5b".
        Assert.EndsWith(" ", t["ads.text1"]);
        Assert.StartsWith(" ", t["ads.text2"]);
        Assert.EndsWith(" ", t["welcome.message3"]);
        Assert.EndsWith(" ", t["welcome.message3One"]);
        Assert.StartsWith(" ", t["welcome.message4One"]);
        Assert.EndsWith(" ", t["unlockBetDenom.unlockBet1"]);
    }

    /// <summary>The texts of one packaged file as "section" or "section.key".</summary>
    private static Dictionary<string, string> Texts(string code)
    {
        var path = Path.Combine(PackagedAssets, "localization", "localizations_" + code + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        // The root must hold exactly one property, named after the file's own code. A German file
        // whose root says "en" fails here, before any text is read.
        Assert.Equal(new[] { code }, root.EnumerateObject().Select(p => p.Name));
        var result = new Dictionary<string, string>();
        foreach (var section in root.GetProperty(code).EnumerateObject())
        {
            // A string directly under the language keeps its plain name, such as "buy". Anything
            // else must be an object, whose entries become names such as "connectionLost.title".
            if (section.Value.ValueKind == JsonValueKind.String) { result[section.Name] = section.Value.GetString()!; continue; }
            Assert.Equal(JsonValueKind.Object, section.Value.ValueKind);
            foreach (var word in section.Value.EnumerateObject())
            {
                // Nesting ends at this level: a number, a list or a further object fails the test
                // that asked for the texts.
                Assert.Equal(JsonValueKind.String, word.Value.ValueKind);
                result[section.Name + "." + word.Name] = word.Value.GetString()!;
            }
        }
        return result;
    }
}

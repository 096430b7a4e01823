/*
 * Compares the content folder beside the test binaries with the game catalog and the achievements
 * list. The catalog supplies one theory case per game, so a game added there is checked without a
 * change here. Each case builds paths from the game's name, then checks the package's files and
 * config, or its pictures.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using LottoLemur.Server.Games;

namespace LottoLemur.Server.Tests.Games;

/// <summary>The shipped content must hold everything the lobby, the downloader and the pages ask for.</summary>
public class DemoContentTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47];

    /// <summary>
    /// Only the number is passed on, and each test looks the game up again; sorting keeps the cases
    /// in a steady order.
    /// </summary>
    public static TheoryData<int> GameNumbers()
    {
        var data = new TheoryData<int>();
        foreach (var g in DemoGameCatalog.Load().Games.OrderBy(g => g.Number)) data.Add(g.Number);
        return data;
    }

    private static void AssertPng(string path)
    {
        // Existence is checked first so that a missing picture fails with its path. A file shorter
        // than four bytes fails on the slice below.
        Assert.True(File.Exists(path), path + " is missing");
        Assert.Equal(PngSignature, File.ReadAllBytes(path)[..4]);
    }

    [Theory]
    [MemberData(nameof(GameNumbers))]
    public void Every_game_has_a_package_whose_config_matches_the_catalog(int number)
    {
        var game = DemoGameCatalog.Load().Find(number)!;
        var root = Path.Combine(Content, "games", game.Name, "html5");

        Assert.False(string.IsNullOrWhiteSpace(File.ReadAllText(Path.Combine(root, "version.txt"))));
        var mini = File.ReadAllText(Path.Combine(root, "mini.html"));
        Assert.Contains("js/game-config.js", mini);
        Assert.Contains("GameLauncher/launcher.js", mini);

        var script = File.ReadAllText(Path.Combine(root, "js", "game-config.js"));
        // Cuts the object literal out of the script: from "x = {"number":3};" it keeps
        // {"number":3}. Singleline lets the dot cross line breaks, and the greedy match runs to
        // the last brace followed by a semicolon. Without a match the group is empty and the parse
        // below throws.
        var json = Regex.Match(script, @"=\s*(\{.*\})\s*;", RegexOptions.Singleline).Groups[1].Value;
        var config = JsonDocument.Parse(json).RootElement;
        Assert.Equal(number, config.GetProperty("number").GetInt32());
        Assert.Equal(game.Engine, config.GetProperty("engine").GetString());
        Assert.Equal(game.Cards, config.GetProperty("maxCards").GetInt32());
        // Images are an array of paths and sounds an object whose values are paths, both relative
        // to the package's root.
        foreach (var file in config.GetProperty("images").EnumerateArray().Concat(
                     config.GetProperty("sounds").EnumerateObject().Select(p => p.Value)))
            Assert.True(File.Exists(Path.Combine(root, file.GetString()!)), file.GetString() + " is missing");
    }

    [Theory]
    [MemberData(nameof(GameNumbers))]
    public void Every_game_has_its_tile_and_achievement_pictures(int number)
    {
        var game = DemoGameCatalog.Load().Find(number)!;
        AssertPng(Path.Combine(Content, "images", "games", game.Name + ".png"));

        var achievements = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "achievements.json"))).RootElement;
        // Each game needs its own picture for every achievement: id 7 of Game3 is
        // images/achievements/Game3/7.png.
        foreach (var a in achievements.EnumerateArray())
            AssertPng(Path.Combine(Content, "images", "achievements", game.Name, a.GetProperty("id").GetInt32() + ".png"));
    }

    [Fact]
    public void Promotion_and_profile_pictures_are_there()
    {
        for (int i = 1; i <= 2; i++) AssertPng(Path.Combine(Content, "images", "promotions", $"promotion{i}.png"));
        for (int i = 1; i <= 8; i++) AssertPng(Path.Combine(Content, "images", "profiles", $"{i}.png"));
    }

    [Fact]
    public void Shared_launcher_and_engine_files_live_where_the_downloader_skips_them()
    {
        // These paths hang directly under the content folder, outside any game's html5 package.
        foreach (var file in new[] { "GameLauncher/launcher.js", "components/bingo/bingo.js", "components/bingo/bingo.css", "components/bingo/i18n.js" })
            Assert.True(File.Exists(Path.Combine(Content, file)), file + " is missing");
    }
}

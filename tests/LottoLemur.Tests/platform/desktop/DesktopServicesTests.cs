/*
 * Covers the desktop's small services: locale names, the device identifier, the rotating log file,
 * the web service address check and setting overrides. The tests that touch the disk work in a
 * temporary folder made for each test and deleted after it, and they check the files and modes
 * left there.
 */
using LottoLemur.Core;
using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Platform.Desktop;

[System.Runtime.Versioning.SupportedOSPlatform("linux")] // file modes are checked as the desktop sets them
public sealed class DesktopServicesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "desk-" + Guid.NewGuid().ToString("N"));

    public DesktopServicesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The cases cover both separators, an encoding or modifier after the country, a bare language
    /// and odd letter case. Both "nb" and "nn" give Norwegian. A language not in the list gives
    /// "Unknown", but no locale at all gives English.
    /// </summary>
    [Theory]
    [InlineData("ca-ES", "Catalan")]
    [InlineData("de_DE.UTF-8", "German")]
    [InlineData("fr_CA", "French")]
    [InlineData("es-MX", "Spanish")]
    [InlineData("nb_NO.UTF-8", "Norwegian")]
    [InlineData("nn-NO", "Norwegian")]
    [InlineData("pt_BR.ISO-8859-1@euro", "Portuguese")]
    [InlineData("it", "Italian")]
    [InlineData("ja_JP.eucJP", "Japanese")]
    [InlineData("en-GB", "English")]
    [InlineData("EN_us", "English")]
    [InlineData("sw_KE", "Unknown")]
    [InlineData(null, "English")]
    public void The_system_language_is_the_english_name_of_the_locale_language(string? locale, string language) =>
        Assert.Equal(language, DesktopDevice.LanguageOfLocale(locale));

    /// <summary>
    /// Each device gets new, empty preferences, so two of them can share an identifier only through
    /// the file in the directory.
    /// </summary>
    private static DesktopDevice Device(string dir) => new(dir, new LottoLemur.Platform.Engine.MemoryPreferences(), new LottoLemur.Platform.Engine.Logger(), "English");

    [Fact]
    public void The_device_identifier_is_made_once_and_kept_in_the_data_directory()
    {
        var first = Device(_dir);
        var second = Device(_dir);
        Assert.True(Guid.TryParse(first.DeviceId, out _));
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.NotEqual(first.DeviceId, Device(Path.Combine(_dir, "other")).DeviceId);
        Assert.Equal("0", first.PlatformId);
    }

    [Fact]
    public void The_log_file_and_its_folder_are_for_their_owner_only_even_when_an_older_run_made_them_wider()
    {
        var logs = Path.Combine(_dir, "logs");
        Directory.CreateDirectory(logs);
        File.WriteAllText(Path.Combine(logs, "client.log"), "old\n");
        // The bits are 644, readable by everyone, as an older run might have left the file.
        File.SetUnixFileMode(Path.Combine(logs, "client.log"), (UnixFileMode)0b110_100_100);
        using (var log = new FileLog(logs, maxBytes: 200, keep: 2))
            for (int i = 0; i < 20; i++) log.Write("line " + i);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(logs));
        // Covers the rotated file as well as the current one; the narrow mode must hold for both.
        Assert.All(Directory.GetFiles(logs), f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        Assert.Equal(2, Directory.GetFiles(logs).Length);
    }

    [Fact]
    public void The_log_file_rotates_at_its_size_limit_and_keeps_a_bounded_number_of_files()
    {
        // The 200 lines are at least 47 characters each, over 9000 bytes in all, so three files of
        // about 1000 cannot hold them and old ones must be dropped.
        using (var log = new FileLog(_dir, maxBytes: 1000, keep: 3))
            for (int i = 0; i < 200; i++) log.Write($"line {i} " + new string('x', 40));
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).OrderBy(f => f).ToArray();
        // The current log counts towards keep, so 3 means "client.log" and two older files.
        Assert.Equal(new[] { "client.log", "client.log.1", "client.log.2" }, files);
        // The 100 bytes of slack leave room for a line that crosses the limit.
        Assert.All(Directory.GetFiles(_dir), f => Assert.True(new FileInfo(f).Length <= 1100));
        Assert.Contains("line 199", File.ReadAllText(Path.Combine(_dir, "client.log")));
    }

    /// <summary>
    /// Plain http passes only for this machine, by address or by name. A null problem means the
    /// address is accepted.
    /// </summary>
    [Theory]
    [InlineData("https://ws.example.com/LottoLemur/services/WS_LottoLemur", null)]
    [InlineData("http://127.0.0.1:8080/LottoLemur/services/WS_LottoLemur", null)]
    [InlineData("http://localhost:8080/LottoLemur/services/WS_LottoLemur", null)]
    [InlineData("http://ws.example.com/LottoLemur/services/WS_LottoLemur", "must use https")]
    [InlineData("https://ws.example.com/LottoLemur/services/WS_LottoLemur/", "must not end")]
    [InlineData("ws.example.com", "not an http(s) address")]
    public void Web_service_addresses_off_this_machine_must_be_https(string url, string? problem)
    {
        var result = BuildSettings.CheckWsUrl(url);
        if (problem == null) Assert.Null(result);
        else Assert.Contains(problem, result);
    }

    [Fact]
    public void Settings_from_the_command_line_override_the_packaged_ones()
    {
        var s = new BuildSettings { AppId = "1", StoreKey = "k" }.WithOverrides(new[] { "appId=42", "development=true", "graphUrl=http://127.0.0.1:1/g" });
        // StoreKey is not among the overrides and must keep its packaged "k".
        Assert.Equal(("42", true, "http://127.0.0.1:1/g", "k"), (s.AppId, s.Development, s.GraphUrl, s.StoreKey));
        Assert.Throws<InvalidDataException>(() => s.WithOverrides(new[] { "colour=red" }));
        Assert.Throws<InvalidDataException>(() => s.WithOverrides(new[] { "appId" }));
    }
}

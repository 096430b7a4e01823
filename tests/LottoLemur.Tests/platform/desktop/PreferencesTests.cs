/*
 * Checks that FilePreferences keeps its values on disk through a restart, a failed write and a
 * corrupt file. Each test sets values through one instance and reads them through a new one on the
 * same path, so what is read must have come from the file. Each test case has a folder of its own,
 * deleted afterwards.
 */
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Platform.Desktop;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(_dir, "preferences.json");

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    private readonly Logger _log = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart()
    {
        var p = new FilePreferences(PrefsPath, _log);
        p.SetInt("Game7", 1);
        p.SetString("containerSettings", "{\"sound\":true}");
        // No save or close is called before this, so each Set must already have written the file.
        var again = new FilePreferences(PrefsPath, _log);
        Assert.Equal(1, again.GetInt("Game7"));
        Assert.Equal("{\"sound\":true}", again.GetString("containerSettings"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.Equal("", again.GetString("Game7")); // an integer is not a text
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_previous_file_whole()
    {
        var writer = new AtomicFileWriter();
        var p = new FilePreferences(PrefsPath, _log, writer);
        p.SetInt("downloadVersion", 3);

        // The hook throws in place of the rename, and the exception must reach the caller of
        // SetInt.
        writer.BeforeRename = _ => throw new IOException("simulated crash");
        Assert.Throws<IOException>(() => p.SetInt("downloadVersion", 4));

        var after = new FilePreferences(PrefsPath, _log);
        Assert.Equal(3, after.GetInt("downloadVersion"));
        // The temporary file of the failed write must be gone too.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ \"Game7\": 1, ")]      // cut off mid-write by an older client
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    public void A_corrupt_file_is_reported_set_aside_and_replaced(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var lines = new List<string>();
        _log.AddSink(lines.Add);
        var p = new FilePreferences(PrefsPath, _log);
        // Loading a corrupt file does not throw; the preferences start out empty.
        Assert.False(p.HasKey("Game7"));
        p.SetInt("Game7", 1);
        Assert.Equal(1, new FilePreferences(PrefsPath, _log).GetInt("Game7"));
        Assert.True(File.Exists(PrefsPath + ".corrupt"));
        Assert.Contains(lines, l => l.Contains("preferences file", StringComparison.Ordinal));
    }
}

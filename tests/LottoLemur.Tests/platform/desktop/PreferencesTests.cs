using LottoLemur.Platform;
using LottoLemur.Platform.Desktop;

namespace LottoLemur.Tests.Platform.Desktop;

[Collection("AtomicFile")] // the crash hook is process-wide
public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private string PrefsPath => Path.Combine(_dir, "preferences.json");

    public PreferencesTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var p = new FilePreferences(PrefsPath);
        p.SetInt("Game7", 1);
        p.SetString("containerSettings", "{\"sound\":true}");
        var again = new FilePreferences(PrefsPath);
        Assert.Equal(1, again.GetInt("Game7"));
        Assert.Equal("{\"sound\":true}", again.GetString("containerSettings"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.Equal("", again.GetString("Game7")); // an integer is not a text
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_previous_file_whole()
    {
        var p = new FilePreferences(PrefsPath);
        p.SetInt("downloadVersion", 3);

        // The hook is process-wide: crash only this test's own writes, not those of tests running beside it.
        AtomicFile.BeforeRename = temp =>
        {
            if (temp.StartsWith(_dir, StringComparison.Ordinal)) throw new IOException("simulated crash");
        };
        Assert.Throws<IOException>(() => p.SetInt("downloadVersion", 4));
        AtomicFile.BeforeRename = null;

        var after = new FilePreferences(PrefsPath);
        Assert.Equal(3, after.GetInt("downloadVersion"));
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
        // Other tests log from their own threads at the same time.
        void Record(string line) { lock (lines) lines.Add(line); }
        LottoLemur.Platform.Engine.Log.AddSink(Record);
        try
        {
            var p = new FilePreferences(PrefsPath);
            Assert.False(p.HasKey("Game7"));
            p.SetInt("Game7", 1);
            Assert.Equal(1, new FilePreferences(PrefsPath).GetInt("Game7"));
            Assert.True(File.Exists(PrefsPath + ".corrupt"));
            lock (lines) Assert.Contains(lines, l => l.Contains("preferences file", StringComparison.Ordinal));
        }
        finally { LottoLemur.Platform.Engine.Log.RemoveSink(Record); }
    }
}

/*
 * Plays client starts against a temporary data directory whose identifier file or preferences copy
 * is missing, damaged or different. Start builds a new device over that directory, as a fresh run
 * would, and the tests then read both places, the files set aside and the captured log. The file
 * wins while it is valid, the copy is used next, and a new identifier is made only when neither
 * can be used.
 */
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Platform.Desktop;

/// <summary>The guest account's key, kept in the file "device-id" and in the preferences, survives the loss of either.</summary>
public sealed class DeviceIdTests : IDisposable
{
    private const string Old = "3f2c8a4e-5b1d-4c9e-8f7a-0d6b2e1c9a55";
    private const string Other = "9d1e2f3a-4b5c-4d6e-8f70-1a2b3c4d5e6f";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ll-devid-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly List<string> _log = new();
    private readonly Logger _logger = new();

    public DeviceIdTests()
    {
        Directory.CreateDirectory(_dir);
        // Log lines are collected so that a test can check that the full identifier does not
        // appear in them.
        _logger.AddSink(_log.Add);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string IdFile => Path.Combine(_dir, DesktopDevice.DeviceIdFile);
    private string PrefsFile => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// A new object over the same path each time, so a value is seen only if it reached the disk.
    /// </summary>
    private FilePreferences Prefs() => new(PrefsFile, _logger);

    private string Start() => new DesktopDevice(_dir, Prefs(), _logger, "English").DeviceId;

    private string[] SetAside() => Directory.GetFiles(_dir, DesktopDevice.DeviceIdFile + ".corrupt-*");

    [Theory]
    [InlineData("3f2c8a4e-5b1d-4c9e")]          // truncated
    [InlineData("")]                              // empty
    [InlineData("\u0000\u00ff garbage \n")]       // garbage
    public void A_damaged_file_is_set_aside_and_the_identifier_recovered_from_the_copy(string damaged)
    {
        File.WriteAllText(IdFile, Old);
        // This first start puts the copy into the preferences; without it there would be nothing
        // to recover from.
        Assert.Equal(Old, Start());
        File.WriteAllText(IdFile, damaged);

        Assert.Equal(Old, Start());
        Assert.Equal(Old, File.ReadAllText(IdFile));
        // Assert.Single also checks that just one file was set aside, and its content must be the
        // damaged text unchanged.
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(SetAside())));
        Assert.Contains(_log, l => l.Contains("set aside"));
        Assert.Contains(_log, l => l.Contains("recovered 3f2c…"));
        Assert.DoesNotContain(_log, l => l.Contains(Old));
    }

    [Fact]
    public void A_lost_file_is_written_again_from_the_copy()
    {
        var id = Start();
        File.Delete(IdFile);
        Assert.Equal(id, Start());
        Assert.Equal(id, File.ReadAllText(IdFile));
        // A missing file is not a damaged one, so nothing is set aside.
        Assert.Empty(SetAside());
    }

    [Fact]
    public void A_lost_or_damaged_copy_is_mended_from_the_file()
    {
        File.WriteAllText(IdFile, Old);
        File.WriteAllText(PrefsFile, "{ not json");
        Assert.Equal(Old, Start());
        Assert.Equal(Old, Prefs().GetString(DesktopDevice.DeviceIdKey));
    }

    [Fact]
    public void When_the_two_copies_differ_the_file_wins_and_the_other_is_kept()
    {
        File.WriteAllText(IdFile, Old);
        var prefs = Prefs();
        prefs.SetString(DesktopDevice.DeviceIdKey, Other);
        Assert.Equal(Old, Start());
        // The losing identifier stays under its own key, so the guest account behind it can still
        // be found.
        Assert.Equal(Other, Prefs().GetString(DesktopDevice.PreviousDeviceIdKey));
        Assert.Equal(Old, Prefs().GetString(DesktopDevice.DeviceIdKey));
    }

    [Fact]
    public void With_neither_copy_valid_a_new_identifier_is_made_and_the_damaged_file_still_set_aside()
    {
        File.WriteAllText(IdFile, "not an id");
        var id = Start();
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal("not an id", File.ReadAllText(Assert.Single(SetAside())));
        Assert.Equal(id, Prefs().GetString(DesktopDevice.DeviceIdKey));
        // Setting aside twice never overwrites the first file set aside.
        File.WriteAllText(IdFile, "again");
        // The start above saved a good copy; deleting it leaves neither place valid again.
        File.Delete(PrefsFile);
        Start();
        Assert.Equal(2, SetAside().Length);
    }

    [Fact]
    public void A_folder_where_the_file_should_be_stops_the_start_naming_the_path()
    {
        Directory.CreateDirectory(IdFile);
        var e = Assert.Throws<StartupException>(Start);
        Assert.Contains(IdFile, e.Message);
        // The folder must be left as it was, neither removed nor replaced by a file.
        Assert.True(Directory.Exists(IdFile));
    }
}

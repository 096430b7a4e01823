/*
 * Starts the client as a separate process and judges it from outside, by exit code, output and the
 * files it leaves. Base supplies the usual options, a data directory "P" inside the test's own
 * temporary folder and the address of a dead service; tests that need other values for these pass
 * the full list themselves. The exit codes told apart are 0 for a normal end, 1 for a failed
 * script step, 2 for a refused command line, 3 for no display and 4 for a data path that cannot be
 * used.
 */
using System.Text.Json;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform;

[System.Runtime.Versioning.SupportedOSPlatform("linux")] // file modes are checked as the desktop sets them
public sealed class ClientProcessTests : IDisposable
{
    /// <summary>
    /// The name is unique for each test, so runs do not meet. Only this folder is made up front;
    /// "P" is left to the client, which lets a test check whether it was created.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "client-" + Guid.NewGuid().ToString("N"));

    public ClientProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] Base(params string[] more) =>
        new[] { "--data-dir", Path.Combine(_dir, "P"), "--ws-url", ClientProcess.DeadService }.Concat(more).ToArray();

    [Fact]
    public void Without_a_display_the_window_mode_exits_with_a_clear_message()
    {
        var r = ClientProcess.Run(Base("--quit-after", "1"), display: "");
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display: run under xvfb-run, or use --headless", r.Stderr);
    }

    [Fact]
    public void A_headless_script_waits_for_the_splash_dumps_the_tree_and_quits()
    {
        var script = Path.Combine(_dir, "s.txt");
        var dump = Path.Combine(_dir, "ui.json");
        // The wait has to come before the dump, or the tree could be written before the splash is
        // up. No --quit-after is given, so the last step is what ends the process.
        File.WriteAllText(script, $"wait-screen Splashscreen\ndump-ui {dump}\nquit\n");
        var r = ClientProcess.Run(Base("--headless", "--script", script));
        // Assert.True is used instead of Assert.Equal so that a failure shows what the client
        // printed.
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("Splashscreen", doc.RootElement.GetProperty("screen").GetString());
        Assert.Contains(doc.RootElement.GetProperty("elements").EnumerateArray(), n => n.GetProperty("name").GetString() == "Title");
    }

    [Fact]
    public void A_script_step_that_cannot_be_done_exits_non_zero_naming_the_step()
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "wait-screen Splashscreen\nclick NoSuchButton\nquit\n");
        var r = ClientProcess.Run(Base("--headless", "--script", script));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("script line 2 \"click NoSuchButton\" failed", r.Stderr);
        Assert.Contains("no element \"NoSuchButton\"", r.Stderr);
    }

    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--quit-after", "--quit-after needs a value")]
    [InlineData("--quit-after soon", "--quit-after needs a number of seconds")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs the window mode")]
    public void A_bad_command_line_exits_2(string args, string message)
    {
        // Splitting at spaces turns "--quit-after soon" into two arguments, so a case cannot hold
        // an argument that contains a space.
        var r = ClientProcess.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Theory]
    [InlineData("--ws-url http://example.com/LottoLemur/services/WS_LottoLemur", "must use https")]
    [InlineData("--ws-url ftp://127.0.0.1/x", "not an http(s) address")]
    [InlineData("--ws-url http://127.0.0.1:9", "must end in \"/LottoLemur/services/WS_LottoLemur\"")]
    [InlineData("--ws-url http://127.0.0.1:9/other/services/WS_LottoLemur/x", "must end in \"/LottoLemur/services/WS_LottoLemur\"")]
    [InlineData("--setting wsUrl=http://127.0.0.1:9", "must end in")]
    [InlineData("--setting colour=red", "unknown setting \"colour\"")]
    [InlineData("--setting appId", "a setting is given as NAME=VALUE")]
    public void A_bad_web_service_address_or_setting_on_the_command_line_exits_2(string args, string message)
    {
        // Base is not used because the cases bring their own address or setting. The --quit-after
        // ends the client after a second should it wrongly accept the line.
        var r = ClientProcess.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "P"), "--quit-after", "1" }.Concat(args.Split(' ')));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        // The whole command line must be checked before anything is written to disk.
        Assert.False(Directory.Exists(Path.Combine(_dir, "P")), "nothing is made for a command line that is refused");
    }

    [Theory]
    [InlineData("device-id", "device-id")]
    [InlineData("logs/client.log", "logs/client.log")]
    [InlineData("preferences.json", "preferences.json")]
    public void A_folder_where_a_file_of_the_client_should_be_ends_the_start_with_4_naming_it(string folder, string named)
    {
        var p = Path.Combine(_dir, "P");
        // Makes a folder under the file's own name. For "logs/client.log" this also makes "logs",
        // so only the last part of the path is wrong.
        Directory.CreateDirectory(Path.Combine(p, folder));
        var r = ClientProcess.Run(Base("--headless", "--quit-after", "1"));
        Assert.Equal(4, r.ExitCode);
        Assert.Contains(Path.Combine(p, named), r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    [Fact]
    public void A_file_where_the_log_folder_or_the_data_directory_should_be_ends_the_start_with_4_naming_it()
    {
        var p = Path.Combine(_dir, "P");
        Directory.CreateDirectory(p);
        File.WriteAllText(Path.Combine(p, "logs"), "");
        var r = ClientProcess.Run(Base("--headless", "--quit-after", "1"));
        Assert.Equal(4, r.ExitCode);
        Assert.Contains(Path.Combine(p, "logs") + " is a file", r.Stderr);

        // Second case: the data directory itself is a plain file. The arguments are written out
        // because Base would already point --data-dir at "P".
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "");
        r = ClientProcess.Run(new[] { "--headless", "--data-dir", file, "--ws-url", ClientProcess.DeadService, "--quit-after", "1" });
        Assert.Equal(4, r.ExitCode);
        Assert.Contains(file + " is a file", r.Stderr);
    }

    [Fact]
    public void The_guest_and_session_keys_are_shortened_on_standard_output_and_in_the_log_file_which_only_the_owner_reads()
    {
        var p = Path.Combine(_dir, "P");
        var r = ClientProcess.Run(new[] { "--headless", "--data-dir", p, "--ws-url", ClientProcess.DeadService, "--quit-after", "2" });
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // The run made this identifier itself, so the full key to search for is known only
        // afterwards.
        var device = File.ReadAllText(Path.Combine(p, "device-id"));
        var file = File.ReadAllText(Path.Combine(p, "logs", "client.log"));
        foreach (var log in new[] { r.Stdout, file })
        {
            // Four characters and an ellipsis are expected for each key. The identifier can go
            // into the pattern unescaped, as its first four characters are hexadecimal digits.
            Assert.Matches(@"/loginFromGuestPlayer\?&idGuest=" + device[..4] + @"…&sessionServerId=[0-9a-f]{4}…&playModeId=", log);
            Assert.DoesNotContain(device, log);
            // The session key is not known to the test, so a fifth hexadecimal digit in a row is
            // taken as the sign that it was not shortened.
            Assert.DoesNotMatch(@"sessionServerId=[0-9a-f]{5}", log);
        }
        // Folders need the execute bit to be entered, hence 700 for them and 600 for the log file.
        const UnixFileMode rwx = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(rwx, File.GetUnixFileMode(p));
        Assert.Equal(rwx, File.GetUnixFileMode(Path.Combine(p, "logs")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(p, "logs", "client.log")));
    }

    [SkippableFact]
    public void The_window_mode_writes_a_screenshot_of_the_splash()
    {
        Skip.If(ClientProcess.Which("xvfb-run") == null, "xvfb-run is not installed (Debian package xvfb): the window cannot be tested");
        var shot = Path.Combine(_dir, "shot.png");
        var r = ClientProcess.Run(Base("--screenshot", shot, "--quit-after", "2"), underXvfb: true);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Without a sound card the sound library has much to say; none of it reaches the terminal.
        Assert.DoesNotContain("ALSA lib", r.Stderr + r.Stdout);
        // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte type, so
        // the width is at bytes 16 to 19 and the height at 20 to 23, high byte first. For 1280 the
        // bytes are 0, 0, 5, 0 (5 × 256); for 720 they are 0, 0, 2, 208 (2 × 256 + 208).
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((1280, 720), (width, height));
    }
}

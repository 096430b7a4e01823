using System.Text.Json;
using LottoLemur.Tests.TestSupport;

namespace LottoLemur.Tests.Platform;

public sealed class ClientProcessTests : IDisposable
{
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
        File.WriteAllText(script, $"wait-screen Splashscreen\ndump-ui {dump}\nquit\n");
        var r = ClientProcess.Run(Base("--headless", "--script", script));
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
        var r = ClientProcess.Run(args.Split(' '));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Theory]
    [InlineData("http://example.com/LottoLemur/services/WS_LottoLemur", "must use https")]
    [InlineData("ftp://127.0.0.1/x", "not an http(s) address")]
    public void A_web_service_address_off_this_machine_needs_https(string url, string message)
    {
        var r = ClientProcess.Run(new[] { "--headless", "--data-dir", Path.Combine(_dir, "P"), "--ws-url", url, "--quit-after", "1" });
        Assert.Equal(4, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [SkippableFact]
    public void The_window_mode_writes_a_screenshot_of_the_splash()
    {
        Skip.If(ClientProcess.Which("xvfb-run") == null, "xvfb-run is not installed (Debian package xvfb): the window cannot be tested");
        var shot = Path.Combine(_dir, "shot.png");
        var r = ClientProcess.Run(Base("--screenshot", shot, "--quit-after", "2"), underXvfb: true);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((1280, 720), (width, height));
    }
}

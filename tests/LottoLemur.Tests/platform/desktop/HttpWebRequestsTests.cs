/*
 * Runs HttpWebRequests against a ScriptedPeer whose answer each test writes, and checks the
 * result, the error text and the files left behind. A test starts a request with Get or GetFile,
 * waits with Eventually for the transfer to reach a known point, and then lets Done poll until the
 * request is handed over. Two clocks are in play: the stall and deadline rules read _time, which
 * moves only when a test advances it, while Eventually waits in real time. So the bytes must have
 * arrived before the clock is advanced, or the silence is measured from the wrong moment.
 */
using System.Text;
using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Engine;
using LottoLemur.Tests.TestSupport;
using Microsoft.Extensions.Time.Testing;
using WebRequest = LottoLemur.Platform.Engine.WebRequest;

namespace LottoLemur.Tests.Platform.Desktop;

/// <summary>
/// The HTTP adapter against peers the tests drive step by step. Deadlines and stalls run on a clock the
/// test moves, so no test waits out a limit in real time or races one.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // file modes are checked as the desktop sets them
public sealed class HttpWebRequestsTests : IDisposable
{
    /// <summary>
    /// Given to the client as its stall limit. The test of a quiet answer steps to 59 s and then 61
    /// s, and expects "60 s" in the error text, so the three change together.
    /// </summary>
    private static readonly TimeSpan Stall = TimeSpan.FromSeconds(60);
    private readonly FakeTimeProvider _time = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder, the clock and the
    /// client are not shared between cases.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ll-http-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly HttpWebRequests _web;

    public HttpWebRequestsTests()
    {
        Directory.CreateDirectory(_dir);
        // Download paths given to GetFile are resolved under filesRoot, which is why the tests
        // look for their files in _dir.
        _web = new HttpWebRequests(stallTimeout: Stall, time: _time, filesRoot: _dir);
    }

    public void Dispose()
    {
        // The client closes before its folder is deleted, so that requests still in flight are
        // ended first. An IOException from the delete is dropped, so leftover files do not fail a
        // test.
        _web.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Polls until the request is done; the bound only keeps a broken run from hanging.</summary>
    private WebRequest Done(WebRequest request)
    {
        // The poll sits inside the condition because IsDone turns true only in a poll; waiting on
        // IsDone alone would run into the time limit.
        Assert.True(Eventually(() => { _web.Poll(); return request.IsDone; }), "the request never completed");
        return request;
    }

    private static bool Eventually(Func<bool> condition)
    {
        // Real time, because _time stands still while a test waits here.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(2);
        }
        // One last look, so a condition that came true during the final sleep still counts.
        return condition();
    }

    /// <summary>
    /// The deadline is shorter than the 60 s stall limit, so with these limits a slow answer meets
    /// the deadline first.
    /// </summary>
    private static readonly RequestLimits Small = new() { MaxBytes = 1000, Deadline = TimeSpan.FromSeconds(30) };

    [Fact]
    public void A_slow_answer_that_keeps_sending_completes_however_long_it_takes_in_all()
    {
        // Ten pieces, 40 s apart on the clock: 400 s in all, but never quiet for the 60 s of the stall rule.
        var next = new SemaphoreSlim(0);
        using var peer = new ScriptedPeer(async x =>
        {
            await x.Head(contentLength: 10);
            for (int i = 0; i < 10; i++)
            {
                // Each Release by the test lets one piece out, so the peer cannot run ahead of the
                // clock.
                await next.WaitAsync(x.Stopping);
                await x.Send(i.ToString());
            }
        });
        var r = _web.GetFile(peer.Url(), "slow.bin");
        for (int i = 0; i < 10; i++)
        {
            next.Release();
            // The piece must be counted before the clock moves. Otherwise two steps of 40 s could
            // pass with nothing received, and 80 s is over the stall limit. BytesReceived grows
            // without a poll.
            Assert.True(Eventually(() => r.BytesReceived == i + 1), $"piece {i} did not arrive");
            _time.Advance(TimeSpan.FromSeconds(40));
        }
        Done(r);
        Assert.Null(r.Error);
        Assert.Equal("0123456789", File.ReadAllText(Path.Combine(_dir, "slow.bin")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_that_goes_quiet_fails_once_the_stall_time_has_passed_and_not_before(bool beforeTheHead)
    {
        using var peer = new ScriptedPeer(async x =>
        {
            if (!beforeTheHead)
            {
                await x.Head(contentLength: 7);
                await x.Send("<a>");
            }
            await x.Hold();
        });
        var r = _web.GetFile(peer.Url(), "quiet.bin");
        // Waits until the peer has sent what it will ever send: nothing after accepting, or the
        // three bytes of "<a>". From here on the clock measures only silence.
        if (beforeTheHead) Assert.True(Eventually(() => peer.Accepted == 1));
        else Assert.True(Eventually(() => r.BytesReceived == 3));

        _time.Advance(Stall - TimeSpan.FromSeconds(1));
        _web.Poll();
        Assert.False(r.IsDone); // nothing but the stall rule can end it, and its time has not come

        // 59 s and 2 s make 61 s of silence, just past the limit.
        _time.Advance(TimeSpan.FromSeconds(2));
        Done(r);
        Assert.Equal("Request timeout: nothing received for 60 s", r.Error);
        Assert.False(File.Exists(Path.Combine(_dir, "quiet.bin")));
        // The folder is empty, so no temporary file stays behind either.
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void A_document_that_trickles_fails_at_its_deadline_though_bytes_keep_coming()
    {
        var next = new SemaphoreSlim(0);
        using var peer = new ScriptedPeer(async x =>
        {
            await x.Head(contentLength: 100);
            while (true)
            {
                await next.WaitAsync(x.Stopping);
                await x.Send("x");
            }
        });
        var r = _web.Get(peer.Url(), Small);
        for (int i = 1; i <= 3; i++)
        {
            next.Release();
            Assert.True(Eventually(() => r.BytesReceived == i));
            // Three steps of 9.5 s make 28.5 s, still inside the 30 s deadline, and no gap comes
            // near the stall limit.
            _time.Advance(TimeSpan.FromSeconds(9.5));
            _web.Poll();
            Assert.False(r.IsDone);
        }
        _time.Advance(TimeSpan.FromSeconds(2)); // 30.5 s since it was sent
        Done(r);
        Assert.Equal("Request timeout: no complete answer within 30 s", r.Error);
        // The three bytes that did arrive are not passed on as an answer.
        Assert.Equal("", r.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_over_its_limit_fails_the_moment_it_crosses_it(bool announced)
    {
        // The peer sends one byte more than the limit and then holds the line open: only the limit can end the request.
        using var peer = new ScriptedPeer(async x =>
        {
            await x.Head(contentLength: announced ? 1001 : null);
            // When the length is announced as 1001, only 10 bytes follow, so the announcement
            // alone must fail the request. Without it, 1001 bytes are sent and the limit has to be
            // found by counting.
            await x.Send(new byte[announced ? 10 : 1001]);
            await x.Hold();
        });
        var r = Done(_web.Get(peer.Url(), Small));
        Assert.Equal("the answer is larger than its limit of 1000 bytes", r.Error);
        Assert.Empty(r.Bytes);
        Assert.True(r.BytesReceived <= 1000);
    }

    [Fact]
    public void An_answer_exactly_at_its_limit_is_whole()
    {
        var body = new string('a', 1000);
        // 1000 letters of one byte each equal MaxBytes, so the limit itself is still allowed and
        // 1001 is the first size refused.
        using var peer = new ScriptedPeer(async x => { await x.Head(); await x.Send(body); });
        var r = Done(_web.Get(peer.Url(), Small));
        Assert.Null(r.Error);
        Assert.Equal(body, r.Text);
    }

    [Fact]
    public void The_limits_fit_what_is_fetched()
    {
        Assert.Equal(TimeSpan.FromSeconds(30), RequestLimits.Document.Deadline);
        // From 1 MiB to 16 MiB, both ends included.
        Assert.InRange(RequestLimits.Document.MaxBytes, 1 << 20, 16 << 20);
        Assert.InRange(RequestLimits.Picture.MaxBytes, 1 << 20, 16 << 20);
        Assert.Equal(RequestLane.Pictures, RequestLimits.Picture.Lane);
        Assert.Null(RequestLimits.PackageFile.Deadline); // a package file keeps only the stall rule
        Assert.True(RequestLimits.PackageFile.MaxBytes > RequestLimits.Document.MaxBytes);
    }

    [Theory]
    [InlineData(500, "HTTP/1.1 500 X")]
    [InlineData(404, "HTTP/1.1 404 X")]
    public void An_error_status_keeps_its_body_and_carries_an_error_text(int status, string error)
    {
        using var peer = new ScriptedPeer(async x => { await x.Head(status); await x.Send("<ns:return>x</ns:return>"); });
        var r = Done(_web.Get(peer.Url()));
        Assert.Equal(error, r.Error);
        Assert.Equal(status, r.StatusCode);
        // An answer with an error status has arrived whole, so its body stays readable beside the
        // error, unlike that of a transfer that broke off.
        Assert.Equal("<ns:return>x</ns:return>", r.Text);
    }

    [Fact]
    public void A_connection_cut_mid_answer_fails_with_an_error_text()
    {
        // 100 bytes are announced but the script ends after 4, so the answer can be told from a
        // complete one only by its length.
        using var peer = new ScriptedPeer(async x => { await x.Head(contentLength: 100); await x.Send("half"); });
        var r = Done(_web.Get(peer.Url()));
        Assert.NotNull(r.Error);
        Assert.Equal("", r.Text);
    }

    [Fact]
    public void A_request_completes_only_when_the_host_polls()
    {
        using var peer = new ScriptedPeer(async x => { await x.Head(); await x.Send("ok"); });
        var r = _web.Get(peer.Url());
        // No poll happens in this wait. Once both bytes are counted and the peer has no open
        // connection, only the missing poll can keep IsDone false.
        Assert.True(Eventually(() => r.BytesReceived == 2 && peer.Open == 0));
        Assert.False(r.IsDone); // finished on the wire, not yet handed over
        Assert.Equal(1, _web.InFlight);
        Done(r);
        Assert.Equal("ok", r.Text);
        Assert.Equal(0, _web.InFlight);
    }

    [Fact]
    public void Pictures_transfer_a_few_at_a_time_and_other_requests_do_not_wait_for_them()
    {
        var release = new SemaphoreSlim(0);
        using var peer = new ScriptedPeer(async x =>
        {
            if (x.Path.StartsWith("/doc", StringComparison.Ordinal)) { await x.Head(); await x.Send("doc"); return; }
            // Pictures stay unanswered until the test releases them, so the ones that started keep
            // their slots while the document is fetched.
            await release.WaitAsync(x.Stopping);
            await x.Head();
            await x.Send("png");
        });
        var pictures = Enumerable.Range(0, 11).Select(i => _web.Get(peer.Url("/p" + i), RequestLimits.Picture)).ToList();
        // Eleven pictures are asked for, and those beyond PictureSlots have to queue without
        // opening a connection.
        Assert.True(Eventually(() => peer.Accepted == HttpWebRequests.PictureSlots));
        Assert.Equal(HttpWebRequests.PictureSlots, _web.PicturesRunning);

        var doc = Done(_web.Get(peer.Url("/doc")));
        Assert.Equal("doc", doc.Text);

        // One permit for each picture, including those still queued, which start as earlier ones
        // give up their slots.
        release.Release(pictures.Count);
        foreach (var p in pictures) Assert.Equal("png", Done(p).Text);
        Assert.Equal(pictures.Count + 1, peer.Accepted);
        // The extra one is the document's connection, which was open beside the held pictures.
        Assert.True(peer.MaxOpen <= HttpWebRequests.PictureSlots + 1, $"{peer.MaxOpen} connections were open at once");
        Assert.Equal(0, _web.PicturesRunning);
    }

    [Fact]
    public void A_file_download_streams_to_disk_and_replaces_the_old_file_only_when_whole()
    {
        var next = new SemaphoreSlim(0);
        using var peer = new ScriptedPeer(async x =>
        {
            await x.Head(contentLength: 8);
            await x.Send("new-");
            await next.WaitAsync(x.Stopping);
            await x.Send("file");
        });
        var target = Path.Combine(_dir, "Game7", "html5", "img", "a.png");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");

        var r = _web.GetFile(peer.Url(), "Game7/html5/img/a.png");
        // Stops at 4 of 8 bytes: the peer now waits for next, so the state on disk holds still
        // while it is checked.
        Assert.True(Eventually(() => r.BytesReceived == 4));
        Assert.Equal(8, r.ExpectedBytes);
        // Half-way the first half is already in a temporary file beside the old one, which is untouched.
        var partial = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.tmp"));
        Assert.Equal("old", File.ReadAllText(target));
        // Only the owner may read or write the partial file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(partial));

        next.Release();
        Done(r);
        Assert.Null(r.Error);
        Assert.Equal(target, r.FilePath);
        // The content went to disk, so none of it is kept in memory on the request.
        Assert.Empty(r.Bytes);
        Assert.Equal("new-file", File.ReadAllText(target));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, "*.tmp"));
    }

    [Theory]
    [InlineData(404, 5, 100)]   // an error status
    [InlineData(200, 2000, 1000)] // over the limit
    [InlineData(200, 100, 1000)] // cut short
    public void A_failed_file_download_leaves_the_old_file_and_no_temporary_file(int status, int announced, int limit)
    {
        using var peer = new ScriptedPeer(async x =>
        {
            await x.Head(status, announced);
            // At most 50 bytes are sent. The 404 gets its 5 bytes whole and fails by status alone,
            // 2000 announced is over the limit of 1000, and 100 announced is cut off at 50.
            await x.Send(new byte[Math.Min(announced, 50)]);
        });
        File.WriteAllText(Path.Combine(_dir, "kept.bin"), "old");
        var r = Done(_web.GetFile(peer.Url(), "kept.bin", new RequestLimits { MaxBytes = limit }));
        Assert.NotNull(r.Error);
        Assert.Null(r.FilePath);
        Assert.Equal("old", File.ReadAllText(Path.Combine(_dir, "kept.bin")));
        Assert.Equal(new[] { "kept.bin" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("/etc/outside.bin")]
    [InlineData("a/../../outside.bin")]
    [InlineData("a\\..\\outside.bin")]
    [InlineData("")]
    public void A_file_download_whose_path_leaves_the_data_folder_fails_without_a_transfer(string path)
    {
        using var peer = new ScriptedPeer(async x => { await x.Head(); await x.Send("x"); });
        // The refusal is handed over by a poll as an error on the request, like other failures,
        // and not thrown from GetFile.
        var r = Done(_web.GetFile(peer.Url(), path));
        Assert.StartsWith("the download's path leaves the data folder", r.Error);
        Assert.Equal(0, peer.Accepted);
        // The place where "../outside.bin" would have landed, one level above the data folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir)!, "outside.bin")));
    }

    [Fact]
    public void Every_request_in_flight_completes_when_the_client_closes()
    {
        using var peer = new ScriptedPeer(x => x.Hold());
        // A client of the test's own, because it is closed in the middle of the test while _web is
        // left for Dispose.
        var web = new HttpWebRequests(time: _time);
        var held = web.Get(peer.Url());
        Assert.True(Eventually(() => peer.Accepted == 1));
        web.Dispose();
        // Poll must go on working after Dispose, since that is how the held request gets its error
        // and completes.
        Assert.True(Eventually(() => { web.Poll(); return held.IsDone; }));
        Assert.Equal("the client is closing", held.Error);
    }
}

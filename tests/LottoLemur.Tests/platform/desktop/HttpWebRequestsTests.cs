using System.Net;
using System.Net.Sockets;
using System.Text;
using LottoLemur.Platform.Engine;
using LottoLemur.Platform.Desktop;
using WebRequest = LottoLemur.Platform.Engine.WebRequest;

namespace LottoLemur.Tests.Platform.Desktop;

/// <summary>A one-answer HTTP peer on 127.0.0.1 that sends its body in timed pieces.</summary>
internal sealed class TricklingPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public TricklingPeer(int status, string[] pieces, TimeSpan gap, bool stallAfter = false)
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            using var client = await _listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer); // the request
            var length = pieces.Sum(p => Encoding.UTF8.GetByteCount(p));
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"));
            for (int i = 0; i < pieces.Length; i++)
            {
                if (stallAfter && i == pieces.Length - 1) { await Task.Delay(TimeSpan.FromSeconds(30)); return; }
                await stream.WriteAsync(Encoding.UTF8.GetBytes(pieces[i]));
                await stream.FlushAsync();
                await Task.Delay(gap);
            }
        });
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/x";

    public void Dispose() => _listener.Stop();
}

public sealed class HttpWebRequestsTests
{
    private static WebRequest Wait(HttpWebRequests web, WebRequest request)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < end) { web.Poll(); Thread.Sleep(5); }
        return request;
    }

    [Fact]
    public void A_slow_answer_that_keeps_sending_completes_however_long_it_takes_in_all()
    {
        // Ten pieces 150 ms apart: 1.5 s in all, three times the stall limit, but never quiet for long.
        using var peer = new TricklingPeer(200, Enumerable.Range(0, 10).Select(i => $"<p{i}/>").ToArray(), TimeSpan.FromMilliseconds(150));
        using var web = new HttpWebRequests(stallTimeout: TimeSpan.FromMilliseconds(500));
        var r = Wait(web, web.Get(peer.Url));
        Assert.Null(r.Error);
        Assert.Equal(string.Concat(Enumerable.Range(0, 10).Select(i => $"<p{i}/>")), r.Text);
    }

    [Fact]
    public void An_answer_that_goes_quiet_fails_with_an_error_text_instead_of_hanging()
    {
        using var peer = new TricklingPeer(200, new[] { "<a>", "</a>" }, TimeSpan.FromMilliseconds(10), stallAfter: true);
        using var web = new HttpWebRequests(stallTimeout: TimeSpan.FromMilliseconds(400));
        var r = Wait(web, web.Get(peer.Url));
        Assert.True(r.IsDone);
        Assert.StartsWith("Request timeout", r.Error);
        Assert.Equal("", r.Text);
    }

    [Theory]
    [InlineData(500, "HTTP/1.1 500 X")]
    [InlineData(404, "HTTP/1.1 404 X")]
    public void An_error_status_keeps_its_body_and_carries_an_error_text(int status, string error)
    {
        using var peer = new TricklingPeer(status, new[] { "<ns:return>x</ns:return>" }, TimeSpan.Zero);
        using var web = new HttpWebRequests();
        var r = Wait(web, web.Get(peer.Url));
        Assert.Equal(error, r.Error);
        Assert.Equal(status, r.StatusCode);
        Assert.Equal("<ns:return>x</ns:return>", r.Text);
    }

    [Fact]
    public void A_request_completes_only_when_the_host_polls()
    {
        using var peer = new TricklingPeer(200, new[] { "ok" }, TimeSpan.Zero);
        using var web = new HttpWebRequests();
        var r = web.Get(peer.Url);
        Thread.Sleep(300);
        Assert.False(r.IsDone); // finished on the wire, not yet handed over
        Assert.Equal(1, web.InFlight);
        web.Poll();
        Assert.True(r.IsDone);
        Assert.Equal("ok", r.Text);
    }
}

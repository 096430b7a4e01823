using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LottoLemur.Tests.TestSupport;

/// <summary>The ways of misbehaving that the local server's own fault injection does not offer.</summary>
public enum FrontFault
{
    /// <summary>The connection is dropped before any answer.</summary>
    Reset,
    /// <summary>Status 200 and no body at all.</summary>
    Empty,
    /// <summary>Status 200 and two kilobytes of random bytes.</summary>
    Garbage,
    /// <summary>The real answer announces its length, sends half and drops the connection.</summary>
    Truncated,
    /// <summary>Far more than any limit: streamed until the client gives up (package files announce a gibibyte).</summary>
    Oversized,
    /// <summary>A document (XML in its envelope, or JSON) nested 200,000 levels deep.</summary>
    TooDeep,
    /// <summary>The real answer one byte at a time, each byte when the test calls <see cref="MisbehavingFront.Tick"/>.</summary>
    Trickle,
}

/// <summary>
/// A front on 127.0.0.1 that passes every request on to the local server, except the next one of a target
/// given a fault (a web service operation name, or a path; a path ending in "/" matches everything below it).
/// </summary>
public sealed class MisbehavingFront : IAsyncDisposable
{
    public const int DeepLevels = 200_000;
    private const string ServicePath = "/LottoLemur/services/WS_LottoLemur";

    private readonly WebApplication _app;
    private readonly HttpClient _forward = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly object _gate = new();
    private readonly List<(string Target, FrontFault Fault, bool Always)> _pending = new();
    private readonly SemaphoreSlim _ticks = new(0);
    private int _applied;

    private MisbehavingFront(WebApplication app)
    {
        _app = app;
        app.Run(Handle);
    }

    public static async Task<MisbehavingFront> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var front = new MisbehavingFront(builder.Build());
        await front._app.StartAsync();
        var address = front._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        front.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return front;
    }

    /// <summary>Where clients reach the front, ending in "/".</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The server behind the front.</summary>
    public Uri? Target { get; set; }

    /// <summary>How many faults were applied so far.</summary>
    public int Applied => Volatile.Read(ref _applied);

    /// <param name="always">Every request of the target misbehaves, not only the next one.</param>
    public void Add(string target, FrontFault fault, bool always = false)
    {
        lock (_gate) _pending.Add((target, fault, always));
    }

    /// <summary>When set, a trickling answer sends a byte at this pace by itself instead of waiting for <see cref="Tick"/>.</summary>
    public TimeSpan? TrickleEvery { get; set; }

    /// <summary>How much an oversized answer sends at most.</summary>
    public long OversizedBytes { get; set; } = 64L << 20;

    public void Clear()
    {
        lock (_gate) _pending.Clear();
        while (_ticks.CurrentCount > 0) _ticks.Wait(0);
    }

    /// <summary>Lets a trickling answer send its next byte.</summary>
    public void Tick() => _ticks.Release();

    private FrontFault? Take(string path)
    {
        var op = path.StartsWith(ServicePath + "/", StringComparison.Ordinal) ? path[(ServicePath.Length + 1)..] : null;
        lock (_gate)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                var (target, fault, always) = _pending[i];
                if (target == op || target == path || (target.EndsWith('/') && path.StartsWith(target, StringComparison.Ordinal)))
                {
                    if (!always) _pending.RemoveAt(i);
                    Interlocked.Increment(ref _applied);
                    return fault;
                }
            }
        }
        return null;
    }

    private async Task Handle(HttpContext http)
    {
        var path = http.Request.Path.Value ?? "/";
        var fault = Take(path);
        var aborted = http.RequestAborted;
        try
        {
            switch (fault)
            {
                case null:
                    await Forward(http);
                    return;
                case FrontFault.Reset:
                    http.Abort();
                    return;
                case FrontFault.Empty:
                    http.Response.StatusCode = 200;
                    http.Response.ContentLength = 0;
                    return;
                case FrontFault.Garbage:
                    var garbage = new byte[2048];
                    new Random(16).NextBytes(garbage);
                    await http.Response.Body.WriteAsync(garbage, aborted);
                    return;
                case FrontFault.Truncated:
                {
                    var (status, type, body) = await ForwardBuffered(http);
                    http.Response.StatusCode = status;
                    if (type != null) http.Response.ContentType = type;
                    http.Response.ContentLength = body.Length;
                    await http.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), aborted);
                    await http.Response.Body.FlushAsync(aborted);
                    http.Abort();
                    return;
                }
                case FrontFault.Oversized:
                {
                    // Package files announce their size; everything else just keeps coming.
                    if (path.Contains("/html5/", StringComparison.Ordinal)) http.Response.ContentLength = 1L << 30;
                    var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                    for (long sent = 0; sent < OversizedBytes && !aborted.IsCancellationRequested; sent += chunk.Length)
                        await http.Response.Body.WriteAsync(chunk, aborted);
                    return;
                }
                case FrontFault.TooDeep:
                    await http.Response.Body.WriteAsync(Deep(path), aborted);
                    return;
                case FrontFault.Trickle:
                {
                    var (status, type, body) = await ForwardBuffered(http);
                    http.Response.StatusCode = status;
                    if (type != null) http.Response.ContentType = type;
                    await http.Response.StartAsync(aborted);
                    foreach (var b in body)
                    {
                        if (TrickleEvery is { } pace) await Task.Delay(pace, aborted);
                        else await _ticks.WaitAsync(aborted);
                        await http.Response.Body.WriteAsync(new[] { b }, aborted);
                        await http.Response.Body.FlushAsync(aborted);
                    }
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The client gave up: that is the point of most of these.
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A nesting of <see cref="DeepLevels"/> levels in the form of what the path fetches.</summary>
    public static byte[] Deep(string path)
    {
        if (path.EndsWith(".json", StringComparison.Ordinal) || path.StartsWith("/graph", StringComparison.Ordinal))
            return Encoding.ASCII.GetBytes(new string('[', DeepLevels) + new string(']', DeepLevels));
        var sb = new StringBuilder(DeepLevels * 20);
        sb.Append("<ns:return>");
        for (int i = 0; i < DeepLevels; i++) sb.Append("&lt;a&gt;");
        for (int i = 0; i < DeepLevels; i++) sb.Append("&lt;/a&gt;");
        sb.Append("</ns:return>");
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private HttpRequestMessage Outgoing(HttpContext http)
    {
        var target = Target ?? throw new InvalidOperationException("the front has no server behind it");
        var message = new HttpRequestMessage(new HttpMethod(http.Request.Method), new Uri(target, http.Request.Path + http.Request.QueryString));
        if (http.Request.ContentLength is > 0 || http.Request.Headers.TransferEncoding.Count > 0)
        {
            message.Content = new StreamContent(http.Request.Body);
            if (http.Request.ContentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", http.Request.ContentType);
        }
        return message;
    }

    private async Task Forward(HttpContext http)
    {
        using var message = Outgoing(http);
        using var response = await _forward.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, http.RequestAborted);
        http.Response.StatusCode = (int)response.StatusCode;
        if (response.Content.Headers.ContentType is { } type) http.Response.ContentType = type.ToString();
        if (response.Content.Headers.ContentLength is { } length) http.Response.ContentLength = length;
        await response.Content.CopyToAsync(http.Response.Body, http.RequestAborted);
    }

    private async Task<(int Status, string? Type, byte[] Body)> ForwardBuffered(HttpContext http)
    {
        using var message = Outgoing(http);
        using var response = await _forward.SendAsync(message, http.RequestAborted);
        return ((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(),
            await response.Content.ReadAsByteArrayAsync(http.RequestAborted));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _forward.Dispose();
    }
}

using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// GET, multipart form POST and file downloads on one HttpClient. Transfers run on the thread pool
/// within their request's limits; each ends in exactly one result, which waits in a queue until the
/// host's once-a-frame poll hands it to its request. Time (deadlines, stalls) comes from an injected
/// <see cref="TimeProvider"/>, so tests can run it by hand.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    /// <summary>Picture transfers running at once; the others wait for a free slot.</summary>
    public const int PictureSlots = 4;

    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(60);

    private const int ChunkBytes = 64 * 1024;

    private readonly HttpClient _client;
    private readonly ConcurrentQueue<Finished> _finished = new();

    /// <summary>Called on a worker thread as each answer is ready for <see cref="Poll"/> (the window wakes its frame loop with it).</summary>
    public Action? AnswerArrived { get; set; }
    private readonly TimeSpan _stallTimeout;
    private readonly TimeProvider _time;
    private readonly string? _filesRoot;
    private readonly SemaphoreSlim _pictureSlots = new(PictureSlots, PictureSlots);
    private readonly CancellationTokenSource _closing = new();
    // Downloads are written the way every file under P is: a temporary sibling, owner-only, renamed when whole.
    private readonly AtomicFileWriter _files = new();
    private int _inFlight;
    private int _picturesRunning;

    private sealed record Finished(WebRequest Request, int Status, byte[] Body, string? FilePath, string? Error, bool IsFile);

    /// <param name="stallTimeout">
    /// How long a transfer may go without receiving anything before it fails. It holds for every request;
    /// a request's own <see cref="RequestLimits.Deadline"/> also bounds its total length.
    /// </param>
    /// <param name="time">The clock of deadlines and stalls (the system's by default).</param>
    /// <param name="filesRoot">P, the folder <see cref="GetFile"/> writes under; without it file downloads fail.</param>
    public HttpWebRequests(HttpMessageHandler? handler = null, TimeSpan? stallTimeout = null, TimeProvider? time = null,
        string? filesRoot = null)
    {
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = Timeout.InfiniteTimeSpan;
        _stallTimeout = stallTimeout ?? DefaultStallTimeout;
        _time = time ?? TimeProvider.System;
        _filesRoot = filesRoot == null ? null : Path.GetFullPath(filesRoot);
    }

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Picture transfers holding a slot now (never more than <see cref="PictureSlots"/>).</summary>
    public int PicturesRunning => Volatile.Read(ref _picturesRunning);

    public WebRequest Get(string url, RequestLimits limits)
    {
        var request = new WebRequest(url, "GET", limits);
        Start(request, () => new HttpRequestMessage(HttpMethod.Get, url), destination: null);
        return request;
    }

    public WebRequest PostForm(string url, IReadOnlyList<FormSection> sections, RequestLimits limits)
    {
        var request = new WebRequest(url, "POST", limits);
        Start(request, () =>
        {
            var form = new MultipartFormDataContent();
            foreach (var s in sections)
            {
                var part = new StringContent(s.Text);
                part.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = "utf-8" };
                if (s.Name == null) form.Add(part);
                else form.Add(part, s.Name);
            }
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
        }, destination: null);
        return request;
    }

    public WebRequest GetFile(string url, string persistentPath, RequestLimits limits)
    {
        var request = new WebRequest(url, "GET", limits);
        string? destination = null, refusal = null;
        if (_filesRoot == null) refusal = "file downloads need a data folder";
        else if (SafePath.TryResolve(_filesRoot, persistentPath, out var full)) destination = full;
        else refusal = $"the download's path leaves the data folder: \"{persistentPath}\"";
        if (refusal != null)
        {
            Interlocked.Increment(ref _inFlight);
            _finished.Enqueue(new Finished(request, 0, Array.Empty<byte>(), null, refusal, IsFile: true));
            return request;
        }
        Start(request, () => new HttpRequestMessage(HttpMethod.Get, url), destination);
        return request;
    }

    private void Start(WebRequest request, Func<HttpRequestMessage> build, string? destination)
    {
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            Finished result;
            try
            {
                result = await Transfer(request, build, destination).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Transfer handles its own failures; this is the last guard that every request completes.
                result = new Finished(request, 0, Array.Empty<byte>(), null, e.Message, destination != null);
            }
            _finished.Enqueue(result);
            AnswerArrived?.Invoke();
        });
    }

    private async Task<Finished> Transfer(WebRequest request, Func<HttpRequestMessage> build, string? destination)
    {
        var limits = request.Limits;
        bool isFile = destination != null;
        bool slot = false;
        try
        {
            if (limits.Lane == RequestLane.Pictures)
            {
                await _pictureSlots.WaitAsync(_closing.Token).ConfigureAwait(false);
                slot = true;
                Interlocked.Increment(ref _picturesRunning);
            }
        }
        catch (OperationCanceledException)
        {
            return new Finished(request, 0, Array.Empty<byte>(), null, ClosingError, isFile);
        }

        // The deadline counts from the start of the transfer, not from the wait for a slot.
        using var deadline = new CancellationTokenSource(limits.Deadline ?? Timeout.InfiniteTimeSpan, _time);
        using var stall = new CancellationTokenSource(_stallTimeout, _time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, stall.Token, _closing.Token);
        var token = linked.Token;
        int status = 0;
        string? temp = null;
        try
        {
            using var message = build();
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            stall.CancelAfter(_stallTimeout);
            status = (int)response.StatusCode;
            long expected = response.Content.Headers.ContentLength ?? -1;
            request.ReportProgress(0, expected);
            if (expected > limits.MaxBytes) return Fail(TooLarge(limits));
            string? statusError = response.IsSuccessStatusCode ? null : $"HTTP/1.1 {status} {response.ReasonPhrase}";
            // A failed file download stores nothing, so its body is not worth reading.
            if (isFile && statusError != null) return Fail(statusError);

            await using var from = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            if (!isFile)
            {
                using var body = new MemoryStream(expected is > 0 and <= ChunkBytes * 16 ? (int)expected : 0);
                if (!await Copy(from, body, request, limits.MaxBytes, expected, stall, token).ConfigureAwait(false))
                    return Fail(TooLarge(limits));
                return new Finished(request, status, body.ToArray(), null, statusError, false);
            }

            await using (var to = _files.CreateTemporary(destination!, out var created, asynchronous: true))
            {
                temp = created;
                if (!await Copy(from, to, request, limits.MaxBytes, expected, stall, token).ConfigureAwait(false))
                    return Fail(TooLarge(limits));
                await to.FlushAsync(token).ConfigureAwait(false);
                to.Flush(flushToDisk: true);
            }
            File.Move(temp, destination!, overwrite: true);
            temp = null;
            return new Finished(request, status, Array.Empty<byte>(), destination, null, true);
        }
        catch (Exception e)
        {
            return Fail(_closing.IsCancellationRequested ? ClosingError
                : deadline.IsCancellationRequested ? $"Request timeout: no complete answer within {Seconds(limits.Deadline!.Value)} s"
                : stall.IsCancellationRequested ? $"Request timeout: nothing received for {Seconds(_stallTimeout)} s"
                : e.InnerException?.Message ?? e.Message);
        }
        finally
        {
            if (temp != null) AtomicFileWriter.TryDelete(temp);
            if (slot)
            {
                Interlocked.Decrement(ref _picturesRunning);
                _pictureSlots.Release();
            }
        }

        Finished Fail(string error) => new(request, status, Array.Empty<byte>(), null, error, isFile);
    }

    /// <summary>
    /// Copies the body, never taking in more than one byte past the limit; false as soon as the limit is
    /// crossed. Every received chunk re-arms the stall timer.
    /// </summary>
    private async Task<bool> Copy(Stream from, Stream to, WebRequest request, long maxBytes, long expected,
        CancellationTokenSource stall, CancellationToken token)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            long total = 0;
            while (true)
            {
                int want = (int)Math.Min(ChunkBytes, maxBytes - total + 1);
                int n = await from.ReadAsync(chunk.AsMemory(0, want), token).ConfigureAwait(false);
                if (n == 0) return true;
                total += n;
                if (total > maxBytes) return false;
                stall.CancelAfter(_stallTimeout);
                await to.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                request.ReportProgress(total, expected);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private const string ClosingError = "the client is closing";

    private static string TooLarge(RequestLimits limits) =>
        $"the answer is larger than its limit of {limits.MaxBytes.ToString(CultureInfo.InvariantCulture)} bytes";

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);

    public void Poll()
    {
        while (_finished.TryDequeue(out var done))
        {
            Interlocked.Decrement(ref _inFlight);
            try
            {
                if (done.IsFile) done.Request.CompleteFile(done.Status, done.FilePath, done.Error);
                else done.Request.Complete(done.Status, done.Body, done.Error);
            }
            catch (Exception e)
            {
                // A dequeued request always completes.
                done.Request.Complete(done.Status, Array.Empty<byte>(), "the answer could not be handed over: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        _closing.Cancel();
        _client.Dispose();
    }
}

using LottoLemur.Platform.Engine;
using System.Collections.Concurrent;
using System.Net.Http.Headers;

namespace LottoLemur.Platform.Desktop;

/// <summary>
/// GET and multipart form POST on one HttpClient. Transfers run on the thread pool; their
/// results wait in a queue until the host's once-a-frame poll hands them to their requests.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private readonly HttpClient _client;
    private readonly ConcurrentQueue<(WebRequest Request, int Status, byte[] Body, string? Error)> _finished = new();
    private int _inFlight;

    /// <param name="stallTimeout">
    /// How long a transfer may go without receiving anything before it fails. There is no limit on
    /// a transfer's total length (a large package on a slow line finishes); only a dead one ends.
    /// </param>
    public HttpWebRequests(HttpMessageHandler? handler = null, TimeSpan? stallTimeout = null)
    {
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = Timeout.InfiniteTimeSpan;
        _stallTimeout = stallTimeout ?? TimeSpan.FromSeconds(60);
    }

    private readonly TimeSpan _stallTimeout;

    public int InFlight => Volatile.Read(ref _inFlight);

    public WebRequest Get(string url)
    {
        var request = new WebRequest(url, "GET");
        Send(request, () => new HttpRequestMessage(HttpMethod.Get, url));
        return request;
    }

    public WebRequest PostForm(string url, IReadOnlyList<FormSection> sections)
    {
        var request = new WebRequest(url, "POST");
        Send(request, () =>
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
        });
        return request;
    }

    private void Send(WebRequest request, Func<HttpRequestMessage> build)
    {
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                using var message = build();
                HttpResponseMessage response;
                using (var waiting = new CancellationTokenSource(_stallTimeout))
                    response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, waiting.Token).ConfigureAwait(false);
                using (response)
                {
                    var body = await ReadBody(response).ConfigureAwait(false);
                    int status = (int)response.StatusCode;
                    string? error = response.IsSuccessStatusCode ? null : $"HTTP/1.1 {status} {response.ReasonPhrase}";
                    _finished.Enqueue((request, status, body, error));
                }
            }
            catch (Exception e)
            {
                string error = e is OperationCanceledException
                    ? $"Request timeout: nothing received for {_stallTimeout.TotalSeconds:0.#} s"
                    : e.InnerException?.Message ?? e.Message;
                _finished.Enqueue((request, 0, Array.Empty<byte>(), error));
            }
        });
    }

    /// <summary>The whole body, failing only when the sender goes quiet for the stall time-out.</summary>
    private async Task<byte[]> ReadBody(HttpResponseMessage response)
    {
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var body = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            using var quiet = new CancellationTokenSource(_stallTimeout);
            int n = await stream.ReadAsync(chunk, quiet.Token).ConfigureAwait(false);
            if (n == 0) return body.ToArray();
            body.Write(chunk, 0, n);
        }
    }

    public void Poll()
    {
        while (_finished.TryDequeue(out var done))
        {
            Interlocked.Decrement(ref _inFlight);
            done.Request.Complete(done.Status, done.Body, done.Error);
        }
    }

    public void Dispose() => _client.Dispose();
}

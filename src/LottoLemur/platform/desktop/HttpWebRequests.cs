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

    public HttpWebRequests(HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        _client = handler == null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = timeout ?? TimeSpan.FromSeconds(60);
    }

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
                using var response = await _client.SendAsync(message).ConfigureAwait(false);
                var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                int status = (int)response.StatusCode;
                string? error = response.IsSuccessStatusCode ? null : $"HTTP/1.1 {status} {response.ReasonPhrase}";
                _finished.Enqueue((request, status, body, error));
            }
            catch (Exception e)
            {
                string error = e is TaskCanceledException ? "Request timeout" : e.InnerException?.Message ?? e.Message;
                _finished.Enqueue((request, 0, Array.Empty<byte>(), error));
            }
        });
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

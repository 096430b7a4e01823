using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Engine;

/// <summary>Which queue a request waits in before its transfer starts.</summary>
public enum RequestLane
{
    /// <summary>Sent at once.</summary>
    Immediate,
    /// <summary>Pictures: only a few transfer at a time, the rest wait their turn.</summary>
    Pictures,
}

/// <summary>
/// What one request may take. An answer longer than <see cref="MaxBytes"/> fails the moment the limit is
/// crossed (or at once when its announced length is over it); one that has not fully arrived within
/// <see cref="Deadline"/> of being sent fails then. Independently of both, a transfer that receives nothing
/// for the transport's stall time fails.
/// </summary>
public sealed record RequestLimits
{
    public required long MaxBytes { get; init; }
    /// <summary>Total time from sending to the last byte; null for none (the stall rule alone ends a dead transfer).</summary>
    public TimeSpan? Deadline { get; init; }
    public RequestLane Lane { get; init; } = RequestLane.Immediate;

    private const long MiB = 1024 * 1024;

    /// <summary>Web service documents, "config.json", graph answers: small, and the player waits for them.</summary>
    public static readonly RequestLimits Document = new() { MaxBytes = 4 * MiB, Deadline = TimeSpan.FromSeconds(30) };

    /// <summary>Game and achievement pictures: a few megabytes, a few at a time.</summary>
    public static readonly RequestLimits Picture = new() { MaxBytes = 4 * MiB, Deadline = TimeSpan.FromSeconds(60), Lane = RequestLane.Pictures };

    /// <summary>Game package files: larger, streamed to disk, allowed to take as long as they keep arriving.</summary>
    public static readonly RequestLimits PackageFile = new() { MaxBytes = 256 * MiB };
}

/// <summary>
/// One HTTP exchange. Its results are filled on the main thread when the host polls, so a task
/// that yields it sees it complete between frames, never in the middle of one.
/// </summary>
public sealed class WebRequest : IWaitable
{
    private string? _text;
    private long _bytesReceived;
    private long _expectedBytes = -1;

    public WebRequest(string url, string method, RequestLimits? limits = null)
    {
        Url = url;
        Method = method;
        Limits = limits ?? RequestLimits.Document;
    }

    public string Url { get; }
    public string Method { get; }
    public RequestLimits Limits { get; }
    public bool IsDone { get; private set; }

    /// <summary>The body as UTF-8 text ("" until done, when there is none, and for a file download).</summary>
    public string Text => _text ??= Bytes.Length == 0 ? "" : System.Text.Encoding.UTF8.GetString(Bytes);

    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>Present exactly when the request failed: no answer, an error status, or an answer over its limits.</summary>
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }

    public bool Failed => Error != null;

    /// <summary>For a file download: the stored file's full path once it succeeded; null otherwise.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Body bytes received so far; updated while the transfer runs (progress of long downloads).</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>The length the answer announced, or -1 when it announced none (or has not answered yet).</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expectedBytes);

    /// <summary>The transport reports progress from its own thread.</summary>
    public void ReportProgress(long received, long expected)
    {
        Interlocked.Exchange(ref _expectedBytes, expected);
        Interlocked.Exchange(ref _bytesReceived, received);
    }

    public void Complete(int status, byte[] body, string? error)
    {
        StatusCode = status;
        Bytes = body;
        _text = null;
        Error = error;
        IsDone = true;
    }

    /// <summary>Completes a file download: <paramref name="filePath"/> is where the file now is (null when it failed).</summary>
    public void CompleteFile(int status, string? filePath, string? error)
    {
        FilePath = error == null ? filePath : null;
        Complete(status, Array.Empty<byte>(), error);
    }
}

/// <summary>One section of a multipart form; a null name makes an unnamed text section.</summary>
public sealed record FormSection(string? Name, string Text);

/// <summary>
/// HTTP as the client uses it. Every request states its <see cref="RequestLimits"/>; a request always
/// completes, exactly once, on the main thread at a poll: with its answer, or with an error text.
/// </summary>
public interface IWebRequests
{
    WebRequest Get(string url, RequestLimits limits);
    WebRequest PostForm(string url, IReadOnlyList<FormSection> sections, RequestLimits limits);

    /// <summary>
    /// Downloads into a file under the persistent data directory P, never holding the body in memory.
    /// <paramref name="persistentPath"/> is relative to P, made of plain segments (the rules of
    /// <see cref="SafePath"/>; a path that would leave P fails the request at once). Missing folders are
    /// created. The body streams into a temporary file beside the destination, which replaces the
    /// destination only when the whole answer has arrived with a success status and within its limits;
    /// on any failure the destination is left as it was and the temporary file is removed. On success
    /// <see cref="WebRequest.FilePath"/> is the file's full path; <see cref="WebRequest.Bytes"/> stays empty.
    /// Progress: <see cref="WebRequest.BytesReceived"/> and <see cref="WebRequest.ExpectedBytes"/>.
    /// </summary>
    WebRequest GetFile(string url, string persistentPath, RequestLimits limits);

    /// <summary>Hands finished transfers to their requests; the host calls it once per frame.</summary>
    void Poll();
    int InFlight { get; }
}

public static class WebRequestsExtensions
{
    /// <summary>A GET of a web service document (the <see cref="RequestLimits.Document"/> limits).</summary>
    public static WebRequest Get(this IWebRequests web, string url) => web.Get(url, RequestLimits.Document);

    public static WebRequest PostForm(this IWebRequests web, string url, IReadOnlyList<FormSection> sections) =>
        web.PostForm(url, sections, RequestLimits.Document);

    /// <summary>A game package file (the <see cref="RequestLimits.PackageFile"/> limits) into P.</summary>
    public static WebRequest GetFile(this IWebRequests web, string url, string persistentPath) =>
        web.GetFile(url, persistentPath, RequestLimits.PackageFile);
}

using LottoLemur.Platform.Engine;

namespace LottoLemur.Platform.Engine;

/// <summary>
/// One HTTP exchange. Its fields are filled on the main thread when the host polls, so a task
/// that yields it sees it complete between frames, never in the middle of one.
/// </summary>
public sealed class WebRequest : IWaitable
{
    public WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }
    public bool IsDone { get; private set; }
    /// <summary>The body as UTF-8 text ("" until done or when there is none).</summary>
    public string Text { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>Present exactly when the request failed: no answer, or an error status.</summary>
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }

    public bool Failed => Error != null;

    public void Complete(int status, byte[] body, string? error)
    {
        StatusCode = status;
        Bytes = body;
        Text = body.Length == 0 ? "" : System.Text.Encoding.UTF8.GetString(body);
        Error = error;
        IsDone = true;
    }
}

/// <summary>One section of a multipart form; a null name makes an unnamed text section.</summary>
public sealed record FormSection(string? Name, string Text);

public interface IWebRequests
{
    WebRequest Get(string url);
    WebRequest PostForm(string url, IReadOnlyList<FormSection> sections);
    /// <summary>Hands finished transfers to their requests; the host calls it once per frame.</summary>
    void Poll();
    int InFlight { get; }
}
